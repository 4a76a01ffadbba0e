using System.Text.Json;
using Microsoft.Extensions.Logging;
using Orleans.Storage;
using Zorvik.Server.Rooms.Plugins;
using Zorvik.Server.Rooms.Storage;

namespace Zorvik.Server.Rooms;

/// <summary>
/// Hosts one <see cref="RoomCore"/>. Every turn of the room (a grain call, a due timer step, or a connection of
/// this silo entering directly, see <see cref="ILocalRoom"/>) runs through one <see cref="RoomTurns"/>, so the room
/// and its plugin run single-threaded whoever asks. The room (and its match) is kept in grain storage by a
/// <see cref="RoomWriter"/>: a turn that changed it starts a write and its notices go out without waiting for it;
/// turns that end while that write is in flight fold into the next write, of the room as it is then. Only the
/// turns that change the room's own part (its creation, its roster, properties and state, its end) or whose
/// plugin asks for it (stakes taken, a settlement) wait for their write before their notices. Deactivation,
/// graceful shutdown included, writes the latest state after the write in flight. A hard crash loses what was not
/// yet written: a few milliseconds of play at light load, at most the turns behind one write per room under load.
/// An activation finds the room in storage after a restart or on another silo and carries on from it.
/// </summary>
// A room lives on the silo whose gateway asked for it first: its members' notices then mostly stay in one process.
[Orleans.Placement.PreferLocalPlacement]
internal sealed class RoomGrain : Grain, IRoomGrain, IRoomHost, ILocalRoom, RoomWriter.IHost
{
    private readonly RoomCore _room;
    private readonly IServiceProvider _services;
    private readonly ILogger<RoomGrain> _log;
    private IGrainTimer? _keepAlive;

    private readonly RoomTurns _turns = new();
    private readonly RoomSchedule _schedule;

    private readonly LocalConnections? _local;
    private readonly LocalRooms? _localRooms;

    /// <summary>The grain storage (keyed service) rooms are kept in, and their state's name there.</summary>
    public const string StorageName = "rooms";
    private const string StateName = "room";
    // Null when rooms are kept in memory only.
    private readonly RoomWriter? _writer;
    private IDisposable? _retry;

    // Kept once per activation: the grain id is read at every write.
    private GrainId _id;

    // The silo's factory, not the grain's own: a turn may run off the grain's scheduler (see RoomTurns).
    private readonly IGrainFactory _grains;

    public RoomGrain(IServiceProvider services, IGrainFactory grains, RoomPluginRegistry registry, RoomClock clock, ILogger<RoomGrain> log)
    {
        _grains = grains;
        var storage = services.GetService<Microsoft.Extensions.Options.IOptions<RoomServiceOptions>>()?.Value.KeepRoomsInStorage == false
            ? null : services.GetKeyedService<IGrainStorage>(StorageName);
        _local = services.GetService(typeof(LocalConnections)) as LocalConnections;
        _localRooms = services.GetService(typeof(LocalRooms)) as LocalRooms;
        _services = services;
        _log = log;
        Time = clock.Time;
        _room = new RoomCore(this.GetPrimaryKeyString(), this, registry);
        _schedule = new RoomSchedule(Time, OnClock);
        if (storage is not null) _writer = new RoomWriter(storage, StateName, _room, log, this);
        _stepAsTurn = step => Turn(async () => { await step(); return true; });
        _runDue = async () =>
        {
            try
            {
                await _schedule.RunDueAsync(_stepAsTurn);
            }
            finally
            {
                _schedule.Arm();
            }
            return true;
        };
        _resumeStep = () =>
        {
            _writer!.Resume();
            return Task.CompletedTask;
        };
        _resumeWrites = () => Turn(() =>
        {
            _writer!.Resume();
            return Task.FromResult(true);
        });
    }

    private readonly Func<Task> _resumeStep;
    private readonly Func<Task<bool>> _resumeWrites;

    public TimeProvider Time { get; }
    IServiceProvider IRoomHost.Services => _services;
    ILogger IRoomHost.Log => _log;

