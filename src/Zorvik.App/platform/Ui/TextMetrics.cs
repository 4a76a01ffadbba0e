namespace Zorvik.App.Platform.Ui;

/// <summary>
/// Text width for caret placement. Headless it estimates from the font size; the window host replaces
/// <see cref="Measure"/> with its font's real measurement.
/// </summary>
public static class TextMetrics
{
    /// <summary>(text, font size in pixels, bold) → width in pixels.</summary>
    public static Func<string, float, bool, float> Measure { get; set; } = Estimate;

    public static float Estimate(string text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.58f : 0.55f);
}
