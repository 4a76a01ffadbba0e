namespace Zorvik.Models.Rpc;

/// <summary>The room a player is still seated in.</summary>
public sealed class CurrentRoomData
{
    public string Room { get; set; } = "";
    public string UserId { get; set; } = "";
    public string Lobby { get; set; } = "";
    public string Boot { get; set; } = "";
    public byte MaxPlayer { get; set; }
    public string GameMode { get; set; } = "";
}
