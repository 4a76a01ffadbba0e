using Microsoft.Extensions.Logging;
using Zorvik.Models.Protocol;
using Zorvik.Server.Rooms.Plugins;

namespace Zorvik.Server.Rooms;

// The plugin API (IRoomContext) and the sending of notices.
internal sealed partial class RoomCore
{
    public void SendEvent(byte code, string? content, int senderActor = 0, IEnumerable<int>? toActors = null) =>
        DeliverTo(toActors, new Notice(code, content, null, false, senderActor));

    public void SendEventPayload(byte code, object? payload, int senderActor = 0, IEnumerable<int>? toActors = null) =>
        DeliverTo(toActors, new Notice(code, null, payload, true, senderActor));

    public void CallMethod(string method, IReadOnlyList<string?> args, int senderActor = 0, IEnumerable<int>? toActors = null) =>
        DeliverTo(toActors, new Notice(Ops.RoomCallReceived, new RoomCallBody(method, args, senderActor)));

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
        var timer = new RoomTimer(this, period is null, tick);
        timer.Inner = _host.Schedule(dueTime, period, timer.FireAsync);
        _timers.Add(timer);
        return timer;
    }

    private sealed class RoomTimer(RoomCore room, bool oneShot, Func<Task> tick) : IRoomTimer
    {
        public IDisposable? Inner;
        public bool OneShot { get; } = oneShot;
        public bool IsRunning { get; private set; } = true;

        // The step itself, as a turn of the room: the plugin's work, then what every turn ends with.
        public async Task FireAsync()
        {
            if (!IsRunning) return;
            if (OneShot) Dispose();
            try
            {
                await tick();
            }
            catch (Exception e)
            {
                room._host.Log.LogError(e, "Timer of room {Room} failed", room.Name);
            }
            await room.AfterTurnAsync();
        }

        public void Dispose()
        {
            if (!IsRunning) return;
            IsRunning = false;
            Inner?.Dispose();
            room._timers.Remove(this);
        }
    }

    // ---- Notices -------------------------------------------------------------------------------------------

    /// <summary>To every member (<paramref name="toActors"/> null) or to each named one once, in the order named.</summary>
    private void DeliverTo(IEnumerable<int>? toActors, in Notice notice)
    {
        if (toActors is null)
        {
            Deliver(_players, null, notice);
            return;
        }
        // Read as a list without copying it (a plugin names one to a few actors); a name given twice counts once.
        var actors = toActors as IReadOnlyList<int> ?? [.. toActors];
        byte[]? utf8 = null;
        for (var i = 0; i < actors.Count; i++)
        {
            var actor = actors[i];
            var repeated = false;
            for (var j = 0; j < i && !repeated; j++) repeated = actors[j] == actor;
            if (!repeated && FindPlayer(actor) is { } p) Deliver(p, notice, ref utf8);
        }
    }

    private void SendToActive(string op, object body, RoomPlayer? except = null) =>
        Deliver(_players, except, new Notice(op, body));

    /// <summary>
    /// What a notice is made of, turned into its wire bytes only when a member is there to get it: an operation
    /// and its body, or an event with text content or a payload record.
    /// </summary>
    private readonly record struct Notice(string? Op, object? Body, byte Code, string? Content, object? Payload, bool HasPayload, int Sender)
    {
        public Notice(string op, object body) : this(op, body, 0, null, null, false, 0) { }

        public Notice(byte code, string? content, object? payload, bool hasPayload, int sender)
            : this(null, null, code, content, payload, hasPayload, sender) { }

        public byte[] ToUtf8() =>
            Op is not null ? ProtocolJson.MessageUtf8(Op, Body)
            : HasPayload ? ProtocolJson.EventUtf8(Code, Payload, Zorvik.Models.Json.WireJson.Options, Sender)
            : ProtocolJson.EventUtf8(Code, Content, Sender);
    }

    /// <summary>Serializes once and hands the same bytes to every connected target, each with its own next number.</summary>
    private void Deliver(List<RoomPlayer> targets, RoomPlayer? except, in Notice notice)
    {
        byte[]? utf8 = null;
        foreach (var p in targets)
            if (p != except) Deliver(p, notice, ref utf8);
    }

    private void Deliver(RoomPlayer p, in Notice notice, ref byte[]? utf8)
    {
        if (p.Endpoint is null || p.Subscription is not { } sub) return;
        utf8 ??= notice.ToUtf8();
        _host.Deliver(p.Endpoint, sub, p.NextSeq++, utf8);
    }

    private void Send(RoomPlayer p, string op, object body)
    {
        byte[]? utf8 = null;
        Deliver(p, new Notice(op, body), ref utf8);
    }

    private static PlayerInfo Info(RoomPlayer p) =>
        new(p.ActorNumber, p.UserId, !p.IsActive, new Dictionary<string, string>(p.MutableProperties, StringComparer.Ordinal));

    private RoomSnapshot Snapshot(RoomPlayer local) => new(
        Name, Settings.Lobby, Settings.MaxPlayers, _isOpen, _isVisible,
        (int)Settings.PlayerTtl.TotalMilliseconds, (int)Settings.EmptyRoomTtl.TotalMilliseconds,
        Settings.Plugins, new Dictionary<string, string>(_properties, StringComparer.Ordinal), Settings.LobbyProperties,
        _master, local.ActorNumber, _players.Select(Info).ToList());
}
