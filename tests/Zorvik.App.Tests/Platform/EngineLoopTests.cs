/*
 * Tests the engine's frame loop: the order of its phases, fixed steps, the clock's separate times
 * and the screen size event. Small components defined here write to a shared log or count calls,
 * and the tests compare that with what a known number of frames must produce. Frame lengths are
 * chosen against the 0.02 s fixed step so that the counts come out whole.
 */
using System.Collections;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Tests.Platform;

/// <summary>
/// MainThreadQueue is static, so an action queued here could be run by another test's engine; the
/// shared collection keeps its classes from running in parallel.
/// </summary>
[Collection(MainThreadQueueCollection.Name)]
public class EngineLoopTests
{
    [Fact]
    public void OneFrameRunsItsPhasesInLoopOrder()
    {
        using var h = new EngineHarness(0.02);
        var log = new List<string>();
        var node = h.Engine.CreateNode("n");
        var probe = node.AddComponent<PhaseProbe>(p => p.Log = log);
        // A first frame lets Start launch the coroutine; its entries are then cleared so the log
        // holds one complete frame.
        h.Step();
        log.Clear();

        MainThreadQueue.Enqueue(() => log.Add("main-thread"));
        probe.DestroyAfterThisFrame = true;
        h.Step();

        Assert.Equal(
            ["main-thread", "fixed", "update", "routine", "late", "present", "end-of-frame", "destroyed"],
            log);
    }

    [Fact]
    public void FixedStepsAccumulateAcrossFramesAndFollowTheTimeScale()
    {
        using var h = new EngineHarness(0.05);
        var counter = h.Engine.CreateNode("n").AddComponent<FixedCounter>();
        h.Step(10);
        // 10 frames of 0.05 s make 0.5 s, and 0.5 / 0.02 = 25 steps. A single frame holds two and
        // a half steps, so the remainder has to carry over.
        Assert.Equal(25, counter.Steps);
        Assert.Equal(0.02f, counter.DeltaSeen);

        h.Engine.Clock.TimeScale = 0;
        h.Step(10);
        Assert.Equal(25, counter.Steps);
    }

    [Fact]
    public void ClockSeparatesScaledUnscaledAndRealTime()
    {
        using var h = new EngineHarness(0.1);
        var clock = h.Engine.Clock;
        clock.TimeScale = 0.5f;
        h.Step(4);
        h.Clock.SetNextFrame(2.0); // a stall: scaled time takes at most the maximum frame
        h.Step();

        Assert.Equal(5, clock.FrameCount);
        // Four frames give 4 × 0.1 × 0.5 = 0.2 s scaled and 0.4 s unscaled. The 2 s stall adds
        // only the maximum frame to both, halved for scaled time, while real time takes it whole:
        // 0.4 + 2.0 = 2.4.
        Assert.Equal(0.2 + clock.MaximumDeltaTime * 0.5, clock.Time, 6);
        Assert.Equal(0.4 + clock.MaximumDeltaTime, clock.UnscaledTime, 6);
        Assert.Equal(2.4, clock.RealTimeSinceStartup, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = -1);
    }

    private sealed class PhaseProbe : Component
    {
        public List<string> Log { get; set; } = new();
        public bool DestroyAfterThisFrame { get; set; }
        private int _presentsSeen;

        public override void Start() => StartCoroutine(Loop());

        public override void FixedUpdate() => Log.Add("fixed");

        public override void Update()
        {
            Log.Add("update");
            // Destruction is put off to the end of the frame, which is why "late" and
            // "end-of-frame" still come before "destroyed".
            if (DestroyAfterThisFrame) Destroy(Node);
        }

        public override void LateUpdate() => Log.Add("late");
        public override void OnDestroy() => Log.Add("destroyed");

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                Log.Add("routine");
                // Presenting calls no component method, so it is detected by the host's count:
                // noted here in the routine phase and compared once the end-of-frame wait returns.
                // A higher count then proves the frame was presented before that wait ended.
                _presentsSeen = ((Zorvik.App.Platform.Headless.HeadlessHost)Engine.Host).PresentCount;
                yield return WaitForEndOfFrame.Instance;
                if (((Zorvik.App.Platform.Headless.HeadlessHost)Engine.Host).PresentCount > _presentsSeen) Log.Add("present");
                Log.Add("end-of-frame");
            }
        }
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        public float DeltaSeen;

        public override void FixedUpdate()
        {
            Steps++;
            // Read inside FixedUpdate, where DeltaTime is expected to be the fixed step of 0.02
            // and not the 0.05 frame.
            DeltaSeen = Time.DeltaTime;
        }
    }

    [Fact]
    public void ScreenSizeChangedIsRaisedOnceAtTheStartOfTheFrameThatSeesANewSizeAndNeverForTheFirstFrame()
    {
        using var h = new EngineHarness(0.02);
        var log = new List<string>();
        h.Engine.ScreenSizeChanged += () => log.Add($"size {h.Engine.ScreenWidth}x{h.Engine.ScreenHeight}");
        h.Engine.CreateNode("Probe").AddComponent<Probe>(p => p.Log = log);
        // The first frame has a size but no earlier one to differ from, so only the update is
        // logged.
        h.Step();
        Assert.Equal(["update"], log);

        log.Clear();
        h.Engine.ScreenWidth = 1920;
        h.Engine.ScreenHeight = 1080;
        // Both dimensions changed, yet one event comes, ahead of the first update; the second
        // frame sees the same size and raises none.
        h.Step(2);
        Assert.Equal(["size 1920x1080", "update", "update"], log);

        log.Clear();
        h.Engine.ScreenHeight = 1200;
        h.Engine.ScreenHeight = 1080; // changed and back between frames: nothing to lay out again
        h.Step();
        Assert.Equal(["update"], log);
    }

    private sealed class Probe : Component
    {
        public List<string>? Log;
        public override void Update() => Log?.Add("update");
    }
}
