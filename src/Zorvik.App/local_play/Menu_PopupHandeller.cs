using System.Collections;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;

namespace Zorvik.App.LocalPlay;

/// <summary>The in-match menu: settings, leave the match, close. It hides itself after 5 s.</summary>
public sealed class Menu_PopupHandeller : Component
{
    public const float ShowSeconds = 5f;

    public Button? ButtonClose;
    public Button? ButtonSetting;
    public Button? ButtonExit;

    /// <summary>The settings popup of the match screen.</summary>
    public SettingsPanel? SettingsDialog;

    public override void OnEnable() => StartCoroutine(HideLater());

    public override void Start()
    {
        Wire(ButtonClose, () => Node.SetActive(false));
        Wire(ButtonSetting, () =>
        {
            SettingsDialog?.ImagePopupBg.SetActive(true);
            SettingsDialog?.ImageSettingsPopup.SetActive(true);
            SettingsDialog?.Root.SetAsLastSibling();
        });
        Wire(ButtonExit, () =>
        {
            // The exit handler sees the flag on its next frame and asks for confirmation.
            ExitGameHandeller.ExitPopupEnabled = true;
            Node.SetActive(false);
        });
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        Node.SetActive(false);
    }

    private static void Wire(Button? button, Action action) => button?.OnClick.AddListener(() =>
    {
        LocalPlayLinks.PlayButtonClick();
        action();
    });
}
