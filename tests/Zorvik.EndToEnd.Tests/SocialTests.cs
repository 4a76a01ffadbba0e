/*
 * Drives the lobby's friends list, a friend's profile and the inbox by taps, and checks the
 * outcome on the screen and on the server. The first test runs two clients on one server and
 * follows a buddy from online, to in a match, to removed. The second sends two notices through the
 * admin HTTP interface and follows the unread badge while they are read and deleted. What depends
 * on the server's answer is waited for with AwaitDelivery and a condition, while plain asserts
 * right after a tap cover what the app changes at once.
 */
using Zorvik.App.Profile;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Zorvik.App.Online;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Social;
using Zorvik.Models.Events;
using Zorvik.Models.Rpc;

namespace Zorvik.EndToEnd.Tests;

/// <summary>The lobby's friends and inbox against the real server, by taps.</summary>
[Collection("EndToEnd")]
public sealed class SocialTests
{
    /// <summary>
    /// Inactive nodes are searched too, so a dialog is found even while it is hidden. First throws
    /// if no root holds a T.
    /// </summary>
    private static T Find<T>(OnlineClient c) where T : class =>
        c.Engine.Roots.Select(r => r.GetComponentInChildren<T>(includeInactive: true)).First(x => x is not null)!;

    /// <summary>
    /// Destroyed and hidden nodes are left out, so rows replaced by a refresh are not counted
    /// beside the new ones. The parent must not be null.
    /// </summary>
    private static List<FreinddataFields> Rows(Zorvik.App.Platform.Scene.Node? parent) =>
        parent!.Children.Where(n => !n.IsDestroyed && n.ActiveSelf).Select(n => n.GetComponent<FreinddataFields>()!).ToList();

