namespace Zorvik.App.Platform.Window;

/// <summary>How the window host starts.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Zorvik";
    /// <summary>Resolution the screens are laid out in and rendered at (a row of the scale table).</summary>
    public int LogicalWidth { get; init; } = 1080;
    public int LogicalHeight { get; init; } = 1920;
    /// <summary>Window size in pixels; null picks the largest size with the logical aspect that fits the monitor.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    /// <summary>Frames per second to cap at; 0 runs uncapped (for benchmarks).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Wait for the display's vertical sync (only when capped).</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Folder holding the fonts (assets/fonts beside the executable by default).</summary>
    public string FontFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    /// <summary>Open the audio device; false gives silent audio.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>A portrait window of the logical aspect that takes up to 88% of the monitor's height.</summary>
    public static (int Width, int Height) DefaultWindowSize(int logicalWidth, int logicalHeight, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) (monitorWidth, monitorHeight) = (1280, 1024);
        var scale = MathF.Min(monitorHeight * 0.88f / logicalHeight, monitorWidth * 0.95f / logicalWidth);
        scale = MathF.Min(scale, 1f);
        return (Math.Max(160, (int)(logicalWidth * scale)), Math.Max(160, (int)(logicalHeight * scale)));
    }
}
