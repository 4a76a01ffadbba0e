/*
 * Build lays out two panels under a pair of tabs, hands the controls to a
 * ChallengeModeDialogController and returns it hidden. No click handlers are attached here: the
 * controller wires them in InitDialog and drops them in Close. The caller sets the controller's
 * Lobby after Build. A second dialog, made by BuildGameInfo, asks whether to join a table found by
 * its code.
 */
using Zorvik.App.Accounts;
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;
using static Zorvik.App.Online.MultiplayerModeDialogLayout;

namespace Zorvik.App.Online;

/// <summary>Builds the private-table dialog (create and join panels) and the game-info dialog on the lobby's canvas.</summary>
public static class ChallengeModeDialogLayout
{
    public static ChallengeModeDialogController Build(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "ChallengeModeDialog", "Private Table", height: 1800, withClose: true);
        var body = frame.Body;

        var tabs = body.AddComponent<ToggleGroup>();
        // Two equal pills with a gap of 40: if Inner were 1000, each would be 480 wide, centred at
        // -260 and 260.
        var tabWidth = (Inner - 40) / 2;
        var create = SetupWidgets.ChoicePill(body, "ToggleCreate", "Create table", AnchorPreset.Top, -(tabWidth + 40) / 2, 10, tabWidth, 120, tabs);
        var join = SetupWidgets.ChoicePill(body, "ToggleJoin", "Join with code", AnchorPreset.Top, (tabWidth + 40) / 2, 10, tabWidth, 120, tabs);

        // Starts below the tabs, which end at 130. Both panels take this same place, so only one
        // may be active; InitPanel switches them.
        var createPanel = body.CreateChild("CreatePanel").Place(AnchorPreset.StretchTop, 0, 160, 0, 1400);
        var (modeButtons, modeFaces) = ModeRow(createPanel, 0);
        var help = UiKit.TextButton(createPanel, "BtnHelp", "How the modes work", AnchorPreset.Top, 0, 220, Inner / 2, 70);
        var (two, three, four) = PlayerPills(createPanel, 310);
        var chips = ColorRow(createPanel, 540);
        var stake = StakePlate(createPanel, 800, withPlayers: false);
        var start = UiKit.PrimaryButton(createPanel, "BtnStart", "Create table", AnchorPreset.Top, 0, 1190, 600, 160);

        var joinPanel = body.CreateChild("JoinPanel").Place(AnchorPreset.StretchTop, 0, 160, 0, 1400);
        SetupWidgets.Caption(joinPanel, "CodeCaption", "ROOM CODE", 40, Inner);
        // The limit stops longer codes, but IsRoomCode still has to reject a 9 or a first digit
        // outside 2 to 4, as in 51234567.
        var field = AccountWidgets.Field(joinPanel, "InputFieldRoomCode", "8-digit room code", -500, ContentType.IntegerNumber,
            limit: ChallengeModeDialogController.RoomCodeLength);
        UiKit.Label(joinPanel, "Hint", "Ask the host for the code of the table. You see its stake before you join.",
            AnchorPreset.Top, 0, 330, Inner - 60, 160, UiTheme.FontBody, UiTheme.InkMuted, wrap: true);
        var joinButton = UiKit.PrimaryButton(joinPanel, "BtnJoin", "Join table", AnchorPreset.Top, 0, 560, 600, 160);
        UiKit.Divider(joinPanel, "Or", AnchorPreset.Top, 0, 800, Inner - 80);
        UiKit.Label(joinPanel, "ChallengeHint", "No code? Challenge a player who is online now.", AnchorPreset.Top, 0, 850, Inner - 60, 90,
            UiTheme.FontBody, UiTheme.InkMuted, wrap: true);
        var challenge = UiKit.SecondaryButton(joinPanel, "BtnChallenge", "Challenge a player", AnchorPreset.Top, 0, 970, 600, 150);
        // Matches the state InitDialog opens with, the create panel.
        joinPanel.SetActive(false);

        var dialog = frame.Root.AddComponent<ChallengeModeDialogController>(d =>
        {
            d.BtnClose = frame.Close;
            d.CreatePanel = createPanel;
            d.JoinPanel = joinPanel;
            d.ToggleCreate = create;
            d.ToggleJoin = join;
            d.InputFieldRoomCode = field;
            // Order matters here and for the faces: InitDialog marks index 0 as the chosen mode.
            d.ModeButtons = modeButtons;
            d.ModeFaces = modeFaces;
            d.BtnHelp = help.Button;
            (d.toggle2Player, d.toggle3Player, d.toggle4Player) = (two, three, four);
            // Chip 0 has to be red, since InitDialog switches it on while setting colorIndex to
            // Red.
            d.ColorToggles = chips;
            d.BtnMinus = stake.Minus;
            d.BtnPlus = stake.Plus;
            d.TxtEntry = stake.Entry;
            d.TxtWin = stake.Win;
            d.BtnStart = start.Button;
            d.BtnJoin = joinButton.Button;
            d.BtnChallenge = challenge.Button;
        });
        frame.Root.SetActive(false);
        // Join reaches GameInfo through a null check, so without this assignment a table found by
        // code would close the dialog and ask nothing.
        dialog.GameInfo = BuildGameInfo(canvas);
        return dialog;
    }

    /// <summary>
    /// The text starts empty because the terms are known only when Join passes the found table's
    /// properties to Init. The two buttons, 420 wide and centred at -250 and 250, leave 80 between
    /// them.
    /// </summary>
    private static GameInfoDialog BuildGameInfo(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "GameInfoDialog", "Join Table", 1100, 1000);
        var text = UiKit.Label(frame.Body, "TxtInfo", "", AnchorPreset.Top, 0, 30, 960, 520, UiTheme.FontBody, UiTheme.Ink, wrap: true);
        var yes = UiKit.PrimaryButton(frame.Body, "BtnYes", "Yes", AnchorPreset.Bottom, -250, -60, 420, 150).Button;
        var no = UiKit.SecondaryButton(frame.Body, "BtnNo", "No", AnchorPreset.Bottom, 250, -60, 420, 150).Button;
        var dialog = frame.Root.AddComponent<GameInfoDialog>(g => { g.TxtInfo = text; g.BtnYes = yes; g.BtnNo = no; });
        frame.Root.SetActive(false);
        return dialog;
    }
}
