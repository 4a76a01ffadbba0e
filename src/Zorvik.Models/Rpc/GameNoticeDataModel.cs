namespace Zorvik.Models.Rpc;

/// <summary>One message of a player's game-notice inbox.</summary>
public sealed class GameNoticeDataModel
{
    public string id { get; set; } = "";
    public string subject { get; set; } = "";
    public string dateTime { get; set; } = "";
    public string detail { get; set; } = "";
    public bool isRead { get; set; }
}
