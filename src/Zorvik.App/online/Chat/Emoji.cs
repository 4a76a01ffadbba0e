using System.Numerics;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Tweens;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App;

/// <summary>
/// A gift emoji flying from the sender's picture to the receiver's: it flies there, grows, shakes five times,
/// shrinks away and is gone. The screen keeps one inactive template; each gift flies a copy of it.
/// </summary>
public sealed class Emoji : Component
{
    public const float FlySeconds = 0.5f, GrowSeconds = 0.3f, ShakeSeconds = 0.5f, ShrinkSeconds = 0.3f;
    public const int Shakes = 5;
    public const float ShakeStrength = 0.2f;
    public const int Vibrations = 5;
    public const float Size = 180f;

    /// <summary>The whole flight, start to gone.</summary>
    public const float FlightSeconds = FlySeconds + GrowSeconds + Shakes * ShakeSeconds + ShrinkSeconds;

    public Image? Picture;

    /// <summary>Builds an inactive emoji under <paramref name="parent"/> (a canvas node).</summary>
    public static Emoji Create(Node parent, string name = "Emoji")
    {
        var node = parent.CreateChild(name).Place(AnchorPreset.TopLeft, 0, 0, Size, Size);
        node.Pivot = new Vector2(0.5f, 0.5f);
        var image = node.AddComponent<Image>(i => i.RaycastTarget = false);
        var e = node.AddComponent<Emoji>();
        e.Picture = image;
        node.SetActive(false);
        return e;
    }

    /// <summary>A copy of this template beside it, ready to fly.</summary>
    public Emoji Copy() => Create(Node.Parent ?? Node, Node.Name + "(copy)");

    /// <summary>Sets the picture, puts the emoji on <paramref name="from"/> and starts its flight to <paramref name="to"/>.</summary>
    public void Send(string picture, Vector2 from, Vector2 to)
    {
        if (Picture is not null) Picture.Picture = picture;
        Node.AnchoredPosition = from;
        Node.LocalScale = new Vector3(0.6f);
        Node.SetActive(true);
        Node.SetAsLastSibling();
        StartCoroutine(Flight(to));
    }

    private System.Collections.IEnumerator Flight(Vector2 to)
    {
        Node.TweenAnchorMove(to, FlySeconds).SetEase(Ease.Linear);
        yield return new Platform.Routines.WaitForSeconds(FlySeconds);
        Node.TweenScale(1f, GrowSeconds).SetEase(Ease.Linear);
        yield return new Platform.Routines.WaitForSeconds(GrowSeconds);
        for (var k = 0; k < Shakes; k++)
        {
            // A size shake that fades out: Vibrations swings of up to ShakeStrength, each a little smaller.
            Engine.Tweens.Value(0f, 1f, ShakeSeconds, t =>
            {
                var swing = MathF.Sin(t * Vibrations * 2 * MathF.PI) * ShakeStrength * (1 - t);
                Node.LocalScale = new Vector3(1 + swing);
            }, Node).SetEase(Ease.Linear);
            yield return new Platform.Routines.WaitForSeconds(ShakeSeconds);
        }
        Node.LocalScale = Vector3.One;
        Node.TweenScale(0f, ShrinkSeconds).SetEase(Ease.Linear);
        yield return new Platform.Routines.WaitForSeconds(ShrinkSeconds);
        Destroy(Node);
    }
}
