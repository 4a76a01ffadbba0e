namespace Zorvik.App.Platform.Timing;

/// <summary>
/// The loop's one clock. Scaled time drives frame updates, tweens and second waits; unscaled and real time
/// ignore <see cref="TimeScale"/>. Times are kept in double so that waits land on exact frames.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Frame-time comparisons allow this much rounding so 4 × 0.05 s reaches 0.2 s.</summary>
    internal const double Epsilon = 1e-6;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private double _fixedAccumulator;

    /// <summary>Scaled seconds of this frame (the fixed step while fixed updates run).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : (float)DeltaSeconds;
    public double DeltaSeconds { get; private set; }
    public float UnscaledDeltaTime => (float)UnscaledDeltaSeconds;
    public double UnscaledDeltaSeconds { get; private set; }

    /// <summary>Scaled seconds since the loop started, as of this frame.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Real seconds the host reported since start, unclamped and unscaled.</summary>
    public double RealTimeSinceStartup { get; private set; }
    public double FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Longest frame the scaled clock accepts, so a stall does not run dozens of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step must be positive");
            _fixedDeltaTime = value;
        }
    }

    internal void BeginFrame(double realSeconds)
    {
        if (!(realSeconds >= 0) || double.IsInfinity(realSeconds)) realSeconds = 0;
        FrameCount++;
        RealTimeSinceStartup += realSeconds;
        var unscaled = Math.Min(realSeconds, MaximumDeltaTime);
        UnscaledDeltaSeconds = unscaled;
        UnscaledTime += unscaled;
        DeltaSeconds = unscaled * _timeScale;
        Time += DeltaSeconds;
        _fixedAccumulator += DeltaSeconds;
    }

    internal bool TakeFixedStep()
    {
        var step = Seconds(_fixedDeltaTime);
        if (_fixedAccumulator + Epsilon < step) return false;
        _fixedAccumulator = Math.Max(0, _fixedAccumulator - step);
        FixedTime += step;
        return true;
    }

    /// <summary>A float duration as the decimal the caller wrote (0.15f becomes 0.15, not 0.150000006).</summary>
    public static double Seconds(float value) =>
        float.IsFinite(value) && MathF.Abs(value) < 7.9e27f ? (double)(decimal)value : value;
}