    [Fact]
    public async Task A_buddy_shows_online_then_in_a_match_and_goes_when_removed_from_the_profile()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 3);
        using var friend = new OnlineClient(server);
        friend.SignUp("rohan");
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("kavya");

        BuddyRemoveResult? added = null;
        RPCController.Instance!.AddBuddy(PlayerProfileSetup_GamePlay.BuddyIds(friend.UserId), r => added = r);
        c.AwaitDelivery(() => added is not null, "the buddy added");

        c.Tap(lobby.BtnFriends!.Node);
        var popup = Find<PopupFriendsActive>(c);
        c.AwaitDelivery(() => popup.Node.ActiveSelf, "the friends popup");
        // The buddy just added does not count as a friend on the tab that opens first; buddies are
        // listed under their own tab.
        Assert.True(popup.NoFriendsText!.Node.ActiveSelf);
        c.Tap(popup.TabBuddies!.Node);
        c.AwaitDelivery(() => Rows(popup.BuddyParentData).Count == 1, "the buddy list");
        var row = Rows(popup.BuddyParentData)[0];
        Assert.Equal(("rohan", friend.UserId, "Online"), (row.Text_UserName!.Content, row.UserId, row.TxtState!.Content));
        Assert.Equal(popup.Tabs!.red, popup.Tabs.Buddy!.Color);

        // The friend sits down at a table: the list shows it once fetched again (rows are made anew, never twice).
        friend.JoinMatch(2);
        // The friend's own client is run until its match is going, so the list fetched next is
        // asked for when the friend is already playing.
        friend.RunUntil(() => friend.Got(LudoEvent.GAME_RUNNING), 2000, "the friend's match starts");
        c.Tap(popup.TabBuddies.Node);
        // The pattern needs exactly one row, so a doubled row would fail this wait too.
        c.AwaitDelivery(() => Rows(popup.BuddyParentData) is [{ } r] && r.TxtState!.Content == "In a match", "the friend in a match");

        // The refresh made new rows, so the row held from before must not be tapped.
        row = Rows(popup.BuddyParentData)[0];
        c.Tap(row.Btn_PlayerProfile!.Node);
        var profile = popup.MyPlayerProfile!;
        c.AwaitDelivery(() => profile.IsShown && profile.TxtNickName!.Content == "rohan", "the friend's profile");
        Assert.Equal(friend.UserId, profile.BuddyId);
        Assert.Equal(PlayerProfileSetup_GamePlay.TEXT_REMOVE, profile.BtnBuddyLabel!.Content);
        // The player's own balances and account buttons are not on a friend's profile.
        Assert.False(profile.BtnLogout!.Node.ActiveInHierarchy);
        // One button serves both ways: it removes a buddy here and then offers to add the same
        // player again.
        c.Tap(profile.BtnBuddy!.Node);
        c.AwaitDelivery(() => Rows(popup.BuddyParentData).Count == 0, "the row gone");
        Assert.Equal(PlayerProfileSetup_GamePlay.TEXT_ADD, profile.BtnBuddyLabel.Content);

        // Removing again is refused by the server and reaches nobody; the buddy list stays empty.
        BuddyRemoveResult? again = null;
        var rpc = RPCController.Instance!;
        rpc.RemoveBuddy(PlayerProfileSetup_GamePlay.BuddyIds(friend.UserId), r => again = r);
        // A refusal does not reach the callback, so the wait is for the call to stop pending; the
        // null after it shows that the callback did not run.
        c.AwaitDelivery(() => !rpc.IsWaitingFor("removebuddy"), "the refusal");
        Assert.Null(again);
        List<BuddyListResponseData>? buddies = null;
        rpc.GetBuddyList(new() { ["UserId"] = c.UserId }, l => buddies = l);
        c.AwaitDelivery(() => buddies is not null, "the buddy list");
        Assert.Empty(buddies!);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public async Task An_operators_notice_counts_the_badge_up_and_is_read_and_deleted_in_the_inbox()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 4);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("ishita");
        Assert.False(lobby.UnreadBadge!.ActiveSelf);

        using var http = new HttpClient { BaseAddress = server.Http };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", LoopbackServer.AdminToken);
        foreach (var subject in new[] { "Welcome", "Weekend bonus" })
        {
            // The markup in the detail is there to show that the text reaches the detail view
            // unchanged, tags included.
            var sent = await http.PostAsJsonAsync("admin/playernotices", new { UserId = c.UserId, Subject = subject, Detail = subject + " <b>details</b>" });
            Assert.True(sent.IsSuccessStatusCode, await sent.Content.ReadAsStringAsync());
        }
        c.AwaitDelivery(() => lobby.UnreadBadge.ActiveSelf && lobby.UnreadBadgeText!.Content == "2", "the badge at 2");

        c.Tap(lobby.BtnInbox!.Node);
        var inbox = Find<GameNotificationDialog>(c);
        c.AwaitDelivery(() => inbox.gameNotification!.Data.Count == 2, "the inbox rows");
        var list = inbox.gameNotification!.List!;
        // Rows run from newest to oldest, so row 0 is the second notice sent, in bold while it is
        // unread.
        var newest = list.GetRow(0)!.GetComponent<GameNoticeItem>()!;
        Assert.Equal(("Weekend bonus", true), (newest.TxtSubject!.Content, newest.TxtSubject.Bold));
        c.Tap(newest.BtnItem!.Node);
        Assert.Equal("Weekend bonus <b>details</b>", inbox.noticeDetail!.TxtContent!.Content);
        // The badge drops from 2 to 1 on the tap itself, without waiting for the server.
        Assert.Equal("1", lobby.UnreadBadgeText!.Content);
        c.Tap(inbox.noticeDetail.BtnClose!.Node);

        // Read on the server too: the inbox opened again shows it read. The mark goes as a remote call and the
        // list comes by HTTP, so the list is asked for once the server has the mark.
        long OnServer(string where) => server.ScalarAsync("SELECT COUNT(*) FROM game_notices WHERE user_id = @u AND " + where, ("@u", c.UserId)).Result;
        // The condition given to AwaitDelivery is not async, which is why OnServer blocks on its
        // query.
        c.AwaitDelivery(() => OnServer("is_read = 1") == 1, "the read mark on the server");
        c.Tap(inbox.BtnClode!.Node);
        c.Tap(lobby.BtnInbox.Node);
        c.AwaitDelivery(() => inbox.GameNoticeDataList is { Count: 2 } l && l.Count(m => m.isRead) == 1 && inbox.gameNotification.Data.Count == 2, "the inbox again");

        inbox.toggleDeleteAll!.IsOn = true;
        c.Tap(inbox.BtnDeleteAll!.Node);
        var yes = c.Dialogs.confirmationDialog.Find("Frame/Panel/Body/YesButton")!;
        c.Tap(yes);
        // The emptied list and the hidden badge are checked straight after the confirmation,
        // before the server is known to have deleted anything.
        Assert.True(inbox.NoDataFoundText!.Node.ActiveSelf);
        Assert.False(lobby.UnreadBadge.ActiveSelf);
        // The filter 1 = 1 counts all of this user's notices, so zero means that the read and the
        // unread one are both gone.
        c.AwaitDelivery(() => OnServer("1 = 1") == 0, "the deletion on the server");
        c.Tap(inbox.BtnClode.Node);
        c.Tap(lobby.BtnInbox.Node);
        c.AwaitDelivery(() => inbox.GameNoticeDataList is { Count: 0 } && inbox.NoDataFoundText.Node.ActiveSelf, "the empty inbox from the server");
        Assert.Empty(c.Errors);
    }
}
