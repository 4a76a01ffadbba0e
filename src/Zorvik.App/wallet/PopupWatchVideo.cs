/*
 * Offers a video bonus and starts the video. OpenWatchVideoPopup shows a loader and asks the
 * backend for the bonus amount, and OnBonus fills in and shows the popup when the answer comes. A
 * refusal ends the loader in OnRefused, and the popup stays as it was. The watch button closes the
 * popup and hands over to Player.
 */
using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Wallet;

/// <summary>
/// The video-bonus popup: "1 Video + N Chips" from the backend, a watch button that plays the bonus video and a
/// close button. Offline it only shows the lobby's go-online popup.
/// </summary>
public sealed class PopupWatchVideo : Component
{
    public Node Popup = null!, Background = null!;
    public Text TxtBonus = null!;
    public Button BtnWatch = null!, BtnClose = null!;
    public VideoBonusPanel Player = null!;

    /// <summary>Shows the lobby's go-online popup.</summary>
    public Action? ShowGoOnlinePopup;

    public bool IsShown => Background.ActiveSelf && Popup.ActiveSelf;

    public override void Awake()
    {
        BtnClose.OnClick.AddListener(() => { WalletLinks.Click(); CloseWatchVideoPopup(); });
        BtnWatch.OnClick.AddListener(() =>
        {
            WalletLinks.Click();
            CloseWatchVideoPopup();
            Player.Play();
        });
        // The event is static, so it would keep this component referenced and called after its
        // destruction; OnDestroy takes the handler off again.
        RPCController.OnCallRefused += OnRefused;
    }

    public override void OnDestroy() => RPCController.OnCallRefused -= OnRefused;

    public void OpenWatchVideoPopup()
    {
        if (Constants.Offline)
        {
            ShowGoOnlinePopup?.Invoke();
            return;
        }
        WalletLinks.ShowLoader("");
        RPCController.Instance?.GetVideoBonusGold(OnBonus);
    }

    private void OnBonus(VideoBonusGoldData data)
    {
        Background.SetActive(true);
        Popup.SetActive(true);
        Background.SetAsLastSibling();
        TxtBonus.Content = "1 Video + " + data.BonusGold + " Chips";
        WalletLinks.HideLoader();
    }

    public void CloseWatchVideoPopup()
    {
        Popup.SetActive(false);
        Background.SetActive(false);
    }

    private void OnRefused(string call, string message)
    {
        // Refusals of other calls arrive here too and are left to their own listeners, since
        // hiding the loader for them could end someone else's wait.
        if (call != "videobonusgold") return;
        WalletLinks.HideLoader();
        if (message.Length > 0) WalletLinks.Toast(message);
    }
}
