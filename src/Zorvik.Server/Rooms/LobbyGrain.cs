using Zorvik.Models.Protocol;

namespace Zorvik.Server.Rooms;

/// <summary>A lobby's room list. It never calls rooms (they call it), so the two cannot wait on each other.</summary>
internal sealed class LobbyGrain(RoomClock clock) : Grain, ILobbyGrain
{
    /// <summary>A held seat whose join never reported back (its gateway went away) is free again after this.</summary>
    internal static readonly TimeSpan HoldLimit = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, RoomListing> _rooms = new(StringComparer.Ordinal);

    // Seats offered to random joiners whose joins are still running, by room: each hold and when it was made.
    private readonly Dictionary<string, Dictionary<Guid, DateTimeOffset>> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<Guid, Watcher> _watchers = [];

    private sealed class Watcher(IConnectionObserver observer)
    {
        public IConnectionObserver Observer { get; } = observer;
        public long NextSeq { get; set; } = 1;
    }

    private string Lobby => this.GetPrimaryKeyString();

    public Task Update(RoomListing listing)
    {
        // Held seats the room took are no longer held, whatever else the listing says.
        foreach (var taken in listing.Filled ?? []) Release(listing.Name, taken);
        var known = _rooms.TryGetValue(listing.Name, out var old);
        if (known && old!.Version >= listing.Version) return Task.CompletedTask;
        if (listing.Removed)
        {
            _rooms.Remove(listing.Name);
            _held.Remove(listing.Name);
        }
        else
        {
            _rooms[listing.Name] = listing;
        }

        // Watchers see visible rooms; a room that turns invisible or ends is removed from their list.
        var wasShown = known && old!.IsVisible;
        var shown = !listing.Removed && listing.IsVisible;
        if ((wasShown || shown) && _watchers.Count > 0)
        {
            var entry = Entry(listing) with { Removed = !shown };
            var json = ProtocolJson.MessageUtf8(Ops.RoomListUpdate, new RoomListBody(Lobby, [entry]));
            foreach (var (sub, w) in _watchers) _ = w.Observer.Notice(sub, w.NextSeq++, json);
        }
        if (_rooms.Count == 0 && _watchers.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task<string?> Reserve(Dictionary<string, string>? expected, int maxPlayers, string[] tried, Guid hold)
    {
        // Joiners that arrive together are spread over the free seats instead of all being sent to the same
        // fullest rooms, where all but a few would find them taken.
        var now = clock.Time.GetUtcNow();
        RoomListing? best = null;
        var bestTaken = 0;
        foreach (var r in _rooms.Values)
        {
            if (!r.IsOpen || !r.IsVisible || (maxPlayers > 0 && r.MaxPlayers != maxPlayers)) continue;
            var taken = r.PlayerCount + Held(r.Name, now);
            if (taken >= r.MaxPlayers || tried.Contains(r.Name, StringComparer.Ordinal)) continue;
            if (best is not null && (taken < bestTaken || (taken == bestTaken && r.Version >= best.Version))) continue;
            if (!RoomCore.MatchesExpected(expected, r.LobbyProperties.Keys.ToList(), r.LobbyProperties)) continue;
            best = r;
            bestTaken = taken;
        }
        if (best is null) return Task.FromResult<string?>(null);
        if (!_held.TryGetValue(best.Name, out var holds)) _held[best.Name] = holds = [];
        holds[hold] = now;
        return Task.FromResult<string?>(best.Name);
    }

    public Task Release(string room, Guid hold)
    {
        if (_held.TryGetValue(room, out var holds) && holds.Remove(hold) && holds.Count == 0) _held.Remove(room);
        return Task.CompletedTask;
    }

    private int Held(string room, DateTimeOffset now)
    {
        if (!_held.TryGetValue(room, out var holds)) return 0;
        foreach (var (hold, since) in holds)
            if (now - since >= HoldLimit) holds.Remove(hold);
        if (holds.Count == 0) _held.Remove(room);
        return holds.Count;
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
