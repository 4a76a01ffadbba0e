/*
 * Builds the node trees of the pass-and-play and computer set-up dialogs in code and hands their
 * controls to the controllers. Both builders follow the same path: a frame from UiKit, captions
 * and controls from SetupWidgets, then a controller on the frame's root, which is switched off
 * before it is returned. No click or toggle handlers are attached here;
 * OfflineModeDialogController adds its own in InitDialog, which also shows the dialog. Vertical
 * positions are fixed offsets, so moving one block means checking those below it.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.LocalPlay;

/// <summary>Lays out the two local set-up dialogs on a screen's canvas; both start hidden.</summary>
public static class SetupDialogLayouts
{
    /// <summary>
    /// Width left between the side paddings of a dialog; captions, rows and the three count pills
    /// are all sized from it.
    /// </summary>
    private const float Inner = UiTheme.DialogWidth - 2 * UiTheme.Padding;

    /// <summary>
    /// Builds all four name rows whatever the count; SetMaxPlayer later shows those that FieldsFor
    /// lists, such as fields 0 and 2 for two players.
    /// </summary>
    public static OfflineModeDialogController BuildOfflineModeDialog(Node canvas)
    {
        // Starting height only, because the stack on the name rows is given the frame and panel to
        // resize.
        const float height = 1560f;
        var frame = UiKit.Dialog(canvas, "OfflineModeDialog", "Pass & Play", height: height, withClose: true);
        var body = frame.Body;

        Subtitle(body, "Take turns on this device");
        SetupWidgets.Caption(body, "PlayersCaption", "PLAYERS", 100, Inner);
        var group = body.AddComponent<ToggleGroup>();
        var counts = CountRow(body, 185, group);

        SetupWidgets.Caption(body, "NamesCaption", "NAMES", 360, Inner);
        var rows = body.CreateChild("Names").Place(AnchorPreset.Top, 0, 445, Inner, 4 * 165 - 25);
        var names = new InputField[4];
        for (var seat = 0; seat < 4; seat++)
            names[seat] = SetupWidgets.NameRow(rows, $"InputPlayerName{seat}", (Utility.ColorIndex)seat, AnchorPreset.Top, 0,
                seat * 165, Inner, 140);
        // Shown rows close up and the dialog fits them: the title and counts above, the start button below.
        var shadow = frame.Frame.Find("PanelShadow")!;
        // Spacing repeats the 25 left by the 165 step and 140 row height above, so two shown rows
        // take 2 * 140 + 25 = 305. ResizeBase stands for the height around the rows and needs
        // adjusting when the blocks above or below them change size.
        rows.AddComponent<VerticalStack>(v => { v.Spacing = 25; v.Resize = [frame.Frame, frame.Panel, shadow]; v.ResizeBase = 985; });

        var start = UiKit.PrimaryButton(body, "BtnStart", "Start", AnchorPreset.Bottom, 0, -60, 600, 170);
        // The order of names matters: the controller uses the array index as the seat, and each
        // row was coloured by that same index.
        var dialog = frame.Root.AddComponent<OfflineModeDialogController>(d =>
        {
            d.BtnClose = frame.Close;
            d.BtnStart = start.Button;
            d.InputPlayerNames = names;
            (d.toggle2Player, d.toggle3Player, d.toggle4Player) = counts;
        });
        frame.Root.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Has no resizing stack, so its height stays fixed and must leave room for the seat preview,
    /// which ends at 660 + 110 = 770, and the start button.
    /// </summary>
    public static ComputerModeDialogController BuildComputerModeDialog(Node canvas)
    {
        const float height = 1310f;
        var frame = UiKit.Dialog(canvas, "ComputerModeDialog", "Vs Computer", height: height, withClose: true);
        var body = frame.Body;

        Subtitle(body, "You against the computer");
        SetupWidgets.Caption(body, "PlayersCaption", "PLAYERS", 100, Inner);
        var group = body.AddComponent<ToggleGroup>();
        var counts = CountRow(body, 185, group);

        SetupWidgets.Caption(body, "ColorCaption", "YOUR COLOUR", 360, Inner);
        var colorRow = body.CreateChild("Colors").Place(AnchorPreset.Top, 0, 440, Inner, 200);
        var colorGroup = colorRow.AddComponent<ToggleGroup>();
        var chips = new Toggle[4];
        string[] names = ["toggleColorRed", "toggleColorGreen", "toggleColorYellow", "toggleColorBlue"];
        // Centres fall at -360, -120, 120 and 360, so chips 190 wide stand 50 apart. The index is
        // also the colour, so the names array must follow the order of ColorIndex.
        for (var c = 0; c < 4; c++)
            chips[c] = SetupWidgets.ColorChip(colorRow, names[c], (Utility.ColorIndex)c, AnchorPreset.Center, (c - 1.5f) * 240, 0, 190, colorGroup);

        var previewPlate = body.CreateChild("SeatPreviewPlate").Place(AnchorPreset.Top, 0, 660, Inner, 110);
        previewPlate.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.5f; i.RaycastTarget = false; });
        var preview = previewPlate.CreateChild("SeatPreview").Place(AnchorPreset.Center, 0, 0, Inner - 40, 100);
        // All four slots are made at the same centre point with empty names, so they overlap until
        // they are placed. In each, the 54 wide pin and a gap of 10 leave 176 of the 240 for the
        // name.
        for (var k = 0; k < 4; k++)
        {
            var slot = preview.CreateChild($"Seat{k}").Place(AnchorPreset.Center, 0, 0, 240, 100);
            SetupWidgets.PinDot(slot, "Pin", (Utility.ColorIndex)k, AnchorPreset.Left, 0, 0, 54);
            UiKit.Label(slot, "Name", "", AnchorPreset.Left, 64, 0, 176, 100, UiTheme.FontTiny, UiTheme.Ink, bold: true,
                align: TextAlign.Left | TextAlign.Middle);
        }

        var start = UiKit.PrimaryButton(body, "BtnStart", "Start", AnchorPreset.Bottom, 0, -60, 600, 170);
        var dialog = frame.Root.AddComponent<ComputerModeDialogController>(d =>
        {
            d.BtnClose = frame.Close;
            d.BtnStart = start.Button;
            (d.toggle2Player, d.toggle3Player, d.toggle4Player) = counts;
            (d.toggleColorRed, d.toggleColorGreen, d.toggleColorYellow, d.toggleColorBlue) = (chips[0], chips[1], chips[2], chips[3]);
            d.SeatPreview = preview;
        });
        frame.Root.SetActive(false);
        return dialog;
    }

    private static void Subtitle(Node body, string text) =>
        UiKit.Label(body, "Subtitle", text, AnchorPreset.Top, 0, 30, Inner, 70, UiTheme.FontSmall, UiTheme.InkMuted);

    /// <summary>
    /// Two gaps of 40 are taken off before dividing by three, so the pills fill the row exactly.
    /// With an Inner of 980 each would be 300 wide, centred at -340, 0 and 340. The tuple runs 2,
    /// 3, 4 players, the order in which both builders unpack it.
    /// </summary>
    private static (Toggle, Toggle, Toggle) CountRow(Node body, float y, ToggleGroup group)
    {
        var width = (Inner - 2 * 40) / 3;
        Toggle Pill(int n, int slot) => SetupWidgets.ChoicePill(body, $"toggle{n}Player", $"{n} Players", AnchorPreset.Top,
            (slot - 1) * (width + 40), y, width, 140, group);
        return (Pill(2, 0), Pill(3, 1), Pill(4, 2));
    }
}
