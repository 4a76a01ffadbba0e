/*
 * Lays out the widgets of the stake dialog under the lobby's canvas and hands back their
 * controller, with the dialog hidden until InitDialog shows it. Build stacks the rows from top to
 * bottom, each made by a helper that takes its own y offset, then stores the resulting widgets in
 * the controller's fields. No click handlers are attached here; the controller does that when it
 * is shown. It identifies modes, colours and player counts by array position, so the order in
 * which the helpers create them matters.
 */
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Online;

/// <summary>Builds the stake dialog on the lobby's canvas, in the look of the lobby's set-up dialogs.</summary>
public static class MultiplayerModeDialogLayout
{
    /// <summary>
    /// The width between the dialog's side paddings; rows split it into columns, so a changed
    /// padding resizes them all.
    /// </summary>
    internal const float Inner = UiTheme.DialogWidth - 2 * UiTheme.Padding;

    /// <summary>
    /// Lobby is not set on the returned controller. While it is null, the help buttons open nothing
    /// and a short balance gives no message.
    /// </summary>
    public static MultiplayerModeDialogController Build(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "MultiplayerModeDialog", "Play Online", height: 1760, withClose: true);
        var body = frame.Body;

        var (modeButtons, modeFaces) = ModeRow(body, 20);
        // Centres a quarter width either side of the middle and widths of half less 20 leave a gap
        // of 20 between the two help buttons.
        var helpClassic = UiKit.TextButton(body, "BtnHelpClassic", "How Classic works", AnchorPreset.Top, -Inner / 4, 245, Inner / 2 - 20, 70);
        var helpQuick = UiKit.TextButton(body, "BtnHelpQuick", "How Quick works", AnchorPreset.Top, Inner / 4, 245, Inner / 2 - 20, 70);
        var (two, three, four) = PlayerPills(body, 340);
        var chips = ColorRow(body, 580);
        // Offsets are fixed, so a taller row needs the later ones moved: this plate starts at 860
        // + 80 = 940 and, 330 high, ends at 1270.
        var stake = StakePlate(body, 860, withPlayers: true);

