namespace Zorvik.Models.Room;

/// <summary>
/// The room's description, stored as JSON text (<see cref="Json.WireJson"/>) under the room custom property
/// "RoomProperties". Members in this order on the wire.
/// </summary>
public sealed class RoomProperties
{
    public string? LobbyName;
    public string? BetId;
    /// <summary>The bet's mode as a name: "None", "Online" or "Private".</summary>
    public string? BetType;
    /// <summary>"Classic", "Master" or "Quick".</summary>
    public string? GameMode;
    /// <summary>Stake, decimal text.</summary>
    public string? BetAmount;
    public int MaxPlayer;
    public string? GameRoom;
}
