using System.Numerics;
using Zorvik.App.Platform.Window;

namespace Zorvik.App.Tests.Platform.Window;

public class LetterboxTests
{
    [Theory]
    // logical, window -> picture rectangle: bars at the sides, bars above and below, or none.
    [InlineData(1080, 1920, 720, 1280, 0, 0, 720, 1280)]
    [InlineData(1080, 1920, 1280, 1024, 352, 0, 576, 1024)]
    [InlineData(1080, 1920, 600, 1600, 0, 266, 600, 1066.67f)]
    [InlineData(720, 1280, 1440, 2560, 0, 0, 1440, 2560)]
    public void PictureKeepsItsAspectAndIsCentred(int lw, int lh, int ww, int wh, float x, float y, float w, float h)
    {
        var box = Letterbox.Fit(lw, lh, ww, wh);
        Assert.Equal(x, box.Target.X, 0.5f);
        Assert.Equal(y, box.Target.Y, 0.5f);
        Assert.Equal(w, box.Target.Width, 0.5f);
        Assert.Equal(h, box.Target.Height, 0.5f);
        Assert.Equal((float)lw / lh, box.Target.Width / box.Target.Height, 0.001f);
    }

    [Theory]
    // A 1280x1024 window shows 1080x1920 in a 576x1024 column starting at x = 352.
    [InlineData(352, 0, 0, 0, true)]
    [InlineData(640, 512, 540, 960, true)]
    [InlineData(927.9f, 1023.9f, 1079.8f, 1919.8f, true)]
    [InlineData(100, 500, 0, 937.5f, false)]
    [InlineData(1200, -40, 1080, 0, false)]
    [InlineData(700, 2000, 652.5f, 1920, false)]
    public void PointerMapsBackToLogicalPixels(float wx, float wy, float lx, float ly, bool inside)
    {
        var box = Letterbox.Fit(1080, 1920, 1280, 1024);
        var (logical, isInside) = box.ToLogical(new Vector2(wx, wy));
        Assert.Equal(inside, isInside);
        Assert.Equal(lx, logical.X, 0.5f);
        Assert.Equal(ly, logical.Y, 0.5f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 100)]
    public void AMinimisedOrEmptyWindowMapsNothingInside(int ww, int wh)
    {
        var box = Letterbox.Fit(1080, 1920, ww, wh);
        Assert.Equal(0, box.Scale);
        Assert.False(box.ToLogical(new Vector2(10, 10)).Inside);
    }

    [Theory]
    [InlineData(1080, 1920, 1920, 1080, 534, 950)]
    [InlineData(1080, 1920, 2560, 1440, 712, 1267)]
    [InlineData(1080, 1920, 0, 0, 506, 901)]
    [InlineData(720, 1280, 3840, 2160, 720, 1280)]
    public void DefaultWindowFitsTheMonitorInPortrait(int lw, int lh, int mw, int mh, int ew, int eh)
    {
        var (w, h) = WindowSettings.DefaultWindowSize(lw, lh, mw, mh);
        Assert.InRange(w, ew - 1, ew + 1);
        Assert.InRange(h, eh - 1, eh + 1);
    }

    [Theory]
    // window -> logical screen: the short side is 1080, the long side follows the window between 4:3 and 12:5.
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(360, 640, 1080, 1920)]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(1366, 768, 1921, 1080)]
    [InlineData(720, 1560, 1080, 2340)]     // a tall phone shape
    [InlineData(1000, 1000, 1080, 1440)]    // square: a 3:4 portrait screen with bars
    [InlineData(1100, 1000, 1440, 1080)]    // a little wider than tall is landscape, 4:3 with bars
    [InlineData(3000, 600, 2592, 1080)]     // a strip: 12:5 with bars
    [InlineData(0, 0, 1080, 1920)]          // minimised: the portrait default
    public void TheLogicalScreenFollowsTheWindowsShapeWithinBounds(int ww, int wh, int lw, int lh)
    {
        Assert.Equal((lw, lh), ScreenShape.FollowWindow(ww, wh));
        if (ww <= 0) return;
        // Within the bounds the screen fills the window: no bars, and one scale on both axes.
        var box = Letterbox.Fit(lw, lh, ww, wh);
        var aspect = MathF.Max(ww, wh) / (float)Math.Min(ww, wh);
        if (aspect is >= ScreenShape.MinAspect and <= ScreenShape.MaxAspect)
        {
            Assert.Equal(new System.Drawing.RectangleF(0, 0, ww, wh), box.Target with { Width = MathF.Round(box.Target.Width), Height = MathF.Round(box.Target.Height) });
            Assert.Equal(Math.Min(ww, wh) / 1080f, box.Scale, 0.002f);
        }
        else Assert.True(box.Target.Width < ww - 1 || box.Target.Height < wh - 1);
    }

    [Theory]
    // A 1280x720 window following its shape shows 1920x1080 at 2/3: window pixels map back by 1.5.
    [InlineData(0, 0, 0, 0)]
    [InlineData(640, 360, 960, 540)]
    [InlineData(1279.5f, 719.5f, 1919.25f, 1079.25f)]
    [InlineData(100, 20, 150, 30)]
    public void PointerMapsBackFromAWindowTheScreenFollows(float wx, float wy, float lx, float ly)
    {
        var (lw, lh) = ScreenShape.FollowWindow(1280, 720);
        var (logical, inside) = Letterbox.Fit(lw, lh, 1280, 720).ToLogical(new Vector2(wx, wy));
        Assert.True(inside);
        Assert.Equal(lx, logical.X, 0.01f);
        Assert.Equal(ly, logical.Y, 0.01f);
    }

    [Fact]
    public void TheMinimumFollowingWindowShowsEveryShapeAtAThirdOrMore()
    {
        var (minW, minH) = WindowSettings.MinimumWindowSize(1080, 1920);
        Assert.Equal((360, 640), (minW, minH));
        for (var w = minW; w <= 2000; w += 37)
            for (var h = minH; h <= 2000; h += 41)
            {
                var (lw, lh) = ScreenShape.FollowWindow(w, h);
                Assert.True(Letterbox.Fit(lw, lh, w, h).Scale >= 1 / 3f - 1e-4f, $"{w}x{h}");
            }
    }
}
