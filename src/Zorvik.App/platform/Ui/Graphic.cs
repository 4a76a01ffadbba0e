using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform.Ui;

/// <summary>A UI component that draws: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : UiBehaviour
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Catches the pointer over its rectangle and hides what lies below from it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> when drawn; buttons and toggles set it by state.</summary>
    public Rgba StateTint { get; set; } = Rgba.White;

    internal override bool IsRaycastTarget => RaycastTarget;

    protected Rgba DrawColor => Multiply(Color, StateTint);

    public static Rgba Multiply(Rgba a, Rgba b) => new(
        (byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));
}
