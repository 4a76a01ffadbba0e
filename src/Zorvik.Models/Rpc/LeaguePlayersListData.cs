namespace Zorvik.Models.Rpc;

/// <summary>A player entered in a league table, with the table's schedule.</summary>
public sealed class LeaguePlayersListData
{
    public string userId { get; set; } = "";
    public string userName { get; set; } = "";
    public string photo { get; set; } = "";
    public string countryName { get; set; } = "";
    public string countryFlag { get; set; } = "";
    public string currentDate { get; set; } = "";
    public string leagueDate { get; set; } = "";
    public string roomName { get; set; } = "";
    public string goldPrize { get; set; } = "";
    /// <summary>Chips each entrant stakes when the table starts ("0" when free).</summary>
    public string entryFee { get; set; } = "";
    public short waitMinute { get; set; }
}
