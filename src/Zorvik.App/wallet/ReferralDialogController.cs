using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Wallet;

/// <summary>
/// The referral claim: a friend's code redeemed with "redeemreffercode" (both players get the backend's bonus),
/// and the player's own code to pass on. Offered until this player has redeemed a code ("IS_REFERED").
/// </summary>
public sealed class ReferralDialogController : Component
{
    public const string MsgEnterCode = "Enter code";

    public Node Dialog = null!;
    public InputField Code = null!;
    public Text OwnCode = null!;
    public Button BtnClaim = null!, BtnClose = null!;
    /// <summary>The control that opens the claim; hidden once a code has been redeemed.</summary>
    public Node? ClaimOpener;

    public bool IsShown => Dialog.ActiveSelf;

    public static bool IsOffered => !Preferences.GetIsRefered();

    public override void Awake()
    {
        BtnClaim.OnClick.AddListener(OnClickClaim);
        BtnClose.OnClick.AddListener(() => { WalletLinks.Click(); Dialog.SetActive(false); });
        RPCController.OnCallRefused += OnRefused;
    }

    public override void OnDestroy() => RPCController.OnCallRefused -= OnRefused;

    public void InitDialog()
    {
        Dialog.SetActive(true);
        Dialog.SetAsLastSibling();
        Code.SetTextWithoutNotify("");
        var own = Preferences.GetProfile()?.ReferralCode ?? "";
        OwnCode.Content = own.Length > 0 ? "Your code: " + own : "";
    }

    public void OnClickClaim()
    {
        WalletLinks.Click();
        var code = Code.Text.Trim();
        if (code.Length == 0)
        {
            WalletLinks.Toast(MsgEnterCode);
            return;
        }
        WalletLinks.ShowLoader("");
        Dialog.SetActive(false);
        RPCController.Instance?.GetRedeemRefferCode(new Dictionary<string, string?> { ["userId"] = Preferences.GetUserId(), ["RefferCode"] = code }, Redeemed);
    }

    private void Redeemed(ReferalStatus status)
    {
        WalletLinks.HideLoader();
        Code.SetTextWithoutNotify("");
        Preferences.SetIsRefered(true);
        ClaimOpener?.SetActive(false);
        WalletLinks.Toast(status.Msg);
        WalletLinks.RefreshPlayerData();
    }

    private void OnRefused(string call, string message)
    {
        if (call != "redeemreffercode") return;
        WalletLinks.HideLoader();
        WalletLinks.Toast(message);
        // The claim opens again so the code can be corrected.
        Dialog.SetActive(true);
    }
}
