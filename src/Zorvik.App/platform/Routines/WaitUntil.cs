using Zorvik.App.Platform.Timing;

namespace Zorvik.App.Platform.Routines;

/// <summary>Resumes on the first frame (after the yield) where the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    internal override bool IsReady(Routine routine, FrameClock clock) => _condition();
}
