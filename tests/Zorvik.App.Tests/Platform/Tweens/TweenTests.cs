/*
 * Checks the easing curves as plain functions and then whole tweens, driven frame by frame through
 * the harness. The number given to EngineHarness is the frame length in seconds, so a tween's
 * duration divided by it gives the frame in which it must finish; most expected values follow from
 * that. A tween advances only in Step, and its OnComplete callback runs when it reaches its end,
 * not when it is killed plainly, replaced or orphaned by its node. The callbacks collect names,
 * frames or counts for the assertions.
 */
using System.Numerics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Tweens;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Tests.Platform.Tweens;

public class TweenTests
{
    /// <summary>
    /// Taken from the enum itself, so an ease added later is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1f), 5);
        // Outside the range the curve holds its ends instead of running off.
        Assert.Equal(0f, Easing.Apply(ease, -0.5f), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1.5f), 5);
    }

    /// <summary>
    /// The expected numbers follow from the formulas: InQuad is 0.5² = 0.25, OutQuad is 1 - 0.5² =
    /// 0.75, the cubic pair uses 0.5³ = 0.125, and the first half of InOutQuad is 2 × 0.25² =
    /// 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void EasesHaveTheirShapeInBetween(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Apply(ease, t), 4);

    [Fact]
    public void BackAndElasticEasesOvershoot()
    {
        // Samples 0.01 to 0.99 and leaves out the ends, where every ease is exactly 0 or 1.
        var samples = Enumerable.Range(1, 99).Select(i => i / 100f).ToArray();
        Assert.Contains(samples, t => Easing.Apply(Ease.OutBack, t) > 1f);
        Assert.Contains(samples, t => Easing.Apply(Ease.InBack, t) < 0f);
        Assert.Contains(samples, t => Easing.Apply(Ease.OutElastic, t) > 1f);
    }

    [Fact]
    public void ATweenMovesFromTheNextFrameAndCompletesOnceOnTheFrameItsTimeIsUp()
    {
        using var h = new EngineHarness(0.05);
        var node = h.Engine.CreateNode("pin");
        node.LocalPosition = new Vector3(0, 2, 0);
        var done = new List<int>();
        // 0.2 s in frames of 0.05 s is four frames, so the 4 units on X are covered in steps of 1
        // and completion falls on frame 4.
        var tween = node.TweenMove(new Vector3(4, 2, 0), 0.2f).SetEase(Ease.Linear).OnComplete(() => done.Add(h.Engine.Clock.FrameCount));

        Assert.Equal(new Vector3(0, 2, 0), node.Position);
        var seen = new List<float>();
        // Two frames more than needed, to show that the node stays at its target and the callback
        // does not run again.
        for (var i = 0; i < 6; i++)
        {
            h.Step();
            seen.Add(node.Position.X);
        }

        Assert.Equal([1f, 2f, 3f, 4f, 4f, 4f], seen.Select(x => MathF.Round(x, 4)));
        Assert.Equal([4], done);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void KillStopsWithoutCompletionAndKillCompleteJumpsToTheEnd()
    {
        using var h = new EngineHarness(0.05);
        var a = h.Engine.CreateNode("a");
        var b = h.Engine.CreateNode("b");
        var done = new List<string>();
        var ta = a.TweenScale(3f, 1f).SetEase(Ease.Linear).OnComplete(() => done.Add("a"));
        var tb = b.TweenScale(3f, 1f).SetEase(Ease.Linear).OnComplete(() => done.Add("b"));
        // 0.25 s of a 1 s tween from scale 1 to 3 gives 1 + 2 × 0.25 = 1.5.
        h.Step(5);

        ta.Kill();
        tb.Kill(complete: true);
        h.Step(30);

        Assert.Equal(new Vector3(1.5f), a.LocalScale, new Vec3Near()); // a quarter of the way: 5 of 20 frames
        // Compared exactly, because completing sets the end value itself instead of adding up
        // steps.
        Assert.Equal(new Vector3(3f), b.LocalScale);
        Assert.Equal(["b"], done);
        Assert.False(ta.IsComplete);
        Assert.True(tb.IsComplete);
    }

    [Fact]
    public void ANewTweenOnTheSamePropertyReplacesTheOldOneButOtherPropertiesRunOn()
    {
        using var h = new EngineHarness(0.05);
        var node = h.Engine.CreateNode("n");
        var done = new List<string>();
        var first = node.TweenLocalMove(new Vector3(10, 0, 0), 1f).OnComplete(() => done.Add("first"));
        node.TweenScale(2f, 0.5f).OnComplete(() => done.Add("scale"));
        h.Step(2);
        // Takes over the local position two frames into the first move. The first tween ends there
        // without its callback, while the scale tween, which drives another property, runs to its
        // end.
        node.TweenLocalMove(new Vector3(0, 5, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => done.Add("second"));
        h.Step(30);

        Assert.False(first.IsActive);
        Assert.False(first.IsComplete);
        Assert.Equal(new Vector3(0, 5, 0), node.LocalPosition);
        Assert.Equal(["scale", "second"], done.Order());
    }

    [Fact]
    public void TweensDieWithTheirNodeWithoutCompleting()
    {
        using var h = new EngineHarness(0.05);
        var node = h.Engine.CreateNode("n");
        var done = 0;
        var tween = node.TweenFade(0f, 1f).OnComplete(() => done++);
        h.Step(3);
        node.Destroy();
        // 1.5 s is longer than the whole fade, so a tween that outlived its node would have
        // completed by now.
        h.Step(30);
        Assert.False(tween.IsActive);
        Assert.Equal(0, done);
        Assert.Equal(0, h.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void DelayLoopsYoyoAndUnscaledTimeShapeTheRun()
    {
        using var h = new EngineHarness(0.1);
        // Scaled tweens now get 0.05 s from each 0.1 s frame, while the unscaled one still gets
        // the full 0.1 s.
        h.Engine.Clock.TimeScale = 0.5f;
        var delayed = h.Engine.CreateNode("delayed");
        var yoyo = h.Engine.CreateNode("yoyo");
        var real = h.Engine.CreateNode("real");
        var frames = new Dictionary<string, int>();
        void Note(string k) => frames[k] = h.Engine.Clock.FrameCount;

        // 0.2 s delay + 0.2 s at half speed: 8 frames of 0.1 s.
        delayed.TweenLocalMove(Vector3.UnitX, 0.2f).SetDelay(0.2f).OnComplete(() => Note("delayed"));
        // Two runs there and back: ends where it started.
        yoyo.TweenLocalMove(Vector3.UnitX, 0.1f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear).OnComplete(() => Note("yoyo"));
        // Ignores the time scale: 0.2 s in frames of 0.1 s completes on frame 2.
        real.TweenLocalMove(Vector3.UnitX, 0.2f).SetUnscaled().OnComplete(() => Note("real"));

        h.Step(2);
        Assert.Equal(Vector3.Zero, delayed.LocalPosition);
        // Each yoyo run takes 0.1 / 0.05 = 2 frames, so it is at the far end now and back at zero
        // on frame 4. The delayed tween has used only half of its delay and has not moved.
        Assert.Equal(1f, yoyo.LocalPosition.X, 4);
        h.Step(10);

        Assert.Equal(8, frames["delayed"]);
        Assert.Equal(4, frames["yoyo"]);
        Assert.Equal(2, frames["real"]);
        Assert.Equal(Vector3.Zero, yoyo.LocalPosition);
        // A loop count of zero is refused when it is set, not when the tween runs.
        Assert.Throws<ArgumentOutOfRangeException>(() => real.TweenScale(1f, 1f).SetLoops(0));
    }

    [Fact]
    public void FadesPreferTheCanvasGroupThenTheGraphicThenTheTint()
    {
        using var h = new EngineHarness(0.05);
        var canvas = h.Canvas();
        var grouped = canvas.CreateChild("grouped");
        var group = grouped.AddComponent<CanvasGroup>();
        var image = grouped.AddComponent<Image>();
        var plain = canvas.CreateChild("plain");
        var plainImage = plain.AddComponent<Image>(i => i.Color = new Rgba(10, 20, 30));
        var board = h.Engine.CreateNode("board");
        board.Color = new Rgba(200, 0, 0);

        // This node has both a group and an image. Only the group's alpha may change, since fading
        // both would darken the image twice; the image's alpha of 255 below proves it.
        grouped.TweenFade(0f, 0.1f);
        plain.TweenFade(0f, 0.1f);
        board.TweenFade(0.5f, 0.1f);
        h.Step(3);

        Assert.Equal(0f, group.Alpha);
        Assert.Equal(255, image.Color.A);
        Assert.Equal(new Rgba(10, 20, 30, 0), plainImage.Color);
        // Half of 255 is 127.5, which is rounded up to 128. The colour channels keep their values
        // in each fade.
        Assert.Equal(new Rgba(200, 0, 0, 128), board.Color);
    }

    [Fact]
    public void AShakeReturnsToWhereItStartedAndFinishAllEndsEverything()
    {
        using var h = new EngineHarness(0.05);
        var node = h.Engine.CreateNode("dice");
        node.LocalPosition = new Vector3(1, 2, 3);
        var shake = node.TweenShake(0.5f, new Vector3(0.3f, 0, 0.3f));
        h.Step(3);
        Assert.NotEqual(new Vector3(1, 2, 3), node.LocalPosition);
        // The offset is at most 0.3 on X and on Z, so its length is at most 0.3 × √2, about 0.424;
        // the small extra allows for float error.
        Assert.True(Vector3.Distance(node.LocalPosition, new Vector3(1, 2, 3)) <= 0.3f * MathF.Sqrt(2) + 1e-4f);

        var other = h.Engine.CreateNode("other");
        var done = 0;
        other.TweenLocalMove(new Vector3(9, 9, 9), 5f).OnComplete(() => done++);
        // The move has 5 s to go and has not had a single frame. Finishing puts it at its target
        // and runs its callback, and puts the shaken node back exactly where it was.
        h.Engine.Tweens.FinishAll();

        Assert.True(shake.IsComplete);
        Assert.Equal(new Vector3(1, 2, 3), node.LocalPosition);
        Assert.Equal(new Vector3(9, 9, 9), other.LocalPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void AFailingCompletionIsReportedAndTheNextTweenStillCompletes()
    {
        using var h = new EngineHarness(0.05);
        var seen = new List<float>();
        var done = false;
        // Both tweens last two frames and end in the same one. This one was added first, so its
        // exception must not keep the second callback from running.
        h.Engine.Tweens.Value(0f, 10f, 0.1f, v => seen.Add(v)).SetEase(Ease.Linear).OnComplete(() => throw new InvalidOperationException("bad completion"));
        h.Engine.Tweens.Value(0f, 1f, 0.1f, _ => { }).OnComplete(() => done = true);
        h.Step(3);

        Assert.Equal([5f, 10f], seen);
        Assert.True(done);
        Assert.Contains(h.Errors, e => e.Contains("bad completion"));
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors that differ only by accumulated float error.
    /// </summary>
    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a distance tolerance only a
        /// constant can guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
