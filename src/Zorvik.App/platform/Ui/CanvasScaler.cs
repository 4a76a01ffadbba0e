using System.Numerics;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Ui;

/// <summary>Sets the scale factor of the canvas on the same node.</summary>
public sealed class CanvasScaler : Component
{
    private float _scaleFactor = 1f;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "scale factor must be positive");
    }

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 follows the width, 1 the height, in between blends them.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    internal float EffectiveFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor;
            var e = Engine;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || e.ScreenWidth <= 0 || e.ScreenHeight <= 0) return 1f;
            var w = MathF.Log2(e.ScreenWidth / ReferenceResolution.X);
            var h = MathF.Log2(e.ScreenHeight / ReferenceResolution.Y);
            var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, w + (h - w) * m);
        }
    }
}
