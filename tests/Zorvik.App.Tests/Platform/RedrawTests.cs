using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Tweens;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Tests.Platform;

/// <summary>The engine marks a frame new only when it shows something new, so a host can leave a still screen alone.</summary>
public sealed class RedrawTests
{
    [Fact]
    public void A_still_screen_is_new_once_and_each_change_or_animated_frame_is_new_again()
    {
        using var h = new EngineHarness(0.02);
        // Pictures other tests set meanwhile are not this screen's news.
        var pictures = 0;
        h.Engine.PictureVersion = () => pictures;
        var canvas = h.Canvas();
        var label = canvas.CreateChild("Label").Place(AnchorPreset.Center, 0, 0, 400, 100).AddComponent<Text>(t => t.Content = "Login");
        var box = canvas.CreateChild("Box").Place(AnchorPreset.TopLeft, 10, 10, 50, 50);
        box.AddComponent<Image>(i => i.Picture = "redraw_test_picture");
        var board = h.Engine.CreateNode("Pin");
        board.AddComponent<MeshRenderer>(m => m.Mesh = MeshKind.Pawn);
        h.Step();
        var serial = h.Frame.Serial;
        var changed = h.Engine.FramesChanged;

        h.Step(50);
        Assert.Equal(changed, h.Engine.FramesChanged);
        Assert.Equal(serial, h.Frame.Serial);
        Assert.False(h.Frame.Changed);

        // Each kind of change makes exactly one new frame.
        var changes = new (string What, Action Do)[]
        {
            ("text", () => label.Content = "Sign up"),
            ("colour", () => label.Color = Rgba.Black),
            ("place", () => box.AnchoredPosition = new System.Numerics.Vector2(20, 10)),
            ("hidden", () => box.SetActive(false)),
            ("board", () => board.LocalPosition = new System.Numerics.Vector3(1, 0, 0)),
            ("picture arrived", () => { PictureLibrary.Set(new Picture("redraw_test_picture", 1, 1, new byte[4])); pictures++; }),
        };
        foreach (var (what, act) in changes)
        {
            var before = h.Engine.FramesChanged;
            act();
            h.Step(10);
            Assert.True(h.Engine.FramesChanged == before + 1, $"{what}: {h.Engine.FramesChanged - before} new frames");
        }

        // An animation makes every frame new while it runs, and none after.
        var start = h.Engine.FramesChanged;
        board.TweenMove(new System.Numerics.Vector3(5, 0, 0), 0.5f);
        h.Step(40);
        var during = h.Engine.FramesChanged - start;
        Assert.InRange(during, 24, 27);
        h.Step(40);
        Assert.Equal(start + during, h.Engine.FramesChanged);
        Assert.NotEqual(serial, h.Frame.Serial);
    }
}
