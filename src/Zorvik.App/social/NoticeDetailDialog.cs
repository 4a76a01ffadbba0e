/*
 * Fills three texts with one message and brings its own node to the front; closing only
 * deactivates the node, so the same dialog can show the next message.
 */
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Social;

/// <summary>One inbox message in full.</summary>
public sealed class NoticeDetailDialog : Component
{
    public Text? TxtSubject;
    public Text? TxtDateTime;
    public Text? TxtContent;
    public Button? BtnClose;

    public override void Awake() => BtnClose?.OnClick.AddListener(() =>
    {
        LocalPlayLinks.PlayButtonClick();
        Node.SetActive(false);
    });

    public void Init(string subject, string dateTime, string content)
    {
        // A null value becomes empty text, which also clears what the previous message left.
        if (TxtSubject is not null) TxtSubject.Content = subject ?? "";
        if (TxtDateTime is not null) TxtDateTime.Content = dateTime ?? "";
        if (TxtContent is not null) TxtContent.Content = content ?? "";
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }
}
