namespace Zorvik.Testing;

/// <summary>
/// A clock that moves only when a test says so; timers due by then fire inside <see cref="Advance"/>, in order of
/// due time. The clock is at its new time before any of them fires: a fired timer often only queues work that
/// runs on another thread (a grain turn), and that work reads the same time however soon it runs.
/// </summary>
public sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    public static readonly DateTimeOffset DefaultStart = new(2024, 5, 6, 7, 8, 9, TimeSpan.Zero);

    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now = start;
    private int _started;

    public ManualTimeProvider() : this(DefaultStart) { }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    public override long GetTimestamp()
    {
        lock (_gate) return _now.UtcTicks;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>How many times a timer has been started or restarted; rooms start their next timer when one fires.</summary>
    public int Started
    {
        get { lock (_gate) return _started; }
    }

    /// <summary>Moves the time on and fires the timers due by then; returns how many fired.</summary>
    public int Advance(TimeSpan by)
    {
        DateTimeOffset target;
        lock (_gate)
        {
            target = _now + by;
            _now = target;
        }
        var fired = 0;
        var once = new HashSet<ManualTimer>();
        while (true)
        {
            ManualTimer? next;
            lock (_gate)
            {
                // A one-shot timer that its own callback starts again counts from the new time: it fires on a later advance.
                next = _timers.Where(t => t.Due <= target && (t.IsPeriodic || !once.Contains(t))).MinBy(t => t.Due);
                if (next is null) return fired;
                once.Add(next);
                next.Reschedule();
            }
            fired++;
            next.Fire();
        }
    }

    /// <summary>Puts the clock at <paramref name="at"/>: forward fires what falls due on the way; back fires nothing.</summary>
    public void Set(DateTimeOffset at)
    {
        TimeSpan by;
        lock (_gate)
        {
            by = at - _now;
            if (by <= TimeSpan.Zero) _now = at;
        }
        if (by > TimeSpan.Zero) Advance(by);
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private TimeSpan _period = Timeout.InfiniteTimeSpan;

        public DateTimeOffset Due { get; private set; }

        public bool IsPeriodic => _period != Timeout.InfiniteTimeSpan && _period > TimeSpan.Zero;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
                _period = period;
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = owner._now + dueTime;
                owner._timers.Add(this);
                owner._started++;
                return true;
            }
        }

        // Called under the owner's lock when the timer fires.
        public void Reschedule()
        {
            owner._timers.Remove(this);
            if (IsPeriodic)
            {
                Due += _period;
                owner._timers.Add(this);
            }
        }

        public void Fire() => callback(state);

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
