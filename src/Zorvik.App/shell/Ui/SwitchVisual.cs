using System.Numerics;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Shell.Ui;

/// <summary>Draws a toggle as a sliding switch: the knob sits right and the track turns green while it is on.</summary>
public sealed class SwitchVisual : Component
{
    public Toggle? Toggle;
    public Image? Track;
    public Node? Knob;
    public float Travel = 60f;

    public override void LateUpdate()
    {
        if (Toggle is null) return;
        var on = Toggle.IsOn;
        if (Track is not null) Track.Color = on ? UiTheme.SwitchOn : UiTheme.SwitchOff;
        if (Knob is not null) Knob.AnchoredPosition = new Vector2(on ? Travel : -Travel, 0);
    }
}
