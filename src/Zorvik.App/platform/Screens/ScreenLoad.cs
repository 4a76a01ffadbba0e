using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Timing;

namespace Zorvik.App.Platform.Screens;

/// <summary>A screen change in progress; a routine may yield it to wait until the new screen is up.</summary>
public sealed class ScreenLoad : WaitInstruction
{
    internal ScreenLoad(string name, int requestedFrame)
    {
        ScreenName = name;
        RequestedFrame = requestedFrame;
    }

    public string ScreenName { get; }
    internal int RequestedFrame { get; }
    public bool IsDone { get; internal set; }

    internal override bool IsReady(Routine routine, FrameClock clock) => IsDone;
}
