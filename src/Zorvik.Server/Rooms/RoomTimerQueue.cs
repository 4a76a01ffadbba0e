using System.Runtime.CompilerServices;

namespace Zorvik.Server.Rooms;

/// <summary>
/// The due times of the rooms on one clock, on one timer of that clock. A room's schedule puts its earliest step
/// here; when the timer fires, the rooms due by then are told, in order of due time. A runtime timer per room
/// would do the same, but the runtime fires its timers by walking every timer of its queue under that queue's
/// lock, so thousands of rooms re-arming all the time made the timer queue the hottest lock of the server and
/// its walk a sizeable part of the CPU (the room-service notes of the performance figures); here firing and arming
/// cost a heap step each.
/// </summary>
/// <remarks>
/// A room that moves its time leaves its older entry behind; the entry knows the arming it came from and is
/// passed over when it comes up. On the system clock the rooms due together are told on the thread pool, one
/// work item each (the last on the timer's own thread), as the runtime's timers would; on any other clock (a
/// test's) they are told in the timer's own call, whatever falls due meanwhile in the same call, and the timer
/// is set again only after them.
/// </remarks>
internal sealed class RoomTimerQueue
{
    private static readonly ConditionalWeakTable<TimeProvider, RoomTimerQueue[]> Queues = new();

    private readonly TimeProvider _time;
    private readonly bool _onPool;
    private readonly Lock _gate = new();
    private readonly PriorityQueue<Entry, (DateTimeOffset Due, long Order)> _due = new();
    private readonly List<RoomSchedule> _firing = [];
    private readonly ITimer _timer;
    private DateTimeOffset _timerAt = DateTimeOffset.MaxValue;
    private long _order;

    private readonly record struct Entry(RoomSchedule Schedule, long Arming);

    /// <summary>A queue of its own on <paramref name="time"/> (rooms given the same one share its timer).</summary>
    internal RoomTimerQueue(TimeProvider time)
    {
        _time = time;
        _onPool = ReferenceEquals(time, TimeProvider.System);
        // The timer must not carry the context of whoever made it into every later firing.
        var restore = !ExecutionContext.IsFlowSuppressed();
        var flow = restore ? ExecutionContext.SuppressFlow() : default;
        try
        {
            _timer = time.CreateTimer(static s => ((RoomTimerQueue)s!).Fire(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
        finally
        {
            if (restore) flow.Undo();
        }
    }

    /// <summary>
    /// The queue of room <paramref name="room"/> on <paramref name="time"/>. The system clock has one queue per core
    /// (a room keeps its own), so that rooms arming at once on many cores do not meet on one lock. On any other clock
    /// (a test's) each room has a queue of its own, with its own timer, as each room had its own timer before:
    /// tests that wait for a room to set its timer again after a step see that room's doing only.
    /// </summary>
    public static RoomTimerQueue For(TimeProvider time, int room)
    {
        if (!ReferenceEquals(time, TimeProvider.System)) return new RoomTimerQueue(time);
        var queues = Queues.GetValue(time, static t =>
            [.. Enumerable.Range(0, Math.Max(1, Environment.ProcessorCount)).Select(_ => new RoomTimerQueue(t))]);
        return queues[(int)((uint)room % (uint)queues.Length)];
    }

    /// <summary>The clock timer the rooms of this queue share.</summary>
    internal ITimer Timer => _timer;

    /// <summary>Entries waiting, including those of rooms that have moved their time since.</summary>
    internal int Count
    {
        get { lock (_gate) return _due.Count; }
    }

    /// <summary><paramref name="schedule"/> is next due at <paramref name="at"/> (its arming number <paramref name="arming"/>).</summary>
    public void Add(RoomSchedule schedule, DateTimeOffset at, long arming)
    {
        lock (_gate)
        {
            _due.Enqueue(new Entry(schedule, arming), (at, ++_order));
            if (at < _timerAt) SetTimer(at);
        }
    }

    /// <summary>A room that is gone: its entries leave now rather than hold it until they come up.</summary>
    public void Forget(RoomSchedule schedule)
    {
        lock (_gate)
        {
            while (_due.Remove(new Entry(schedule, 0), out _, out _, SameRoom.Instance)) { }
        }
    }

    private sealed class SameRoom : IEqualityComparer<Entry>
    {
        public static readonly SameRoom Instance = new();
        public bool Equals(Entry a, Entry b) => ReferenceEquals(a.Schedule, b.Schedule);
        public int GetHashCode(Entry e) => RuntimeHelpers.GetHashCode(e.Schedule);
    }

    // Called under the lock.
    private void SetTimer(DateTimeOffset at)
    {
        if (at == _timerAt) return;
        _timerAt = at;
        if (at == DateTimeOffset.MaxValue)
        {
            _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        var wait = at - _time.GetUtcNow();
        if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
        if (wait > MaxWait) wait = MaxWait;
        // The runtime's timers count whole milliseconds and drop the rest, so a wait of 0.4 ms fires at once, finds
        // nothing due and sets the timer again, over and over until the time comes: with thousands of rooms one
        // is nearly always that close. Whole milliseconds, rounded up, fire once (a test's clock is exact).
        if (_onPool && wait > TimeSpan.Zero) wait = TimeSpan.FromMilliseconds(Math.Ceiling(wait.TotalMilliseconds));
        _timer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    // A timer takes at most about 49 days; an entry further off is looked at again then.
    private static readonly TimeSpan MaxWait = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    private void Fire()
    {
        // The timer is one-shot: having fired, it is set again whatever it was set for.
        lock (_gate) _timerAt = DateTimeOffset.MaxValue;
        while (true)
        {
            RoomSchedule? last = null;
            RoomSchedule[]? told = null;
            lock (_gate)
            {
                var now = _time.GetUtcNow();
                // Due entries come off; so do passed-over ones at the top, so the timer is only ever set for a room
                // that is still due then.
                while (_due.TryPeek(out var entry, out var key))
                {
                    var live = entry.Schedule.IsArmedBy(entry.Arming);
                    if (live && key.Due > now) break;
                    _due.Dequeue();
                    if (!live) continue;
                    if (last is not null) _firing.Add(last);
                    last = entry.Schedule;
                }
                if (last is null)
                {
                    SetTimer(_due.TryPeek(out _, out var next) ? next.Due : DateTimeOffset.MaxValue);
                    return;
                }
                if (_onPool)
                {
                    SetTimer(_due.TryPeek(out _, out var next) ? next.Due : DateTimeOffset.MaxValue);
                    foreach (var schedule in _firing) ThreadPool.UnsafeQueueUserWorkItem(schedule, preferLocal: false);
                }
                else
                {
                    _firing.Add(last);
                    told = [.. _firing];
                }
                _firing.Clear();
            }
            if (_onPool)
            {
                last.Fired();
                return;
            }
            // Another clock: every room due is told here, one after the other, outside the lock (a room's turn
            // arms it again); the next pass tells what fell due meanwhile, and sets the timer once nothing is due.
            foreach (var schedule in told!) schedule.Fired();
        }
    }
}
