namespace Zorvik.Server.Rooms;

/// <summary>One lobby, keyed by its name: the list of its rooms and the connections watching it.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    Task Update(RoomListing listing);

    /// <summary>Names of open, visible rooms with a free seat that match, fullest first.</summary>
    Task<string[]> FindCandidates(Dictionary<string, string>? expected, int maxPlayers, int limit);

    /// <summary>Starts sending list updates to the observer; answers the whole list as protocol JSON.</summary>
    Task<string> Subscribe(Guid subscription, IConnectionObserver observer);

    Task Unsubscribe(Guid subscription);
}
