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
    /// <summary>Data messages the server sends when a message lands in the player's inbox (a challenge leaves one too).</summary>
    public static readonly string[] NewNoticeMethods = ["gamenotice", "challangefriend"];

    public static void RegisterFeatures()
    {
        LobbyFeatures.Register(LobbyFeature.Inbox, (lobby, canvas) =>
        {
            var inbox = InboxLayout.Build(canvas);
            inbox.Rest = Rest(lobby.Node);
            lobby.Node.AddComponent<UnreadBadgeLink>(l => { l.Lobby = lobby; l.Rest = inbox.Rest; });
            return inbox.InitDialog;
        });
        LobbyFeatures.Register(LobbyFeature.Leaderboard, (lobby, canvas) =>
        {
            var board = LeaderboardDialogLayout.Build(canvas);
            board.LeaderboardController!.OnRowTapped = row =>
            {
                if (!LeaderboardItem.IsOwn(row)) lobby.MyPlayerProfile?.OpenFriend(row.UserId, row.PicUrl);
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

    /// <summary>The app's HTTP client; the lobby gets one of its own when the start-up checks made none (a resumed session).</summary>
    public static RestClient Rest(Node host) => RestClient.Instance is { IsDestroyed: false } rest ? rest : host.AddComponent<RestClient>();

    /// <summary>Reads the inbox and reports its unread count (the lobby's badge listens).</summary>
    public static void RefreshUnreadCount(RestClient rest)
    {
        if (Preferences.GetUserId().Length == 0) return;
        var askedAt = GameNotificationDialog.LocalChanges;
        rest.GetGameNoticeDataList(text =>
        {
            if (WireJson.TryDeserialize<NotificationDataModel>(text, out var answer) && answer is not null && GameNotificationDialog.IsCurrent(askedAt))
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
                && NewNoticeMethods.Contains(m.GetString());
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Ties the lobby's badge to the unread count for the lobby's lifetime.</summary>
    private sealed class UnreadBadgeLink : Component
    {
        public LobbyController? Lobby;
        public RestClient? Rest;

        public override void Start()
        {
            GameNotificationDialog.OnUpdateUnreadMessageCount += OnCount;
            PushService.MessageReceived += OnPush;
            if (Rest is not null) RefreshUnreadCount(Rest);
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
            if (IsNewNotice(e) && Rest is { IsDestroyed: false } rest) RefreshUnreadCount(rest);
        }
    }
}
