/*
 * Checks how a canvas's scale factor ties canvas units to screen pixels, for layout and for input
 * alike. Each test builds its own headless engine, places nodes in units and then reads their
 * screen rectangles in pixels or sends taps, drags and wheel steps at pixel positions. The factor
 * is given directly in some tests and worked out by a CanvasScaler from the screen size in others.
 * Expected numbers rest on a default screen of 1080 by 1920.
 */
using System.Drawing;
using System.Numerics;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Tests.Platform.Ui;

public class CanvasScaleTests
{
    /// <summary>
    /// The node sits at (100, 100) units and is 200 by 100, so at factor 2 it covers pixels 200 to
    /// 600 across and 200 to 400 down. The canvas shrinks in units as the factor grows: 1080 / 2 =
    /// 540 wide.
    /// </summary>
    [Theory]
    [InlineData(1f, 100, 100)]
    [InlineData(2f, 200, 200)]
    [InlineData(0.5f, 50, 50)]
    public void TheScaleFactorMapsCanvasUnitsToScreenPixelsAndTapsBack(float factor, float x, float y)
    {
        using var h = new EngineHarness();
        var canvas = h.Canvas(factor: factor);
        var node = canvas.CreateChild("Play").Place(AnchorPreset.TopLeft, 100, 100, 200, 100);
        node.AddComponent<Image>();
        var clicks = 0;
        node.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        Assert.Equal(new RectangleF(x, y, 200 * factor, 100 * factor), node.ScreenRect);
        Assert.Equal(new Vector2(1080 / factor, 1920 / factor), canvas.GetComponent<Canvas>()!.SizeInUnits);

        h.TapAt(new Vector2(x + 1, y + 1));                        // just inside the top-left corner
        h.TapAt(new Vector2(x + 200 * factor - 1, y + 100 * factor - 1)); // just inside the bottom-right
        h.TapAt(new Vector2(x - 1, y + 1));                        // just outside on the left
        h.TapAt(new Vector2(x + 200 * factor + 1, y + 1));        // just outside on the right
        // Two of the four taps land inside, so a hit area left in unscaled units would give
        // another count.
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The factor is the weighted geometric mean of width / 1080 and height / 1920, with the match
    /// value as the weight of the height. For 1440 by 1920 at 0.5 that is the square root of 4/3
    /// times 1, about 1.1547, where a plain average would give 1.1667.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(2160, 3840, 0f, 2f)]
    [InlineData(1080, 2340, 0f, 1f)]        // tall phone, match the width
    [InlineData(1080, 2340, 1f, 1.21875f)]  // tall phone, match the height
    [InlineData(1440, 1920, 0.5f, 1.1547005f)] // the geometric mean of 4/3 and 1
    public void ScaleWithScreenSizeBlendsWidthAndHeightOnALogScale(int width, int height, float match, float expected)
    {
        using var h = new EngineHarness();
        h.Engine.ScreenWidth = width;
        h.Engine.ScreenHeight = height;
        var node = h.Engine.CreateNode("Canvas");
        var canvas = node.AddComponent<Canvas>();
        node.AddComponent<CanvasScaler>(s =>
        {
            s.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            s.ReferenceResolution = new Vector2(1080, 1920);
            s.MatchWidthOrHeight = match;
        });
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void ATallerScreenGivesTheCanvasMoreUnitsAndBottomAnchoredWidgetsFollowTheEdge()
    {
        using var h = new EngineHarness();
        h.Engine.ScreenHeight = 2340;
        var node = h.Engine.CreateNode("Canvas");
        node.AddComponent<Canvas>();
        node.AddComponent<CanvasScaler>(s => { s.ScaleMode = CanvasScaleMode.ScaleWithScreenSize; s.MatchWidthOrHeight = 0; });
        var bar = node.CreateChild("Bar").Place(AnchorPreset.StretchBottom, 0, 0, 0, 200);
        // Y grows downwards, so a pivot of 1 puts the bar's lower edge on the anchor line: 2340 -
        // 200 = 2140. The zero width adds nothing to the stretched parent width.
        bar.Pivot = new Vector2(0.5f, 1);
        Assert.Equal(new RectangleF(0, 2140, 1080, 200), bar.ScreenRect);
    }

    [Fact]
    public void DragsAndWheelStepsAreTurnedIntoCanvasUnits()
    {
        using var h = new EngineHarness();
        var canvas = h.Canvas(factor: 2f);
        var view = canvas.CreateChild("List").Place(AnchorPreset.TopLeft, 0, 0, 400, 400);
        view.AddComponent<Image>();
        var content = view.CreateChild("Content");
        content.SizeDelta = new Vector2(0, 2000);
        var scroll = view.AddComponent<ScrollView>(s => s.Content = content);
        h.Step();

        h.Drag(new Vector2(400, 700), new Vector2(400, 500));   // 200 pixels up = 100 units
        Assert.Equal(100f, scroll.ScrollOffset.Y, 3);
        h.Wheel(new Vector2(400, 400), -1);                     // one step down
        Assert.Equal(100f + scroll.WheelStep, scroll.ScrollOffset.Y, 3);
        h.Drag(new Vector2(400, 100), new Vector2(400, 790));   // far past the top: clamped
        Assert.Equal(0f, scroll.ScrollOffset.Y);
        // The furthest offset is the content height less the view height, in units: 2000 - 400 =
        // 1600.
        Assert.Equal(new Vector2(0, 1600), scroll.MaxOffset);
    }
}
