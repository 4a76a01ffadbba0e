using System.Collections;
using Zorvik.App.LocalPlay;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Social;

/// <summary>
/// The inbox: the player's messages fetched anew on every opening, each opened in full or deleted, or all
/// deleted at once behind a switch. The lobby's badge follows <see cref="OnUpdateUnreadMessageCount"/>.
/// </summary>
public sealed class GameNotificationDialog : Component, IInitDialog
{
    public const string TEXT_DELETE_ALL = "Do you want to delete all messages?";

    public Toggle? toggleDeleteAll;
    public Button? BtnClode;
    public Button? BtnDeleteAll;
    public Text? NoDataFoundText;
    public GameNotificationController? gameNotification;
    public NoticeDetailDialog? noticeDetail;
    public List<GameNoticeDataModel>? GameNoticeDataList;
    /// <summary>The HTTP client the list is fetched with (the app's own by default).</summary>
    public RestClient? Rest;

    /// <summary>The number of unread messages, whenever the inbox learns it.</summary>
    public static event Action<int>? OnUpdateUnreadMessageCount;

    internal static void ReportUnread(int count) => OnUpdateUnreadMessageCount?.Invoke(count);

    // Counts the inbox's own changes (a message read or deleted here). A list fetched before the latest of them
    // knows nothing of it: its answer, arriving after, would put a deleted message or a read one's badge back.
    private static int _localChanges;

    /// <summary>Taken when a list is asked for; <see cref="IsCurrent"/> tells whether its answer is still news.</summary>
    internal static int LocalChanges => Volatile.Read(ref _localChanges);

    internal static bool IsCurrent(int askedAt) => askedAt == LocalChanges;

    private static void ReportLocalChange(int count)
    {
        Interlocked.Increment(ref _localChanges);
        ReportUnread(count);
    }

    // When the list on its way was asked for (unset for a list handed in directly).
    private int? _askedAt;

    public static int UnreadCount(IEnumerable<GameNoticeDataModel>? list) => list?.Count(m => m is { isRead: false }) ?? 0;

    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        toggleDeleteAll?.SetIsOnWithoutNotify(false);
        BtnClode?.OnClick.RemoveListener(OnClose);
        BtnClode?.OnClick.AddListener(OnClose);
        BtnDeleteAll?.OnClick.RemoveListener(OnDeleteAll);
        BtnDeleteAll?.OnClick.AddListener(OnDeleteAll);
        if ((Rest is { IsDestroyed: false } ? Rest : RestClient.Instance) is not { } rest) return;
        _askedAt = LocalChanges;
        rest.GetGameNoticeDataList(OnList, error => Log.Debug("game notices not fetched: " + error));
    }

    internal void OnList(string text)
    {
        if (!WireJson.TryDeserialize<NotificationDataModel>(text, out var answer) || answer is null)
        {
            Log.Debug("game notices: the answer could not be read");
            return;
        }
        if (_askedAt is { } asked && !IsCurrent(asked))
        {
            Log.Debug("game notices: a list asked for before the inbox last changed is dropped");
            return;
        }
        GameNoticeDataList = answer.data ?? [];
        ReportUnread(UnreadCount(GameNoticeDataList));
        if (!IsDestroyed && Node.ActiveInHierarchy) StartCoroutine(ShowLater());
    }

    private IEnumerator ShowLater()
    {
        yield return new WaitForSeconds(0.1f);
        RefreshDialog();
        if (GameNoticeDataList is null || gameNotification is null) yield break;
        gameNotification.SetDataList(GameNoticeDataList);
        gameNotification.InitCallbacks(OnOpenMessage, OnDeleteMessage);
    }

    /// <summary>An empty inbox shows its text in place of the delete-all controls.</summary>
    public void RefreshDialog()
    {
        var empty = GameNoticeDataList is not { Count: > 0 };
        toggleDeleteAll?.Node.SetActive(!empty);
        BtnDeleteAll?.Node.SetActive(!empty);
        NoDataFoundText?.Node.SetActive(empty);
    }

    public void OnOpenMessage(GameNoticeDataModel message)
    {
        var own = GameNoticeDataList?.Find(m => m.id == message.id) ?? message;
        own.isRead = true;
        noticeDetail?.Init(own.subject, own.dateTime, own.detail);
        RPCController.Instance?.UpdateGameNotificationStatus(own.id);
        ReportLocalChange(UnreadCount(GameNoticeDataList));
    }

    public void OnDeleteMessage(GameNoticeDataModel message)
    {
        GameNoticeDataList?.RemoveAll(m => m.id == message.id);
        RefreshDialog();
        RPCController.Instance?.DeleteGameNotifiaction(false, message.id);
        ReportLocalChange(UnreadCount(GameNoticeDataList));
    }

    private void OnDeleteAll()
    {
        if (toggleDeleteAll is not { IsOn: true }) return;
        LocalPlayLinks.PlayButtonClick();
        ApplicationDialogManager.Instance?.ShowConfirmationDialog(GameNotificationController.TITLE_TIPS, TEXT_DELETE_ALL, () =>
        {
            GameNoticeDataList = [];
            gameNotification?.SetDataList(GameNoticeDataList);
            RefreshDialog();
            RPCController.Instance?.DeleteGameNotifiaction(true, "");
            ReportLocalChange(0);
        }, null);
    }

    private void OnClose()
    {
        LocalPlayLinks.PlayButtonClick();
        Hide();
    }

    public void Hide()
    {
        BtnClode?.OnClick.RemoveListener(OnClose);
        BtnDeleteAll?.OnClick.RemoveListener(OnDeleteAll);
        Node.SetActive(false);
    }
}
