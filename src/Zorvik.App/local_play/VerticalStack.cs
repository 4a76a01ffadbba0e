using System.Numerics;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.LocalPlay;

/// <summary>
/// Stacks the shown children of its node from the top, so hidden rows leave no gap, and sizes the given frame
/// nodes to a base height plus the stack's height.
/// </summary>
public sealed class VerticalStack : Component
{
    public float Spacing;
    public Node[] Resize = [];
    public float ResizeBase;

    public float StackHeight { get; private set; }

    public override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var y = 0f;
        var any = false;
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf) continue;
            child.AnchoredPosition = new Vector2(child.AnchoredPosition.X, y);
            y += child.SizeDelta.Y + Spacing;
            any = true;
        }
        StackHeight = any ? y - Spacing : 0f;
        Node.SizeDelta = new Vector2(Node.SizeDelta.X, StackHeight);
        foreach (var n in Resize) n.SizeDelta = new Vector2(n.SizeDelta.X, ResizeBase + StackHeight);
    }
}
