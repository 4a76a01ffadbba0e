using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvik.Models.Protocol;
using Zorvik.Server.Contracts;
using Zorvik.Server.Rooms.Plugins;
using Zorvik.Server.Rooms.Storage;

namespace Zorvik.Server.Rooms;

/// <summary>
/// The state and rules of one room, free of Orleans so that it can be driven with a manual clock. Not thread
/// safe: its host calls it from one turn at a time (<see cref="RoomTurns"/>: grain calls, timed steps and this
/// silo's connections alike).
/// </summary>
internal sealed partial class RoomCore : IRoomContext
{
    private readonly IRoomHost _host;
    private readonly RoomPluginRegistry _registry;
    private readonly List<RoomPlayer> _players = [];
    private readonly Dictionary<string, string> _properties = new(StringComparer.Ordinal);
    private readonly HashSet<string> _blocked = new(StringComparer.Ordinal);
    private readonly HashSet<RoomTimer> _timers = [];
    private RoomSettings? _settings;
    private IRoomPlugin? _plugin;
    private bool _isOpen;
    private bool _isVisible;
    private int _lastActor;
    private int _master;
    private DateTimeOffset? _emptySince;
    private IDisposable? _emptyTimer;
    private bool _listingDirty;
    private readonly List<Guid> _filledHolds = [];
    private long _listingVersion;

    // Counts changes to what Save() keeps of the room itself (not the plugin's part); a turn that changed none of
    // it and left the plugin's state as it was has nothing to write.
    private long _version;

    /// <summary>Moves on whenever a change to the room's own stored part is made.</summary>
    public long Version => _version;

    private bool _storeFirst;

    public void StoreBeforeNotices() => _storeFirst = true;

    /// <summary>Whether this turn asked to be stored before its notices (<see cref="StoreBeforeNotices"/>); asks once.</summary>
    public bool TakeStoreFirst()
    {
        var first = _storeFirst;
        _storeFirst = false;
        return first;
    }

    public RoomCore(string name, IRoomHost host, RoomPluginRegistry registry)
    {
        Name = name;
        _host = host;
        _registry = registry;
    }

    public string Name { get; }
    public bool Exists => _settings is not null;

    /// <summary>True while the room's plugin will settle the stakes of <paramref name="matchId"/> itself.</summary>
    public bool HoldsMatch(string matchId) => _plugin?.HoldsMatch(matchId) ?? false;
    public RoomSettings Settings => _settings ?? throw new InvalidOperationException("The room does not exist.");
    public bool IsOpen => _isOpen;
    public bool IsVisible => _isVisible;
    public int MasterActor => _master;
    public IReadOnlyList<RoomPlayer> Players => _players;
    public IReadOnlyDictionary<string, string> Properties => _properties;
    public TimeProvider Time => _host.Time;
    public IMatchBank? Bank => _host.Services.GetService<IMatchBank>();
    public IServiceProvider Services => _host.Services;
    public ILogger Log => _host.Log;

    // Loops rather than predicates: these run for every operation and notice, and a capturing lambda allocates.
    public RoomPlayer? FindPlayer(int actorNumber)
    {
        foreach (var p in _players) if (p.ActorNumber == actorNumber) return p;
        return null;
    }

    public RoomPlayer? FindPlayerByUserId(string userId)
    {
        foreach (var p in _players) if (p.UserId == userId) return p;
        return null;
    }

    private RoomPlayer? BySubscription(Guid subscription)
    {
        foreach (var p in _players) if (p.Subscription == subscription) return p;
        return null;
    }
    private int ActiveCount => _players.Count(p => p.IsActive);

    // ---- Joining -------------------------------------------------------------------------------------------

