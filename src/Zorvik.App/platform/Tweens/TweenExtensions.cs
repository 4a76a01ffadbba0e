using System.Numerics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Tweens;

/// <summary>Tweens started from the node they change: <c>toast.TweenScale(1f, 0.35f).SetEase(Ease.OutBack)</c>.</summary>
public static class TweenExtensions
{
    public static Tween TweenMove(this Node node, Vector3 to, float duration) => Start(node, TweenChannel.Position, new Vector4(to, 0), duration);
    public static Tween TweenLocalMove(this Node node, Vector3 to, float duration) => Start(node, TweenChannel.LocalPosition, new Vector4(to, 0), duration);
    /// <summary>Moves a UI node's anchored position (canvas units).</summary>
    public static Tween TweenAnchorMove(this Node node, Vector2 to, float duration) => Start(node, TweenChannel.AnchoredPosition, new Vector4(to, 0, 0), duration);
    public static Tween TweenScale(this Node node, Vector3 to, float duration) => Start(node, TweenChannel.Scale, new Vector4(to, 0), duration);
    public static Tween TweenScale(this Node node, float to, float duration) => TweenScale(node, new Vector3(to), duration);
    /// <summary>Turns the Euler angles (degrees) to the given values.</summary>
    public static Tween TweenRotate(this Node node, Vector3 to, float duration) => Start(node, TweenChannel.Rotation, new Vector4(to, 0), duration);
    /// <summary>Fades the node's canvas group, else its UI graphic, else its tint.</summary>
    public static Tween TweenFade(this Node node, float toAlpha, float duration) => Start(node, TweenChannel.Alpha, new Vector4(toAlpha, 0, 0, 0), duration);
    /// <summary>Changes the UI graphic's colour, else the tint.</summary>
    public static Tween TweenColor(this Node node, Rgba to, float duration) => Start(node, TweenChannel.Color, new Vector4(to.R, to.G, to.B, to.A), duration);

    /// <summary>Shakes the position (anchored position for UI nodes) and returns it to where it was.</summary>
    public static Tween TweenShake(this Node node, float duration, Vector3 strength, float vibrato = 10f)
    {
        var channel = node.GetComponentInParent<Ui.Canvas>() is not null ? TweenChannel.AnchoredPosition : TweenChannel.LocalPosition;
        return node.Engine.Tweens.Add(new Tween(node.Engine.Tweens, node, channel, new Vector4(strength, 0), duration, shake: true, vibrato: vibrato));
    }

    public static void KillTweens(this Node node, bool complete = false) => node.Engine.Tweens.KillFor(node, complete);

    private static Tween Start(Node node, TweenChannel channel, Vector4 to, float duration) =>
        node.Engine.Tweens.Add(new Tween(node.Engine.Tweens, node, channel, to, duration));
}
