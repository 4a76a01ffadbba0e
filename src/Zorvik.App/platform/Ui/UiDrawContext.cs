using System.Drawing;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Ui;

/// <summary>What a UI component needs to add its items: its screen rectangle, inherited alpha and scale.</summary>
public sealed class UiDrawContext
{
    internal DrawList List = null!;

    public Node Node { get; internal set; } = null!;
    public UiSpace Space { get; internal set; }
    public RectangleF Rect => Space.ScreenRect;
    public float Alpha { get; internal set; } = 1f;
    public float UnitScale => Space.UnitScale;

    /// <summary>Adds an item, multiplying its alpha by the inherited alpha and rotating it with the node.</summary>
    public void Add(UiItem item)
    {
        if (Alpha < 1f) item.Color = item.Color with { A = (byte)(item.Color.A * Alpha + 0.5f) };
        if (item.Kind != UiKind.PushClip && item.Kind != UiKind.PopClip && item.Color.A == 0) return;
        item.Rotation += Space.Rotation;
        List.Ui.Add(item);
    }

    /// <summary>Clip items are never faded out.</summary>
    public void PushClip(RectangleF rect) => List.Ui.Add(new UiItem { Kind = UiKind.PushClip, Rect = rect, Color = Rgba.White });

    public void PopClip() => List.Ui.Add(new UiItem { Kind = UiKind.PopClip, Color = Rgba.White });
}
