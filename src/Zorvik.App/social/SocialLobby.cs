using System.Text.Json;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Services;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Social;

/// <summary>
/// The lobby's friends, inbox and leaderboard controls. The inbox badge follows the unread count: it is read
/// when the lobby opens and again whenever the server says a new message has arrived.
/// </summary>
public static class SocialLobby
{
    /// <summary>The data message the server sends when a message lands in the player's inbox.</summary>
    public const string NewNoticeMethod = "gamenotice";

    public static void RegisterFeatures()
    {
        LobbyFeatures.Register(LobbyFeature.Inbox, (lobby, canvas) =>
        {
            var inbox = InboxLayout.Build(canvas);
            lobby.Node.AddComponent<UnreadBadgeLink>(l => l.Lobby = lobby);
            return inbox.InitDialog;
        });
        LobbyFeatures.Register(LobbyFeature.Leaderboard, (lobby, canvas) =>
        {
            var board = LeaderboardDialogLayout.Build(canvas);
            var profile = FriendsLayout.BuildProfile(canvas);
            board.LeaderboardController!.OnRowTapped = row =>
            {
                if (!LeaderboardItem.IsOwn(row)) profile.Open(row.UserId, row.PicUrl);
            };
            return board.InitDialog;
        });
        LobbyFeatures.Register(LobbyFeature.Friends, (lobby, canvas) =>
        {
            var friends = FriendsLayout.Build(canvas);
            friends.Lobby = lobby;
            return friends.OpenProfilePopup;
        });
    }

    /// <summary>Reads the inbox and reports its unread count (the lobby's badge listens).</summary>
    public static void RefreshUnreadCount()
    {
        if (RestClient.Instance is not { } rest || Preferences.GetUserId().Length == 0) return;
        rest.GetGameNoticeDataList(text =>
        {
            if (WireJson.TryDeserialize<NotificationDataModel>(text, out var answer) && answer is not null)
                GameNotificationDialog.ReportUnread(GameNotificationDialog.UnreadCount(answer.data));
        }, error => Log.Debug("unread count not fetched: " + error));
    }

    /// <summary>True for a data message that announces a new inbox message.</summary>
    public static bool IsNewNotice(PushMessageEventArgs e)
    {
        if (!e.Data.TryGetValue(PushService.JsonDataKey, out var json)) return false;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("Method", out var m) && m.ValueKind == JsonValueKind.String
                && m.GetString() == NewNoticeMethod;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Ties the lobby's badge to the unread count for the lobby's lifetime.</summary>
    private sealed class UnreadBadgeLink : Component
    {
        public LobbyController? Lobby;

        public override void Start()
        {
            GameNotificationDialog.OnUpdateUnreadMessageCount += OnCount;
            PushService.MessageReceived += OnPush;
            RefreshUnreadCount();
        }

        public override void OnDestroy()
        {
            GameNotificationDialog.OnUpdateUnreadMessageCount -= OnCount;
            PushService.MessageReceived -= OnPush;
        }

        private void OnCount(int count)
        {
            if (Lobby is { IsDestroyed: false } lobby) lobby.SetUnreadCount(count);
        }

        private void OnPush(object sender, PushMessageEventArgs e)
        {
            if (IsNewNotice(e)) RefreshUnreadCount();
        }
    }
}
