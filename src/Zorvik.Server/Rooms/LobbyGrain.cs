using Zorvik.Models.Protocol;

namespace Zorvik.Server.Rooms;

/// <summary>A lobby's room list. It never calls rooms (they call it), so the two cannot wait on each other.</summary>
internal sealed class LobbyGrain : Grain, ILobbyGrain
{
    private readonly Dictionary<string, RoomListing> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<Guid, Watcher> _watchers = [];

    private sealed class Watcher(IConnectionObserver observer)
    {
        public IConnectionObserver Observer { get; } = observer;
        public long NextSeq { get; set; } = 1;
    }

    private string Lobby => this.GetPrimaryKeyString();

    public Task Update(RoomListing listing)
    {
        var known = _rooms.TryGetValue(listing.Name, out var old);
        if (known && old!.Version >= listing.Version) return Task.CompletedTask;
        if (listing.Removed) _rooms.Remove(listing.Name);
        else _rooms[listing.Name] = listing;

        // Watchers see visible rooms; a room that turns invisible or ends is removed from their list.
        var wasShown = known && old!.IsVisible;
        var shown = !listing.Removed && listing.IsVisible;
        if ((wasShown || shown) && _watchers.Count > 0)
        {
            var entry = Entry(listing) with { Removed = !shown };
            var json = ProtocolJson.Message(Ops.RoomListUpdate, new RoomListBody(Lobby, [entry]));
            foreach (var (sub, w) in _watchers) _ = w.Observer.Notice(sub, w.NextSeq++, json);
        }
        if (_rooms.Count == 0 && _watchers.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task<string[]> FindCandidates(Dictionary<string, string>? expected, int maxPlayers, int limit)
    {
        var found = _rooms.Values
            .Where(r => r.IsOpen && r.IsVisible && r.PlayerCount < r.MaxPlayers)
            .Where(r => maxPlayers <= 0 || r.MaxPlayers == maxPlayers)
            .Where(r => RoomCore.MatchesExpected(expected, r.LobbyProperties.Keys.ToList(), r.LobbyProperties))
            .OrderByDescending(r => r.PlayerCount)
            .ThenBy(r => r.Version)
            .Take(limit)
            .Select(r => r.Name)
            .ToArray();
        return Task.FromResult(found);
    }

    public Task<string> Subscribe(Guid subscription, IConnectionObserver observer)
    {
        _watchers[subscription] = new Watcher(observer);
        var list = _rooms.Values.Where(r => r.IsVisible).Select(Entry).ToList();
        return Task.FromResult(ProtocolJson.Serialize(new RoomListBody(Lobby, list)));
    }

    public Task Unsubscribe(Guid subscription)
    {
        _watchers.Remove(subscription);
        if (_rooms.Count == 0 && _watchers.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    private static RoomListEntry Entry(RoomListing r) =>
        new(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.LobbyProperties, false);
}
