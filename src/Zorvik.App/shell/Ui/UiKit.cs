using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Shell.Ui;

/// <summary>A dialog built by <see cref="UiKit.Dialog"/>: the dimmed root, the framed panel and its parts.</summary>
/// <remarks><see cref="Frame"/> holds the panel and its shadow: scale it to draw the whole dialog smaller.</remarks>
public sealed record DialogFrame(Node Root, Node Frame, Node Panel, Text Title, Node Body, Button? Close);

/// <summary>A button built by <see cref="UiKit"/>, with its label.</summary>
public sealed record KitButton(Button Button, Text Label, Image Face)
{
    public Node Node => Button.Node;
}

/// <summary>
/// Builders for the app's shared widgets. Each returns nodes laid out in canvas units (see <see cref="UiTheme"/>)
/// so every screen and dialog looks like one app.
/// </summary>
public static class UiKit
{
    /// <summary>A root canvas scaled by the scale table (general or game column).</summary>
    public static Node Canvas(Engine engine, string name, int sortOrder = UiTheme.SortScreen, bool isGameCanvas = false)
    {
        var root = engine.CreateNode(name);
        root.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        root.AddComponent<CanvasScaler>();
        root.AddComponent<UIScaleManager>(s => s.IsGameCanvas = isGameCanvas);
        return root;
    }