    public async Task<JoinOutcome> JoinAsync(JoinCommand command, object endpoint)
    {
        var created = false;
        if (!Exists)
        {
            if (command.Mode is not (JoinMode.Create or JoinMode.JoinOrCreate) || command.Options is null)
                return JoinOutcome.Fail(ErrorCodes.GameDoesNotExist, $"Game does not exist: no room named \"{Name}\".");
            Create(command.Options);
            created = true;
            await RunPlugin("room created", p => p.OnRoomCreatedAsync());
        }
        else if (command.Mode == JoinMode.Create)
        {
            return JoinOutcome.Fail(ErrorCodes.GameIdAlreadyExists, $"A room named \"{Name}\" already exists.");
        }

        if (_blocked.Contains(command.UserId))
            return JoinOutcome.Fail(ErrorCodes.JoinRefused, "Join refused: this player may not enter the room.");

        var seat = FindPlayerByUserId(command.UserId);
        if (seat is not null)
        {
            var wasActive = seat.IsActive;
            if (wasActive && seat.Subscription != command.Subscription && seat.Endpoint is not null)
            {
                // The same player from another connection takes the seat over; the old connection is told.
                Send(seat, Ops.LeftRoom, new LeftRoomBody(Name, DisconnectCauses.JoinedElsewhere));
            }
            seat.TimeToLive?.Dispose();
            seat.TimeToLive = null;
            Attach(seat, command.Subscription, endpoint);
            if (!wasActive)
            {
                seat.IsActive = true;
                SendToActive(Ops.PlayerActivityChanged, new PlayerBody(Info(seat)), except: seat);
                AfterMembershipChange();
                await RunPlugin("player rejoined", p => p.OnPlayerJoinedAsync(seat, rejoined: true));
            }
        }
        else
        {
            if (command.Mode == JoinMode.Rejoin)
                return JoinOutcome.Fail(ErrorCodes.JoinRefused,
                    "Rejoin failed: the player has no seat in this room (its time-to-live may have ended).");
            if (command.Mode == JoinMode.JoinRandom && !MatchesRandom(command))
                return JoinOutcome.Fail(ErrorCodes.NoMatchFound, "No open room matches.");
            if (!_isOpen) return JoinOutcome.Fail(ErrorCodes.GameFull, "Game closed: the room takes no new players.");
            if (_players.Count >= Settings.MaxPlayers) return JoinOutcome.Fail(ErrorCodes.GameFull, "Game full.");

            seat = new RoomPlayer(++_lastActor, command.UserId);
            Attach(seat, command.Subscription, endpoint);
            _players.Add(seat);
            // The lobby held this seat for the random joiner; the listing below tells it the hold is used.
            if (command.Mode == JoinMode.JoinRandom) _filledHolds.Add(command.Subscription);
            SendToActive(Ops.PlayerEntered, new PlayerBody(Info(seat)), except: seat);
            AfterMembershipChange();
            await RunPlugin("player joined", p => p.OnPlayerJoinedAsync(seat, rejoined: false));
        }

        var snapshot = ProtocolJson.Serialize(Snapshot(seat));
        await FlushListingAsync();
        return new JoinOutcome(0, null, created, snapshot, seat.ActorNumber);
    }

    private void Create(RoomCreateOptions o)
    {
        _settings = new RoomSettings(o.Lobby, o.MaxPlayers, TimeSpan.FromMilliseconds(o.PlayerTtlMs),
            TimeSpan.FromMilliseconds(o.EmptyRoomTtlMs), o.Plugins, o.LobbyProperties);
        foreach (var (k, v) in o.CustomProperties) _properties[k] = v;
        _isOpen = o.IsOpen;
        _isVisible = o.IsVisible;
        _plugin = _registry.Create(_host.Services, this);
        _listingDirty = true;
        _version++;
    }

    private bool MatchesRandom(JoinCommand c)
    {
        if (!_isVisible) return false;
        if (c.ExpectedMaxPlayers > 0 && c.ExpectedMaxPlayers != Settings.MaxPlayers) return false;
        return MatchesExpected(c.ExpectedProperties, Settings.LobbyProperties, _properties);
    }

