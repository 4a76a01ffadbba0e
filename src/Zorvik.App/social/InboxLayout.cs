/*
 * Assembles the message list dialog and the single-message dialog on one canvas and links them
 * with their widgets. Build lays out the frame, the recycled list and the bottom controls, calls
 * BuildDetail, and then gives the list dialog its references. BuildRow is passed to the list as a
 * callback; it creates a row's widgets with empty texts and records them in a GameNoticeItem.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Social;

/// <summary>Builds the inbox and its message dialog (both hidden) on the lobby's canvas.</summary>
public static class InboxLayout
{
    /// <summary>
    /// Subject and date in BuildRow sit at fixed offsets from the top, and the date box ends at 95
    /// + 55 = 150, so a height below that would push the date out of its row.
    /// </summary>
    public const float RowHeight = 170f;

    public static GameNotificationDialog Build(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "GameNotificationDialog", "Inbox", height: 1900, withClose: true);
        var body = frame.Body;
        // The bottom 200 units stay free for the two controls: 150 high and raised by 20, they
        // reach 170, which leaves 30 below the list.
        var area = body.CreateChild("ListArea").Stretch(0, 0, 0, 200);
        var list = SocialWidgets.List(area, "NoticeList", RowHeight, BuildRow);
        var controller = list.Node.AddComponent<GameNotificationController>(c => c.List = list);
        var none = SocialWidgets.EmptyText(area, "No messages yet.");
        none.Node.SetActive(false);
        var toggle = UiKit.Switch(body, "toggleDeleteAll", "Select all", AnchorPreset.BottomLeft, 0, -20, 460, 150);
        var deleteAll = UiKit.DangerButton(body, "BtnDeleteAll", "Delete All", AnchorPreset.BottomRight, 0, -20, 440, 150);
        // Built before the list dialog's component, whose set-up below stores this reference.
        var detail = BuildDetail(canvas);
        var dialog = frame.Root.AddComponent<GameNotificationDialog>(d =>
        {
            d.toggleDeleteAll = toggle;
            d.BtnClode = frame.Close;
            d.BtnDeleteAll = deleteAll.Button;
            d.NoDataFoundText = none;
            d.gameNotification = controller;
            d.noticeDetail = detail;
        });
        frame.Root.SetActive(false);
        return dialog;
    }

    private static void BuildRow(Node row)
    {
        var bg = row.CreateChild("Bg").Stretch(20, 0, 20, 0);
        var face = bg.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.25f; });
        var item = bg.AddComponent<Button>(b => b.TargetGraphic = face);
        var dot = bg.CreateChild("UnreadDot").Place(AnchorPreset.Left, 40, 0, 30, 30);
        // With RaycastTarget off, a tap on the dot reaches the row's button behind it instead of
        // stopping here.
        dot.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Secondary; i.RaycastTarget = false; });
        var left = TextAlign.Left | TextAlign.Middle;
        var subject = UiKit.Label(bg, "TxtSubject", "", AnchorPreset.TopLeft, 100, 18, 640, 80, UiTheme.FontBody, UiTheme.Ink, align: left);
        var date = UiKit.Label(bg, "TxtDateTime", "", AnchorPreset.TopLeft, 100, 95, 700, 55, UiTheme.FontTiny, UiTheme.InkMuted, align: left);
        var delete = bg.CreateChild("BtnDelete").Place(AnchorPreset.Right, -30, 0, 120, 120);
        var deleteFace = delete.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Danger; });
        UiKit.Label(delete, "Label", "×", AnchorPreset.Center, 0, -4, 120, 120, 76, UiTheme.TextOnDark, bold: true);
        var deleteButton = delete.AddComponent<Button>(b => b.TargetGraphic = deleteFace);
        row.AddComponent<GameNoticeItem>(g =>
        {
            g.TxtSubject = subject;
            g.TxtDateTime = date;
            g.BtnItem = item;
            g.BtnDelete = deleteButton;
            g.UnreadDot = dot;
        });
    }

    /// <summary>
    /// The parts stack downwards by fixed offsets: subject 10 to 100, date 105 to 165, rule at 185,
    /// text 220 to 860. Making one taller means moving those under it by hand.
    /// </summary>
    private static NoticeDetailDialog BuildDetail(Node canvas)
    {
        const float inner = SocialWidgets.Inner;
        var frame = UiKit.Dialog(canvas, "NoticeDetailDialog", "Message", height: 1150, withClose: true);
        var body = frame.Body;
        var left = TextAlign.Left | TextAlign.Top;
        var subject = UiKit.Label(body, "TxtSubject", "", AnchorPreset.Top, 0, 10, inner, 90, UiTheme.FontHeading, UiTheme.Ink, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        var date = UiKit.Label(body, "TxtDateTime", "", AnchorPreset.Top, 0, 105, inner, 60, UiTheme.FontSmall, UiTheme.InkMuted,
            align: TextAlign.Left | TextAlign.Middle);
        UiKit.Divider(body, "Rule", AnchorPreset.Top, 0, 185, inner);
        var content = UiKit.Label(body, "TxtContent", "", AnchorPreset.Top, 0, 220, inner, 640, UiTheme.FontBody, UiTheme.Ink,
            align: left, wrap: true);
        var detail = frame.Root.AddComponent<NoticeDetailDialog>(d =>
        {
            d.TxtSubject = subject;
            d.TxtDateTime = date;
            d.TxtContent = content;
            // NoticeDetailDialog.Awake attaches its click handler only if this is set by then, so
            // it belongs in this set-up callback.
            d.BtnClose = frame.Close;
        });
        frame.Root.SetActive(false);
        return detail;
    }
}
