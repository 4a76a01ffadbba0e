using Zorvik.App.Platform.Timing;

namespace Zorvik.App.Platform.Routines;

/// <summary>Like <see cref="WaitForSeconds"/> but counts real seconds: time scale and pauses of scaled time do not apply.</summary>
public sealed class WaitForSecondsRealtime : WaitInstruction
{
    public WaitForSecondsRealtime(float seconds) : this(FrameClock.Seconds(seconds)) { }

    public WaitForSecondsRealtime(double seconds)
    {
        if (!double.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "wait must be finite");
        Seconds = seconds;
    }

    public double Seconds { get; }

    internal override void Begin(Routine routine, FrameClock clock) => routine.Deadline = clock.RealTimeSinceStartup + Seconds;

    internal override bool IsReady(Routine routine, FrameClock clock) => clock.RealTimeSinceStartup + FrameClock.Epsilon >= routine.Deadline;
}
