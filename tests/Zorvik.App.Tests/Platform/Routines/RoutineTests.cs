/*
 * Checks when coroutines resume, finish and stop, counted in engine frames. A test starts one of
 * the small iterators at the bottom on a RoutineProbe, steps the harness, and compares the probe's
 * "what@frame" notes or their number. A routine started before the first step makes its first note
 * at frame 0, and this shifts the expected counts by one.
 */
using System.Collections;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Tests.Platform.Routines;

public class RoutineTests
{
    /// <summary>
    /// The wait is 0.2 s, and the routine resumes on the first frame whose total reaches it. Frames
    /// of 0.15 s need two, since 0.15 is too short and 0.30 is past it. Frames of 0.05 s land
    /// exactly on 0.2 after four, so rounding must not cost a fifth.
    /// </summary>
    [Theory]
    [InlineData(0.05, 4)]
    [InlineData(0.02, 10)]
    [InlineData(1.0 / 60.0, 12)]
    [InlineData(0.1, 2)]
    [InlineData(0.15, 2)]
    public void ASecondsWaitResumesOnTheFirstFrameThatReachesIt(double frameSeconds, int expectedFrames)
    {
        using var h = new EngineHarness(frameSeconds);
        var probe = h.Engine.CreateNode("n").AddComponent<RoutineProbe>();
        h.Step();
        var startFrame = h.Engine.Clock.FrameCount;
        probe.StartCoroutine(Wait(probe, new WaitForSeconds(0.2f)));

        var frames = h.StepUntil(() => probe.Log.Count > 0);
        Assert.Equal(expectedFrames, frames);
        Assert.Equal($"resumed@{startFrame + expectedFrames}", probe.Log[0]);
    }

    [Fact]
    public void ScaledWaitsFollowTheTimeScaleAndRealTimeWaitsIgnoreIt()
    {
        using var h = new EngineHarness(0.05);
        var probe = h.Engine.CreateNode("n").AddComponent<RoutineProbe>();
        // At half speed a 0.05 s frame adds 0.025 s of scaled time, so 0.2 s take 8 frames,
        // against 4 in real time.
        h.Engine.Clock.TimeScale = 0.5f;
        probe.StartCoroutine(Wait(probe, new WaitForSeconds(0.2f), "scaled"));
        probe.StartCoroutine(Wait(probe, new WaitForSecondsRealtime(0.2f), "real"));
        h.Step(8);
        Assert.Equal(["real@4", "scaled@8"], probe.Log);

        probe.Log.Clear();
        // With time standing still the scaled wait does not end even after 50 frames. The real one
        // needs 0.1 / 0.05 = 2 frames, and the count already stands at 8, hence frame 10.
        h.Engine.Clock.TimeScale = 0f;
        probe.StartCoroutine(Wait(probe, new WaitForSeconds(0.01f), "scaled"));
        probe.StartCoroutine(Wait(probe, new WaitForSecondsRealtime(0.1f), "real"));
        h.Step(50);
        Assert.Equal(["real@10"], probe.Log);
    }

    [Fact]
    public void AStallCountsInFullForRealTimeWaitsButOnlyUpToTheFrameLimitForScaledOnes()
    {
        using var h = new EngineHarness(0.05);
        var probe = h.Engine.CreateNode("n").AddComponent<RoutineProbe>();
        probe.StartCoroutine(Wait(probe, new WaitForSeconds(1f), "scaled"));
        probe.StartCoroutine(Wait(probe, new WaitForSecondsRealtime(1f), "real"));
        // Only the next frame is this long; the ones after it are 0.05 s again.
        h.Clock.SetNextFrame(1.5);   // the window was dragged, or the machine slept
        h.Step();
        Assert.Equal(["real@1"], probe.Log);

        // Scaled time took at most the longest frame (1/3 s); the remaining 2/3 s take 14 frames of 0.05 s.
        var frames = h.StepUntil(() => probe.Log.Count == 2);
        // Thirteen frames would add just 0.65 s, short of the 0.667 s still missing; the
        // fourteenth brings 0.70 s.
        Assert.Equal(14, frames);
    }

    [Fact]
    public void DestroyingOnlyTheComponentStopsItsRoutinesAndLeavesTheNodesOthers()
    {
        using var h = new EngineHarness();
        var node = h.Engine.CreateNode("n");
        var doomed = node.AddComponent<RoutineProbe>();
        var sibling = node.AddComponent<RoutineProbe>();
        var doomedRoutine = doomed.StartCoroutine(Forever(doomed));
        var siblingRoutine = sibling.StartCoroutine(Forever(sibling));
        h.Step();
        // Destruction takes effect at the end of the next frame, so the doomed routine still ticks
        // in frame 2: frames 0 to 2 give 3 notes. The sibling goes on through frame 4 and has 5.
        Component.Destroy(doomed);
        h.Step(3);

        Assert.True(doomedRoutine.WasStopped);
        Assert.False(siblingRoutine.IsDone);
        Assert.True(doomed.IsDestroyed);
        Assert.Same(sibling, node.GetComponent<RoutineProbe>());
        Assert.Equal(3, doomed.Log.Count);
        Assert.Equal(5, sibling.Log.Count);
    }

    [Fact]
    public void ARoutineRunsAtOnceToItsFirstWaitThenOncePerFrame()
    {
        using var h = new EngineHarness();
        var probe = h.Engine.CreateNode("n").AddComponent<RoutineProbe>();
        probe.StartCoroutine(Frames(probe, 3));
        Assert.Equal(["step@0"], probe.Log);
        // Two steps more than the routine needs, to show that nothing runs after "done".
        h.Step(5);
        Assert.Equal(["step@0", "step@1", "step@2", "done@3"], probe.Log);
    }

