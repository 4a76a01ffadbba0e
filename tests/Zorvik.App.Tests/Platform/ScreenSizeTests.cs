/*
 * Changes the host's window size between frames and checks what the engine, the canvases and the
 * camera make of it. A test sets Host.ScreenSize, and the next Step takes the size over, raises
 * ScreenSizeChanged if it differs from the last frame's, and only then updates components. That
 * order is why the assertions always follow a Step, and why the first test logs events and updates
 * into one list.
 */
using System.Drawing;
using System.Numerics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Tests.Platform;

public sealed class ScreenSizeTests
{
    /// <summary>Notes what a frame did, in order: the size event and the frame update.</summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Reads the size and pointer during the update, so a frame that updated before taking over
        /// the new window shape would show the old numbers here.
        /// </summary>
        public override void Update() => Seen.Add($"update {Engine.ScreenWidth}x{Engine.ScreenHeight} pointer {Input.PointerPosition.X}");
    }

    [Fact]
    public void A_new_window_shape_reaches_the_engine_at_the_start_of_the_next_frame_with_one_event_per_change()
    {
        using var h = new EngineHarness();
        var rec = h.Engine.CreateNode("Probe").AddComponent<Recorder>();
        h.Engine.ScreenSizeChanged += () => rec.Seen.Add($"changed {h.Engine.ScreenWidth}x{h.Engine.ScreenHeight}");
        h.Host.ScreenSize = (1080, 1920);   // what the engine was made with: no change
        h.Step(2);
        h.Host.ScreenSize = (1920, 1080);
        h.Host.Pending.Pointer = new Vector2(1500, 10);
        h.Step(3);                          // the window keeps that shape
        // Only the width is set, so the 1920x1080 screen becomes 1080x1080. The host size is
        // cleared before the next step, which leaves the engine's own value standing, and the
        // event still waits for that step.
        h.Engine.ScreenWidth = 1080;        // code may set the size too, until the host says otherwise
        h.Host.ScreenSize = null;
        h.Step();
        h.Engine.ScreenWidth = 1200;        // set and set back between two frames: nothing changed
        h.Engine.ScreenWidth = 1080;
        h.Step();

        Assert.Equal(
        [
            "update 1080x1920 pointer 0", "update 1080x1920 pointer 0",
            "changed 1920x1080", "update 1920x1080 pointer 1500", "update 1920x1080 pointer 1500", "update 1920x1080 pointer 1500",
            "changed 1080x1080", "update 1080x1080 pointer 1500",
            "update 1080x1080 pointer 1500",
        ], rec.Seen);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_failing_size_handler_is_reported_and_the_others_and_the_frame_go_on()
    {
        using var h = new EngineHarness();
        var later = 0;
        h.Engine.ScreenSizeChanged += () => throw new InvalidOperationException("layout broke");
        h.Step();
        h.Host.ScreenSize = (1920, 1080);
        h.Step();
        // Added after the throwing handler, so it is reached only if the engine goes on past the
        // exception. It sees just the second resize, hence one call against two reported errors.
        h.Engine.ScreenSizeChanged += () => later++;
        h.Host.ScreenSize = (2400, 1080);
        h.Step();
        Assert.Equal(2, h.Errors.Count);
        Assert.Contains("screen size handler", h.Errors[0]);
        Assert.Equal(2400, h.Frame.LogicalWidth);
        Assert.Equal(1, later);
    }

    [Fact]
    public void Canvases_widgets_and_the_board_camera_follow_a_resize()
    {
        using var h = new EngineHarness();
        var canvasNode = h.Engine.CreateNode("Canvas");
        var canvas = canvasNode.AddComponent<Canvas>();
        // A match of 1 scales by height alone, so the factor is 1080 / 1920 = 0.5625 after the
        // resize and the width plays no part.
        canvasNode.AddComponent<CanvasScaler>(s => { s.ScaleMode = CanvasScaleMode.ScaleWithScreenSize; s.MatchWidthOrHeight = 1; });
        var fixedNode = h.Canvas("Fixed", factor: 0.5f);
        var bar = canvasNode.CreateChild("Bar").Place(AnchorPreset.StretchBottom, 0, 0, 0, 200);
        // The pivot lies on the bar's bottom edge, so offset 0 puts that edge on the bottom of the
        // screen. Its 200 units become 112.5 pixels, and the bar's top is at 967.5.
        bar.Pivot = new Vector2(0.5f, 1);
        var corner = fixedNode.CreateChild("Corner").Place(AnchorPreset.TopRight, 0, 0, 100, 100);
        corner.Pivot = new Vector2(1, 0);
        var camNode = h.Engine.CreateNode("Main Camera");
        camNode.LocalPosition = new Vector3(0, 20, 0);
        var cam = camNode.AddComponent<Camera>(c => c.OrthographicSize = 10);
        var cell = h.Engine.CreateNode("Cell");
        cell.Tag = "Cell";
        cell.Collider = new BoxCollider(Vector3.Zero, new Vector3(1, 0.2f, 1));
        // One frame at the starting shape first, so that the values checked below come from
        // reacting to the resize and not from a first layout.
        h.Step();

        h.Host.ScreenSize = (1920, 1080);
        h.Step();

        // Match-height canvas: 1080 high is 1920 units, so 1920 wide is 3413 units; the bar spans it at the bottom.
        Assert.Equal(1080f / 1920f, canvas.ScaleFactor, 4);
        Assert.Equal(new RectangleF(0, 1080 - 200 * 1080f / 1920f, 1920, 200 * 1080f / 1920f), bar.ScreenRect);
        // 100 units at the fixed factor 0.5 are 50 pixels; the pivot at the top right keeps the
        // square in that corner as the screen widens.
        Assert.Equal(new RectangleF(1920 - 50, 0, 50, 50), corner.ScreenRect);   // constant pixel size keeps its size
        Assert.Equal(new RectangleF(0, 0, 1920, 1080), h.Frame.Camera.Viewport);
        // The board keeps its proportions: half the height is 10 units, so half the width is 10 × 16/9.
        var right = cam.WorldToScreen(new Vector3(10 * 1920f / 1080f, 0, 0));
        Assert.Equal(1920, right.X, 0.01f);
        Assert.Equal(540, right.Y, 0.01f);
        var at = cam.WorldToScreen(new Vector3(0, 0, 0));
        Assert.Equal(new Vector2(960, 540), at);
        Assert.True(h.Engine.Input.RaycastBoard(at, "Cell", out var hit));
        Assert.Same(cell, hit.Node);
        // 1080 pixels show 20 units, so one unit is 54 pixels; 64.8 pixels to the right is 1.2
        // units from the centre, which lies outside the cell's collider.
        Assert.False(h.Engine.Input.RaycastBoard(at + new Vector2(1080 / 20f * 1.2f, 0), "Cell", out _));
    }
}
