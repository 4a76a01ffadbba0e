using System.Numerics;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Shell.Ui;

/// <summary>
/// The portrait placements of the nodes a screen moves for landscape, taken once as built, so that turning
/// back to portrait puts every one of them exactly where the screen was drawn.
/// </summary>
public sealed class PortraitPlacements
{
    private readonly Dictionary<Node, Placement> _taken = new();

    public bool IsEmpty => _taken.Count == 0;

    /// <summary>Remembers the node's placement unless it already is; null is skipped.</summary>
    public void Take(Node? node)
    {
        if (node is not null && !_taken.ContainsKey(node)) _taken[node] = Placement.Of(node);
    }

    /// <summary>The remembered position and size of a node (in its parent's units).</summary>
    public (Vector2 Position, Vector2 Size) Of(Node node) => _taken.TryGetValue(node, out var p) ? (p.Position, p.Size) : (node.AnchoredPosition, node.SizeDelta);

    public void RestoreAll()
    {
        foreach (var (node, p) in _taken)
            if (!node.IsDestroyed) p.Apply(node);
    }

    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, Vector3 Scale)
    {
        public static Placement Of(Node n) => new(n.AnchorMin, n.AnchorMax, n.Pivot, n.AnchoredPosition, n.SizeDelta, n.LocalScale);

        public void Apply(Node n)
        {
            n.AnchorMin = AnchorMin;
            n.AnchorMax = AnchorMax;
            n.Pivot = Pivot;
            n.AnchoredPosition = Position;
            n.SizeDelta = Size;
            n.LocalScale = Scale;
        }
    }
}
