namespace Zorvik.Testing;

/// <summary>The logical screen screenshot tests lay out: 1080 × 1920, or ZORVIK_SCREENSHOT_SIZE=WxH (1920x1080 for landscape).</summary>
public static class ScreenshotScreen
{
    public const string Variable = "ZORVIK_SCREENSHOT_SIZE";

    public static (int Width, int Height) Size() =>
        Environment.GetEnvironmentVariable(Variable)?.Split('x') is [var ws, var hs]
            && int.TryParse(ws, out var w) && int.TryParse(hs, out var h) && w > 0 && h > 0 ? (w, h) : (1080, 1920);
}