    /// <summary>
    /// Finishing an inner routine costs no extra frame: "done" and the outer routine's next note
    /// share a frame. At frame 2 the outer routine goes on and starts the second inner one, which
    /// notes its "step" in that same frame. The gate opens after frame 6 and closes after frame 7,
    /// so the two condition waits end in frames 7 and 8.
    /// </summary>
    [Fact]
    public void NestedRoutinesAndConditionWaitsComplete()
    {
        using var h = new EngineHarness();
        var probe = h.Engine.CreateNode("n").AddComponent<RoutineProbe>();
        var gate = false;

        IEnumerator Outer()
        {
            yield return Frames(probe, 2);                      // nested, runs inside
            probe.Note("after-nested");
            yield return probe.StartCoroutine(Frames(probe, 1)); // a started routine, waited for
            probe.Note("after-started");
            yield return new WaitUntil(() => gate);
            probe.Note("gate-open");
            yield return new WaitWhile(() => gate);
            probe.Note("gate-closed");
        }

        probe.StartCoroutine(Outer());
        h.Step(6);
        Assert.Contains("after-started@3", probe.Log);
        Assert.DoesNotContain(probe.Log, l => l.StartsWith("gate", StringComparison.Ordinal));
        gate = true;
        h.Step();
        gate = false;
        h.Step();
        Assert.Equal(["step@0", "step@1", "done@2", "after-nested@2", "step@2", "done@3", "after-started@3", "gate-open@7", "gate-closed@8"], probe.Log);
    }

    /// <summary>
    /// Three probes run the same endless routine, and each then loses its footing in a different
    /// way: node destroyed, node deactivated, component disabled. Only the last one keeps ticking.
    /// </summary>
    [Fact]
    public void RoutinesStopWithTheirComponentOrNodeButNotWhenTheComponentIsDisabled()
    {
        using var h = new EngineHarness();
        var destroyed = h.Engine.CreateNode("a").AddComponent<RoutineProbe>();
        var deactivated = h.Engine.CreateNode("b").AddComponent<RoutineProbe>();
        var disabled = h.Engine.CreateNode("c").AddComponent<RoutineProbe>();
        var routines = new[] { destroyed, deactivated, disabled }.Select(p => p.StartCoroutine(Forever(p))).ToArray();

        h.Step();
        destroyed.Node.Destroy();
        deactivated.Node.SetActive(false);
        disabled.Enabled = false;
        h.Step(3);

        Assert.True(routines[0].IsDone);
        Assert.True(routines[1].IsDone);
        Assert.False(routines[2].IsDone);
        Assert.Equal(3, destroyed.Log.Count);     // frames 0 to 2: the node lives until the end of the frame it was destroyed in
        // Deactivation stops the routine at once, so there is no tick in frame 2, unlike for the
        // destroyed node.
        Assert.Equal(2, deactivated.Log.Count);
        Assert.Equal(5, disabled.Log.Count);
        deactivated.Node.SetActive(true);
        h.Step(2);
        Assert.Equal(2, deactivated.Log.Count);   // reactivation does not restart it
    }

    [Fact]
    public void StopCoroutineAndErrorsEndOnlyThatRoutine()
    {
        using var h = new EngineHarness();
        var probe = h.Engine.CreateNode("n").AddComponent<RoutineProbe>();
        var keep = probe.StartCoroutine(Forever(probe));
        // StopCoroutine is given the same iterator object that was started, so it is kept in a
        // variable; another call to Forever would create a different one.
        var stop = Forever(probe);
        probe.StartCoroutine(stop);
        var failing = probe.StartCoroutine(Failing());
        h.Step();
        probe.StopCoroutine(stop);
        h.Step(2);

        Assert.True(failing.IsDone);
        Assert.False(keep.IsDone);
        // The exception does not escape from Step. It ends its own routine and is recorded once in
        // the harness's error list.
        Assert.Single(h.Errors);
        Assert.Equal(2 + 2 + 2, probe.Log.Count); // both at 0, both at 1, then only keep at 2 and 3
    }

    /// <summary>
    /// The caller still gets a routine object, already done, and the body does not run even up to
    /// its first yield.
    /// </summary>
    [Fact]
    public void StartingOnAnInactiveNodeGivesAFinishedRoutine()
    {
        using var h = new EngineHarness();
        var probe = h.Engine.CreateNode("n").AddComponent<RoutineProbe>();
        probe.Node.SetActive(false);
        var r = probe.StartCoroutine(Forever(probe));
        Assert.True(r.IsDone);
        Assert.Empty(probe.Log);
    }

    private static IEnumerator Wait(RoutineProbe probe, WaitInstruction wait, string label = "resumed")
    {
        yield return wait;
        probe.Note(label);
    }

    /// <summary>
    /// Notes "step" count times, one per frame, and "done" one frame after the last step. With a
    /// count of 3 started at frame 0, that is frames 0, 1, 2 and then 3.
    /// </summary>
    private static IEnumerator Frames(RoutineProbe probe, int count)
    {
        for (var i = 0; i < count; i++)
        {
            probe.Note("step");
            yield return null;
        }
        probe.Note("done");
    }

    /// <summary>
    /// Never ends by itself, so if it is done, something outside has stopped it.
    /// </summary>
    private static IEnumerator Forever(RoutineProbe probe)
    {
        while (true)
        {
            probe.Note("tick");
            yield return null;
        }
    }

    /// <summary>
    /// The yield comes first so that the exception is thrown during a later frame and not inside
    /// StartCoroutine.
    /// </summary>
    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine failure");
    }
}
