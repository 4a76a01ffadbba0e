/*
 * Tests state playback on the Animator component by stepping an EngineHarness whose frames have a
 * fixed length, so each expected pose is a number of frames times that length. Most tests get
 * their animator from Make, whose two states write the state time straight into the node's
 * position, so a coordinate read back is the time the pose was given. The last test uses the
 * ready-made states instead and reads scale, alpha and angle at half a period and at a whole one.
 */
using System.Numerics;
using Zorvik.App.Platform.Animation;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Tests.Platform.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Roll writes only x and Idle only y, so a test can tell which state moved the node. The
    /// finished list fills live as StateFinished fires, so it can be checked between steps.
    /// </summary>
    private static Animator Make(EngineHarness h, out Node node, out List<string> finished)
    {
        node = h.Engine.CreateNode("dice");
        var animator = node.AddComponent<Animator>();
        // "Roll": x follows the seconds into the state (one shot, 0.2 s); "Idle": a 1 s loop on y.
        animator.AddState("Roll", 0.2f, false, (n, t) => n.LocalPosition = n.LocalPosition with { X = t });
        animator.AddState("Idle", 1f, true, (n, t) => n.LocalPosition = n.LocalPosition with { Y = t });
        var list = new List<string>();
        animator.StateFinished += list.Add;
        finished = list;
        return animator;
    }

    [Fact]
    public void AOneShotStateRunsForItsLengthHoldsItsLastPoseAndReportsTheEnd()
    {
        using var h = new EngineHarness(0.05);
        var animator = Make(h, out var node, out var finished);
        animator.Play("Roll");
        // Play applies the pose at time 0 and sets the current state at once, before any frame
        // runs.
        Assert.Equal(("Roll", true, 0f), (animator.CurrentState, animator.IsPlaying, node.LocalPosition.X));

        // Three frames of 0.05 s give 0.15, still short of the 0.2 s length; the fourth reaches
        // the end.
        h.Step(3);
        Assert.Equal(0.15f, node.LocalPosition.X, 4);
        Assert.Empty(finished);
        h.Step();
        Assert.Equal(0.2f, node.LocalPosition.X, 4);
        Assert.False(animator.IsPlaying);
        Assert.Equal(["Roll"], finished);
        // Extra frames after the end must neither move the pose nor raise StateFinished again.
        h.Step(5);
        Assert.Equal(0.2f, node.LocalPosition.X, 4);
        Assert.Equal("Roll", animator.CurrentState);
        Assert.Single(finished);
    }

    [Fact]
    public void ALoopingStateWrapsAndPlayingAnotherReplacesIt()
    {
        using var h = new EngineHarness(0.25);
        var animator = Make(h, out var node, out var finished);
        animator.Play("Idle");
        h.Step(5);
        Assert.Equal(0.25f, node.LocalPosition.Y, 4);   // 1.25 s into a 1 s loop
        Assert.True(animator.IsPlaying);

        animator.Play("Roll");
        Assert.Equal("Roll", animator.CurrentState);
        // One 0.25 s frame overshoots the 0.2 s length, so x must be cut to 0.2 rather than show
        // 0.25. Only Roll is reported, since the replaced loop raises no end.
        h.Step();
        Assert.Equal(0.25f, node.LocalPosition.Y, 4);   // the loop no longer drives y
        Assert.Equal(0.2f, node.LocalPosition.X, 4);
        Assert.Equal(["Roll"], finished);
    }

    [Fact]
    public void SpeedTimeScaleUnscaledAndDisablingShapeTheStateTime()
    {
        using var h = new EngineHarness(0.1);
        var scaled = Make(h, out _, out _);
        var real = Make(h, out _, out _);
        real.Unscaled = true;
        var fast = Make(h, out _, out _);
        fast.Speed = 2;
        var paused = Make(h, out _, out _);
        foreach (var a in new[] { scaled, real, fast, paused }) a.Play("Idle");
        // At half scale each 0.1 s frame adds 0.05 s. Four frames give 0.2 s scaled, 0.4 s
        // unscaled and 0.4 s at speed 2; the one disabled after two frames stays at 0.1 s.
        h.Engine.Clock.TimeScale = 0.5f;
        h.Step(2);
        paused.Enabled = false;
        h.Step(2);

        Assert.Equal(0.2f, scaled.StateTime, 4);
        Assert.Equal(0.4f, real.StateTime, 4);
        Assert.Equal(0.4f, fast.StateTime, 4);
        Assert.Equal(0.1f, paused.StateTime, 4);
        // Enabling continues from the kept 0.1 s, so one more frame gives 0.15 s rather than a
        // restart.
        paused.Enabled = true;
        h.Step();
        Assert.Equal(0.15f, paused.StateTime, 4);
    }

    [Fact]
    public void AnUnknownStateChangesNothingAndAFailingStateStopsWithAReport()
    {
        using var h = new EngineHarness();
        var animator = Make(h, out _, out _);
        animator.Play("Idle");
        animator.Play("Missing");
        Assert.Equal("Idle", animator.CurrentState);
        Assert.True(animator.IsPlaying);
        Assert.False(animator.HasState("Missing"));

        // The pose throws only for t above 0, so Play itself succeeds and the failure comes from
        // inside a frame.
        animator.AddState("Broken", 1f, true, (_, t) => { if (t > 0) throw new InvalidOperationException("bad pose"); });
        animator.Play("Broken");
        h.Step(3);
        Assert.False(animator.IsPlaying);
        // Three frames ran but one error is expected, because the first failure stops the
        // animator.
        Assert.Single(h.Errors, e => e.Contains("bad pose"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimState("Zero", 0f, false, (_, _) => { }));
    }

    [Fact]
    public void TheReadyMadeStatesPulseBlinkAndSpin()
    {
        using var h = new EngineHarness(0.25);
        var node = h.Engine.CreateNode("ring");
        node.Color = new Rgba(255, 0, 0);
        var pulse = node.AddComponent<Animator>();
        pulse.AddState(AnimStates.Pulse("Pulse", 1f, 1.5f, 1f));
        var blinkNode = h.Engine.CreateNode("arrow");
        var blink = blinkNode.AddComponent<Animator>();
        blink.AddState(AnimStates.Blink("Blink", 1f, 0.2f));
        var spinNode = h.Engine.CreateNode("dice");
        var spin = spinNode.AddComponent<Animator>();
        spin.AddState(AnimStates.Spin("Spin", 90f));

        pulse.Play("Pulse");
        blink.Play("Blink");
        spin.Play("Spin");
        Assert.Equal(Vector3.One, node.LocalScale);
        h.Step(2);   // half a period
        Assert.Equal(1.5f, node.LocalScale.X, 4);
        // Alpha at the dim half is 0.2 × 255 = 51.
        Assert.Equal(51, blinkNode.Color.A);
        // 90 degrees a second for 0.5 s is 45.
        Assert.Equal(45f, spinNode.LocalEulerAngles.Y, 3);
        h.Step(2);   // a whole period
        Assert.Equal(1f, node.LocalScale.X, 4);
        Assert.Equal(255, blinkNode.Color.A);
    }
}
