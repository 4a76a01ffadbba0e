/*
 * Keeps a widget's press and hover state and shows it as a tint on one graphic. Pointer events set
 * the press flag, while LateUpdate polls the pointer for hover and then writes the tint. A changed
 * switch or tint property therefore shows at the next LateUpdate.
 */
using Zorvik.App.Platform.Input;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform.Ui;

/// <summary>Shared by pressable widgets: the interactable switch and the state tints of the target graphic.</summary>
public abstract class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;
    /// <summary>
    /// Tells a target set to null, which turns tinting off, from one never set, which falls back to
    /// the node's own graphic.
    /// </summary>
    private bool _targetSet;

    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    public Rgba NormalTint { get; set; } = Rgba.White;
    public Rgba HoverTint { get; set; } = new(245, 245, 245);
    public Rgba PressedTint { get; set; } = new(200, 200, 200);
    public Rgba DisabledTint { get; set; } = new(200, 200, 200, 128);

    /// <summary>The graphic tinted by state; by default the graphic on the same node.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : Node.GetComponent<Graphic>();
        set { _target = value; _targetSet = true; }
    }

    public virtual bool OnPointerDown(PointerEventData e)
    {
        IsPressed = Interactable;
        return true;
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    public override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        if (TargetGraphic is { } g) g.StateTint = NormalTint;
    }

    public override void LateUpdate()
    {
        if (Interactable)
        {
            var r = Node.ScreenRect;
            var p = Input.PointerPosition;
            // Tests the rectangle alone, so a widget lying on top does not stop the hover; right
            // and bottom edges are outside.
            IsHovered = p.X >= r.X && p.Y >= r.Y && p.X < r.Right && p.Y < r.Bottom;
        }
        else IsHovered = false;
        // Disabled outranks pressed, and pressed outranks hover.
        if (TargetGraphic is { } g)
            g.StateTint = !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;
    }
}
