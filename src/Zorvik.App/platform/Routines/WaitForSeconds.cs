using Zorvik.App.Platform.Timing;

namespace Zorvik.App.Platform.Routines;

/// <summary>Resumes on the first frame whose scaled time reaches the yield time plus the given seconds.</summary>
public sealed class WaitForSeconds : WaitInstruction
{
    public WaitForSeconds(float seconds) : this(FrameClock.Seconds(seconds)) { }

    public WaitForSeconds(double seconds)
    {
        if (!double.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "wait must be finite");
        Seconds = seconds;
    }

    public double Seconds { get; }

    internal override void Begin(Routine routine, FrameClock clock) => routine.Deadline = clock.Time + Seconds;

    internal override bool IsReady(Routine routine, FrameClock clock) => clock.Time + FrameClock.Epsilon >= routine.Deadline;
}
