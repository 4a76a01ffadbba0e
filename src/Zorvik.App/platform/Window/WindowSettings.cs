namespace Zorvik.App.Platform.Window;

/// <summary>How the window host starts.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Zorvik";
    /// <summary>
    /// A fixed logical resolution the screens are laid out in (a row of the scale table), letterboxed into the
    /// window; null (the default) lets the logical screen follow the window's shape (<see cref="ScreenShape"/>).
    /// Either way the frame is drawn at the window's own pixels.
    /// </summary>
    public int? LogicalWidth { get; init; }
    public int? LogicalHeight { get; init; }

    /// <summary>True when the logical screen follows the window rather than a fixed resolution.</summary>
    public bool FollowsWindow => LogicalWidth is not > 0 || LogicalHeight is not > 0;

    /// <summary>The fixed resolution, or the portrait screen the window opens with when following it.</summary>
    public (int Width, int Height) InitialLogical =>
        FollowsWindow ? (ScreenShape.ShortSide, 1920) : (LogicalWidth!.Value, LogicalHeight!.Value);

    /// <summary>Window size in pixels; null picks the largest size with the logical aspect that fits the monitor.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    /// <summary>Frames per second to cap at; 0 runs uncapped (for benchmarks).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Wait for the display's vertical sync (only when capped).</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Folder holding the fonts (assets/fonts beside the executable by default).</summary>
    public string FontFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    /// <summary>Where the window's top-left corner goes; null centres it on the monitor.</summary>
    public int? WindowX { get; init; }
    public int? WindowY { get; init; }
    /// <summary>Open the audio device; false gives silent audio.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>
    /// The smallest window: the logical screen at one third of its size, where the smallest texts (24 units)
    /// are still 8 pixels high. A smaller window is refused by the window system. A window that follows its
    /// shape uses the portrait 1080×1920 here, 360×640: any window at least that big shows the screen at one
    /// third or more, landscape ones included (their short side is 640 or more).
    /// </summary>
    public static (int Width, int Height) MinimumWindowSize(int logicalWidth, int logicalHeight) =>
        (Math.Max(160, logicalWidth / 3), Math.Max(160, logicalHeight / 3));

    /// <summary>
    /// A window that lies wholly on the monitor: the saved (or asked) place and size when they fit, shrunk and
    /// moved onto the monitor when they do not, centred when no place is known. The monitor's top and bottom
    /// 4% are left for the desktop's bars.
    /// </summary>
    public static (int X, int Y, int Width, int Height) Place(int? x, int? y, int width, int height, int monitorWidth, int monitorHeight,
        int minWidth, int minHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) (monitorWidth, monitorHeight) = (1280, 1024);
        var top = (int)(monitorHeight * 0.04f);
        var usableH = monitorHeight - 2 * top;
        width = Math.Clamp(width, Math.Min(minWidth, monitorWidth), monitorWidth);
        height = Math.Clamp(height, Math.Min(minHeight, usableH), usableH);
        var px = x ?? (monitorWidth - width) / 2;
        var py = y ?? top + (usableH - height) / 2;
        px = Math.Clamp(px, 0, monitorWidth - width);
        py = Math.Clamp(py, top, top + usableH - height);
        return (px, py, width, height);
    }

    /// <summary>A portrait window of the logical aspect that takes up to 88% of the monitor's height.</summary>
    public static (int Width, int Height) DefaultWindowSize(int logicalWidth, int logicalHeight, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) (monitorWidth, monitorHeight) = (1280, 1024);
        var scale = MathF.Min(monitorHeight * 0.88f / logicalHeight, monitorWidth * 0.95f / logicalWidth);
        scale = MathF.Min(scale, 1f);
        return (Math.Max(160, (int)(logicalWidth * scale)), Math.Max(160, (int)(logicalHeight * scale)));
    }
}
