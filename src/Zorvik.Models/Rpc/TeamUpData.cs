/*
 * Links a share code to a room, lobby, bet and user; Bet and IsUsed are text and need parsing
 * before use as values.
 */
namespace Zorvik.Models.Rpc;

/// <summary>A team-up share code and its room.</summary>
public sealed class TeamUpData
{
    public string Lobby { get; set; } = "";
    public string GameVariation { get; set; } = "";
    public string Bet { get; set; } = "";
    public string UserId { get; set; } = "";
    public string ShareCode { get; set; } = "";
    public string RoomName { get; set; } = "";
    public string IsUsed { get; set; } = "";
}
