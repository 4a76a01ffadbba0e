using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Shell.Ui;

/// <summary>Gives a kit button its depth: the face sinks onto its edge while pressed, and a disabled button loses the edge.</summary>
public sealed class PressDepth : Component
{
    public Button? Button;
    public Image? Edge;
    public Node? Face;
    private bool _sunk;
    private Rgba _edgeColor;
    private bool _hasColor;

    public override void LateUpdate()
    {
        if (Button is null || Edge is null || Face is null) return;
        if (!_hasColor) { _edgeColor = Edge.Color; _hasColor = true; }
        Edge.Color = Button.Interactable ? _edgeColor : Rgba.Transparent;
        var sink = Button.Interactable && Button.IsPressed;
        if (sink == _sunk) return;
        _sunk = sink;
        // Stretch(0, 0, 0, 12) at rest; pressed, the face moves down onto the edge.
        Face.AnchoredPosition = new System.Numerics.Vector2(0, sink ? 0 : -6);
        Face.SizeDelta = new System.Numerics.Vector2(0, -12);
    }
}
