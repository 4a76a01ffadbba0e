/*
 * Sends the phrase on a button's label as a chat message when it is tapped, then closes the
 * phrases popup, which also lets the dice take taps again.
 */
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App;

/// <summary>One quick-phrase button of the phrases popup; its first child's text is the phrase.</summary>
public sealed class ChatTexthandeller : Component
{
    public Button ChatTextButton = null!;

    public override void OnEnable() => ChatTextButton.OnClick.AddListener(OnTap);
    public override void OnDisable() => ChatTextButton.OnClick.RemoveListener(OnTap);

    /// <summary>
    /// Read from the label at each use, so the sent text matches what is shown; empty without a
    /// text.
    /// </summary>
    public string Phrase => ChatTextButton.Node.GetComponentInChildren<Text>(includeInactive: true)?.Content ?? "";

    private void OnTap()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        GameController.instance?.RaiseEventSendChatMessage(new MessageSendModel { UserId = MatchServices.SignedInUserId(), Message = Phrase });
        ChatHandeller.ChatEmojiPanelOff(GameController.instance?.EmojiPopup);
    }
}
