using System.Numerics;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.LocalPlay;

/// <summary>Makes a scroll view's content as tall as a stacked child plus a margin, so it scrolls to the end.</summary>
public sealed class FitContent : Component
{
    public Node? Source;
    public float Extra;

    public override void LateUpdate()
    {
        if (Source is null) return;
        Node.SizeDelta = new Vector2(Node.SizeDelta.X, Source.SizeDelta.Y + Extra);
    }
}
