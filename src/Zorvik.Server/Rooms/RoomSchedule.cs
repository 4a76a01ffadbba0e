namespace Zorvik.Server.Rooms;

/// <summary>
/// A room's timed steps (seat time-to-live, empty-room end, the plugin's timers) on one timer of the room clock.
/// The steps wait in a short list in order of due time (steps due together in the order they were set), and the
/// one timer is set, with <see cref="ITimer.Change"/>, to the earliest of them. When it fires it only asks for a
/// turn of the room; that turn runs whatever is due. Not thread safe: everything but the timer's firing happens
/// inside the room's turns.
/// </summary>
internal sealed class RoomSchedule : IDisposable
{
    private readonly TimeProvider _time;
    private readonly Action _fired;
    private readonly List<Step> _steps = [];
    private ITimer? _timer;
    private DateTimeOffset? _armedFor;
    private long _lastOrder;
    private bool _disposed;

    /// <param name="fired">Called on the clock's thread when the timer fires; it asks for a turn that calls <see cref="RunDueAsync"/>.</param>
    public RoomSchedule(TimeProvider time, Action fired)
    {
        _time = time;
        _fired = fired;
    }

    /// <summary>Steps waiting (cancelled ones are gone at once).</summary>
    public int Count => _steps.Count;

    /// <summary>The clock timer (one per room, made on first use); null before any step was set.</summary>
    internal ITimer? Timer => _timer;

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
    /// Sets the timer to the earliest step; called at the end of each turn, so a turn that sets and cancels many
    /// steps changes the timer at most once, and not at all when the earliest step stays the same.
    /// </summary>
    public void Arm()
    {
        if (_disposed) return;
        DateTimeOffset? next = _steps.Count > 0 ? _steps[0].Due : null;
        if (next == _armedFor) return;
        _armedFor = next;
        if (next is not { } at)
        {
            _timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        var wait = at - _time.GetUtcNow();
        if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
        if (wait > MaxWait) wait = MaxWait;
        if (_timer is null)
        {
            // The timer must not carry the context of the turn that made it into every later firing.
            var restore = !ExecutionContext.IsFlowSuppressed();
            var flow = restore ? ExecutionContext.SuppressFlow() : default;
            try
            {
                _timer = _time.CreateTimer(static s => ((RoomSchedule)s!)._fired(), this, wait, Timeout.InfiniteTimeSpan);
            }
            finally
            {
                if (restore) flow.Undo();
            }
        }
        else
        {
            _timer.Change(wait, Timeout.InfiniteTimeSpan);
        }
    }

    // A timer takes at most about 49 days; a step further off is looked at again then.
    private static readonly TimeSpan MaxWait = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var step in _steps) step.Done = true;
        _steps.Clear();
        _timer?.Dispose();
        _timer = null;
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
