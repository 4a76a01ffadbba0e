using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App;

/// <summary>
/// A board cell's look: its material (a named colour) and a tint laid over it. The node's drawn colour is the
/// material colour times the tint, so blinking and highlight resets touch only the tint.
/// </summary>
public sealed class BoardCell : Component
{
    private CellMaterial _material = new("Cell (Instance)", Rgba.White);
    private Rgba _tint = Rgba.White;

    public CellMaterial Material
    {
        get => _material;
        set { _material = value; Apply(); }
    }

    public Rgba Tint
    {
        get => _tint;
        set { _tint = value; Apply(); }
    }

    public override void Awake() => Apply();

    private void Apply()
    {
        if (Node is null) return;
        Node.Color = Platform.Ui.Graphic.Multiply(_material.Color, _tint);
    }
}

/// <summary>A board material: its name (the lock cells test it) and its colour.</summary>
public sealed record CellMaterial(string Name, Rgba Color);
