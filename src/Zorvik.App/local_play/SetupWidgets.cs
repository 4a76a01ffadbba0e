/*
 * Builds the shared controls of the set-up dialogs as small node trees and returns the component
 * or node the caller needs. Pills and chips work the same way: a base that is always there, plus
 * an "On" child that starts hidden and is given to the Toggle as its Checkmark. ColorChip and
 * NameRow draw their pin with PinDot, and PaintPin recolours such a pin by looking up its child
 * names, so those names are a contract between the two. Decorative images turn RaycastTarget off,
 * leaving presses to the image on the control's own node.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.LocalPlay;

/// <summary>Builders for the pieces the local set-up dialogs share: choice pills, colour chips and name rows.</summary>
public static class SetupWidgets
{
    /// <summary>A pill that lights up in the primary colour while on; its group keeps one choice on.</summary>
    public static Toggle ChoicePill(Node parent, string name, string label, AnchorPreset preset, float x, float y,
        float width, float height, ToggleGroup group, string? icon = null)
    {
        var node = parent.CreateChild(name).Place(preset, x, y, width, height);
        var face = node.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.45f; });
        AddPillLabel(node, "Label", label, UiTheme.InkMuted, icon);

        // Covers the whole base, and so carries its own copy of the label in the brighter ink; a
        // label changed later has to be changed in both places.
        var on = node.CreateChild("On").Stretch();
        on.AddComponent<Image>(i => { i.Color = UiTheme.Primary; i.Roundness = 0.45f; i.RaycastTarget = false; });
        // The inset leaves a strip 14 high whatever the pill's size: a height of 140 gives an
        // inset of 126.
        var rim = on.CreateChild("Rim").Stretch(0, height - 14, 0, 0);
        rim.AddComponent<Image>(i => { i.Color = UiTheme.PrimaryDark; i.Roundness = 1f; i.RaycastTarget = false; });
        AddPillLabel(on, "Label", label, UiTheme.Ink, icon);
        on.SetActive(false);

        return node.AddComponent<Toggle>(t => { t.TargetGraphic = face; t.Checkmark = on; t.Group = group; });
    }

    /// <summary>
    /// Without an icon the named node holds the Text itself; with one it is only a container, and
    /// the Text sits in its "Text" child. Code that looks up a label by name has to allow for both.
    /// The icon is tinted with the same ink as the words.
    /// </summary>
    private static void AddPillLabel(Node parent, string name, string label, Rgba ink, string? icon)
    {
        if (icon is null)
        {
            var text = parent.CreateChild(name).Stretch();
            text.AddComponent<Text>(t => { t.Content = label; t.FontSize = UiTheme.FontButton; t.Bold = true; t.Color = ink; });
            return;
        }
        var row = parent.CreateChild(name).Stretch();
        var pic = row.CreateChild("Icon").Place(AnchorPreset.Left, 40, 0, 70, 70);
        pic.AddComponent<Image>(i => { i.Picture = icon; i.Color = ink; i.RaycastTarget = false; });
        var text2 = row.CreateChild("Text").Stretch(100, 0, 10, 0);
        text2.AddComponent<Text>(t => { t.Content = label; t.FontSize = UiTheme.FontButton; t.Bold = true; t.Color = ink; });
    }

    /// <summary>A round chip in a seat colour; while on it wears a white ring and a check.</summary>
    public static Toggle ColorChip(Node parent, string name, Utility.ColorIndex color, AnchorPreset preset, float x, float y,
        float size, ToggleGroup? group)
    {
        var node = parent.CreateChild(name).Place(preset, x, y, size, size);
        // Transparent but still a raycast target, so the full size takes presses although the
        // visible disc is only 0.8 of it: 152 of a 190 chip.
        var hit = node.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Rgba.Transparent; });
        var shadow = node.CreateChild("Shadow").Place(AnchorPreset.Center, 0, 10, size * 0.8f, size * 0.8f);
        shadow.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Shadow; i.RaycastTarget = false; });
        PinDot(node, "Pin", color, AnchorPreset.Center, 0, 0, size * 0.8f);

        var on = node.CreateChild("On").Stretch();
        on.AddComponent<Image>(i => { i.Shape = ImageShape.Ring; i.Thickness = 12; i.Color = UiTheme.Ink; i.RaycastTarget = false; });
        // All tick measures scale with the chip: at 190 it is 64.6 across and set in 22.8 from the
        // top right corner.
        var tick = on.CreateChild("Tick").Place(AnchorPreset.TopRight, -size * 0.12f, size * 0.12f, size * 0.34f, size * 0.34f);
        tick.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Success; i.RaycastTarget = false; });
        var mark = tick.CreateChild("Mark").Stretch(0, 0, 0, 4);
        mark.AddComponent<Text>(t => { t.Content = "✓"; t.FontSize = size * 0.24f; t.Bold = true; t.Color = Rgba.White; });
        on.SetActive(false);

        return node.AddComponent<Toggle>(t => { t.TargetGraphic = hit; t.Checkmark = on; t.Group = group; });
    }

    /// <summary>A pin seen from above: a coloured disc with a light rim and a darker cap.</summary>
    public static Node PinDot(Node parent, string name, Utility.ColorIndex color, AnchorPreset preset, float x, float y, float size)
    {
        // The enum value is used directly as an index, so SeatColors needs an entry for each
        // colour passed in.
        var seat = UiTheme.SeatColors[(int)color];
        var node = parent.CreateChild(name).Place(preset, x, y, size, size);
        node.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Rgba.White; i.RaycastTarget = false; });
        // Sizes are fractions of the whole pin, not of the parent node. A pin of 100 gets a body
        // of 86, which leaves 7 of white rim on each side, a cap of 42 and a shine of 14.
        var body = node.CreateChild("Body").Place(AnchorPreset.Center, 0, 0, size * 0.86f, size * 0.86f);
        body.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = seat; i.RaycastTarget = false; });
        var cap = body.CreateChild("Cap").Place(AnchorPreset.Center, 0, 0, size * 0.42f, size * 0.42f);
        cap.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Shade(seat, 0.72f); i.RaycastTarget = false; });
        var shine = cap.CreateChild("Shine").Place(AnchorPreset.Center, -size * 0.06f, -size * 0.06f, size * 0.14f, size * 0.14f);
        shine.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Rgba(255, 255, 255, 150); i.RaycastTarget = false; });
        return node;
    }

    /// <summary>Gives a pin made by <see cref="PinDot"/> another seat colour.</summary>
    public static void PaintPin(Node pin, Utility.ColorIndex color)
    {
        // Only the body and cap depend on the seat; rim and shine stay as they are. A missing
        // child is skipped silently, and the 0.72 must match PinDot or a repainted cap differs
        // from a new one.
        var seat = UiTheme.SeatColors[(int)color];
        if (pin.Find("Body")?.GetComponent<Image>() is { } body) body.Color = seat;
        if (pin.Find("Body/Cap")?.GetComponent<Image>() is { } cap) cap.Color = Shade(seat, 0.72f);
    }

    /// <summary>A name entry row: a pin of the seat's colour on the left and the field on a light plate.</summary>
    public static InputField NameRow(Node parent, string name, Utility.ColorIndex color, AnchorPreset preset, float x, float y,
        float width, float height)
    {
        var node = parent.CreateChild(name).Place(preset, x, y, width, height);
        node.AddComponent<Image>(i => { i.Color = Rgba.White; i.Roundness = 0.4f; });
        var edge = node.CreateChild("Edge").Stretch();
        edge.AddComponent<Image>(i => { i.Shape = ImageShape.Outline; i.Thickness = 4; i.Color = UiTheme.SurfaceLine; i.Roundness = 0.4f; i.RaycastTarget = false; });
        // At a height of 140 the pin is 92.4 wide and ends at 128.4, just short of the text
        // padding of 148. That padding is fixed while the pin grows with the row, so rows above
        // about 169 high would bring the pin into the text.
        PinDot(node, "Pin", color, AnchorPreset.Left, 36, 0, height * 0.66f);
        var field = node.AddComponent<InputField>(f =>
        {
            f.FontSize = UiTheme.FontBody;
            f.TextColor = UiTheme.Ink;
            f.PlaceholderColor = new Rgba(150, 156, 168);
            f.Padding = 148;
            f.CharacterLimit = 14;
            f.Placeholder = "Enter name";
        });
        return field;
    }

    /// <summary>A small caption above a group of controls.</summary>
    public static Text Caption(Node parent, string name, string content, float y, float width) =>
        UiKit.Label(parent, name, content, AnchorPreset.Top, 0, y, width, 70, UiTheme.FontSmall, UiTheme.InkMuted, bold: true,
            align: TextAlign.Left | TextAlign.Middle);

    /// <summary>
    /// Scales red, green and blue and keeps alpha. The cast drops the fraction, so 255 at 0.72
    /// gives 183; a factor from 0 to 1 keeps each result within a byte.
    /// </summary>
    private static Rgba Shade(Rgba c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
