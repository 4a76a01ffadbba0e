using System.Drawing;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform.Ui;

/// <summary>A picture from the picture library, or a shape drawn without one, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    /// <summary>Name in <see cref="PictureLibrary"/>; null or empty draws the shape in <see cref="Graphic.Color"/>.</summary>
    public string? Picture { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rect;
    /// <summary>Corner roundness 0..1 of rectangles.</summary>
    public float Roundness { get; set; }
    /// <summary>Line width in canvas units for rings and outlines; 0 for a radial fill means a pie.</summary>
    public float Thickness { get; set; } = 4f;
    public FillMethod Fill { get; set; } = FillMethod.None;

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    internal override void EmitUi(UiDrawContext ctx)
    {
        var r = ctx.Rect;
        var color = DrawColor;
        if (Fill == FillMethod.Radial)
        {
            if (_fill <= 0f) return;
            var thickness = Thickness > 0 ? Thickness * ctx.UnitScale : Math.Min(r.Width, r.Height) / 2f;
            ctx.Add(new UiItem { Kind = UiKind.Ring, Rect = r, Color = color, Param0 = _fill, Param1 = thickness });
            return;
        }
        var clipped = Fill == FillMethod.Horizontal && _fill < 1f;
        if (clipped)
        {
            if (_fill <= 0f) return;
            if (string.IsNullOrEmpty(Picture)) r = new RectangleF(r.X, r.Y, r.Width * _fill, r.Height);
            else ctx.PushClip(new RectangleF(r.X, r.Y, r.Width * _fill, r.Height));
        }
        ctx.Add(Shape switch
        {
            ImageShape.Circle => new UiItem { Kind = UiKind.Circle, Rect = r, Color = color },
            ImageShape.Ring => new UiItem { Kind = UiKind.Ring, Rect = r, Color = color, Param0 = 1f, Param1 = Thickness * ctx.UnitScale },
            ImageShape.Outline => new UiItem { Kind = UiKind.RectOutline, Rect = r, Color = color, Param0 = Roundness, Param1 = Thickness * ctx.UnitScale },
            _ when !string.IsNullOrEmpty(Picture) => new UiItem { Kind = UiKind.Image, Rect = r, Color = color, Image = Picture },
            _ => new UiItem { Kind = UiKind.Rect, Rect = r, Color = color, Param0 = Roundness },
        });
        if (clipped && !string.IsNullOrEmpty(Picture)) ctx.PopClip();
    }
}
