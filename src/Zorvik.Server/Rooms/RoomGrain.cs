using System.Text.Json;
using Microsoft.Extensions.Logging;
using Orleans.Storage;
using Zorvik.Server.Rooms.Plugins;
using Zorvik.Server.Rooms.Storage;

namespace Zorvik.Server.Rooms;

/// <summary>
/// Hosts one <see cref="RoomCore"/>: calls are not interleaved, so the room and its plugin run single-threaded,
/// and the room's timers are grain timers. At the end of every turn that changed it, the room (and its match)
/// is written to grain storage before the turn's notices go out; an activation finds it there after a restart
/// or on another silo and carries on from it.
/// </summary>
// A room lives on the silo whose gateway asked for it first: its members' notices then mostly stay in one process.
[Orleans.Placement.PreferLocalPlacement]
internal sealed class RoomGrain : Grain, IRoomGrain, IRoomHost
{
    private readonly RoomCore _room;
    private readonly IServiceProvider _services;
    private readonly ILogger<RoomGrain> _log;
    private IGrainTimer? _keepAlive;

    private readonly Dictionary<long, Scheduled> _scheduled = [];
    private long _lastScheduled;

    private readonly LocalConnections? _local;

    /// <summary>The grain storage (keyed service) rooms are kept in, and their state's name there.</summary>
    public const string StorageName = "rooms";
    private const string StateName = "room";
    private static readonly JsonSerializerOptions RecordJson = new(JsonSerializerDefaults.General);
    private readonly IGrainStorage? _storage;
    private readonly GrainState<StoredRoom> _stored = new(new StoredRoom());
    private string? _written;

    public RoomGrain(IServiceProvider services, RoomPluginRegistry registry, RoomClock clock, ILogger<RoomGrain> log)
    {
        _storage = services.GetService<Microsoft.Extensions.Options.IOptions<RoomServiceOptions>>()?.Value.KeepRoomsInStorage == false
            ? null : services.GetKeyedService<IGrainStorage>(StorageName);
        _local = services.GetService(typeof(LocalConnections)) as LocalConnections;
        _services = services;
        _log = log;
        Time = clock.Time;
        _room = new RoomCore(this.GetPrimaryKeyString(), this, registry);
    }

    public TimeProvider Time { get; }
    IServiceProvider IRoomHost.Services => _services;
    ILogger IRoomHost.Log => _log;

    public Task<JoinOutcome> Join(JoinCommand command, IConnectionObserver observer) => Turn(() => JoinCore(command, observer));

    private async Task<JoinOutcome> JoinCore(JoinCommand command, IConnectionObserver observer)
    {
        var outcome = await _room.JoinAsync(command, _local?.Resolve(observer) ?? observer);
        KeepAlive();
        return outcome;
    }