    /// <summary>
    /// Expected properties are compared with the room's lobby-visible ones; a key the room does not show in its
    /// lobby is not compared (the lobby name already tells the match kind apart).
    /// </summary>
    internal static bool MatchesExpected(IReadOnlyDictionary<string, string>? expected, IReadOnlyList<string> lobbyKeys,
        IReadOnlyDictionary<string, string> properties)
    {
        if (expected is null) return true;
        foreach (var (key, value) in expected)
        {
            if (!lobbyKeys.Contains(key)) continue;
            if (!properties.TryGetValue(key, out var actual) || actual != value) return false;
        }
        return true;
    }

    private static void Attach(RoomPlayer seat, Guid subscription, object endpoint)
    {
        seat.Subscription = subscription;
        seat.Endpoint = endpoint;
        seat.NextSeq = 1;
    }

    // ---- Leaving -------------------------------------------------------------------------------------------

    /// <summary>A member leaves, or its connection dropped (<paramref name="becomeInactive"/> true).</summary>
    public Task<RoomReply> LeaveAsync(Guid subscription, bool becomeInactive) =>
        LeaveAsync(subscription, becomeInactive ? Settings.PlayerTtl : TimeSpan.Zero);

    /// <summary>
    /// The member's connection dropped: its seat waits for a rejoin for the room's player time-to-live, but at
    /// least the service's dropped-seat minimum, since rooms made for explicit leaves ask for almost none.
    /// </summary>
    public Task<RoomReply> DropAsync(Guid subscription) => LeaveAsync(subscription, DroppedSeatTime());

    private TimeSpan DroppedSeatTime()
    {
        var minimum = TimeSpan.FromMilliseconds(_host.Services.GetService<Microsoft.Extensions.Options.IOptions<RoomServiceOptions>>()?.Value.MinDroppedSeatMs ?? 0);
        return Settings.PlayerTtl > minimum ? Settings.PlayerTtl : minimum;
    }

    private async Task<RoomReply> LeaveAsync(Guid subscription, TimeSpan keep)
    {
        var seat = BySubscription(subscription);
        if (seat is null) return NotInRoom;
        seat.Subscription = null;
        seat.Endpoint = null;
        if (keep > TimeSpan.Zero)
        {
            seat.IsActive = false;
            SendToActive(Ops.PlayerActivityChanged, new PlayerBody(Info(seat)));
            seat.TimeToLive = _host.Schedule(keep, null, () => ExpireAsync(seat));
            AfterMembershipChange();
            await RunPlugin("player inactive", p => p.OnPlayerInactiveAsync(seat));
        }
        else
        {
            RemoveSeat(seat);
            await RunPlugin("player left", p => p.OnPlayerLeftAsync(seat, PlayerLeaveReason.Left));
        }
        await AfterTurnAsync();
        return RoomReply.Ok;
    }

    private async Task ExpireAsync(RoomPlayer seat)
    {
        if (!_players.Contains(seat) || seat.IsActive) return;
        RemoveSeat(seat);
        await RunPlugin("player time-to-live ended", p => p.OnPlayerLeftAsync(seat, PlayerLeaveReason.TimeToLiveEnded));
        await AfterTurnAsync();
    }

    private void RemoveSeat(RoomPlayer seat)
    {
        seat.TimeToLive?.Dispose();
        seat.TimeToLive = null;
        _players.Remove(seat);
        seat.IsActive = false;
        SendToActive(Ops.PlayerLeft, new PlayerBody(Info(seat)));
        AfterMembershipChange();
    }

    private void AfterMembershipChange()
    {
        _listingDirty = true;
        _version++;
        var master = _players.Where(p => p.IsActive).Select(p => p.ActorNumber).DefaultIfEmpty(0).Min();
        if (master != _master)
        {
            _master = master;
            if (master != 0) SendToActive(Ops.MasterClientChanged, new MasterChangedBody(master));
        }
        if (ActiveCount > 0)
        {
            _emptySince = null;
            _emptyTimer?.Dispose();
            _emptyTimer = null;
        }
        else
        {
            _emptySince ??= _host.Time.GetUtcNow();
        }
    }

