namespace Zorvik.App.Platform.Tweens;

/// <summary>The node property a tween drives; one tween per node and channel at a time.</summary>
public enum TweenChannel : byte
{
    Position,
    LocalPosition,
    AnchoredPosition,
    Scale,
    Rotation,
    Alpha,
    Color,
    /// <summary>A float handed to a callback; only keyed when the tween is given a target.</summary>
    Value,
}
