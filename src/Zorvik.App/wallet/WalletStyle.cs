using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Wallet;

/// <summary>The wallet screens' colours and the few widgets they share.</summary>
public static class WalletStyle
{
    public static readonly Rgba LabelSelected = UiTheme.Ink;
    public static readonly Rgba LabelNormal = UiTheme.InkMuted;
    public static readonly Rgba Credit = Rgba.FromHex("#23844C");
    public static readonly Rgba Debit = UiTheme.DangerDark;

    public const float Inner = UiTheme.DialogWidth - 2 * UiTheme.Padding;
    public const float FieldHeight = 130f;

    /// <summary>A caption above a field or a group.</summary>
    public static Text Caption(Node parent, string name, string text, float y, float width = Inner) =>
        UiKit.Label(parent, name, text, AnchorPreset.Top, 0, y, width, 56, UiTheme.FontTiny, UiTheme.InkMuted, bold: true,
            align: TextAlign.Left | TextAlign.Middle);

    /// <summary>A white text field with its caption above it.</summary>
    public static InputField Field(Node parent, string name, string caption, string placeholder, float y, ContentType type = ContentType.Standard,
        int limit = 64, float width = Inner)
    {
        Caption(parent, name + "Caption", caption, y, width);
        var node = parent.CreateChild(name).Place(AnchorPreset.Top, 0, y + 60, width, FieldHeight);
        node.AddComponent<Image>(i => { i.Color = Rgba.White; i.Roundness = 0.3f; });
        return UiKit.TextField(node, placeholder, type, limit);
    }

    /// <summary>A tab of a row of tabs: its label and a bar under it while it is on.</summary>
    public static (Toggle Toggle, Text Label) Tab(Node parent, string name, string label, float x, float width, ToggleGroup group)
    {
        var node = parent.CreateChild(name).Place(AnchorPreset.Top, x, 0, width, 130);
        var face = node.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.35f; });
        var text = UiKit.Label(node, "Label", label, AnchorPreset.Center, 0, -4, width - 20, 110, UiTheme.FontButton, LabelNormal, bold: true);
        var on = node.CreateChild("On").Place(AnchorPreset.Bottom, 0, -10, width - 80, 14);
        on.AddComponent<Image>(i => { i.Color = UiTheme.Primary; i.Roundness = 1f; i.RaycastTarget = false; });
        on.SetActive(false);
        var toggle = node.AddComponent<Toggle>(t => { t.TargetGraphic = face; t.Checkmark = on; t.Group = group; });
        return (toggle, text);
    }

    /// <summary>A dim layer with a "please wait" text over a dialog's panel; hidden until shown.</summary>
    public static Node Loader(Node panel, string text = "Saving…")
    {
        var node = panel.CreateChild("Loader").Stretch();
        node.AddComponent<Image>(i => { i.Color = new Rgba(247, 243, 234, 215); i.Roundness = UiTheme.PanelRoundness; });
        UiKit.Label(node, "Text", text, AnchorPreset.Center, 0, 0, 800, 120, UiTheme.FontHeading, UiTheme.Ink, bold: true);
        node.SetActive(false);
        return node;
    }
}
