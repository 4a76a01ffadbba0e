using System.Numerics;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Shell.Ui;

/// <summary>
/// Shrinks a centred dialog (or a block hung from the top of its canvas) evenly so that it stays whole on a
/// landscape screen, whose canvas is shorter than the portrait one it is drawn for. On a portrait screen it
/// keeps its own size.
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
            {
                // A top-hung block keeps its top where it is and fits in what is left below it.
                var height = Node.Pivot.Y == 0 ? room.Y - Node.AnchoredPosition.Y - Margin : room.Y - 2 * Margin;
                fit = Math.Clamp(Math.Min(height / size.Y, (room.X - 2 * Margin) / size.X), 0.05f, 1f);
            }
        }
        var scale = _base * fit;
        if (scale != current)
        {
            Node.LocalScale = new Vector3(scale, scale, 1f);
            // A kit panel's shadow is its sibling; it shrinks with it.
            if (Node.Parent?.Find(Node.Name + "Shadow") is { } shadow) shadow.LocalScale = Node.LocalScale;
        }
        _applied = scale;
    }
}
