using System.Collections.Concurrent;

namespace Zorvik.Server.Rooms;

/// <summary>
/// A room active on this silo as its members' connections of the same process reach it: directly, without a
/// grain call. Orleans still places, activates, stores and ends the room, and serves members on other silos.
/// </summary>
internal interface ILocalRoom
{
    /// <summary>
    /// Runs a seat's operations as the room's next turn, the same turn <see cref="IRoomGrain.Submit"/> runs: on
    /// the caller's thread when the room is idle, else after the turns before it. False when this activation is
    /// going; the caller then calls the grain.
    /// </summary>
    bool TrySubmit(Guid subscription, RoomOp[] ops, out Task<RoomReply[]> replies);
}

/// <summary>The rooms active on this silo, by name; an activation adds itself and removes itself as it ends.</summary>
internal sealed class LocalRooms
{
    private readonly ConcurrentDictionary<string, ILocalRoom> _rooms = new(StringComparer.Ordinal);

    public int Count => _rooms.Count;

    public void Add(string name, ILocalRoom room) => _rooms[name] = room;

    /// <summary>Removes <paramref name="room"/> only: a later activation of the same name may have taken its place.</summary>
    public void Remove(string name, ILocalRoom room) => _rooms.TryRemove(new KeyValuePair<string, ILocalRoom>(name, room));

    public ILocalRoom? Find(string name) => _rooms.TryGetValue(name, out var room) ? room : null;
}
