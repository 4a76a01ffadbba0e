using Zorvik.App.Platform.Timing;

namespace Zorvik.App.Platform.Routines;

/// <summary>Resumes after the frame has been presented, before deferred destroys.</summary>
public sealed class WaitForEndOfFrame : WaitInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();

    internal override bool IsReady(Routine routine, FrameClock clock) => true;

    internal override bool AtEndOfFrame => true;
}
