/*
 * Feeds the inbox messages to a recycling list and turns taps on a row into open and delete
 * callbacks. SetDataList refills Data and redraws, and the list then calls BindRow with a row and
 * an index into Data. Any change to Data or to a read flag needs a Redraw to become visible.
 */
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Social;

/// <summary>The inbox's list view: its own copy of the messages, a row bound to each in view.</summary>
public sealed class GameNotificationController : Component
{
    public const string TITLE_TIPS = "Tips";
    public const string TEXT_DELETE_ONE = "Do you want to delete message?";

    public readonly List<GameNoticeDataModel> Data = new();
    public RecyclingListView? List;

    private Action<GameNoticeDataModel>? _onMessageOpen;
    private Action<GameNoticeDataModel>? _onDeleteMessage;

    public override void Awake()
    {
        List ??= Node.GetComponent<RecyclingListView>();
        if (List is not null) List.BindRow = BindRow;
    }

    public void SetDataList(IEnumerable<GameNoticeDataModel> list)
    {
        // Data is emptied before the lazily filtered list is read, so the argument must not be
        // Data itself.
        Data.Clear();
        Data.AddRange(list.Where(m => m is not null));
        Redraw();
    }

    public void InitCallbacks(Action<GameNoticeDataModel> OnMessageOpen, Action<GameNoticeDataModel> OnDeleteMessage)
    {
        _onMessageOpen = OnMessageOpen;
        _onDeleteMessage = OnDeleteMessage;
    }

    private void Redraw()
    {
        if (List is null) return;
        List.ItemCount = Data.Count;
        List.Refresh();
    }

    private void BindRow(Node row, int index)
    {
        if (row.GetComponent<GameNoticeItem>() is not { } item) return;
        // The handlers capture the message, not the index, so they still act on the right one
        // after a deletion shifts the rows.
        var message = Data[index];
        item.Bind(message,
            onOpen: () =>
            {
                LocalPlayLinks.PlayButtonClick();
                _onMessageOpen?.Invoke(message);
                message.isRead = true;
                Redraw();
            },
            onDelete: () =>
            {
                LocalPlayLinks.PlayButtonClick();
                ApplicationDialogManager.Instance?.ShowConfirmationDialog(TITLE_TIPS, TEXT_DELETE_ONE, () =>
                {
                    _onDeleteMessage?.Invoke(message);
                    // Drops it from this copy only; the owner's list is the callback's task.
                    Data.Remove(message);
                    Redraw();
                }, null);
            });
    }
}
