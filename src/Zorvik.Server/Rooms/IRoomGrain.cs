namespace Zorvik.Server.Rooms;

/// <summary>One room, keyed by its name. Every call names the caller's seat by its subscription id.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinOutcome> Join(JoinCommand command, IConnectionObserver observer);

    /// <summary>Leaves the seat; <paramref name="becomeInactive"/> keeps it for the player time-to-live.</summary>
    Task<RoomReply> Leave(Guid subscription, bool becomeInactive);

    /// <summary>The seat's connection is gone; the seat waits for a rejoin.</summary>
    Task<RoomReply> Drop(Guid subscription);

    Task<RoomReply> RaiseEvent(Guid subscription, byte code, string? content);

    Task<RoomReply> SetRoomProperties(Guid subscription, Dictionary<string, string?> changes);

    Task<RoomReply> SetPlayerProperties(Guid subscription, Dictionary<string, string?> changes);

    Task<RoomReply> SetState(Guid subscription, bool? isOpen, bool? isVisible);

    Task<RoomReply> Call(Guid subscription, string method, string?[] args);

    /// <summary>
    /// A seat's operations in the order its connection sent them, run one after another in one turn; one reply
    /// each, or none when all succeeded. A connection has at most one of these in flight, so its operations keep
    /// their order. The array is made for the call and never written after, so the call does not copy it.
    /// </summary>
    Task<RoomReply[]> Submit(Guid subscription, [Immutable] RoomOp[] ops);

    /// <summary>True while the room lives; a room that does not exist ends the activation this call made.</summary>
    Task<bool> IsLive();

    /// <summary>True while the room will settle the stakes held under <paramref name="matchId"/> itself.</summary>
    Task<bool> HoldsMatch(string matchId);
}
