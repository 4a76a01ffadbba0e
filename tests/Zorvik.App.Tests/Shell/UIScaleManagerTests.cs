/*
 * Pins the canvas scale and camera size that UIScaleManager gives for known screen sizes. The
 * first tests call the lookups directly and need no engine. The last one builds a canvas through
 * UiKit and steps an engine, to show that the manager applies its factor by itself when the screen
 * size changes.
 */
using Zorvik.App.Platform;
using Zorvik.App.Shell;
using static Zorvik.App.Shell.UIScaleManager;

namespace Zorvik.App.Tests.Shell;

public sealed class UIScaleManagerTests
{
    /// <summary>
    /// A landscape row can be traced from a portrait one: 1920x1080 looks up 1080x1920, which gives
    /// 0.8, and 0.8 + 0.47 = 1.27. For the game canvas 0.62 + 0.47 = 1.09. The square 1000x1000
    /// gives 0.8 for both canvas kinds, and 1.27 in landscape.
    /// </summary>
    [Theory]
    // width, height, orientation, game canvas, expected factor
    [InlineData(1080, 2220, LayoutOrientation.Portrait, false, 1.0f)]
    [InlineData(1080, 2220, LayoutOrientation.Portrait, true, 0.7f)]
    [InlineData(1080, 2340, LayoutOrientation.Portrait, false, 1.0f)]
    [InlineData(1080, 1920, LayoutOrientation.Portrait, false, 0.8f)]
    [InlineData(1080, 2280, LayoutOrientation.Portrait, false, 0.96f)]
    [InlineData(1440, 3040, LayoutOrientation.Portrait, false, 1.1f)]
    [InlineData(1440, 3040, LayoutOrientation.Portrait, true, 0.78f)]
    [InlineData(1440, 2560, LayoutOrientation.Portrait, true, 0.85f)]
    [InlineData(1242, 2688, LayoutOrientation.Portrait, false, 1.1f)]
    [InlineData(480, 854, LayoutOrientation.Portrait, true, 0.28f)]
    [InlineData(720, 1560, LayoutOrientation.Portrait, true, 0.5f)]
    [InlineData(2048, 2732, LayoutOrientation.Portrait, false, 1.35f)]
    [InlineData(1000, 1000, LayoutOrientation.Portrait, false, 0.8f)]
    [InlineData(1000, 1000, LayoutOrientation.Portrait, true, 0.8f)]
    // Landscape looks up (height, width) and adds 0.47.
    [InlineData(1920, 1080, LayoutOrientation.Landscape, false, 1.27f)]
    [InlineData(1920, 1080, LayoutOrientation.Landscape, true, 1.09f)]
    [InlineData(1000, 1000, LayoutOrientation.Landscape, false, 1.27f)]
    public void Scale_factor_for_a_screen(int width, int height, LayoutOrientation orientation, bool game, float expected)
    {
        // Five decimals are compared because adding 0.47 in float need not give the exact literal.
        Assert.Equal(expected, ScaleFactorFor(width, height, orientation, game), 5);
    }

    [Theory]
    [InlineData(1080, 2220, 52f)]
    [InlineData(1080, 2280, 52f)]
    [InlineData(1080, 2400, 54.5f)]
    [InlineData(1080, 1920, 45f)]
    [InlineData(1000, 1000, 52f)]
    [InlineData(291, 500, 51f)]
    [InlineData(622, 1, 51f)]
    [InlineData(2048, 2732, 46f)]
    [InlineData(1242, 2688, 54f)]
    [InlineData(1440, 3120, 54f)]
    [InlineData(1440, 3040, 46f)]
    [InlineData(720, 1560, 53.5f)]
    [InlineData(480, 854, 47f)]
    public void Camera_size_for_a_screen_ignores_orientation_and_canvas(int width, int height, float expected)
    {
        // The two managers differ in both canvas kind and orientation, yet must agree; width and
        // height are never swapped here as they are for the scale factor.
        Assert.Equal(expected, new UIScaleManager { IsGameCanvas = false }.GetCameraSize(width, height));
        Assert.Equal(expected, new UIScaleManager { IsGameCanvas = true, Orientation = LayoutOrientation.Landscape }.GetCameraSize(width, height));
    }

    [Fact]
    public void The_lookup_uses_the_component_column_and_logs_the_resolution()
    {
        using var log = Log.Capture();
        var manager = new UIScaleManager { IsGameCanvas = true };
        // This overload takes the canvas kind and orientation from the instance. An ordinary
        // canvas of the same size would get 0.8, so 0.62 proves that the game column was used.
        Assert.Equal(0.62f, manager.GetScaleFactor(1080, 1920));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Debug && l.Message == "Resoluation:::1080x1920");
        // The numeric values are pinned too, so reordering the enum members fails here.
        Assert.Equal(0, (int)LayoutOrientation.Portrait);
        Assert.Equal(1, (int)LayoutOrientation.Landscape);
    }

    /// <summary>
    /// In landscape the smaller of height / 1800 and the table's factor wins: 1080 / 1800 = 0.6 and
    /// 720 / 1800 = 0.4, where the table alone would give 1.27 for 1920x1080.
    /// </summary>
    [Theory]
    // A landscape canvas keeps at least 1800 units of height and never takes more than the table's factor.
    [InlineData(1080, 1920, 0.8f)]
    [InlineData(1920, 1080, 0.6f)]
    [InlineData(1280, 720, 0.4f)]
    [InlineData(540, 960, 0.45f)]
    public void A_kit_canvas_is_scaled_for_the_screen_shape_and_again_when_the_screen_changes(int width, int height, float expected)
    {
        using var h = new Zorvik.App.Tests.Platform.EngineHarness();
        var canvas = Zorvik.App.Shell.Ui.UiKit.Canvas(h.Engine, "Kit");
        h.Step();
        // The factor at the harness's starting size is checked first, so the later value is known
        // to come from the resize.
        Assert.Equal(0.8f, canvas.GetComponent<Zorvik.App.Platform.Ui.Canvas>()!.ScaleFactor, 4);

        h.Engine.ScreenWidth = width;
        h.Engine.ScreenHeight = height;
        // One frame is enough for the manager to notice the new size; no call asks it to rescale.
        h.Step();
        var manager = canvas.GetComponent<UIScaleManager>()!;
        Assert.Equal(expected, canvas.GetComponent<Zorvik.App.Platform.Ui.Canvas>()!.ScaleFactor, 4);
        Assert.Equal(width > height ? LayoutOrientation.Landscape : LayoutOrientation.Portrait, manager.Orientation);
    }
}
