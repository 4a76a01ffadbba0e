using System.Drawing;
using System.Numerics;

namespace Zorvik.App.Platform.Window;

/// <summary>Fits the logical screen into the window with its aspect kept, and maps window pixels back.</summary>
public readonly record struct Letterbox(RectangleF Target, int LogicalWidth, int LogicalHeight)
{
    public static Letterbox Fit(int logicalWidth, int logicalHeight, int windowWidth, int windowHeight)
    {
        if (logicalWidth <= 0 || logicalHeight <= 0 || windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(RectangleF.Empty, Math.Max(1, logicalWidth), Math.Max(1, logicalHeight));
        var scale = MathF.Min((float)windowWidth / logicalWidth, (float)windowHeight / logicalHeight);
        var w = logicalWidth * scale;
        var h = logicalHeight * scale;
        // Whole-pixel placement keeps the scaled picture from shimmering between frames.
        var x = MathF.Floor((windowWidth - w) / 2);
        var y = MathF.Floor((windowHeight - h) / 2);
        return new Letterbox(new RectangleF(x, y, w, h), logicalWidth, logicalHeight);
    }

    public float Scale => Target.Width <= 0 ? 0 : Target.Width / LogicalWidth;

    /// <summary>Window pixels to logical pixels, clamped to the logical screen; Inside is false over the bars.</summary>
    public (Vector2 Logical, bool Inside) ToLogical(Vector2 window)
    {
        if (Target.Width <= 0 || Target.Height <= 0) return (Vector2.Zero, false);
        var x = (window.X - Target.X) / Target.Width * LogicalWidth;
        var y = (window.Y - Target.Y) / Target.Height * LogicalHeight;
        var inside = x >= 0 && y >= 0 && x < LogicalWidth && y < LogicalHeight;
        // Just inside the far edge, so a clamped pointer still hits the last column and row.
        return (new Vector2(Math.Clamp(x, 0, LogicalWidth - 0.01f), Math.Clamp(y, 0, LogicalHeight - 0.01f)), inside);
    }
}
