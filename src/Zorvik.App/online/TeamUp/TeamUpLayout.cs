/*
 * Builds the team-up dialog in code: mode buttons on top, then the stake stepper with its create
 * button, then the code field with its join button. Build makes the controls first and then hands
 * them to a PopupVariationTeamUp component on the dialog's root, which is what the caller gets
 * back. The dialog comes back inactive, so the caller has to activate it to show it.
 */
using Zorvik.App.Accounts;
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;
using static Zorvik.App.Online.MultiplayerModeDialogLayout;

namespace Zorvik.App.Online;

/// <summary>Builds the team-up dialog on the lobby's canvas.</summary>
public static class TeamUpLayout
{
    public static PopupVariationTeamUp Build(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "PopupVariationTeamUp", "Team Up", height: 1640, withClose: true);
        var body = frame.Body;
        UiKit.Label(body, "Intro", "Play two against two: you and your partner sit opposite and win together.",
            AnchorPreset.Top, 0, 10, Inner - 40, 130, UiTheme.FontBody, UiTheme.InkMuted, wrap: true);
        var (modes, _) = ModeRow(body, 160);

        SetupWidgets.Caption(body, "StakeCaption", "STAKE", 400, Inner);
        var plate = body.CreateChild("StakePlate").Place(AnchorPreset.Top, 0, 480, Inner, 190);
        plate.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.3f; i.RaycastTarget = false; });
        var minus = RoundButton(plate, "MinusGoldAmount", "–", AnchorPreset.Left, 30);
        var plus = RoundButton(plate, "AddGoldAmount", "+", AnchorPreset.Right, -30);
        // Centred, so Inner - 420 leaves 210 on each side for the round buttons, which sit 30 in
        // from the plate's edges.
        var amount = UiKit.Label(plate, "TextGoldAmount", "50", AnchorPreset.Center, 0, 0, Inner - 420, 150, UiTheme.FontTitle, UiTheme.Ink, bold: true);
        var create = UiKit.PrimaryButton(body, "BtnCreate", "Create team code", AnchorPreset.Top, 0, 720, 680, 150);

        UiKit.Divider(body, "Or", AnchorPreset.Top, 0, 920, Inner - 80);
        SetupWidgets.Caption(body, "JoinCaption", "JOIN YOUR PARTNER", 960, Inner);
        // Subtracting half the body height turns a distance from the top into one from the centre.
        // With a title bar of 140, say, it is 1110 - 750 + 50 = 410. The 1640 must match the
        // dialog height above.
        var field = AccountWidgets.Field(body, "InputFieldRoomCode", "Partner's team code", 1110 - (1640 - UiTheme.TitleBarHeight) / 2f + 50,
            ContentType.IntegerNumber, limit: 12);
        var join = UiKit.SecondaryButton(body, "BtnJoin", "Join partner", AnchorPreset.Bottom, 0, -40, 680, 150);

        var dialog = frame.Root.AddComponent<PopupVariationTeamUp>(d =>
        {
            d.BtnClose = frame.Close;
            d.ModeButtons = modes;
            d.AddGoldAmount = plus;
            d.MinusGoldAmount = minus;
            d.TextGoldAmount = amount;
            d.BtnCreate = create.Button;
            d.BtnJoin = join.Button;
            d.InputFieldRoomCode = field;
        });
        frame.Root.SetActive(false);
        return dialog;
    }
}
