using System.Numerics;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Shell.Lobby;

/// <summary>
/// Keeps a top-anchored block of a fixed design height inside the space its parent leaves between a top and a
/// bottom margin: on shorter or narrower screens it shrinks evenly, and it sits centred in the space it is given.
/// </summary>
public sealed class FitToSpace : Component
{
    public float DesignWidth;
    public float DesignHeight;
    public float TopMargin;
    public float BottomMargin;

    public override void LateUpdate() => Fit();

    public void Fit()
    {
        if (Node.Parent is not { } parent || DesignHeight <= 0) return;
        var available = parent.Size.Y - TopMargin - BottomMargin;
        if (available <= 0) return;
        var scale = Math.Min(1f, available / DesignHeight);
        if (DesignWidth > 0) scale = Math.Min(scale, parent.Size.X / DesignWidth);
        Node.LocalScale = new Vector3(scale, scale, 1f);
        Node.AnchoredPosition = new Vector2(0, TopMargin + (available - DesignHeight * scale) / 2);
    }
}
