/*
 * Creates the leaderboard's widgets in code and assigns them to a LeaderboardDialogController,
 * which later fills them. Build stacks the parts from the top of the body: period pills, countdown
 * panel, column heads, then the list in the remaining height. BuildRow is the list's callback for
 * making a row; its empty texts and uncoloured background are filled in by LeaderboardItem.Bind
 * when LeaderboardController binds data to that row.
 */
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Social;

/// <summary>Builds the leaderboard dialog (hidden) on the lobby's canvas.</summary>
public static class LeaderboardDialogLayout
{
    public const float RowHeight = 150f;

    public static LeaderboardDialogController Build(Node canvas)
    {
        const float inner = SocialWidgets.Inner;
        var frame = UiKit.Dialog(canvas, "LeaderboardDialog", "Leaderboard", height: 1980, withClose: true);
        var body = frame.Body;
        var group = body.AddComponent<ToggleGroup>();
        // Three gaps of 20 are taken off before dividing by four. Subtracting 1.5 from the slot
        // centres the set: if inner were 900, width would be 210 and the pills' centres would fall
        // at -345, -115, 115 and 345.
        var width = (inner - 3 * 20) / 4;
        Toggle Tab(string name, string label, int slot) =>
            SetupWidgets.ChoicePill(body, name, label, AnchorPreset.Top, (slot - 1.5f) * (width + 20), 10, width, 120, group);
        var daily = Tab("toggleDaily", "Daily", 0);
        var weekly = Tab("toggleWeekly", "Weekly", 1);
        var monthly = Tab("toggleMonthly", "Monthly", 2);
        var allTime = Tab("toggleAllTime", "All Time", 3);

        // The controller hides this panel for all time, but the columns and list below use fixed
        // offsets and do not move up.
        var endPanel = body.CreateChild("EndTimePanel").Place(AnchorPreset.Top, 0, 160, inner, 90);
        endPanel.AddComponent<Image>(i => { i.Color = UiTheme.Header; i.Roundness = 0.6f; i.RaycastTarget = false; });
        var endTime = UiKit.Label(endPanel, "txtEndTime", "", AnchorPreset.Center, 0, 0, inner - 40, 80, UiTheme.FontSmall, UiTheme.TextOnDark, bold: true);

        var head = body.CreateChild("Columns").Place(AnchorPreset.Top, 0, 270, inner, 60);
        var muted = UiTheme.InkMuted;
        UiKit.Label(head, "Rank", "RANK", AnchorPreset.Left, 30, 0, 120, 60, UiTheme.FontTiny, muted, bold: true, align: TextAlign.Left | TextAlign.Middle);
        UiKit.Label(head, "Player", "PLAYER", AnchorPreset.Left, 330, 0, 300, 60, UiTheme.FontTiny, muted, bold: true, align: TextAlign.Left | TextAlign.Middle);
        UiKit.Label(head, "Won", "CHIPS WON", AnchorPreset.Right, -30, 0, 300, 60, UiTheme.FontTiny, muted, bold: true, align: TextAlign.Right | TextAlign.Middle);

        var area = body.CreateChild("ListArea").Stretch(0, 340, 0, 0);
        var list = SocialWidgets.List(area, "LeaderboardList", RowHeight, BuildRow);
        // Placed on the list's own node, where LeaderboardController.Awake looks for the list if
        // List is not set.
        var controller = list.Node.AddComponent<LeaderboardController>(c => c.List = list);
        var none = SocialWidgets.EmptyText(area, "No winners yet in this period.");
        // Hidden until an answer arrives; ShowListLater then shows it only when the list is empty.
        none.Node.SetActive(false);

        var dialog = frame.Root.AddComponent<LeaderboardDialogController>(d =>
        {
            (d.toggleDaily, d.toggleWeekly, d.toggleMonthly, d.toggleAllTime) = (daily, weekly, monthly, allTime);
            d.BtnClode = frame.Close;
            d.NoDataFoundText = none;
            d.txtEndTime = endTime;
            d.EndTimePanel = endPanel;
            d.LeaderboardController = controller;
        });
        frame.Root.SetActive(false);
        return dialog;
    }

    private static void BuildRow(Node row)
    {
        var bg = row.CreateChild("Bg").Stretch(20, 0, 20, 0);
        var background = bg.AddComponent<Image>(i => i.Roundness = 0.3f);
        var tap = bg.AddComponent<Button>(b => b.TargetGraphic = background);
        var tag = bg.CreateChild("RankTag").Place(AnchorPreset.Left, 40, 0, 110, 110);
        var tagImage = tag.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Primary; i.RaycastTarget = false; });
        // A sibling of the badge rather than its child, so the number stays visible when Bind
        // hides the badge for ranks outside 1 to 3.
        var rank = UiKit.Label(bg, "TxtRank", "", AnchorPreset.Left, 40, 0, 110, 110, UiTheme.FontBody, UiTheme.Ink, bold: true);
        var avatar = SocialWidgets.Avatar(bg, "ImgProfile", AnchorPreset.Left, 180, 0, 110);
        var name = UiKit.Label(bg, "TxtName", "", AnchorPreset.Left, 320, 0, 420, 110, UiTheme.FontBody, UiTheme.Ink, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        var score = UiKit.Label(bg, "TxtScore", "", AnchorPreset.Right, -30, 0, 260, 110, UiTheme.FontBody, UiTheme.Success, bold: true,
            align: TextAlign.Right | TextAlign.Middle);
        // The item goes on the row node itself because BindRow looks it up there and skips a row
        // without one.
        row.AddComponent<LeaderboardItem>(item =>
        {
            item.Background = background;
            item.Tap = tap;
            item.RankTag = tag;
            item.RankTagImage = tagImage;
            item.TxtRank = rank;
            item.TxtName = name;
            item.TxtScore = score;
            item.ImgProfile = avatar;
        });
    }
}
