namespace Zorvik.Server.Rooms.Plugins;

/// <summary>A seat of the room. The room changes it; plugins read it.</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int actorNumber, string userId)
    {
        ActorNumber = actorNumber;
        UserId = userId;
    }

    /// <summary>The seat's number in the room, from 1, never reused within the room.</summary>
    public int ActorNumber { get; }

    public string UserId { get; }

    /// <summary>False while the player is away and the seat waits for a rejoin.</summary>
    public bool IsActive { get; internal set; } = true;

    /// <summary>The player's custom properties (e.g. "UserId", "user_profile").</summary>
    public IReadOnlyDictionary<string, string> Properties => MutableProperties;

    internal Dictionary<string, string> MutableProperties { get; } = new(StringComparer.Ordinal);

    // Where the player's notices go: the connection's subscription and its observer; gone while inactive.
    internal Guid? Subscription { get; set; }
    internal object? Endpoint { get; set; }
    internal long NextSeq { get; set; }
    internal IDisposable? TimeToLive { get; set; }
}
