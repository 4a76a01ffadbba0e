namespace Zorvik.Server.Rooms;

/// <summary>
/// A room's timed steps (seat time-to-live, empty-room end, the plugin's timers) on the room clock. The steps wait
/// in a short list in order of due time (steps due together in the order they were set), and the earliest of them
/// goes to the room's <see cref="RoomTimerQueue"/> of the clock, which other rooms share. When it comes due the
/// room is only asked for a turn; that turn runs whatever is due. Not thread safe: everything but the firing
/// happens inside the room's turns.
/// </summary>
internal sealed class RoomSchedule : IDisposable, IThreadPoolWorkItem
{
    private readonly TimeProvider _time;
    private readonly Action _fired;
    private readonly RoomTimerQueue _queue;
    private readonly List<Step> _steps = [];
    private DateTimeOffset? _armedFor;
    // Counts the armings: the queue's entry of an earlier one is passed over.
    private long _arming;
    private long _lastOrder;
    private bool _disposed;

    /// <param name="fired">Called on the clock's thread when the timer fires; it asks for a turn that calls <see cref="RunDueAsync"/>.</param>
    /// <param name="queue">The queue to wait in; by default the clock's own for this room (<see cref="RoomTimerQueue.For"/>).</param>
    public RoomSchedule(TimeProvider time, Action fired, RoomTimerQueue? queue = null)
    {
        _time = time;
        _fired = fired;
        _queue = queue ?? RoomTimerQueue.For(time, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this));
    }

    /// <summary>Steps waiting (cancelled ones are gone at once).</summary>
    public int Count => _steps.Count;

    /// <summary>The clock timer this room's queue runs on (shared with the other rooms of that queue).</summary>
    internal ITimer Timer => _queue.Timer;

    /// <summary>Whether the queue's entry of arming <paramref name="arming"/> is still this room's due time.</summary>
    internal bool IsArmedBy(long arming) => !Volatile.Read(ref _disposed) && Volatile.Read(ref _arming) == arming;

    /// <summary>The room's time came (on the clock's thread or the pool): it is asked for a turn.</summary>
    internal void Fired() => _fired();

    void IThreadPoolWorkItem.Execute() => _fired();

    public IDisposable Add(TimeSpan due, TimeSpan? period, Func<Task> run)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var step = new Step(this, _time.GetUtcNow() + (due < TimeSpan.Zero ? TimeSpan.Zero : due),
            period is { } p && p > TimeSpan.Zero ? p : null, run, ++_lastOrder);
        Insert(step);
        return step;
    }

    private void Insert(Step step)
    {
        var i = _steps.Count;
        while (i > 0 && Comes(step, _steps[i - 1])) i--;
        _steps.Insert(i, step);
    }

    private static bool Comes(Step a, Step before) => a.Due < before.Due || (a.Due == before.Due && a.Order < before.Order);

    private void Remove(Step step)
    {
        _steps.Remove(step);
    }

    /// <summary>
    /// Runs every step due by now, in order, each through <paramref name="asTurn"/> (the room's turn wrapper:
    /// storage and notices after each step, as for any other turn). A step set by a step runs in the same pass if
    /// it is due already.
    /// </summary>
    public async Task RunDueAsync(Func<Func<Task>, Task> asTurn)
    {
        _armedFor = null;
        while (!_disposed && _steps.Count > 0 && _steps[0].Due <= _time.GetUtcNow())
        {
            var step = _steps[0];
            _steps.RemoveAt(0);
            if (step.Period is { } period)
            {
                step.Due += period;
                Insert(step);
            }
            else
            {
                step.Done = true;
            }
            await asTurn(step.Run);
        }
    }

    /// <summary>
    /// Puts the earliest step in the clock's queue; called at the end of each turn, so a turn that sets and cancels
    /// many steps arms at most once, and not at all when the earliest step stays the same.
    /// </summary>
    public void Arm()
    {
        if (_disposed) return;
        DateTimeOffset? next = _steps.Count > 0 ? _steps[0].Due : null;
        if (next == _armedFor) return;
        _armedFor = next;
        // An earlier entry of this room is passed over from now on (none left: nothing fires).
        var arming = Interlocked.Increment(ref _arming);
        if (next is { } at) _queue.Add(this, at, arming);
    }

    public void Dispose()
    {
        if (_disposed) return;
        Volatile.Write(ref _disposed, true);
        foreach (var step in _steps) step.Done = true;
        _steps.Clear();
        if (_arming != 0) _queue.Forget(this);
    }

    private sealed class Step(RoomSchedule owner, DateTimeOffset due, TimeSpan? period, Func<Task> run, long order) : IDisposable
    {
        public DateTimeOffset Due { get; set; } = due;
        public TimeSpan? Period { get; } = period;
        public long Order { get; } = order;
        public bool Done { get; set; }

        public Task Run() => run();

        public void Dispose()
        {
            if (Done) return;
            Done = true;
            owner.Remove(this);
        }
    }
}
