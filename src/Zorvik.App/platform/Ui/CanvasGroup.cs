using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Ui;

/// <summary>Fades a node and everything under it, and can make the subtree ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool BlocksRaycasts { get; set; } = true;
}
