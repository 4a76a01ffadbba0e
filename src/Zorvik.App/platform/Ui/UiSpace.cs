using System.Drawing;
using System.Numerics;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Ui;

/// <summary>
/// A UI node's rectangle in its own canvas-unit coordinates plus the map from those coordinates to logical
/// screen pixels (per-axis scale and offset). Children lay out inside <see cref="Rect"/>; a node's scale turns
/// about its pivot and carries over to its children.
/// </summary>
public readonly struct UiSpace(RectangleF rect, Vector2 scale, Vector2 offset, float rotation)
{
    public RectangleF Rect { get; } = rect;
    public Vector2 Scale { get; } = scale;
    public Vector2 Offset { get; } = offset;
    /// <summary>Summed Z rotation in degrees (drawn about each item's centre; it does not move children).</summary>
    public float Rotation { get; } = rotation;

    public RectangleF ScreenRect => new(Offset.X + Rect.X * Scale.X, Offset.Y + Rect.Y * Scale.Y, Rect.Width * Scale.X, Rect.Height * Scale.Y);

    /// <summary>Screen pixels per canvas unit (vertical), for font sizes and line widths.</summary>
    public float UnitScale => MathF.Abs(Scale.Y);

    public Vector2 ToScreen(Vector2 local) => Offset + local * Scale;

    public static UiSpace ForCanvas(Canvas canvas)
    {
        var f = canvas.ScaleFactor;
        var e = canvas.Engine;
        return new UiSpace(new RectangleF(0, 0, e.ScreenWidth / f, e.ScreenHeight / f), new Vector2(f, f), Vector2.Zero, 0);
    }

    public UiSpace Child(Node child)
    {
        var p = Rect;
        var min = new Vector2(p.X + child.AnchorMin.X * p.Width, p.Y + child.AnchorMin.Y * p.Height);
        var max = new Vector2(p.X + child.AnchorMax.X * p.Width, p.Y + child.AnchorMax.Y * p.Height);
        var size = max - min + child.SizeDelta;
        var pivot = min + (max - min) * child.Pivot + child.AnchoredPosition;
        var rect = new RectangleF(pivot.X - size.X * child.Pivot.X, pivot.Y - size.Y * child.Pivot.Y, size.X, size.Y);
        var s = new Vector2(child.LocalScale.X, child.LocalScale.Y);
        return new UiSpace(rect, Scale * s, Offset + pivot * Scale * (Vector2.One - s), Rotation + child.LocalEulerAngles.Z);
    }
}
