/*
 * Builds two separate dialogs on the lobby's canvas: the list of players who can be challenged,
 * and the stake dialog. Build is the entry point; it hands BuildRow to the recycling list,
 * ChallengeDataController.Bind fills those rows, and the returned ChallengeGameDialog holds the
 * stake dialog from BuildFee. Both roots are left inactive, so nothing shows until other code
 * activates them.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;
using static Zorvik.App.Online.MultiplayerModeDialogLayout;

namespace Zorvik.App.Online;

/// <summary>Builds the challenge list and its stake dialog on the lobby's canvas.</summary>
public static class ChallengeLayout
{
    public const float RowHeight = 150f;

    public static ChallengeGameDialog Build(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "ChallengeGameDialog", "Challenge a Player", height: 1640, withClose: true);
        var body = frame.Body;
        UiKit.Label(body, "Intro", "Players online now. Choose one and a stake: they get your table's code.",
            AnchorPreset.Top, 0, 0, Inner - 40, 130, UiTheme.FontBody, UiTheme.InkMuted, wrap: true);
        var noData = UiKit.Label(body, "NoDataFoundText", "Nobody is online to challenge right now.", AnchorPreset.Top, 0, 400, Inner - 40, 120,
            UiTheme.FontHeading, UiTheme.InkMuted, wrap: true).Node;
        // Hidden at first because it lies over the list area, which runs from 150 to 1350 down the
        // body.
        noData.SetActive(false);
        var view = body.CreateChild("Players").Place(AnchorPreset.StretchTop, 0, 150, 0, 1200);
        view.AddComponent<Image>(i => { i.Color = Rgba.Transparent; });
        var content = view.CreateChild("Content");
        view.AddComponent<ScrollView>(s => s.Content = content);
        // The controller comes before the list because the list's BindRow is its Bind method; the
        // list is then stored back in it, so each refers to the other.
        var players = view.AddComponent<ChallengeDataController>();
        players.List = view.AddComponent<RecyclingListView>(l =>
        {
            l.RowHeight = RowHeight;
            l.Spacing = 20;
            l.BuildRow = BuildRow;
            l.BindRow = players.Bind;
        });
        var dialog = frame.Root.AddComponent<ChallengeGameDialog>(d =>
        {
            d.BtnClose = frame.Close;
            d.NoDataFoundText = noData;
            d.Players = players;
        });
        frame.Root.SetActive(false);
        // Built on the canvas, not inside this dialog, so hiding one root leaves the other as it
        // was.
        dialog.FeeDialog = BuildFee(canvas);
        return dialog;
    }

    /// <summary>
    /// Makes an empty row; the name stays blank until Bind runs. On a row Inner wide the name ends
    /// 410 from the right edge and the button starts 370 from it, which leaves a gap of 40.
    /// </summary>
    private static void BuildRow(Node row)
    {
        row.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.3f; });
        var name = UiKit.Label(row, "TxtName", "", AnchorPreset.Left, 50, 0, Inner - 460, RowHeight, UiTheme.FontHeading, UiTheme.Ink,
            bold: true, align: TextAlign.Left | TextAlign.Middle);
        var send = UiKit.PrimaryButton(row, "BtnSendRequest", "Challenge", AnchorPreset.Right, -30, 0, 340, 110).Button;
        row.AddComponent<ChallengePlayerItem>(i => { i.TxtName = name; i.BtnSendRequest = send; });
    }

    private static FeeDialogController BuildFee(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "FeeDialog", "Challenge Stake", 1100, 1080, withClose: true);
        var body = frame.Body;
        var name = UiKit.Label(body, "TxtName", "", AnchorPreset.Top, 0, 20, 960, 100, UiTheme.FontTitle, UiTheme.Ink, bold: true);
        var plate = body.CreateChild("StakePlate").Place(AnchorPreset.Top, 0, 160, 960, 300);
        plate.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.2f; i.RaycastTarget = false; });
        var minus = RoundButton(plate, "BtnMinus", "–", AnchorPreset.Left, 30);
        var plus = RoundButton(plate, "BtnPlus", "+", AnchorPreset.Right, -30);
        var left = TextAlign.Left | TextAlign.Middle;
        // The 560 width leaves 200 on each side of the 960 plate for the round buttons. At -50 and
        // 50 the two 90-high lines sit one above the other, 10 apart.
        var entry = UiKit.Label(plate, "TxtEntry", "", AnchorPreset.Center, 0, -50, 560, 90, UiTheme.FontHeading, UiTheme.Ink, bold: true, align: left);
        var win = UiKit.Label(plate, "TxtWin", "", AnchorPreset.Center, 0, 50, 560, 90, UiTheme.FontHeading, UiTheme.Success, bold: true, align: left);
        var send = UiKit.PrimaryButton(body, "BtnSend", "Send challenge", AnchorPreset.Bottom, 0, -50, 600, 150).Button;
        var fee = frame.Root.AddComponent<FeeDialogController>(f =>
        {
            f.TxtName = name; f.TxtEntry = entry; f.TxtWin = win; f.BtnMinus = minus; f.BtnPlus = plus; f.BtnSend = send; f.BtnClose = frame.Close;
        });
        frame.Root.SetActive(false);
        return fee;
    }
}