    public async Task<JoinOutcome> Join(JoinCommand command, IConnectionObserver observer)
    {
        var outcome = await _turns.Run(() => Turn(() => _room.JoinAsync(command, _local?.Resolve(observer) ?? observer)));
        // Back on the grain's own scheduler, where its timers are made.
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
        _id = this.GetGrainId();
        // Connections of this silo may enter the room directly from now on (see ILocalRoom).
        _localRooms?.Add(_room.Name, this);
        if (_writer is null) return;
        _writer.Id = _id;
        try
        {
            if (await _writer.ReadAsync() is not { } stored) return;
            var record = Read(stored);
            await _turns.Run(() => Turn(async () => { await _room.RestoreAsync(record); return true; }));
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
    /// Reads a stored room of any format this server knows: 2 (the current one) and 1, so a server upgraded
    /// mid-match picks its rooms up; a room read from format 1 is written back as format 2 at its next write.
    /// </summary>
    internal static RoomRecord Read(StoredRoom stored) => stored.Format switch
    {
        1 => JsonSerializer.Deserialize(stored.Data ?? throw new JsonException("The stored room of format 1 has no data."), RoomStorageJson.Default.RoomRecord)
            ?? throw new JsonException("The stored room is empty."),
        2 => RoomJson.Read(stored.Json ?? throw new JsonException("The stored room of format 2 has no data.")),
        var f => throw new NotSupportedException($"Stored room format {f} is not one this server reads (it writes {StoredRoom.CurrentFormat})."),
    };

    // ---- Storage (RoomWriter) -----------------------------------------------------------------------------

    void RoomWriter.IHost.ResumeInTurn() => _turns.TryRun(_resumeWrites, out _);

    void RoomWriter.IHost.RetryAfter(TimeSpan wait) => _turns.TryRun(() => Turn(() =>
    {
        _retry?.Dispose();
        _retry = _schedule.Add(wait, null, _resumeStep);
        return Task.FromResult(true);
    }), out _);

    void RoomWriter.IHost.Stale() => EndActivation("The room was written by another activation.");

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

    public Task<RoomReply[]> Submit(Guid subscription, RoomOp[] ops) => _turns.Run(() => Turn(() => SubmitCore(subscription, ops)));

    bool ILocalRoom.TrySubmit(Guid subscription, RoomOp[] ops, out Task<RoomReply[]> replies) =>
        _turns.TryRun(() => Turn(() => SubmitCore(subscription, ops)), out replies);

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

    private Task<RoomReply> Guard(Func<Task<RoomReply>> op) => _turns.Run(() => Turn(() => Checked(op)));

    private Task<RoomReply> Checked(Func<Task<RoomReply>> op) =>
        _room.Exists ? op() : Task.FromResult(new RoomReply(Models.Protocol.ErrorCodes.NotInRoom, "The room no longer exists."));

    /// <summary>
    /// The body of every turn, inside <see cref="RoomTurns"/>. Notices of a turn leave when the turn is done, so
    /// whatever the turn set up (a seat's time-to-live, a plugin's timers) exists before any member can read about
    /// it and act: the clock timer is set, once per turn, to the earliest step the turn left before they leave.
    /// </summary>
    private async Task<T> Turn<T>(Func<Task<T>> body)
    {
        try
        {
            return await body();
        }
        finally
        {
            if (_writer is not null) await _writer.AfterTurn();
            _schedule.Arm();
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

    private readonly Func<Task<bool>> _runDue;
    private readonly Func<Func<Task>, Task> _stepAsTurn;

    /// <summary>
    /// Room timers are steps of the room's one <see cref="RoomSchedule"/>; each due step runs as a turn of the
    /// room like any other and never beside one, without a grain call or a timer object of its own.
    /// </summary>
    IDisposable IRoomHost.Schedule(TimeSpan due, TimeSpan? period, Func<Task> tick) => _schedule.Add(due, period, tick);

    /// <summary>The room clock's timer fired (on the clock's thread): the due steps run as the room's next turn.</summary>
    private void OnClock()
    {
        if (!_turns.TryRun(_runDue, out var running)) return;
        if (!running.IsCompleted) _ = LogFault(running);
        else if (running.IsFaulted) _log.LogError(running.Exception, "Timer step of room {Room} failed", _room.Name);
    }

    private async Task LogFault(Task running)
    {
        try
        {
            await running;
        }
        catch (Exception e)
        {
            _log.LogError(e, "Timer step of room {Room} failed", _room.Name);
        }
    }

    public async Task<bool> IsLive()
    {
        var exists = await _turns.Run(() => Task.FromResult(_room.Exists));
        if (!exists) DeactivateOnIdle();
        return exists;
    }

    public async Task<bool> HoldsMatch(string matchId)
    {
        var (exists, holds) = await _turns.Run(() => Task.FromResult((_room.Exists, _room.Exists && _room.HoldsMatch(matchId))));
        if (!exists) DeactivateOnIdle();
        return holds;
    }

    void IRoomHost.Deliver(object endpoint, Guid subscription, long seq, byte[] utf8) =>
        _outgoing.Add(((IConnectionObserver)endpoint, subscription, seq, utf8));

    Task IRoomHost.PublishListingAsync(string lobby, RoomListing listing) =>
        _grains.GetGrain<ILobbyGrain>(lobby).Update(listing);

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // Connections of this silo go through the grain from now on; what they queued before runs first.
        _localRooms?.Remove(_room.Name, this);
        await _turns.CloseAsync();
        FlushNotices();
        // The room's latest state is in storage before the activation goes (a restart finds it as it was).
        if (_writer is not null) await _writer.StoreNowAsync();
        _schedule.Dispose();
        _keepAlive?.Dispose();
        _keepAlive = null;
        await base.OnDeactivateAsync(reason, cancellationToken);
    }

    /// <summary>Called inside a turn, on whatever thread runs it: deactivation waits for the turn to end.</summary>
    void IRoomHost.Closed() => EndActivation("The room has ended.");

    /// <summary>
    /// Ends this activation once its running turns are done. The activation itself, not the grain's helpers that
    /// insist on its scheduler: a turn entered directly from a connection runs on that connection's thread.
    /// </summary>
    private void EndActivation(string why) =>
        GrainContext.Deactivate(new DeactivationReason(DeactivationReasonCode.ApplicationRequested, why));
}
