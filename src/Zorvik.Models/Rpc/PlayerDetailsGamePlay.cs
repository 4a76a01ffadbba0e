/*
 * Holds a player's statistics wholly as text, even the win counts and gold, so a reader must parse
 * them before calculating.
 */
namespace Zorvik.Models.Rpc;

/// <summary>Another player's public statistics.</summary>
public sealed class PlayerDetailsGamePlay
{
    public string player2Win { get; set; } = "";
    public string winRate { get; set; } = "";
    public string countryName { get; set; } = "";
    public string countryFlag { get; set; } = "";
    /// <summary>
    /// A string, not a bool: the initial empty text is neither true nor false, and bool.Parse would
    /// throw on it.
    /// </summary>
    public string isCanBuddy { get; set; } = "";
    public string isDirectBuddy { get; set; } = "";
    public string userName { get; set; } = "";
    public string level { get; set; } = "";
    public string totalEarning { get; set; } = "";
    public string gold { get; set; } = "";
    public string playerId { get; set; } = "";
    public string league { get; set; } = "";
    public string gamesWon { get; set; } = "";
    public string player4Win { get; set; } = "";
}
