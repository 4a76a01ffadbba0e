using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App;

/// <summary>
/// A board cell's look: its material (a named colour) and a tint laid over it. The node's drawn colour is the
/// material colour times the tint, so blinking and highlight resets touch only the tint. A grey tint (the blink
/// level) lights the colour up instead of darkening it: the lower the level, the nearer the cell comes to white,
/// so the seat on turn pulses brighter rather than going muddy.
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
        Node.Color = DrawnColour(_material.Color, _tint);
    }

    public static Rgba DrawnColour(Rgba material, Rgba tint)
    {
        if (tint.R != tint.G || tint.G != tint.B || tint.R == 255) return Platform.Ui.Graphic.Multiply(material, tint);
        var lift = (255 - tint.R) / 255f * 0.75f;
        byte Up(byte c) => (byte)Math.Clamp(c + (255 - c) * lift + 0.5f, 0, 255);
        return new Rgba(Up(material.R), Up(material.G), Up(material.B), (byte)(material.A * tint.A / 255));
    }
}

/// <summary>A board material: its name (the lock cells test it) and its colour.</summary>
public sealed record CellMaterial(string Name, Rgba Color);
