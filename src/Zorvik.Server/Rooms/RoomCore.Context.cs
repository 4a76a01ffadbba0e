using Microsoft.Extensions.Logging;
using Zorvik.Models.Protocol;
using Zorvik.Server.Rooms.Plugins;

namespace Zorvik.Server.Rooms;

// The plugin API (IRoomContext) and the sending of notices.
internal sealed partial class RoomCore
{
    public void SendEvent(byte code, string? content, int senderActor = 0, IEnumerable<int>? toActors = null) =>
        SendTo(Targets(toActors), Ops.Event, new EventBody(code, content, senderActor));

    public void CallMethod(string method, IReadOnlyList<string?> args, int senderActor = 0, IEnumerable<int>? toActors = null) =>
        SendTo(Targets(toActors), Ops.RoomCallReceived, new RoomCallBody(method, args, senderActor));

    public void SetRoomProperties(IReadOnlyDictionary<string, string?> changes)
    {
        if (changes.Count == 0) return;
        foreach (var (k, v) in changes)
        {
            if (v is null) _properties.Remove(k);
            else _properties[k] = v;
        }
        if (Settings.LobbyProperties.Any(changes.ContainsKey)) _listingDirty = true;
        _version++;
        SendToActive(Ops.RoomPropertiesChanged, new RoomPropertiesChangedBody(changes));
    }

    public bool SetPlayerProperties(int actorNumber, IReadOnlyDictionary<string, string?> changes)
    {
        if (FindPlayer(actorNumber) is not { } seat) return false;
        foreach (var (k, v) in changes)
        {
            if (v is null) seat.MutableProperties.Remove(k);
            else seat.MutableProperties[k] = v;
        }
        _version++;
        SendToActive(Ops.PlayerPropertiesChanged, new PlayerPropertiesChangedBody(actorNumber, changes));
        return true;
    }

    public void SetState(bool? isOpen = null, bool? isVisible = null)
    {
        var open = isOpen ?? _isOpen;
        var visible = isVisible ?? _isVisible;
        if (open == _isOpen && visible == _isVisible) return;
        _isOpen = open;
        _isVisible = visible;
        _listingDirty = true;
        _version++;
        SendToActive(Ops.RoomStateChanged, new RoomStateChangedBody(open, visible));
    }

    public bool RemovePlayer(int actorNumber, string reason, bool block = false)
    {
        if (FindPlayer(actorNumber) is not { } seat) return false;
        if (block && _blocked.Add(seat.UserId)) _version++;
        if (seat.Endpoint is not null) Send(seat, Ops.LeftRoom, new LeftRoomBody(Name, reason));
        seat.Subscription = null;
        seat.Endpoint = null;
        RemoveSeat(seat);
        _host.Log.LogInformation("Room {Room}: player {Actor} removed ({Reason})", Name, actorNumber, reason);
        return true;
    }

    public IRoomTimer StartTimer(TimeSpan dueTime, TimeSpan? period, Func<Task> tick)
    {
        var timer = new RoomTimer(this, period is null);
        timer.Inner = _host.Schedule(dueTime, period, async () =>
        {
            if (!timer.IsRunning) return;
            if (timer.OneShot) timer.Dispose();
            try
            {
                await tick();
            }
            catch (Exception e)
            {
                _host.Log.LogError(e, "Timer of room {Room} failed", Name);
            }
            await AfterTurnAsync();
        });
        _timers.Add(timer);
        return timer;
    }

    private sealed class RoomTimer(RoomCore room, bool oneShot) : IRoomTimer
    {
        public IDisposable? Inner;
        public bool OneShot { get; } = oneShot;
        public bool IsRunning { get; private set; } = true;

        public void Dispose()
        {
            if (!IsRunning) return;
            IsRunning = false;
            Inner?.Dispose();
            room._timers.Remove(this);
        }
    }

    // ---- Notices -------------------------------------------------------------------------------------------

    private IEnumerable<RoomPlayer> Targets(IEnumerable<int>? toActors) =>
        toActors is null ? _players : toActors.Distinct().Select(FindPlayer).OfType<RoomPlayer>();

    private void SendToActive(string op, object body, RoomPlayer? except = null) =>
        SendTo(_players.Where(p => p != except), op, body);

    /// <summary>Serializes once and hands the text to every connected target, each with its own next number.</summary>
    private void SendTo(IEnumerable<RoomPlayer> targets, string op, object body)
    {
        string? json = null;
        foreach (var p in targets)
        {
            if (p.Endpoint is null || p.Subscription is not { } sub) continue;
            json ??= ProtocolJson.Message(op, body);
            _host.Deliver(p.Endpoint, sub, p.NextSeq++, json);
        }
    }

    private void Send(RoomPlayer p, string op, object body) => SendTo([p], op, body);

    private static PlayerInfo Info(RoomPlayer p) =>
        new(p.ActorNumber, p.UserId, !p.IsActive, new Dictionary<string, string>(p.MutableProperties, StringComparer.Ordinal));

    private RoomSnapshot Snapshot(RoomPlayer local) => new(
        Name, Settings.Lobby, Settings.MaxPlayers, _isOpen, _isVisible,
        (int)Settings.PlayerTtl.TotalMilliseconds, (int)Settings.EmptyRoomTtl.TotalMilliseconds,
        Settings.Plugins, new Dictionary<string, string>(_properties, StringComparer.Ordinal), Settings.LobbyProperties,
        _master, local.ActorNumber, _players.Select(Info).ToList());
}
