using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Rendering;

/// <summary>Draws one board shape with the node's world matrix and tint.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Mesh { get; set; } = MeshKind.Cube;

    /// <summary>Shape-specific detail (the face shown on a die).</summary>
    public int Variant { get; set; }

    /// <summary>Geometry that never moves and rarely changes colour (the board); drawn from a cached picture.</summary>
    public bool Static { get; set; }

    internal WorldItem ToItem() => new() { Mesh = Mesh, World = Node.WorldMatrix, Tint = Node.Color, Variant = Variant, Static = Static };
}
