/*
 * Feeds ready-made models straight into the lobby dialogs' own answer handlers and takes a picture
 * of each state; it asserts nothing. One lobby window serves the whole run, so the order of steps
 * matters: a dialog is opened through the lobby controller, looked up, filled and shot. The
 * leaderboard and the inbox are hidden again before the next dialog opens.
 */
using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Window;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Social;
using Zorvik.App.Tests.Lobby;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Social;

/// <summary>
/// Pictures of the friends, inbox and leaderboard dialogs filled as the backend's answers fill them. Runs only
/// when ZORVIK_SCREENSHOTS names a folder and a display exists (xvfb-run); otherwise it is skipped.
/// </summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class SocialScreenshots
{
    [ScreenshotFact]
    public void Friends_inbox_and_leaderboards()
    {
        // The user id "me" is the one the leaderboard rows give to Meera, so one row belongs to
        // the signed-in player.
        using var w = new LobbyWindow(new UserProfile { userId = "me", Nickname = "Meera", userName = "meera", currentGold = 1250, photo = "avatar_3" });
        void Shot(string name, Action? before = null) => w.Shot(name, before);
        T Find<T>() where T : class => w.Find<T>();
        var lobby = LobbyController.Instance!;
        string[] names = ["Arjun", "Priya", "Meera", "Kabir", "Sana", "Vikram", "Anaya", "Rohan"];
        string[] pics = ["avatar_1", "avatar_2", "avatar_3", "avatar_4", "avatar_5", "avatar_6", "avatar_7", "avatar_8"];

        lobby.OpenFeature(LobbyFeature.Leaderboard);
        var board = Find<LeaderboardDialogController>();
        // Holds at most 8 rows, because names and pics have 8 entries and a larger count would
        // index past them. Row i has rank i + 1 and wins 9000 - 850 * i: Meera, at i = 2, is third
        // with 7300. A count of 0 gives an empty list, not null.
        LeaderBoardDataModel Board(long end, int count) => new()
        {
            EndTime = end,
            dataList = Enumerable.Range(0, count).Select(i => new LeaderboardData
            {
                UserId = names[i] == "Meera" ? "me" : "u" + i, Ranke = i + 1, Name = names[i], PicUrl = pics[i], WinAmount = 9000 - i * 850,
            }).ToList(),
        };
        // Counted in seconds, the end time is 48320, or 13 h 25 min 20 s.
        Shot("leaderboard_daily", () => board.OnLeaderboardData(Board(13 * 3600 + 1520, 8)));
        // The tab is switched before its data is handed over, as a tap comes before its answer.
        // The time is 363661 seconds, or 4 days 5 h 1 min 1 s, and six rows still include Meera.
        Shot("leaderboard_weekly", () => { board.toggleWeekly!.IsOn = true; board.OnLeaderboardData(Board(4 * 86400 + 3600 * 5 + 61, 6)); });
        Shot("leaderboard_all_time", () => { board.toggleAllTime!.IsOn = true; board.OnLeaderboardData(Board(0, 8)); });
        Shot("leaderboard_monthly_empty", () => { board.toggleMonthly!.IsOn = true; board.OnLeaderboardData(Board(20 * 86400, 0)); });
        board.Hide();

        lobby.OpenFeature(LobbyFeature.Inbox);
        var inbox = Find<GameNotificationDialog>();
        // Two unread and two read notices put both row states in one picture, newest first.
        var notices = new NotificationDataModel
        {
            success = "true",
            data =
            [
                new() { id = "4", subject = "Weekend bonus: double chips", dateTime = "2026-12-26 09:12:40", detail = "Every win this weekend pays double. Good luck at the tables!", isRead = false },
                new() { id = "3", subject = "Challenge", dateTime = "2026-12-25 20:03:11", detail = "Priya challenges you to a private table. Room code: 482913, bet: 100 chips.", isRead = false },
                new() { id = "2", subject = "Your withdrawal was paid", dateTime = "2026-12-24 14:45:02", detail = "500 chips were paid to your bank account.", isRead = true },
                new() { id = "1", subject = "Welcome to Zorvik", dateTime = "2026-12-20 18:00:00", detail = "Thanks for joining.", isRead = true },
            ],
        };
        // OnList takes the answer as JSON text, so the model is serialized first and the dialog's
        // own parsing runs too.
        Shot("inbox", () => inbox.OnList(WireJson.Serialize(notices)));
        Shot("inbox_message", () => inbox.OnOpenMessage(notices.data[0]));
        // The message opened for the last picture is switched off by hand, or it would still be up
        // in the empty inbox picture.
        inbox.noticeDetail!.Node.SetActive(false);
        Shot("inbox_empty", () => inbox.OnList(WireJson.Serialize(new NotificationDataModel { success = "true" })));
        inbox.Hide();

        lobby.OpenFeature(LobbyFeature.Friends);
        var friends = Find<PopupFriendsActive>();
        string[] states = [FriendState.Online, FriendState.InMatch, FriendState.Offline, FriendState.Online];
        Shot("friends_facebook", () =>
        {
            friends.Node.SetActive(true);
            friends.Tabs!.clickFbBtn();
            friends.Fill(friends.FriendParentData, friends.NoFriendsText, Enumerable.Range(0, 3).Select(i => ("u" + i, "fb" + i, names[i], pics[i], states[i])));
        });
        Shot("friends_buddies", () =>
        {
            friends.Tabs!.clickBuddyBtn();
            friends.FriendPanel!.SetActive(false);
            friends.BuddyPanel!.SetActive(true);
            // The indexes run 3, 4, 5, 6, from Kabir to Anaya; i % 4 wraps them onto states 3, 0,
            // 1, 2, so the rows read online, online, in match, offline.
            friends.Fill(friends.BuddyParentData, friends.NoBuddiesText, Enumerable.Range(3, 4).Select(i => ("u" + i, "", names[i], pics[i], states[i % 4])));
        });
        // The profile's figures are strings and agree with each other: 90 two-player and 38
        // four-player wins make the 128 games won.
        Shot("friend_profile", () => friends.MyPlayerProfile!.ShowFriend(new PlayerDetailsGamePlay
        {
            userName = "Kabir", playerId = "48213", countryName = "India", level = "7", league = "Gold", gamesWon = "128", winRate = "61%",
            player2Win = "90", player4Win = "38", totalEarning = "24500", gold = "3200", isCanBuddy = "False", isDirectBuddy = "True",
        }, "AvtarImages/avatar_4"));
    }
}
