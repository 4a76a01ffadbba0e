namespace Zorvik.App.Platform.Window;

/// <summary>
/// The logical screen that fills a window: the short side stays at <see cref="ShortSide"/> units (what every
/// layout is drawn for) and the long side follows the window's aspect, kept between <see cref="MinAspect"/> and
/// <see cref="MaxAspect"/>; a window shaped beyond those gets bars (a square window shows a 3:4 portrait screen).
/// </summary>
public static class ScreenShape
{
    public const int ShortSide = 1080;
    /// <summary>Long side over short side: a squarer window is shown as 4:3 (or 3:4) with bars.</summary>
    public const float MinAspect = 4f / 3f;
    /// <summary>A window longer than 12:5 (phones go to about 9:20) is shown at 12:5 with bars.</summary>
    public const float MaxAspect = 2.4f;

    /// <summary>Logical size for a window of the given pixels; a window wider than tall gives a landscape screen.</summary>
    public static (int Width, int Height) FollowWindow(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return (ShortSide, (int)MathF.Round(ShortSide * 16f / 9f));
        var landscape = windowWidth > windowHeight;
        var aspect = landscape ? (float)windowWidth / windowHeight : (float)windowHeight / windowWidth;
        var longSide = (int)MathF.Round(ShortSide * Math.Clamp(aspect, MinAspect, MaxAspect));
        return landscape ? (longSide, ShortSide) : (ShortSide, longSide);
    }
}
