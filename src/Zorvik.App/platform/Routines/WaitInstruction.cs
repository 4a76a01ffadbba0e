using Zorvik.App.Platform.Timing;

namespace Zorvik.App.Platform.Routines;

/// <summary>
/// Something a routine yields to pause. Instances hold no per-routine state (deadlines live on the routine),
/// so one cached wait can be yielded by many routines without allocating.
/// </summary>
public abstract class WaitInstruction
{
    internal virtual void Begin(Routine routine, FrameClock clock) { }

    /// <summary>Checked once per frame from the frame after the yield.</summary>
    internal abstract bool IsReady(Routine routine, FrameClock clock);

    internal virtual bool AtEndOfFrame => false;
}
