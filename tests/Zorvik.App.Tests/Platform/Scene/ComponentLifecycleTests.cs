/*
 * Checks when the engine calls a component's lifecycle methods and in which order. Most tests
 * attach a MomentRecorder that writes "label.Moment" to a list the test owns, then change the
 * node, step the harness and compare the list. The AddComponent callback sets the recorder's Log
 * before Awake runs, so even the first moment lands in the test's list.
 */
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Tests.Platform.Scene;

public class ComponentLifecycleTests
{
    /// <summary>
    /// Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first one.
    /// Switching the node off and on again repeats OnEnable but not Start, and the step taken while
    /// it is off adds nothing.
    /// </summary>
    [Fact]
    public void MomentsRunInEngineOrderAndStartComesOnceBeforeTheFirstUpdate()
    {
        using var h = new EngineHarness(0.02);
        var log = new List<string>();
        var node = h.Engine.CreateNode("n");
        node.AddComponent<MomentRecorder>(r => { r.Log = log; r.Frames = true; });
        Assert.Equal(["c.Awake", "c.OnEnable"], log);

        h.Step();
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.FixedUpdate", "c.Update", "c.LateUpdate"], log);

        log.Clear();
        node.SetActive(false);
        h.Step();
        node.SetActive(true);
        h.Step();
        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.FixedUpdate", "c.Update", "c.LateUpdate"], log);
    }

    /// <summary>
    /// Here the label is set after AddComponent has returned, not in its callback. Awake can see it
    /// only if it waits until the layout function is through; if it ran at once, it would record
    /// the default "c".
    /// </summary>
    [Fact]
    public void ComponentsBuiltInALayoutSeeTheirFieldsInAwake()
    {
        using var h = new EngineHarness();
        h.Engine.Screens.Register("S", e =>
        {
            var r = e.CreateNode("n").AddComponent<MomentRecorder>();
            r.Label = "set-by-layout";
        });
        h.Load("S");
        var recorder = h.Engine.Find("n")!.GetComponent<MomentRecorder>()!;
        Assert.Equal("set-by-layout", recorder.LabelSeenInAwake);
    }

    [Fact]
    public void AwakeWaitsForTheNodeToBecomeActive()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var parent = h.Engine.CreateNode("p");
        parent.SetActive(false);
        // The child itself is active, but its parent is not, and that is enough to hold back even
        // Awake.
        parent.CreateChild("child").AddComponent<MomentRecorder>(r => r.Log = log);
        h.Step(3);
        Assert.Empty(log);

        parent.SetActive(true);
        h.Step();
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start"], log);
    }

    /// <summary>
    /// Disabling the component, unlike deactivating its node, does not hold back Awake; OnEnable
    /// and Start wait until it is enabled.
    /// </summary>
    [Fact]
    public void ADisabledComponentGetsNoMomentsUntilEnabledThenStarts()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var r = h.Engine.CreateNode("n").AddComponent<MomentRecorder>(x => { x.Log = log; x.Frames = true; x.Enabled = false; });
        h.Step();
        Assert.Equal(["c.Awake"], log);
        r.Enabled = true;
        h.Step();
        // Fixed steps are filtered out because their number depends on the frame length and is not
        // what this test is about.
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], log.Where(l => l != "c.FixedUpdate"));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndTakesTheSubtree()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var parent = h.Engine.CreateNode("p");
        parent.AddComponent<MomentRecorder>(r => { r.Log = log; r.Label = "p"; });
        parent.CreateChild("c").AddComponent<MomentRecorder>(r => { r.Log = log; r.Label = "k"; });
        h.Step();
        log.Clear();

        parent.Destroy();
        Assert.False(parent.IsDestroyed);
        Assert.True(parent.IsDestroyPending);
        Assert.Empty(log);
        h.Step();
        Assert.True(parent.IsDestroyed);
        // The whole subtree is disabled before any part of it is destroyed, with the parent ahead
        // of its child in both rounds.
        Assert.Equal(["p.OnDisable", "k.OnDisable", "p.OnDestroy", "k.OnDestroy"], log);
        Assert.DoesNotContain(parent, h.Engine.Roots);
        Assert.Null(h.Engine.Find("c"));
    }

    [Fact]
    public void AThrowingComponentIsReportedAndTheOthersKeepRunning()
    {
        using var h = new EngineHarness();
        // Created before the good one, so an exception that broke off the frame's updates would
        // show up as missing updates there.
        h.Engine.CreateNode("bad").AddComponent<Throwing>();
        var log = new List<string>();
        h.Engine.CreateNode("good").AddComponent<MomentRecorder>(r => { r.Log = log; r.Frames = true; });
        h.Step(2);
        Assert.Equal(2, log.Count(l => l == "c.Update"));
        // Two errors in two frames: the component is not switched off after its first failure but
        // is called again.
        Assert.Equal(2, h.Errors.Count(e => e.Contains("Throwing") && e.Contains("Update")));
    }

    /// <summary>
    /// Minimising or hiding the window pauses the game, while losing the focus does not. Three
    /// frames spent minimised give a single report, and the component callback and the PauseChanged
    /// event must tell the same story: true, false, true, false.
    /// </summary>
    [Fact]
    public void PauseIsReportedOnceEachWayToLiveComponents_and_only_for_a_window_out_of_sight()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        h.Engine.CreateNode("n").AddComponent<MomentRecorder>(r => r.Log = log);
        var states = new List<bool>();
        h.Engine.PauseChanged += states.Add;
        h.Step();
        h.Host.Pending.WindowMinimised = true;
        h.Step(3);
        h.Host.Pending.WindowMinimised = false;
        h.Step();
        // Clicks on another window take the focus; the game is still on the screen and not in the background.
        for (var i = 0; i < 6; i++)
        {
            h.Host.Pending.WindowFocused = false;
            h.Step();
            h.Host.Pending.WindowFocused = true;
            h.Step();
        }
        Assert.False(h.Engine.IsPaused);
        h.Host.Pending.WindowHidden = true;
        h.Step();
        Assert.True(h.Engine.IsPaused);
        h.Host.Pending.WindowHidden = false;
        h.Step();
        Assert.Equal(["c.Pause(True)", "c.Pause(False)", "c.Pause(True)", "c.Pause(False)"], log.Where(l => l.Contains("Pause")));
        Assert.Equal([true, false, true, false], states);
    }

    private sealed class Throwing : Component
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}
