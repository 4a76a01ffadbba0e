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
}
