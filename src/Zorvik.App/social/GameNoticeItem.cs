/*
 * Shows one message in a row and passes its taps on to the callbacks given with it. Bind can run
 * repeatedly on the same row, so it overwrites the texts, the read styling and the listeners on
 * each call.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Social;

/// <summary>One inbox row: subject and date (an unread subject bold), a tap to open, a delete button.</summary>
public sealed class GameNoticeItem : Component
{
    public Text? TxtSubject;
    public Text? TxtDateTime;
    public Button? BtnDelete;
    public Button? BtnItem;
    /// <summary>Marks an unread row beside its subject.</summary>
    public Node? UnreadDot;
    public Rgba UnreadColor = Rgba.FromHex("#1F2937");
    public Rgba ReadColor = Rgba.FromHex("#7A8394");

    public GameNoticeDataModel? Data { get; private set; }

    public void Bind(GameNoticeDataModel data, Action onOpen, Action onDelete)
    {
        Data = data;
        if (TxtSubject is not null)
        {
            TxtSubject.Content = data.subject ?? "";
            TxtSubject.Bold = !data.isRead;
            TxtSubject.Color = data.isRead ? ReadColor : UnreadColor;
        }
        if (TxtDateTime is not null) TxtDateTime.Content = data.dateTime ?? "";
        UnreadDot?.SetActive(!data.isRead);
        // Earlier listeners must go first, or a rebound row would also open or delete the message
        // it showed before.
        BtnItem?.OnClick.RemoveAllListeners();
        BtnItem?.OnClick.AddListener(onOpen);
        BtnDelete?.OnClick.RemoveAllListeners();
        BtnDelete?.OnClick.AddListener(onDelete);
    }
}