    /// <summary>After each operation: publish the listing, and end the room once it has been empty long enough.</summary>
    private async Task AfterTurnAsync()
    {
        if (Exists && _players.Count == 0 && _emptySince is { } since)
        {
            var left = since + Settings.EmptyRoomTtl - _host.Time.GetUtcNow();
            if (left <= TimeSpan.Zero && _plugin is { KeepsRoom: true })
            {
                // Asked again a little later; the plugin's own timers keep working meanwhile.
                left = TimeSpan.FromSeconds(1);
            }
            else if (left <= TimeSpan.Zero)
            {
                await CloseAsync();
                return;
            }
            _emptyTimer?.Dispose();
            _emptyTimer = _host.Schedule(left, null, AfterTurnAsync);
        }
        await FlushListingAsync();
    }

    private async Task CloseAsync()
    {
        await RunPlugin("room closing", p => p.OnRoomClosingAsync());
        foreach (var t in _timers.ToList()) t.Dispose();
        _emptyTimer?.Dispose();
        _emptyTimer = null;
        var lobby = Settings.Lobby;
        await _host.PublishListingAsync(lobby, new RoomListing(Name, ++_listingVersion, 0, 0, false, false, [], Removed: true));
        _settings = null;
        _version++;
        _plugin = null;
        _properties.Clear();
        _blocked.Clear();
        _players.Clear();
        _master = 0;
        _emptySince = null;
        _host.Log.LogInformation("Room {Room} closed", Name);
        _host.Closed();
    }

    private async Task FlushListingAsync()
    {
        if (!_listingDirty || !Exists) return;
        _listingDirty = false;
        var visible = Settings.LobbyProperties
            .Where(_properties.ContainsKey)
            .ToDictionary(k => k, k => _properties[k], StringComparer.Ordinal);
        var filled = _filledHolds.Count > 0 ? _filledHolds.ToArray() : null;
        _filledHolds.Clear();
        await _host.PublishListingAsync(Settings.Lobby,
            new RoomListing(Name, ++_listingVersion, _players.Count, Settings.MaxPlayers, _isOpen, _isVisible, visible, Removed: false, filled));
    }

    // ---- Members' operations -------------------------------------------------------------------------------

    private static readonly RoomReply NotInRoom = new(ErrorCodes.NotInRoom, "Not in this room.");

    public async Task<RoomReply> RaiseEventAsync(Guid subscription, byte code, string? content)
    {
        if (BySubscription(subscription) is not { } sender) return NotInRoom;
        // Every member event comes through here: the call takes its arguments as state, not in a closure.
        await RunPlugin("event", (sender, new RoomEvent(code, content)), static (p, s) => p.OnEventAsync(s.sender, s.Item2));
        await AfterTurnAsync();
        return RoomReply.Ok;
    }

    public async Task<RoomReply> CallAsync(Guid subscription, string method, string?[] args)
    {
        if (BySubscription(subscription) is not { } sender) return NotInRoom;
        await RunPlugin("room call", p => p.OnRoomCallAsync(sender, method, args));
        await AfterTurnAsync();
        return RoomReply.Ok;
    }

    public async Task<RoomReply> SetRoomPropertiesAsync(Guid subscription, IReadOnlyDictionary<string, string?> changes)
    {
        if (BySubscription(subscription) is null) return NotInRoom;
        SetRoomProperties(changes);
        await AfterTurnAsync();
        return RoomReply.Ok;
    }

    public async Task<RoomReply> SetPlayerPropertiesAsync(Guid subscription, IReadOnlyDictionary<string, string?> changes)
    {
        if (BySubscription(subscription) is not { } seat) return NotInRoom;
        SetPlayerProperties(seat.ActorNumber, changes);
        await AfterTurnAsync();
        return RoomReply.Ok;
    }