    /// <summary>The screen background: deep colour with a soft glow high up.</summary>
    public static Node Backdrop(Node parent, string name = "Background")
    {
        var bg = parent.CreateChild(name).Stretch();
        bg.AddComponent<Image>(i => { i.Color = UiTheme.Background; i.RaycastTarget = false; });
        var glow = bg.CreateChild("Glow").Place(AnchorPreset.Top, 0, -300, 1700, 1700);
        glow.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Glow; i.RaycastTarget = false; });
        return bg;
    }

    /// <summary>A full-screen dimmer that also catches taps so nothing below reacts.</summary>
    public static Node Dim(Node parent, string name = "Dim", Rgba? color = null)
    {
        var dim = parent.CreateChild(name).Stretch();
        dim.AddComponent<Image>(i => i.Color = color ?? UiTheme.Overlay);
        return dim;
    }

    /// <summary>A rounded panel with a drop shadow; returns the panel (the shadow is its first child's sibling below it).</summary>
    public static Node Panel(Node parent, string name, AnchorPreset preset, float x, float y, float width, float height,
        Rgba? color = null, float roundness = UiTheme.PanelRoundness)
    {
        var shadow = parent.CreateChild(name + "Shadow").Place(preset, x + UiTheme.ShadowOffset, y + UiTheme.ShadowOffset * 1.5f, width, height);
        shadow.AddComponent<Image>(i => { i.Color = UiTheme.Shadow; i.Roundness = roundness; i.RaycastTarget = false; });
        var panel = parent.CreateChild(name).Place(preset, x, y, width, height);
        panel.AddComponent<Image>(i => { i.Color = color ?? UiTheme.Surface; i.Roundness = roundness; });
        return panel;
    }

    /// <summary>
    /// A modal dialog: dimmed backdrop, a framed panel with a title bar, a body to fill and, when asked, a round
    /// close button at the top right. The root starts active; callers hide it with SetActive(false).
    /// </summary>
    public static DialogFrame Dialog(Node parent, string name, string title, float width = UiTheme.DialogWidth,
        float height = 900f, bool withClose = false)
    {
        var root = parent.CreateChild(name).Stretch();
        Dim(root);
        var frame = root.CreateChild("Frame").Place(AnchorPreset.Center, 0, 0, width, height);
        frame.AddComponent<FitToCanvas>();
        var panel = Panel(frame, "Panel", AnchorPreset.Center, 0, 0, width, height);
        var bar = panel.CreateChild("TitleBar").Place(AnchorPreset.StretchTop, 0, 0, 0, UiTheme.TitleBarHeight);
        bar.AddComponent<Image>(i => { i.Color = UiTheme.Header; i.Roundness = 0.35f; i.RaycastTarget = false; });
        // Square off the bar's lower corners so it meets the body in a straight line.
        var barFoot = bar.CreateChild("Foot").Place(AnchorPreset.StretchBottom, 0, 0, 0, 60);
        barFoot.AddComponent<Image>(i => { i.Color = UiTheme.Header; i.RaycastTarget = false; });
        var titleNode = bar.CreateChild("Title").Stretch(100, 0, 100, 0);
        var titleText = titleNode.AddComponent<Text>(t =>
        {
            t.Content = title; t.FontSize = UiTheme.FontHeading; t.Bold = true; t.Color = UiTheme.TextOnDark;
        });
        var body = panel.CreateChild("Body").Stretch(UiTheme.Padding, UiTheme.TitleBarHeight + UiTheme.Padding * 0.6f, UiTheme.Padding, UiTheme.Padding);
        Button? close = null;
        if (withClose)
        {
            close = CloseButton(panel, AnchorPreset.TopRight, -30, 30);
            root.AddComponent<EscapeButton>(e => e.Target = close);
        }
        return new DialogFrame(root, frame, panel, titleText, body, close);
    }

    /// <summary>A round "×" button.</summary>
    public static Button CloseButton(Node parent, AnchorPreset preset, float x, float y, float size = 110f)
    {
        var node = parent.CreateChild("CloseButton").Place(preset, x, y, size, size);
        node.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Danger; });
        var label = node.CreateChild("Label").Stretch(0, 0, 0, 8);
        label.AddComponent<Text>(t => { t.Content = "×"; t.FontSize = size * 0.7f; t.Bold = true; t.Color = UiTheme.TextOnDark; });
        return node.AddComponent<Button>();
    }

    /// <summary>A pill-shaped button in the primary (warm) colour.</summary>
    public static KitButton PrimaryButton(Node parent, string name, string label, AnchorPreset preset, float x, float y,
        float width = UiTheme.ButtonWidth, float height = UiTheme.ButtonHeight) =>
        PillButton(parent, name, label, preset, x, y, width, height, UiTheme.Primary, UiTheme.PrimaryDark, UiTheme.Ink);

    /// <summary>A pill-shaped button in the secondary (cool) colour.</summary>
    public static KitButton SecondaryButton(Node parent, string name, string label, AnchorPreset preset, float x, float y,
        float width = UiTheme.ButtonWidth, float height = UiTheme.ButtonHeight) =>
        PillButton(parent, name, label, preset, x, y, width, height, UiTheme.Secondary, UiTheme.SecondaryDark, UiTheme.TextOnDark);

    /// <summary>A pill-shaped button in the warning colour (logout, leave).</summary>
    public static KitButton DangerButton(Node parent, string name, string label, AnchorPreset preset, float x, float y,
        float width = UiTheme.ButtonWidth, float height = UiTheme.ButtonHeight) =>
        PillButton(parent, name, label, preset, x, y, width, height, UiTheme.Danger, UiTheme.DangerDark, UiTheme.TextOnDark);

    public static KitButton PillButton(Node parent, string name, string label, AnchorPreset preset, float x, float y,
        float width, float height, Rgba face, Rgba edge, Rgba ink)
    {
        var node = parent.CreateChild(name).Place(preset, x, y, width, height);
        // The node itself only catches taps; a darker edge below the face gives the button its depth.
        node.AddComponent<Image>(i => i.Color = Rgba.Transparent);
        var edgeNode = node.CreateChild("Edge").Stretch(0, 12, 0, 0);
        var edgeImage = edgeNode.AddComponent<Image>(i => { i.Color = edge; i.Roundness = UiTheme.ButtonRoundness; i.RaycastTarget = false; });
        var faceNode = node.CreateChild("Face").Stretch(0, 0, 0, 12);
        var faceTop = faceNode.AddComponent<Image>(i => { i.Color = face; i.Roundness = UiTheme.ButtonRoundness; i.RaycastTarget = false; });
        var labelNode = faceNode.CreateChild("Label").Stretch(24, 0, 24, 0);
        var text = labelNode.AddComponent<Text>(t => { t.Content = label; t.FontSize = Math.Min(UiTheme.FontButton, height * 0.4f); t.Bold = true; t.Color = ink; });
        var button = node.AddComponent<Button>(b => { b.TargetGraphic = faceTop; b.DisabledTint = new Rgba(255, 255, 255, 105); });
        node.AddComponent<PressDepth>(d => { d.Button = button; d.Edge = edgeImage; d.Face = faceNode; });
        return new KitButton(button, text, faceTop);
    }

    /// <summary>A flat text button (links, "Skip").</summary>
    public static KitButton TextButton(Node parent, string name, string label, AnchorPreset preset, float x, float y,
        float width, float height, Rgba? color = null)
    {
        var node = parent.CreateChild(name).Place(preset, x, y, width, height);
        var face = node.AddComponent<Image>(i => i.Color = Rgba.Transparent);
        var labelNode = node.CreateChild("Label").Stretch();
        var text = labelNode.AddComponent<Text>(t => { t.Content = label; t.FontSize = UiTheme.FontBody; t.Color = color ?? UiTheme.Secondary; });
        var button = node.AddComponent<Button>(b => b.TargetGraphic = text);
        return new KitButton(button, text, face);
    }

    /// <summary>A text in a rectangle.</summary>
    public static Text Label(Node parent, string name, string content, AnchorPreset preset, float x, float y, float width,
        float height, float fontSize = UiTheme.FontBody, Rgba? color = null, bool bold = false,
        TextAlign align = TextAlign.Center | TextAlign.Middle, bool wrap = false)
    {
        var node = parent.CreateChild(name).Place(preset, x, y, width, height);
        return node.AddComponent<Text>(t =>
        {
            t.Content = content; t.FontSize = fontSize; t.Color = color ?? UiTheme.Ink; t.Bold = bold; t.Alignment = align; t.Wrap = wrap;
        });
    }

    /// <summary>
    /// A labelled on/off switch row: the label on the left, a sliding switch on the right. The row's node is the
    /// returned toggle's node; taps anywhere on the row flip it.
    /// </summary>
    public static Toggle Switch(Node parent, string name, string label, AnchorPreset preset, float x, float y,
        float width, float height = 130f, Rgba? ink = null)
    {
        var row = parent.CreateChild(name).Place(preset, x, y, width, height);
        var hit = row.AddComponent<Image>(i => i.Color = Rgba.Transparent);
        var text = row.CreateChild("Label").Stretch(0, 0, 200, 0);
        text.AddComponent<Text>(t =>
        {
            t.Content = label; t.FontSize = UiTheme.FontSmall + 4; t.Color = ink ?? UiTheme.Ink; t.Alignment = TextAlign.Left | TextAlign.Middle;
        });
        var track = row.CreateChild("Track").Place(AnchorPreset.Right, 0, 0, 180, 90);
        var trackImage = track.AddComponent<Image>(i => { i.Color = UiTheme.SwitchOff; i.Roundness = 1f; i.RaycastTarget = false; });
        var knob = track.CreateChild("Knob").Place(AnchorPreset.Center, -45, 0, 74, 74);
        knob.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Rgba.White; i.RaycastTarget = false; });
        var toggle = row.AddComponent<Toggle>(t => t.TargetGraphic = hit);
        row.AddComponent<SwitchVisual>(v => { v.Toggle = toggle; v.Track = trackImage; v.Knob = knob; v.Travel = 45f; });
        return toggle;
    }

    /// <summary>A header bar across the top of a screen with a title and, when given, a back button on the left.</summary>
    public static (Node Bar, Text Title, Button? Back) HeaderBar(Node parent, string title, bool withBack = false)
    {
        var bar = parent.CreateChild("HeaderBar").Place(AnchorPreset.StretchTop, 0, 0, 0, UiTheme.HeaderHeight);
        bar.AddComponent<Image>(i => i.Color = UiTheme.Header);
        var line = bar.CreateChild("Line").Place(AnchorPreset.StretchBottom, 0, 0, 0, 8);
        line.AddComponent<Image>(i => { i.Color = UiTheme.Primary; i.RaycastTarget = false; });
        var text = Label(bar, "Title", title, AnchorPreset.Center, 0, 0, 900, UiTheme.HeaderHeight, UiTheme.FontTitle, UiTheme.TextOnDark, bold: true);
        Button? back = null;
        if (withBack)
        {
            var node = bar.CreateChild("BackButton").Place(AnchorPreset.Left, 110, 0, 130, 130);
            node.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.HeaderLight; });
            var arrow = node.CreateChild("Label").Stretch(0, 0, 6, 6);
            arrow.AddComponent<Text>(t => { t.Content = "<"; t.FontSize = 80; t.Bold = true; t.Color = UiTheme.TextOnDark; });
            back = node.AddComponent<Button>();
        }
        return (bar, text, back);
    }

    /// <summary>A white rounded text field in the app's look (body-size ink, muted placeholder).</summary>
    public static InputField TextField(Node node, string placeholder, ContentType type = ContentType.Standard, int limit = 64) =>
        node.AddComponent<InputField>(f =>
        {
            f.Placeholder = placeholder;
            f.ContentType = type;
            f.FontSize = UiTheme.FontBody;
            f.TextColor = UiTheme.Ink;
            f.PlaceholderColor = UiTheme.InkMuted;
            f.Padding = 36f;
            f.CharacterLimit = limit;
        });

    /// <summary>A thin horizontal rule.</summary>
    public static Node Divider(Node parent, string name, AnchorPreset preset, float x, float y, float width)
    {
        var node = parent.CreateChild(name).Place(preset, x, y, width, 4);
        node.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceLine; i.RaycastTarget = false; });
        return node;
    }
}
