namespace Zorvik.Server.Rooms;

/// <summary>One lobby, keyed by its name: the list of its rooms and the connections watching it.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    Task Update(RoomListing listing);

    /// <summary>
    /// The fullest open, visible, matching room with a seat that nobody else has been offered, not among
    /// <paramref name="tried"/>; the seat is held under <paramref name="hold"/> (the joining seat's subscription)
    /// until the room's listing says it took it, <see cref="Release"/>, or a few seconds. Null when no room has one.
    /// </summary>
    Task<string?> Reserve(Dictionary<string, string>? expected, int maxPlayers, string[] tried, Guid hold);

    /// <summary>The join the hold was for is over; a hold the room took is gone already.</summary>
    [Orleans.Concurrency.OneWay]
    Task Release(string room, Guid hold);

    /// <summary>Starts sending list updates to the observer; answers the whole list as protocol JSON.</summary>
    Task<string> Subscribe(Guid subscription, IConnectionObserver observer);

    Task Unsubscribe(Guid subscription);
}
