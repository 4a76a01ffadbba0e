using Microsoft.Extensions.Logging;
using Zorvik.Server.Rooms.Plugins;

namespace Zorvik.Server.Rooms;

/// <summary>
/// Hosts one <see cref="RoomCore"/>: calls are not interleaved, so the room and its plugin run single-threaded,
/// and the room's timers are grain timers. The room is live state, kept in memory only.
/// </summary>
internal sealed class RoomGrain : Grain, IRoomGrain, IRoomHost
{
    private readonly RoomCore _room;
    private readonly IServiceProvider _services;
    private readonly ILogger<RoomGrain> _log;
    private IGrainTimer? _keepAlive;

    public RoomGrain(IServiceProvider services, RoomPluginRegistry registry, TimeProvider time, ILogger<RoomGrain> log)
    {
        _services = services;
        _log = log;
        Time = time;
        _room = new RoomCore(this.GetPrimaryKeyString(), this, registry);
    }

    public TimeProvider Time { get; }
    IServiceProvider IRoomHost.Services => _services;
    ILogger IRoomHost.Log => _log;

    public async Task<JoinOutcome> Join(JoinCommand command, IConnectionObserver observer)
    {
        var outcome = await _room.JoinAsync(command, observer);
        // A live room must not be collected as idle; the timer keeps it while the room exists.
        if (_room.Exists && _keepAlive is null)
        {
            _keepAlive = this.RegisterGrainTimer(() => Task.CompletedTask,
                new GrainTimerCreationOptions(TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1)) { KeepAlive = true });
        }
        return outcome;
    }

    public Task<RoomReply> Leave(Guid subscription, bool becomeInactive) => Guard(() => _room.LeaveAsync(subscription, becomeInactive));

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

    private Task<RoomReply> Guard(Func<Task<RoomReply>> op) =>
        _room.Exists ? op() : Task.FromResult(new RoomReply(Models.Protocol.ErrorCodes.NotInRoom, "The room no longer exists."));

    IDisposable IRoomHost.Schedule(TimeSpan due, TimeSpan? period, Func<Task> tick) =>
        this.RegisterGrainTimer(tick, new GrainTimerCreationOptions(due, period ?? Timeout.InfiniteTimeSpan) { Interleave = false });

    void IRoomHost.Deliver(object endpoint, Guid subscription, long seq, string json) =>
        _ = ((IConnectionObserver)endpoint).Notice(subscription, seq, json);

    Task IRoomHost.PublishListingAsync(string lobby, RoomListing listing) =>
        GrainFactory.GetGrain<ILobbyGrain>(lobby).Update(listing);

    void IRoomHost.Closed()
    {
        _keepAlive?.Dispose();
        _keepAlive = null;
        DeactivateOnIdle();
    }
}