    public async Task<RoomReply> SetStateAsync(Guid subscription, bool? isOpen, bool? isVisible)
    {
        if (BySubscription(subscription) is not { } member) return NotInRoom;
        // Only the master opens or closes its room: another member closing a table would shut its players out.
        if (member.ActorNumber != _master) return new RoomReply(ErrorCodes.InvalidArgument, "Only the room's master client changes whether it is open.");
        SetState(isOpen, isVisible);
        await AfterTurnAsync();
        return RoomReply.Ok;
    }

    // ---- Storage -------------------------------------------------------------------------------------------

    /// <summary>Writes the plugin's part of the stored room as one JSON value; false (nothing written) when it keeps none.</summary>
    public bool SavePluginState(System.Text.Json.Utf8JsonWriter json) => _plugin?.SaveState(json) ?? false;

    /// <summary>The room's own part as grain storage keeps it (the plugin's is written apart); null once it has ended.</summary>
    public RoomRecord? Save()
    {
        if (_settings is not { } s) return null;
        return new RoomRecord(s.Lobby, s.MaxPlayers, (long)s.PlayerTtl.TotalMilliseconds, (long)s.EmptyRoomTtl.TotalMilliseconds,
            s.Plugins, s.LobbyProperties, new Dictionary<string, string>(_properties, StringComparer.Ordinal), [.. _blocked], _isOpen, _isVisible,
            _lastActor, _emptySince?.ToUnixTimeMilliseconds(),
            _players.Select(p => new RoomRecord.Member(p.ActorNumber, p.UserId, new Dictionary<string, string>(p.MutableProperties, StringComparer.Ordinal))).ToList());
    }

    /// <summary>
    /// The room again from its stored record, after a restart or on another silo: every member is inactive and
    /// keeps its seat for the dropped-seat time from now; the plugin takes its own part back and resumes its timers.
    /// </summary>
    public async Task RestoreAsync(RoomRecord r)
    {
        _settings = new RoomSettings(r.Lobby, r.MaxPlayers, TimeSpan.FromMilliseconds(r.PlayerTtlMs), TimeSpan.FromMilliseconds(r.EmptyRoomTtlMs),
            r.Plugins, r.LobbyProperties);
        foreach (var (k, v) in r.Properties) _properties[k] = v;
        foreach (var b in r.Blocked) _blocked.Add(b);
        _isOpen = r.IsOpen;
        _isVisible = r.IsVisible;
        _lastActor = r.LastActor;
        var keep = DroppedSeatTime();
        foreach (var m in r.Players)
        {
            var seat = new RoomPlayer(m.Actor, m.UserId) { IsActive = false };
            foreach (var (k, v) in m.Properties) seat.MutableProperties[k] = v;
            seat.TimeToLive = _host.Schedule(keep, null, () => ExpireAsync(seat));
            _players.Add(seat);
        }
        _emptySince = r.EmptySinceMs is { } e ? DateTimeOffset.FromUnixTimeMilliseconds(e) : null;
        _plugin = _registry.Create(_host.Services, this);
        _listingDirty = true;
        _version++;
        AfterMembershipChange();
        if (r.PluginState is not null) await RunPlugin("room restored", p => p.RestoreStateAsync(r.PluginState));
        await AfterTurnAsync();
    }

    // ---- Plugin hosting ------------------------------------------------------------------------------------

    private Task RunPlugin(string what, Func<IRoomPlugin, Task> call) =>
        RunPlugin(what, call, static (p, c) => c(p));

    private async Task RunPlugin<TState>(string what, TState state, Func<IRoomPlugin, TState, Task> call)
    {
        if (_plugin is null) return;
        try
        {
            await call(_plugin, state);
        }
        catch (Exception e)
        {
            // A faulty plugin costs the one callback, not the room.
            _host.Log.LogError(e, "Plugin of room {Room} failed on {What}", Name, what);
        }
    }
}
