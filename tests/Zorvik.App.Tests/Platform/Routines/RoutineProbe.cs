using System.Collections;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Tests.Platform.Routines;

/// <summary>A component that runs whatever routine a test hands it and notes the frame of each step.</summary>
public sealed class RoutineProbe : Component
{
    public List<string> Log { get; } = new();

    public void Note(string what) => Log.Add($"{what}@{Time.FrameCount}");
}
