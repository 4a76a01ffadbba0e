namespace Zorvik.EndToEnd.Tests;

/// <summary>The server's room time, moved only by the test; timers due by then fire inside <see cref="Advance"/>.</summary>
public sealed class ManualRoomTime : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<Timer> _timers = [];
    private DateTimeOffset _now = new(2025, 1, 2, 3, 4, 5, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    /// <summary>How many times a timer has been started or restarted; rooms start their next timer when one fires.</summary>
    public int Started
    {
        get { lock (_gate) return _started; }
    }

    private int _started;

    /// <summary>
    /// Moves the time on, then fires the timers due by then in order of due time; returns how many fired. A fired
    /// timer only queues its room's turn, which runs on a grain thread: the clock is at its new time before any
    /// of them fires, so that turn reads the same time however soon it runs.
    /// </summary>
    public int Advance(TimeSpan by)
    {
        DateTimeOffset target;
        lock (_gate)
        {
            target = _now + by;
            _now = target;
        }
        var fired = 0;
        while (true)
        {
            Timer? next;
            lock (_gate)
            {
                next = _timers.Where(t => t.Due <= target).MinBy(t => t.Due);
                if (next is null) return fired;
                _timers.Remove(next);
                if (next.Period > TimeSpan.Zero) { next.Due += next.Period; _timers.Add(next); }
            }
            fired++;
            next.Callback(next.State);
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new Timer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    private sealed class Timer(ManualRoomTime owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due;
        public TimeSpan Period = Timeout.InfiniteTimeSpan;
        public TimerCallback Callback => callback;
        public object? State => state;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
                Period = period;
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = owner._now + dueTime;
                owner._timers.Add(this);
                owner._started++;
            }
            return true;
        }

        public void Dispose()
        {
            lock (owner._gate) owner._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
