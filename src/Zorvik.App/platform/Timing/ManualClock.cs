namespace Zorvik.App.Platform.Timing;

/// <summary>
/// Time for tests and tools: each frame takes <see cref="FrameSeconds"/> unless a single frame's length was
/// set with <see cref="SetNextFrame"/>. Nothing here reads the machine's clock.
/// </summary>
public sealed class ManualClock(double frameSeconds = 1.0 / 60.0)
{
    private double? _next;
    private double _frameSeconds = Check(frameSeconds);

    public double FrameSeconds
    {
        get => _frameSeconds;
        set => _frameSeconds = Check(value);
    }

    /// <summary>Seconds handed out so far.</summary>
    public double Elapsed { get; private set; }

    public void SetNextFrame(double seconds) => _next = Check(seconds);

    public double NextFrameSeconds()
    {
        var d = _next ?? _frameSeconds;
        _next = null;
        Elapsed += d;
        return d;
    }

    private static double Check(double s) =>
        s >= 0 && double.IsFinite(s) ? s : throw new ArgumentOutOfRangeException(nameof(s), s, "frame length must be finite and not negative");
}
