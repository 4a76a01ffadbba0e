/*
 * Builds the node tree for the four-player popup top to bottom: entry amount with its two step
 * buttons, mode row, then the play button. Build keeps a reference to each control as it creates
 * it and hands them all to one PopupVariation4Players component on the dialog's root, which is
 * where behaviour attaches; no click is wired here. The returned component sits on an inactive
 * root, so a caller has to activate it before anything shows.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.LocalPlay;

/// <summary>Lays out the four-player table popup; it starts hidden.</summary>
public static class FourPlayersPopupLayout
{
    /// <summary>
    /// Dialog width less the padding on both sides; the captions and the mode row are sized from
    /// it, so they follow a change of the theme.
    /// </summary>
    private const float Inner = UiTheme.DialogWidth - 2 * UiTheme.Padding;

    public static PopupVariation4Players Build(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "PopupVariation4Players", "4 Players", height: 1220, withClose: true);
        var body = frame.Body;
        UiKit.Label(body, "Subtitle", "Four players at one online table", AnchorPreset.Top, 0, 30, Inner, 70,
            UiTheme.FontSmall, UiTheme.InkMuted);

        SetupWidgets.Caption(body, "StakeCaption", "ENTRY", 120, Inner);
        // Offsets run downwards from the top of the body: this row covers 210 to 380, which leaves
        // 40 before the mode caption at 420. A taller row means moving everything below it.
        var stakeRow = body.CreateChild("Stake").Place(AnchorPreset.Top, 0, 210, Inner, 170);
        var minus = StepButton(stakeRow, "MinusGoldAmount", false, -400);
        var plus = StepButton(stakeRow, "AddGoldAmount", true, 400);
        var pill = stakeRow.CreateChild("Amount").Place(AnchorPreset.Center, 0, 0, 520, 150);
        pill.AddComponent<Image>(i => { i.Color = UiTheme.Header; i.Roundness = 1f; i.RaycastTarget = false; });
        pill.CreateChild("Coin").Place(AnchorPreset.Left, 80, 0, 100, 100)
            .AddComponent<Image>(i => { i.Picture = "icon_coin"; i.RaycastTarget = false; });
        var amount = UiKit.Label(pill, "TextGoldAmount", "50", AnchorPreset.Center, 40, 0, 300, 130, UiTheme.FontTitle, UiTheme.Primary, bold: true);

        SetupWidgets.Caption(body, "ModeCaption", "MODE", 420, Inner);
        // Three buttons and the two gaps of 30 between them add up to exactly Inner.
        var width = (Inner - 2 * 30) / 3;
        Button Mode(string name, string label, int slot)
        {
            // Slots count from the left, and subtracting 1 centres the row: slot 0 lands at
            // -(width + 30), slot 1 at 0 and slot 2 at width + 30.
            var node = body.CreateChild(name).Place(AnchorPreset.Top, (slot - 1) * (width + 30), 510, width, 150);
            // The three faces start with the same picture, so the layout itself marks no mode as
            // chosen.
            var face = node.AddComponent<Image>(i => i.Picture = PopupVariation4Players.LightGreen);
            UiKit.Label(node, "Label", label, AnchorPreset.Center, 0, -6, width, 140, UiTheme.FontButton, Rgba.White, bold: true);
            return node.AddComponent<Button>(b => b.TargetGraphic = face);
        }
        var classic = Mode("ClassicMode", "Classic", 0);
        var quick = Mode("ClassicQuick", "Quick", 1);
        var master = Mode("ClassicMaster", "Master", 2);

        var play = UiKit.PrimaryButton(body, "ButtonPlay", "Play", AnchorPreset.Bottom, 0, -50, 600, 170);
        var popup = frame.Root.AddComponent<PopupVariation4Players>(p =>
        {
            p.TextGoldAmount = amount;
            p.AddGoldAmount = plus;
            p.MinusGoldAmount = minus;
            p.ClassicMode = classic;
            p.ClassicQuick = quick;
            p.ClassicMaster = master;
            p.ButtonPlay = play.Button;
            p.ButtonClosePopup = frame.Close;
        });
        // Hidden only after the component holds its controls, so the popup is complete when it is
        // first shown.
        frame.Root.SetActive(false);
        return popup;
    }

    /// <summary>A round plus or minus button; the sign is drawn as bars so it sits exactly in the middle.</summary>
    private static Button StepButton(Node parent, string name, bool plus, float x)
    {
        var node = parent.CreateChild(name).Place(AnchorPreset.Center, x, 0, 150, 150);
        var face = node.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Secondary; });
        node.CreateChild("Bar").Place(AnchorPreset.Center, 0, 0, 66, 16)
            .AddComponent<Image>(i => { i.Color = Rgba.White; i.Roundness = 1f; i.RaycastTarget = false; });
        // A plus is the minus bar with an upright of the swapped size, 16 by 66, across the same
        // centre.
        if (plus)
            node.CreateChild("Stem").Place(AnchorPreset.Center, 0, 0, 16, 66)
                .AddComponent<Image>(i => { i.Color = Rgba.White; i.Roundness = 1f; i.RaycastTarget = false; });
        return node.AddComponent<Button>(b => b.TargetGraphic = face);
    }
}
