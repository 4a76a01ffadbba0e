using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App;

/// <summary>One free emoji button of the phrases popup; the button's object name is the emoji's name.</summary>
public sealed class EmojiHandeller : Component
{
    public Button EmojiButton = null!;

    public override void OnEnable() => EmojiButton.OnClick.AddListener(OnTap);
    public override void OnDisable() => EmojiButton.OnClick.RemoveListener(OnTap);

    private void OnTap()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        GameController.instance?.RaiseEventSendEmojiMessage(EmojiButton.Node.Name);
        ChatHandeller.ChatEmojiPanelOff(GameController.instance?.EmojiPopup);
    }
}
