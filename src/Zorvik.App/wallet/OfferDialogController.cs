/*
 * Runs the free-chest dialog on a countdown that comes with the offer. InitDialog opens it blank
 * and asks for the offer; Show stores the answer's seconds, Update lowers them by each frame's
 * time, and ShowTime turns them into the text and the collect button's state. Collecting asks for
 * the offer again, so the next countdown also starts in Show.
 */
using System.Globalization;
using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Wallet;

/// <summary>
/// The lobby's offers: the free chest ("getofferdetail", collected with "colletoffer" once its time has come)
/// with the time left until the next one, the video bonus and, until one has been redeemed, the referral claim.
/// </summary>
public sealed class OfferDialogController : Component
{
    public const string TextReady = "Ready to open!";
    public const string TextWait = "Next chest in {0}";
    public const string TextChest = "{0} free chips";

    public Node Dialog = null!;
    public Text TxtCoins = null!, TxtTime = null!;
    public Button BtnCollect = null!, BtnVideo = null!, BtnClose = null!;
    public PopupWatchVideo WatchVideo = null!;
    public ReferralDialogController Referral = null!;
    public Button BtnReferral = null!;

    /// <summary>Seconds until the chest can be opened, counted down on the frame clock.</summary>
    public double SecondsLeft { get; private set; }
    public bool HasOffer { get; private set; }

    public bool IsShown => Dialog.ActiveSelf;

    public override void Awake()
    {
        BtnClose.OnClick.AddListener(() => { WalletLinks.Click(); Dialog.SetActive(false); });
        BtnCollect.OnClick.AddListener(OnClickCollect);
        BtnVideo.OnClick.AddListener(() => { WalletLinks.Click(); WatchVideo.OpenWatchVideoPopup(); });
        BtnReferral.OnClick.AddListener(() => { WalletLinks.Click(); Referral.InitDialog(); });
    }

    public void InitDialog()
    {
        Dialog.SetActive(true);
        Dialog.SetAsLastSibling();
        // With HasOffer false, Update leaves the seconds of an earlier opening alone, so they
        // cannot enable the button before the new answer arrives.
        HasOffer = false;
        TxtCoins.Content = "";
        TxtTime.Content = "";
        BtnCollect.Interactable = false;
        Referral.ClaimOpener?.SetActive(ReferralDialogController.IsOffered);
        RPCController.Instance?.GetOfferInfo(Show);
    }

    public void Show(OfferDetailModel offer)
    {
        HasOffer = true;
        SecondsLeft = Math.Max(0, offer.TotalSecond);
        TxtCoins.Content = string.Format(CultureInfo.InvariantCulture, TextChest, offer.Coin);
        ShowTime();
    }

    public override void Update()
    {
        // Stops at zero, so the button that OnClickCollect has disabled is not enabled again by
        // the next frame.
        if (!HasOffer || SecondsLeft <= 0) return;
        SecondsLeft = Math.Max(0, SecondsLeft - Engine.Clock.DeltaTime);
        ShowTime();
    }

    private void ShowTime()
    {
        BtnCollect.Interactable = SecondsLeft <= 0;
        // Rounded up, so the text does not reach zero before the button opens: 0.4 seconds shows
        // 00:01, 65 shows 01:05 and 3725 shows 1:02:05.
        var left = TimeSpan.FromSeconds(Math.Ceiling(SecondsLeft));
        TxtTime.Content = SecondsLeft <= 0 ? TextReady
            : string.Format(CultureInfo.InvariantCulture, TextWait, left.ToString(left.TotalHours >= 1 ? @"h\:mm\:ss" : @"mm\:ss", CultureInfo.InvariantCulture));
    }

    public void OnClickCollect()
    {
        WalletLinks.Click();
        // Disabled at once against a second click; the renewed offer sets it again through Show. A
        // closed dialog skips that request, as InitDialog makes it anyway.
        BtnCollect.Interactable = false;
        RPCController.Instance?.CollectOffer(() =>
        {
            WalletLinks.RefreshPlayerData();
            if (IsShown) RPCController.Instance?.GetOfferInfo(Show);
        });
    }
}
