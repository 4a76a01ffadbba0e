using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Shell;

/// <summary>
/// A screen's message popup: a text, an OK button and an optional footer. OK closes it, except for a message
/// of the match screen that is not a notification: that one takes the player back to the lobby.
/// </summary>
public sealed class ResponsePopupHandeller : Component
{
    public Text Message = null!;
    public Node Footer = null!;
    public Node Panel = null!;
    public Button OkButton = null!;
    public bool IsNotification;

    /// <summary>What a match-screen message's OK does; the match screen sets its own leave routine.</summary>
    public Action? ReturnToLobby;

    /// <summary>Builds a hidden popup on a screen's canvas.</summary>
    public static ResponsePopupHandeller Create(Node canvas, string name = "ResponsePopup")
    {
        var frame = UiKit.Dialog(canvas, name, "Message", 1200, 820);
        var message = frame.Body.CreateChild("Message").Stretch(10, 10, 10, 330).AddComponent<Text>(t =>
        {
            t.FontSize = UiTheme.FontHeading; t.Color = UiTheme.Ink; t.Wrap = true;
        });
        var footer = frame.Body.CreateChild("Footer").Place(AnchorPreset.StretchBottom, 0, -250, 0, 70);
        footer.AddComponent<Text>(t =>
        {
            t.Content = "Need help? Contact support from the settings."; t.FontSize = UiTheme.FontSmall; t.Color = UiTheme.InkMuted;
        });
        var ok = UiKit.PrimaryButton(frame.Body, "OkButton", "OK", AnchorPreset.Bottom, 0, -80, 480, 150);
        var popup = frame.Root.AddComponent<ResponsePopupHandeller>(p =>
        {
            p.Message = message; p.Footer = footer; p.Panel = frame.Frame; p.OkButton = ok.Button;
        });
        frame.Root.SetActive(false);
        return popup;
    }

    /// <summary>Shows the popup, with or without its footer, marked as a notification or not.</summary>
    public void InitDialog(bool IsEnableFooter, bool IsNotification)
    {
        Footer.SetActive(IsEnableFooter);
        this.IsNotification = IsNotification;
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    /// <summary>The screen's ShowMessagePopup: the text, no footer, not a notification.</summary>
    public void Show(string message, bool IsEnableFooter = false, bool IsNotification = false)
    {
        Message.Content = message ?? "";
        InitDialog(IsEnableFooter, IsNotification);
    }

    public override void OnEnable() => OkButton.OnClick.AddListener(OnOk);

    public override void OnDisable() => OkButton.OnClick.RemoveListener(OnOk);

    private void OnOk()
    {
        GameSoundManger.Click();
        if (IsNotification || Engine.Screens.ActiveScreen != Constants.Scene_Game)
        {
            Node.SetActive(false);
            return;
        }
        if (ReturnToLobby is { } back) back();
        else if (Engine.Screens.IsRegistered(Constants.Scene_Lobby)) Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
    }

    public bool IsShown => Node.ActiveSelf;

}
