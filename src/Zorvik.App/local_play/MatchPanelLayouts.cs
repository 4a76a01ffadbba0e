/*
 * Assembles match-side panels from UiKit parts and attaches to each the component that runs it,
 * passing over the texts and buttons that component needs. The information and menu panels and the
 * rules popup are left visible, while the rule text dialog and the mode help are deactivated
 * before they are returned. Information leads to rules: unless another factory is set,
 * Info_PopupHandeller calls BuildRulesPopup on each opening, which makes a new popup. BulletRow
 * supplies the wrapped text lines and sizes each row itself, because the stacks and the scrolling
 * content depend on those heights.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.LocalPlay;

/// <summary>
/// Lays out the small panels around a match: the information and menu panels, the rules popup, the rule text
/// dialog and the game-mode help. Each builder places its panel on the canvas it is given.
/// </summary>
public static class MatchPanelLayouts
{
    /// <summary>
    /// Sets both the dialog's width and the inner width that the tabs and rule lines are computed
    /// from, so the two cannot drift apart.
    /// </summary>
    private const float RulesWidth = 1200f;
    private const float RulesHeight = 1760f;

    /// <summary>The information panel (shown): mode, team-up and the rules button.</summary>
    public static Info_PopupHandeller BuildInfoPopup(Node canvas, Node? rulesCanvas = null)
    {
        var card = UiKit.Panel(canvas, "Info_Popup", AnchorPreset.TopRight, -40, 260, 640, 520);
        // Found by the card's name with "Shadow" added, so renaming the card means renaming it
        // here too. When nothing is found the card simply gets no follower.
        var shadow = canvas.Find("Info_PopupShadow");
        UiKit.Label(card, "Heading", "This match", AnchorPreset.Top, 0, 30, 560, 80, UiTheme.FontHeading, UiTheme.Ink, bold: true);
        // Both values stay empty here; Info_PopupHandeller.Start writes the game mode and "Yes" or
        // "No" into them.
        Row(card, "ModeRow", "Mode", 130, out var mode);
        Row(card, "TeamRow", "Team Up", 230, out var team);
        var rules = UiKit.SecondaryButton(card, "Button_Rules", "Rules", AnchorPreset.Bottom, 0, -40, 420, 140);
        var info = card.AddComponent<Info_PopupHandeller>(i =>
        {
            i.VariationType = mode;
            i.TeamUpType = team;
            i.Button_Rules = rules.Button;
            // The rules popup can go on a different canvas from the card; without one it shares
            // the card's canvas.
            i.Canvas = rulesCanvas ?? canvas;
        });
        // The shadow is a sibling; let it follow the card in and out of view.
        if (shadow is not null) card.AddComponent<FollowActive>(f => f.Target = shadow);
        return info;
    }

    /// <summary>The menu panel (shown): settings, exit and close.</summary>
    public static Menu_PopupHandeller BuildMenuPopup(Node canvas, SettingsPanel? settings)
    {
        var card = UiKit.Panel(canvas, "Menu_Popup", AnchorPreset.TopLeft, 40, 260, 560, 600);
        // Same name rule as for the information card: the card's name plus "Shadow".
        var shadow = canvas.Find("Menu_PopupShadow");
        UiKit.Label(card, "Heading", "Menu", AnchorPreset.Top, 0, 30, 480, 80, UiTheme.FontHeading, UiTheme.Ink, bold: true);
        var setting = UiKit.SecondaryButton(card, "ButtonSetting", "Settings", AnchorPreset.Top, 0, 140, 440, 140);
        var exit = UiKit.DangerButton(card, "ButtonExit", "Leave match", AnchorPreset.Top, 0, 300, 440, 140);
        var close = UiKit.TextButton(card, "ButtonClose", "Close", AnchorPreset.Top, 0, 470, 300, 90, UiTheme.InkMuted);
        var menu = card.AddComponent<Menu_PopupHandeller>(m =>
        {
            m.ButtonClose = close.Button;
            m.ButtonSetting = setting.Button;
            m.ButtonExit = exit.Button;
            m.SettingsDialog = settings;
        });
        // Ties the shadow to the card's enable and disable, so code that hides the menu only has
        // to deactivate the card.
        if (shadow is not null) card.AddComponent<FollowActive>(f => f.Target = shadow);
        return menu;
    }

    /// <summary>A rules popup with its four pages; it opens on the page the information panel chose.</summary>
    public static PopupRules BuildRulesPopup(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "Rules_Popup", "How to play", RulesWidth, RulesHeight, withClose: true);
        var body = frame.Body;
        const float inner = RulesWidth - 2 * UiTheme.Padding;
        // Four tabs and three gaps of 16 fill the inner width: the last tab starts at 3 *
        // (tabWidth + 16) and ends exactly at inner.
        var tabWidth = (inner - 3 * 16) / 4;
        var tabs = new Button[4];
        var pages = new Node[4];
        // Index k joins a tab, its page and its entry in RulesTexts.Pages. The order Classic,
        // Master, Quick, Team Up is also the numbering of ExitGameHandeller.GameModePanelToOpen,
        // so reordering one list alone would open the wrong rules.
        string[] tabNames = ["ButtonClassic", "ButtonMaster", "ButtonQuick", "ButtonTeamUp"];
        string[] pageNames = ["PanelClassic", "PanelMaster", "PanelQuick", "PanelTeamUp"];
        for (var k = 0; k < 4; k++)
        {
            var tab = body.CreateChild(tabNames[k]).Place(AnchorPreset.TopLeft, k * (tabWidth + 16), 20, tabWidth, 120);
            var face = tab.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.4f; });
            UiKit.Label(tab, "Label", RulesTexts.Pages[k].Title, AnchorPreset.Center, 0, 0, tabWidth, 110, UiTheme.FontSmall,
                PopupRules.TabGrey, bold: true);
            tabs[k] = tab.AddComponent<Button>(b => b.TargetGraphic = face);

            // The tabs end at 20 + 120 = 140, so starting the page at 180 leaves 40 between them.
            var page = body.CreateChild(pageNames[k]).Stretch(0, 180, 0, 0);
            page.AddComponent<Image>(i => { i.Color = Rgba.White; i.Roundness = 0.06f; i.RaycastTarget = false; });
            // The rows are all created at the same place; the VerticalStack added below spreads
            // them out, 30 apart.
            var lines = page.CreateChild("Lines").Place(AnchorPreset.Top, 0, 40, inner - 80, 0);
            foreach (var line in RulesTexts.Pages[k].Lines) BulletRow(lines, "Rule", line, inner - 80, UiTheme.FontSmall);
            lines.AddComponent<VerticalStack>(v => v.Spacing = 30);
            // Every page starts hidden, since they cover the same area and only one may be seen at
            // a time.
            page.SetActive(false);
            pages[k] = page;
        }
        // The root stays active, unlike in the two hidden dialogs below, because the caller builds
        // this popup at the moment it should appear.
        return frame.Root.AddComponent<PopupRules>(p =>
        {
            (p.PanelClassic, p.PanelMaster, p.PanelQuick, p.PanelTeamUp) = (pages[0], pages[1], pages[2], pages[3]);
            (p.ButtonClassic, p.ButtonMaster, p.ButtonQuick, p.ButtonTeamUp) = (tabs[0], tabs[1], tabs[2], tabs[3]);
            p.ButtonClose = frame.Close;
        });
    }

    /// <summary>The rule text dialog (hidden), with its row template and its "no rules" text.</summary>
    public static RuleDialogController BuildRuleDialog(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "RuleDialog", "Game Rules", height: 1700, withClose: true);
        var body = frame.Body;
        const float inner = UiTheme.DialogWidth - 2 * UiTheme.Padding;
        var view = body.CreateChild("Scroll").Stretch(0, 10, 0, 0);
        view.AddComponent<Image>(i => { i.Color = Rgba.White; i.Roundness = 0.05f; });
        // Height 0 is only a start: FitContent sets the real height in LateUpdate, once rows
        // exist, and the scroll view needs it to reach the last rule.
        var content = view.CreateChild("Content").Place(AnchorPreset.Top, 0, 0, inner, 0);
        view.AddComponent<ScrollView>(s => s.Content = content);
        var rows = content.CreateChild("Rows").Place(AnchorPreset.Top, 0, 40, inner - 80, 0);
        rows.AddComponent<VerticalStack>(v => v.Spacing = 28);
        // Empty text still gives a row one line tall, because BulletRow never counts fewer than
        // one line.
        var template = BulletRow(rows, "RuleItem", "", inner - 80, UiTheme.FontSmall);
        template.SetActive(false);
        // The 80 covers the 40 the rows start below the top and another 40 under the last one:
        // rows 1500 tall give content of 1580.
        content.AddComponent<FitContent>(f => { f.Source = rows; f.Extra = 80; });
        var none = UiKit.Label(body, "NoDataFoundText", "No rules to show yet.", AnchorPreset.Center, 0, 0, inner, 120,
            UiTheme.FontBody, UiTheme.InkMuted);
        none.Node.SetActive(false);
        var dialog = frame.Root.AddComponent<RuleDialogController>(d =>
        {
            d.RuleItem = template;
            d.NoDataFoundText = none;
            d.BtnClose = frame.Close;
            // Builds each row afresh instead of reusing the template's size, so its height is
            // measured from its own text. Width and font size match the template's and should
            // change together with it.
            d.MakeRuleItem = (parent, text) => BulletRow(parent, "RuleItem", text, inner - 80, UiTheme.FontSmall);
        });
        // The "no rules" text and the template are inactive on their own, so showing the root does
        // not bring them up.
        frame.Root.SetActive(false);
        return dialog;
    }

    /// <summary>The game-mode help page (hidden).</summary>
    public static GameModeHelpDialog BuildGameModeHelp(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "GameModeHelpDialog", "Game Modes", height: 1500, withClose: true);
        const float inner = UiTheme.DialogWidth - 2 * UiTheme.Padding;
        // These blocks sit straight in the dialog body with no scroll view, so longer texts or a
        // further mode must still fit its height of 1500.
        var lines = frame.Body.CreateChild("Lines").Place(AnchorPreset.Top, 0, 30, inner, 0);
        (string Mode, string Text)[] modes =
        [
            ("Classic", "The classic race: a six brings a pin out, captures send rivals home, first home wins."),
            ("Quick", "All pins start on their start cells, so the race begins at once. First with four pins home wins."),
            ("Master", "Capture a rival pin before your pins may enter the home column, and once per match choose the number of a roll."),
        ];
        foreach (var (mode, text) in modes)
        {
            var block = lines.CreateChild(mode).Place(AnchorPreset.Top, 0, 0, inner, 0);
            UiKit.Label(block, "Mode", mode, AnchorPreset.Top, 0, 0, inner, 70, UiTheme.FontHeading, UiTheme.Secondary, bold: true,
                align: TextAlign.Left | TextAlign.Middle);
            var body = BulletRow(block, "Text", text, inner, UiTheme.FontSmall);
            // BulletRow puts its row at the top of the parent, where the heading is; 80 moves it
            // below the heading's 70 with a gap of 10.
            body.AnchoredPosition = new System.Numerics.Vector2(0, 80);
            // The block was created with height 0 and must be given its real one, or the stack
            // could not keep the modes apart. A text row 160 tall makes a block of 240.
            block.SizeDelta = new System.Numerics.Vector2(inner, 80 + body.SizeDelta.Y);
        }
        lines.AddComponent<VerticalStack>(v => v.Spacing = 50);
        // The close button gets its click in GameModeHelpDialog.InitDialog, which also shows the
        // page, so open it through that method.
        var help = frame.Root.AddComponent<GameModeHelpDialog>(h => h.BtnClose = frame.Close);
        frame.Root.SetActive(false);
        return help;
    }

    /// <summary>A bulleted, wrapped line of text, as tall as its text needs.</summary>
    public static Node BulletRow(Node parent, string name, string text, float width, float fontSize)
    {
        const float indent = 60f;
        var lineHeight = fontSize * 1.3f;
        var measured = TextMetrics.Measure(text, fontSize, false);
        // Divides the unwrapped text width by the room right of the indent and rounds up. With
        // width 860, 800 is left for text, so a measured 1700 gives 2.125 and thus 3 lines; at
        // font size 40 a line is 52 and the row 156 tall. The width must be greater than the
        // indent.
        var lines = Math.Max(1, (int)Math.Ceiling(measured / (width - indent)));
        var row = parent.CreateChild(name).Place(AnchorPreset.Top, 0, 0, width, lines * lineHeight);
        // Half a line minus half the dot's 22 centres it on the first line, however many lines
        // follow: at line height 52 it spans 15 to 37.
        row.CreateChild("Bullet").Place(AnchorPreset.TopLeft, 8, lineHeight / 2 - 11, 22, 22)
            .AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Primary; i.RaycastTarget = false; });
        // The left inset is the same indent that was subtracted in the line count, and the font
        // size is the measured one; changing either here alone would make the row height wrong.
        row.CreateChild("Text").Stretch(indent, 0, 0, 0).AddComponent<Text>(t =>
        {
            t.Content = text; t.FontSize = fontSize; t.Color = UiTheme.Ink; t.Wrap = true; t.Alignment = TextAlign.Left | TextAlign.Top;
        });
        return row;
    }

    /// <summary>
    /// Adds one label and value strip to a card at height y. The value text goes back through the
    /// out parameter so the caller can hand it to the component that fills it.
    /// </summary>
    private static void Row(Node card, string name, string label, float y, out Text value)
    {
        var row = card.CreateChild(name).Place(AnchorPreset.Top, 0, y, 560, 80);
        row.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.5f; i.RaycastTarget = false; });
        UiKit.Label(row, "Label", label, AnchorPreset.Left, 30, 0, 260, 80, UiTheme.FontSmall, UiTheme.InkMuted,
            align: TextAlign.Left | TextAlign.Middle);
        value = UiKit.Label(row, "Value", "", AnchorPreset.Right, -30, 0, 260, 80, UiTheme.FontSmall, UiTheme.Ink, bold: true,
            align: TextAlign.Right | TextAlign.Middle);
    }
}
