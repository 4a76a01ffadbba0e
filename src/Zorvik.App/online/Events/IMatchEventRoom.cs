namespace Zorvik.App.Online;

/// <summary>
/// What the match screen needs of the room session: one receiver of room events, raising events, the room it
/// is in, and leaving it. The room session implements it; <see cref="RoomClientMatchRoom"/> serves it straight
/// from a room-service client (the bot client, tools and tests).
/// </summary>
public interface IMatchEventRoom
{
    /// <summary>True while the client is inside a room.</summary>
    bool InRoom { get; }

    /// <summary>The room the client is in (null outside one).</summary>
    RoomState? CurrentRoom { get; }

    /// <summary>Makes <paramref name="receiver"/> the room-callback receiver of the session.</summary>
    void Attach(object receiver);

    /// <summary>Registers the one receiver of incoming events: code, content, sender actor number.</summary>
    void AttachEvent(Action<byte, string?, int> receiver);

    /// <summary>Removes the event receiver (none is fine).</summary>
    void DeAttachEvent();

    /// <summary>Raises an event to every player of the room, the sender included; false when it could not be sent.</summary>
    bool RaiseEvent(byte code, string content, bool encrypted);

    /// <summary>Calls a method on every member of the room, the caller included ("SendGift"); false when not in a room.</summary>
    bool CallRoomMethod(string method, params string?[] args);

    /// <summary>Registers the one receiver of method calls from the room: method, arguments, caller's actor number.</summary>
    void AttachRoomCall(Action<string, IReadOnlyList<string?>, int>? receiver);

    /// <summary>Leaves the room; <paramref name="onLeft"/> runs on the frame thread once it has been left (at once when not in one).</summary>
    void OnLeaveRoom(Action onLeft);
}
