using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Shell;

/// <summary>The lobby's settings opener: shows the dimmer and the settings popup together, or the go-online popup when offline.</summary>
public sealed class PopupSettings : Component
{
    public Button? ButtonSettings;
    public Button? ButtonClosePopup;
    public Node? ImagePopupBg;
    public Node? ImageSettingsPopup;

    /// <summary>The lobby's go-online popup, shown instead of the settings while offline.</summary>
    public Action? GoOnlinePopup;

    public override void Start()
    {
        ButtonSettings?.OnClick.AddListener(() =>
        {
            GameSoundManger.Click();
            if (Constants.Offline)
            {
                GoOnlinePopup?.Invoke();
                return;
            }
            OpenProfilePopup();
        });
        ButtonClosePopup?.OnClick.AddListener(() =>
        {
            GameSoundManger.Click();
            CloseProfilePopup();
        });
    }

    public void OpenProfilePopup()
    {
        ImagePopupBg?.SetActive(true);
        ImageSettingsPopup?.SetActive(true);
    }

    public void CloseProfilePopup()
    {
        ImagePopupBg?.SetActive(false);
        ImageSettingsPopup?.SetActive(false);
    }
}
