using Zorvik.App.Platform.Input;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Ui;

/// <summary>
/// Escape on a dialog does what its close (or cancel) button does, with the button's own sounds and rules.
/// Goes on the dialog's root; while the root shows and the button can be pressed, Escape presses it.
/// </summary>
public sealed class EscapeButton : Component, IEscapeHandler
{
    public Button? Target;

    public bool OnEscape() => Target?.PressIfShown() == true;
}

/// <summary>
/// The button Enter presses when a field under this node has focus (the form's Login, Submit, Save ...).
/// </summary>
public sealed class FormSubmit : Component
{
    public Button? Target;

    /// <summary>Presses the form's button when it shows and can be pressed; false otherwise.</summary>
    public bool Submit() => Target?.PressIfShown() == true;

    /// <summary>The input fields of the form that can take focus, in reading order (top to bottom, then left to right).</summary>
    public static List<InputField> FieldsUnder(Node root)
    {
        var list = new List<InputField>();
        Collect(root, list);
        list.Sort((a, b) =>
        {
            var ra = a.Node.ScreenRect;
            var rb = b.Node.ScreenRect;
            // Fields on one row share their middle line within half a field's height.
            if (MathF.Abs((ra.Y + ra.Height / 2) - (rb.Y + rb.Height / 2)) > Math.Min(ra.Height, rb.Height) / 2) return ra.Y.CompareTo(rb.Y);
            return ra.X.CompareTo(rb.X);
        });
        return list;
    }

    private static void Collect(Node n, List<InputField> into)
    {
        if (!n.ActiveSelf) return;
        if (n.GetComponent<InputField>() is { Interactable: true, Enabled: true } f) into.Add(f);
        var children = n.ChildList;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into);
    }
}
