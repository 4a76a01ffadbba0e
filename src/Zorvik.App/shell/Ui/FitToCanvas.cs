using System.Numerics;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Shell.Ui;

/// <summary>
/// Shrinks a centred dialog evenly so that it stays whole on a landscape screen, whose canvas is shorter than
/// the portrait one the dialog is drawn for. On a portrait screen the dialog keeps its own size.
/// </summary>
public sealed class FitToCanvas : Component
{
    /// <summary>Room kept free above and below the dialog, in canvas units.</summary>
    public float Margin = 40f;

    // The scale others give the dialog (a small-screen size); the fit multiplies it and never replaces it.
    private float _base = 1f;
    private float _applied = float.NaN;

    public override void LateUpdate() => Fit();

    public void Fit()
    {
        var current = Node.LocalScale.X;
        if (current != _applied) _base = current;
        var fit = 1f;
        if (Engine.ScreenWidth > Engine.ScreenHeight && Node.GetComponentInParent<Canvas>() is { } canvas)
        {
            var room = canvas.SizeInUnits;
            var size = Node.SizeDelta * _base;
            if (size.X > 0 && size.Y > 0)
                fit = Math.Min(1f, Math.Min((room.Y - 2 * Margin) / size.Y, (room.X - 2 * Margin) / size.X));
        }
        var scale = _base * fit;
        if (scale != current) Node.LocalScale = new Vector3(scale, scale, 1f);
        _applied = scale;
    }
}
