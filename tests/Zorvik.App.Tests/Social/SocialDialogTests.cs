/*
 * Drives the leaderboard and inbox dialogs of the lobby by handing them answers directly, with no
 * server behind them. A test opens a feature, finds its dialog in the scene, passes in a board or
 * a notice list and steps frames until the rows exist. Texts, counts and badges change at once,
 * while list rows are read after a short wait. Buttons are invoked directly instead of tapped, and
 * confirmations are answered through the shared ApplicationDialogManager.
 */
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Social;
using Zorvik.App.Tests.Lobby;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Social;

/// <summary>The lobby's leaderboard and inbox on the headless engine, fed answers as the backend gives them.</summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class SocialDialogTests
{
    /// <summary>
    /// The user id "me" decides which leaderboard row counts as the player's own.
    /// </summary>
    private static LobbyFixture Lobby() => new(new UserProfile { userId = "me", Nickname = "Meera" });

    /// <summary>
    /// Searches inactive nodes as well, so a closed dialog is found; First throws when no root
    /// holds the component.
    /// </summary>
    private static T Dialog<T>(LobbyFixture f) where T : class =>
        f.H.Engine.Roots.Select(r => r.GetComponentInChildren<T>(includeInactive: true)).First(c => c is not null)!;

    /// <summary>
    /// Rounds up so that at least s seconds pass: with frames of 0.05 seconds, 0.2 becomes 4 steps.
    /// </summary>
    private static void Seconds(LobbyFixture f, double s) => f.H.Step((int)Math.Ceiling(s / f.H.Clock.FrameSeconds));

    /// <summary>
    /// 90,061 is 86,400 + 3,600 + 60 + 1, hence one day, hour, minute and second. Below 86,400 the
    /// day part disappears, and the day number itself is not padded.
    /// </summary>
    [Theory]
    [InlineData(90_061, "Ends in: 1d:01h:01m:01s")]
    [InlineData(59, "Ends in: 00h:00m:59s")]
    [InlineData(0, "Ends in: 00h:00m:00s")]
    [InlineData(86_400 * 12 + 3_600 * 23 + 59 * 60 + 59, "Ends in: 12d:23h:59m:59s")]
    public void The_countdown_shows_days_only_from_one_day_and_two_digits_for_the_rest(long seconds, string text) =>
        Assert.Equal(text, LeaderboardDialogController.EndsIn(seconds));

    /// <summary>
    /// Name and amount are derived from the row's id and rank, so id "d" at rank 4 must show as
    /// "Pd" with 996.
    /// </summary>
    private static LeaderBoardDataModel Board(long endTime, params (string Id, int Rank)[] rows) => new()
    {
        EndTime = endTime,
        dataList = rows.Select(r => new LeaderboardData { UserId = r.Id, Ranke = r.Rank, Name = "P" + r.Id, WinAmount = 1000 - r.Rank }).ToList(),
    };

    [Fact]
    public void Rows_take_the_rank_colours_and_the_players_own_row_its_own_colour_even_at_rank_one()
    {
        using var f = Lobby();
        f.Lobby.OpenFeature(LobbyFeature.Leaderboard);
        var d = Dialog<LeaderboardDialogController>(f);
        Assert.True(d.Node.ActiveSelf);
        // The daily period is already selected when the dialog opens.
        Assert.True(d.toggleDaily!.IsOn);

        // The player is put at rank 1 on purpose, where the own-row colour and the first rank
        // colour compete.
        d.OnLeaderboardData(Board(100, ("me", 1), ("b", 2), ("c", 3), ("d", 4)));
        // The list needs a few frames before GetRow can return its rows.
        Seconds(f, 0.2);

        var items = d.LeaderboardController!.List!;
        LeaderboardItem Item(int i) => items.GetRow(i)!.GetComponent<LeaderboardItem>()!;
        var own = Item(0);
        Assert.Equal(own.SelfBg, own.Background!.Color);
        // The own row loses only its rank colour; the tag for a top-three place stays.
        Assert.True(own.RankTag!.ActiveSelf);
        // Colours are indexed by rank minus one, so rank 2 takes itemsbg[1] and rank 3 takes
        // itemsbg[2]. Rank 4 falls back to the plain colour and has no tag.
        Assert.Equal((own.itemsbg[1], true), (Item(1).Background!.Color, Item(1).RankTag!.ActiveSelf));
        Assert.Equal((own.itemsbg[2], true), (Item(2).Background!.Color, Item(2).RankTag!.ActiveSelf));
        Assert.Equal((own.OtherBg, false), (Item(3).Background!.Color, Item(3).RankTag!.ActiveSelf));
        Assert.Equal(("4", "Pd", "996"), (Item(3).TxtRank!.Content, Item(3).TxtName!.Content, Item(3).TxtScore!.Content));
        Assert.False(d.NoDataFoundText!.Node.ActiveSelf);
        f.AssertNoErrors();
    }

    [Fact]
    public void The_countdown_runs_on_the_clock_and_all_time_hides_it_and_the_last_answer_wins()
    {
        using var f = Lobby();
        f.Lobby.OpenFeature(LobbyFeature.Leaderboard);
        var d = Dialog<LeaderboardDialogController>(f);
        // 3,661 seconds is 1 hour, 1 minute and 1 second, and the text is set by the answer
        // itself, before any frame runs.
        d.OnLeaderboardData(Board(3_661, ("a", 1)));
        Assert.Equal("Ends in: 01h:01m:01s", d.txtEndTime!.Content);
        Assert.True(d.EndTimePanel!.ActiveSelf);
        Seconds(f, 2);
        // Two seconds of frame time leave 3,659, which crosses a minute boundary and so checks the
        // borrow from minutes to seconds.
        Assert.Equal("Ends in: 01h:00m:59s", d.txtEndTime.Content);

        d.toggleAllTime!.IsOn = true;
        // Switching the toggle changes the requested period at once, without waiting for an
        // answer.
        Assert.Equal(LeaderboardType.AllTime, d.Requested);
        // An end time of 0 with no rows covers two cases together: the countdown panel hides and
        // the empty text appears.
        d.OnLeaderboardData(Board(0));
        Seconds(f, 0.2);
        Assert.False(d.EndTimePanel.ActiveSelf);
        Assert.True(d.NoDataFoundText!.Node.ActiveSelf);
        Assert.Equal(0, d.LeaderboardController!.List!.ItemCount);

        // An answer that comes after another period was chosen replaces the list with its own rows.
        d.toggleWeekly!.IsOn = true;
        d.OnLeaderboardData(Board(50, ("x", 1), ("y", 2)));
        Seconds(f, 0.2);
        // The new rows replace the old data instead of being added to it, and the panel and empty
        // text both switch back.
        Assert.Equal(["x", "y"], d.LeaderboardController.Data.Select(r => r.UserId));
        Assert.False(d.NoDataFoundText.Node.ActiveSelf);
        Assert.True(d.EndTimePanel.ActiveSelf);
    }

    /// <summary>
    /// The inbox takes its answer as JSON text, so the model is serialised here and the test also
    /// covers the parsing.
    /// </summary>
    private static string Notices(params (string Id, bool Read)[] list) => WireJson.Serialize(new NotificationDataModel
    {
        success = "true",
        data = list.Select(n => new GameNoticeDataModel { id = n.Id, subject = "Subject " + n.Id, dateTime = "2026-12-26 10:00:00", detail = "Detail " + n.Id, isRead = n.Read }).ToList(),
    });

    [Fact]
    public void Opening_messages_counts_unread_down_once_and_the_badge_follows()
    {
        using var f = Lobby();
        f.Lobby.OpenFeature(LobbyFeature.Inbox);
        var d = Dialog<GameNotificationDialog>(f);
        d.OnList(Notices(("1", false), ("2", false), ("3", true)));
        // Two of the three messages are unread. The badge is right before any frame runs, while
        // the rows below still need the wait.
        Assert.True(f.Lobby.UnreadBadge!.ActiveSelf);
        Assert.Equal("2", f.Lobby.UnreadBadgeText!.Content);
        Seconds(f, 0.2);

        var list = d.gameNotification!.List!;
        var first = list.GetRow(0)!.GetComponent<GameNoticeItem>()!;
        Assert.True(first.TxtSubject!.Bold);
        Assert.Equal(first.UnreadColor, first.TxtSubject.Color);
        // Opening the message marks it as read, which takes the unread count from 2 to 1 and
        // removes the bold face.
        Press(first.BtnItem!);
        Assert.True(d.noticeDetail!.Node.ActiveSelf);
        Assert.Equal("Detail 1", d.noticeDetail.TxtContent!.Content);
        Assert.Equal("1", f.Lobby.UnreadBadgeText.Content);
        // The row is asked for again, so the check reads what the list shows after the change and
        // not a reference taken earlier.
        Assert.False(list.GetRow(0)!.GetComponent<GameNoticeItem>()!.TxtSubject!.Bold);

        // A read message opened again changes nothing.
        d.OnOpenMessage(d.GameNoticeDataList![2]);
        Assert.Equal("1", f.Lobby.UnreadBadgeText.Content);
        // This is the last unread message, so the count reaches 0 and the badge hides.
        d.OnOpenMessage(d.GameNoticeDataList[1]);
        Assert.False(f.Lobby.UnreadBadge.ActiveSelf);
        f.AssertNoErrors();
    }

    [Fact]
    public void Deleting_asks_first_the_last_deletion_shows_the_empty_text_and_delete_all_needs_its_switch()
    {
        using var f = Lobby();
        f.Lobby.OpenFeature(LobbyFeature.Inbox);
        var d = Dialog<GameNotificationDialog>(f);
        // A single message makes its deletion the last one, which triggers the empty state.
        d.OnList(Notices(("7", false)));
        Seconds(f, 0.2);
        Assert.True(d.BtnDeleteAll!.Node.ActiveSelf);
        var dialogs = ApplicationDialogManager.Instance!;

        // Delete all with the switch off asks nothing.
        Press(d.BtnDeleteAll);
        Assert.False(dialogs.confirmationDialog.ActiveSelf);

        var row = d.gameNotification!.List!.GetRow(0)!.GetComponent<GameNoticeItem>()!;
        Press(row.BtnDelete!);
        Assert.True(dialogs.confirmationDialog.ActiveSelf);
        Assert.Contains(Texts(dialogs.confirmationDialog), t => t == "Do you want to delete message?");
        // The message is removed only on "Yes", and at once: no frame is stepped before the checks
        // below.
        PressLabel(dialogs.confirmationDialog, "Yes");
        Assert.Empty(d.GameNoticeDataList!);
        Assert.Empty(d.gameNotification.Data);
        Assert.True(d.NoDataFoundText!.Node.ActiveSelf);
        // With nothing left to delete, both the delete-all button and its switch hide.
        Assert.False(d.BtnDeleteAll.Node.ActiveSelf);
        Assert.False(d.toggleDeleteAll!.Node.ActiveSelf);
        // The deleted message was unread, so its removal also takes the unread count from 1 to 0.
        Assert.False(f.Lobby.UnreadBadge!.ActiveSelf);

        // A new list after the empty state gives delete-all something to work on again; its switch
        // must be on before the button asks.
        d.OnList(Notices(("8", false), ("9", false)));
        Seconds(f, 0.2);
        d.toggleDeleteAll.IsOn = true;
        Press(d.BtnDeleteAll);
        Assert.Contains(Texts(dialogs.confirmationDialog), t => t == "Do you want to delete all messages?");
        PressLabel(dialogs.confirmationDialog, "Yes");
        Assert.Empty(d.GameNoticeDataList!);
        Assert.True(d.NoDataFoundText.Node.ActiveSelf);
        f.AssertNoErrors();
    }

    [Fact]
    public void A_list_that_arrives_after_the_inbox_closed_updates_the_badge_but_not_the_dialog()
    {
        using var f = Lobby();
        f.Lobby.OpenFeature(LobbyFeature.Inbox);
        var d = Dialog<GameNotificationDialog>(f);
        // The dialog is closed before the answer arrives, so only the lobby's badge may take the
        // result.
        Press(d.BtnClode!);
        Assert.False(d.Node.ActiveSelf);
        d.OnList(Notices(("1", false), ("2", false), ("3", false)));
        Seconds(f, 0.2);
        Assert.Equal("3", f.Lobby.UnreadBadgeText!.Content);
        // Three unread messages reached the badge, yet none entered the closed dialog's list.
        Assert.Empty(d.gameNotification!.Data);
    }

    /// <summary>
    /// 99 and 100 sit on either side of the cap. At 0 the text is still written as "0", and only
    /// the badge node is hidden.
    /// </summary>
    [Theory]
    [InlineData(0, false, "0")]
    [InlineData(5, true, "5")]
    [InlineData(99, true, "99")]
    [InlineData(100, true, "99+")]
    public void The_badge_shows_up_to_99_and_hides_at_zero(int count, bool shown, string text)
    {
        using var f = Lobby();
        f.Lobby.SetUnreadCount(count);
        Assert.Equal((shown, text), (f.Lobby.UnreadBadge!.ActiveSelf, f.Lobby.UnreadBadgeText!.Content));
    }

    private static List<string> Texts(Node node)
    {
        var texts = new List<Text>();
        node.GetComponentsInChildren(texts);
        return texts.Select(t => t.Content).ToList();
    }

    // No server here: each remote call puts up the session's connecting loader, which would take pointer taps,
    // so the deletion steps press their buttons directly.
    private static void Press(Button button) => button.OnClick.Invoke();

    /// <summary>
    /// Finds the text with exactly this label and climbs to the button that holds it; a missing
    /// label throws in First, so a dialog that never opened fails the test here.
    /// </summary>
    private static void PressLabel(Node node, string label)
    {
        var texts = new List<Text>();
        node.GetComponentsInChildren(texts);
        Press(texts.First(t => t.Content == label).Node.GetComponentInParent<Button>()!);
    }
}