        var play = UiKit.PrimaryButton(body, "BtnPlay", "Play", AnchorPreset.Bottom, 0, -40, 600, 160);
        var dialog = frame.Root.AddComponent<MultiplayerModeDialogController>(d =>
        {
            d.BtnClose = frame.Close;
            d.BtnPlay = play.Button;
            d.BtnMinus = stake.Minus;
            d.BtnPlus = stake.Plus;
            d.BtnHelpClassic = helpClassic.Button;
            d.BtnHelpQuick = helpQuick.Button;
            d.TxtEntry = stake.Entry;
            d.TxtWin = stake.Win;
            d.TxtPlayers = stake.Players;
            (d.toggle2Player, d.toggle3Player, d.toggle4Player) = (two, three, four);
            d.ColorToggles = chips;
            d.ModeButtons = modeButtons;
            d.ModeFaces = modeFaces;
        });
        frame.Root.SetActive(false);
        return dialog;
    }

    /// <summary>"GAME MODE" and the Classic, Quick and Master buttons; their pictures mark the choice.</summary>
    internal static (Button?[] Buttons, Image?[] Faces) ModeRow(Node body, float y)
    {
        SetupWidgets.Caption(body, "ModeCaption", "GAME MODE", y, Inner);
        // Three columns and two gaps of 30: an inner width of 900 would give 280 each, centred at
        // -310, 0 and 310.
        var modeWidth = (Inner - 2 * 30) / 3;
        // Same order as the controller's Modes, since a button's index is what ChooseMode turns
        // into the mode.
        string[] modes = [Constants.GameMode_Classic, Constants.GameMode_Quick, Constants.GameMode_Master];
        var buttons = new Button?[3];
        var faces = new Image?[3];
        for (var i = 0; i < 3; i++)
        {
            var node = body.CreateChild("Btn" + modes[i]).Place(AnchorPreset.Top, (i - 1) * (modeWidth + 30), y + 80, modeWidth, 130);
            // All start light green; InitDialog marks the first one by swapping its picture.
            var face = faces[i] = node.AddComponent<Image>(im => { im.Picture = "Common/btn_lightgreen"; });
            UiKit.Label(node, "Label", modes[i], AnchorPreset.Center, 0, -4, modeWidth - 20, 110, UiTheme.FontButton, Rgba.White, bold: true);
            buttons[i] = node.AddComponent<Button>(b => b.TargetGraphic = face);
        }
        return (buttons, faces);
    }

    /// <summary>"PLAYERS" and the 2, 3 and 4 pills, one of them on.</summary>
    internal static (Toggle Two, Toggle Three, Toggle Four) PlayerPills(Node body, float y)
    {
        SetupWidgets.Caption(body, "PlayersCaption", "PLAYERS", y, Inner);
        // This group sits on the body and the colours' group on their own row, so picking a colour
        // leaves the player count alone.
        var group = body.AddComponent<ToggleGroup>();
        var width = (Inner - 2 * 40) / 3;
        Toggle Pill(int n, int slot) => SetupWidgets.ChoicePill(body, $"toggle{n}Player", $"{n} Players", AnchorPreset.Top,
            (slot - 1) * (width + 40), y + 80, width, 130, group);
        return (Pill(2, 0), Pill(3, 1), Pill(4, 2));
    }

    /// <summary>"YOUR COLOUR" and the four seat colours.</summary>
    internal static Toggle?[] ColorRow(Node body, float y)
    {
        SetupWidgets.Caption(body, "ColorCaption", "YOUR COLOUR", y, Inner);
        var colorRow = body.CreateChild("Colors").Place(AnchorPreset.Top, 0, y + 70, Inner, 180);
        var colorGroup = colorRow.AddComponent<ToggleGroup>();
        var chips = new Toggle?[4];
        string[] names = ["toggleColorRed", "toggleColorGreen", "toggleColorYellow", "toggleColorBlue"];
        // The index becomes the ColorIndex, so names must follow that enum. Centres fall at -345,
        // -115, 115 and 345.
        for (var c = 0; c < 4; c++)
            chips[c] = SetupWidgets.ColorChip(colorRow, names[c], (Utility.ColorIndex)c, AnchorPreset.Center, (c - 1.5f) * 230, 0, 170, colorGroup);
        return chips;
    }

    /// <summary>
    /// Players is null on a plate built without that line; the controller's ShowTexts skips a null
    /// text.
    /// </summary>
    internal sealed record Stake(Button Minus, Button Plus, Text Entry, Text Win, Text? Players);

    /// <summary>"STAKE": minus and plus around the entry, the prize and (for random tables) the players online.</summary>
    internal static Stake StakePlate(Node body, float y, bool withPlayers)
    {
        SetupWidgets.Caption(body, "StakeCaption", "STAKE", y, Inner);
        // Text lines are 90 high from 15 down: three end at 285 and two at 195, inside the info
        // area of 300 or 220.
        var height = withPlayers ? 330 : 250;
        var plate = body.CreateChild("StakePlate").Place(AnchorPreset.Top, 0, y + 80, Inner, height);
        plate.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.2f; i.RaycastTarget = false; });
        var minus = RoundButton(plate, "BtnMinus", "–", AnchorPreset.Left, 40);
        var plus = RoundButton(plate, "BtnPlus", "+", AnchorPreset.Right, -40);
        // The 420 is both buttons with their margins, 2 * (150 + 40), plus 20 clear on each side.
        var info = plate.CreateChild("Info").Place(AnchorPreset.Center, 0, 0, Inner - 420, height - 30);
        var left = TextAlign.Left | TextAlign.Middle;
        var entry = UiKit.Label(info, "TxtEntry", "", AnchorPreset.Top, 0, 15, Inner - 420, 90, UiTheme.FontHeading, UiTheme.Ink, bold: true, align: left);
        var win = UiKit.Label(info, "TxtWin", "", AnchorPreset.Top, 0, 105, Inner - 420, 90, UiTheme.FontHeading, UiTheme.Success, bold: true, align: left);
        var players = withPlayers
            ? UiKit.Label(info, "TxtPlayers", "", AnchorPreset.Top, 0, 195, Inner - 420, 90, UiTheme.FontBody, UiTheme.InkMuted, align: left)
            : null;
        return new Stake(minus, plus, entry, win, players);
    }

    /// <summary>
    /// x is measured from the preset's edge, so a right-hand button needs a negative value to move
    /// inwards.
    /// </summary>
    internal static Button RoundButton(Node parent, string name, string label, AnchorPreset preset, float x)
    {
        var node = parent.CreateChild(name).Place(preset, x, 0, 150, 150);
        var face = node.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Secondary; });
        UiKit.Label(node, "Label", label, AnchorPreset.Center, 0, -6, 150, 150, UiTheme.FontTitle, UiTheme.TextOnDark, bold: true);
        // The tint shows when StepButtons disables minus at the first level or plus at the last.
        return node.AddComponent<Button>(b => { b.TargetGraphic = face; b.DisabledTint = new Rgba(255, 255, 255, 90); });
    }
}