    /// <summary>A live room must not be collected as idle; the timer keeps it while the room exists.</summary>
    private void KeepAlive()
    {
        if (_room.Exists && _keepAlive is null)
        {
            _keepAlive = this.RegisterGrainTimer(() => Task.CompletedTask,
                new GrainTimerCreationOptions(TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1)) { KeepAlive = true });
        }
    }

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (_storage is null) return;
        try
        {
            await _storage.ReadStateAsync(StateName, this.GetGrainId(), _stored);
            if (!_stored.RecordExists || _stored.State?.Data is not { } data) return;
            var record = Read(_stored.State);
            _written = data;
            await Turn(async () => { await _room.RestoreAsync(record); return true; });
            KeepAlive();
            _log.LogInformation("Room {Room} restored from storage with {Players} seats", _room.Name, record.Players.Count);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // A record this server cannot read starts no room; the escrow sweep refunds whatever it held. A storage
            // that does not answer fails the activation instead, so the room is not taken for gone.
            _log.LogError(e, "Stored state of room {Room} could not be read; the room is not restored", _room.Name);
        }
    }

    /// <summary>
    /// Reads a stored room of any format this server knows. Format 1 is the current one; a later format adds its
    /// reader here and older records are converted on read, so a server upgraded mid-match picks its rooms up.
    /// </summary>
    internal static RoomRecord Read(StoredRoom stored) => stored.Format switch
    {
        1 => JsonSerializer.Deserialize<RoomRecord>(stored.Data!, RecordJson) ?? throw new JsonException("The stored room is empty."),
        var f => throw new NotSupportedException($"Stored room format {f} is newer than this server ({StoredRoom.CurrentFormat})."),
    };

    /// <summary>Writes the room if the turn changed it; a room that ended is removed from storage.</summary>
    private async Task PersistAsync()
    {
        if (_storage is null) return;
        try
        {
            if (_room.Save() is not { } record)
            {
                if (_stored.RecordExists) await _storage.ClearStateAsync(StateName, this.GetGrainId(), _stored);
                _written = null;
                return;
            }
            var data = JsonSerializer.Serialize(record, RecordJson);
            if (data == _written) return;
            _stored.State = new StoredRoom { Format = StoredRoom.CurrentFormat, Data = data };
            await _storage.WriteStateAsync(StateName, this.GetGrainId(), _stored);
            _written = data;
        }
        catch (InconsistentStateException e)
        {
            // Another activation wrote the room since this one read it: this one is stale and goes.
            _log.LogError(e, "Room {Room} was written elsewhere; this activation ends", _room.Name);
            DeactivateOnIdle();
        }
        catch (Exception e)
        {
            _log.LogError(e, "Room {Room} could not be written to storage; the next turn tries again", _room.Name);
        }
    }

    public Task<RoomReply> Leave(Guid subscription, bool becomeInactive) => Guard(() => _room.LeaveAsync(subscription, becomeInactive));

    public Task<RoomReply> Drop(Guid subscription) => Guard(() => _room.DropAsync(subscription));

    public Task<RoomReply> RaiseEvent(Guid subscription, byte code, string? content) =>
        Guard(() => _room.RaiseEventAsync(subscription, code, content));

    public Task<RoomReply> SetRoomProperties(Guid subscription, Dictionary<string, string?> changes) =>
        Guard(() => _room.SetRoomPropertiesAsync(subscription, changes));

    public Task<RoomReply> SetPlayerProperties(Guid subscription, Dictionary<string, string?> changes) =>
        Guard(() => _room.SetPlayerPropertiesAsync(subscription, changes));

    public Task<RoomReply> SetState(Guid subscription, bool? isOpen, bool? isVisible) =>
        Guard(() => _room.SetStateAsync(subscription, isOpen, isVisible));

    public Task<RoomReply> Call(Guid subscription, string method, string?[] args) =>
        Guard(() => _room.CallAsync(subscription, method, args));

    public Task<RoomReply[]> Submit(Guid subscription, RoomOp[] ops) => Turn(() => SubmitCore(subscription, ops));

    private async Task<RoomReply[]> SubmitCore(Guid subscription, RoomOp[] ops)
    {
        // All taken is the usual answer: an empty array says so (the queue reads a missing reply as success).
        RoomReply[]? replies = null;
        for (var i = 0; i < ops.Length; i++)
        {
            var op = ops[i];
            var reply = await Checked(() => op.Kind switch
            {
                RoomOpKind.RaiseEvent => _room.RaiseEventAsync(subscription, op.Code, op.Content),
                RoomOpKind.SetPlayerProperties => _room.SetPlayerPropertiesAsync(subscription, op.Properties ?? []),
                RoomOpKind.SetRoomProperties => _room.SetRoomPropertiesAsync(subscription, op.Properties ?? []),
                RoomOpKind.SetState => _room.SetStateAsync(subscription, op.IsOpen, op.IsVisible),
                RoomOpKind.Call => _room.CallAsync(subscription, op.Method ?? "", op.Args ?? []),
                _ => Task.FromResult(new RoomReply(Models.Protocol.ErrorCodes.InvalidArgument, "Unknown room operation.")),
            });
            if (reply.Succeeded && replies is null) continue;
            replies ??= Enumerable.Repeat(RoomReply.Ok, ops.Length).ToArray();
            replies[i] = reply;
        }
        return replies ?? [];
    }

    private Task<RoomReply> Guard(Func<Task<RoomReply>> op) => Turn(() => Checked(op));

    private Task<RoomReply> Checked(Func<Task<RoomReply>> op) =>
        _room.Exists ? op() : Task.FromResult(new RoomReply(Models.Protocol.ErrorCodes.NotInRoom, "The room no longer exists."));

    /// <summary>
    /// Notices of a turn leave when the turn is done, so whatever the turn set up (a seat's time-to-live, a
    /// plugin's timers) exists before any member can read about it and act.
    /// </summary>
    private async Task<T> Turn<T>(Func<Task<T>> body)
    {
        try
        {
            return await body();
        }
        finally
        {
            await PersistAsync();
            FlushNotices();
        }
    }

    private readonly List<(IConnectionObserver To, Guid Subscription, long Seq, byte[] Utf8)> _outgoing = [];

    private void FlushNotices()
    {
        if (_outgoing.Count == 0) return;
        foreach (var (to, subscription, seq, json) in _outgoing) _ = to.Notice(subscription, seq, json);
        _outgoing.Clear();
    }

    /// <summary>
    /// Room timers run on the room clock; when one fires it calls the grain, so the tick runs as a turn of the
    /// room like any other call and never beside one.
    /// </summary>
    IDisposable IRoomHost.Schedule(TimeSpan due, TimeSpan? period, Func<Task> tick)
    {
        var id = ++_lastScheduled;
        var self = this.AsReference<IRoomGrain>();
        var entry = new Scheduled(this, id, tick, period is not null);
        _scheduled[id] = entry;
        entry.Timer = Time.CreateTimer(_ => _ = self.Tick(id), null, due < TimeSpan.Zero ? TimeSpan.Zero : due,
            period ?? Timeout.InfiniteTimeSpan);
        return entry;
    }

    public Task<bool> IsLive()
    {
        if (!_room.Exists) DeactivateOnIdle();
        return Task.FromResult(_room.Exists);
    }

    public Task<bool> HoldsMatch(string matchId)
    {
        if (!_room.Exists) DeactivateOnIdle();
        return Task.FromResult(_room.Exists && _room.HoldsMatch(matchId));
    }

    public Task Tick(long id)
    {
        if (!_scheduled.TryGetValue(id, out var entry)) return Task.CompletedTask;
        if (!entry.Repeats) entry.Dispose();
        return Turn(async () => { await entry.Run(); return true; });
    }

    private sealed class Scheduled(RoomGrain grain, long id, Func<Task> tick, bool repeats) : IDisposable
    {
        public ITimer? Timer;
        public bool Repeats => repeats;
        public Task Run() => tick();

        public void Dispose()
        {
            grain._scheduled.Remove(id);
            Timer?.Dispose();
        }
    }

    void IRoomHost.Deliver(object endpoint, Guid subscription, long seq, byte[] utf8) =>
        _outgoing.Add(((IConnectionObserver)endpoint, subscription, seq, utf8));

    Task IRoomHost.PublishListingAsync(string lobby, RoomListing listing) =>
        GrainFactory.GetGrain<ILobbyGrain>(lobby).Update(listing);

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        FlushNotices();
        foreach (var entry in _scheduled.Values.ToList()) entry.Dispose();
        return base.OnDeactivateAsync(reason, cancellationToken);
    }

    void IRoomHost.Closed()
    {
        _keepAlive?.Dispose();
        _keepAlive = null;
        DeactivateOnIdle();
    }
}
