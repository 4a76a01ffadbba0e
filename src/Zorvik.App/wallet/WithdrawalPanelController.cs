/*
 * Turns the typed amount and the chosen payout method into a withdrawal request, and keeps the
 * button's lock in step with its outcome. Init fills the panel from a profile; a press runs
 * PayoutRules.CheckWithdrawal, then PayoutDialogs.AskForMissing, and reaches RPCController through
 * RaiseRequest, either directly or as the callback handed to the dialogs. The checked amount and
 * method wait in fields across that gap, so they must be set before the dialogs are asked.
 * Refusals and timeouts are heard only between OnEnable and OnDisable.
 */
using System.Globalization;
using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Wallet;

/// <summary>
/// The withdrawal panel: the withdrawable winnings, the amount, the payout method and its saved details. The
/// withdraw button locks the moment it is pressed and stays locked while a request is out; it unlocks when a
/// check refuses, a details dialog is cancelled, the backend refuses or the call gets no answer.
/// </summary>
public sealed class WithdrawalPanelController : Component
{
    public const string MsgNeedBank = "Need to add Bank Detail!";
    public const string MsgNeedUpi = "Need to add UPI!";
    public const string MsgNeedPaytm = "Need to add Paytm Detail!";
    public const string TextNotAdded = "Not added yet";

    public Text TxtTotalBalance = null!;
    public InputField AmountField = null!;
    public Button BtnWithdrawal = null!;
    public Toggle ToggleBank = null!, ToggleUPI = null!, TogglePaytm = null!;
    public Text BankInfo = null!, UpiInfo = null!, PaytmInfo = null!;
    public Button BtnEditBank = null!, BtnEditUpi = null!, BtnEditPaytm = null!;
    public BankDetailDialogController BankDialog = null!;
    public UPIDetailDialogController UpiDialog = null!;
    public PaytmDetailDialogController PaytmDialog = null!;

    /// <summary>
    /// Holds the winnings alone, without bonus or deposits; it caps the amount and decides whether
    /// a failed request may unlock the button.
    /// </summary>
    public double TotalBalance;
    public PaymentType paymentType = PaymentType.BANK;
    public bool IsPaytmWithdrawal;

    /// <summary>
    /// The last amount that passed the check. RaiseRequest takes no arguments and may run later
    /// from a dialog, so it reads the amount here.
    /// </summary>
    private int _amount;

    /// <summary>
    /// The widget and dialog fields are dereferenced here, so they must be assigned before Awake
    /// runs.
    /// </summary>
    public override void Awake()
    {
        AmountField.OnEndEdit.AddListener(OnEndEditAmount);
        BtnWithdrawal.OnClick.AddListener(OnClickWithdrawal);
        // The edit buttons pass ShowDetails, not RaiseRequest, so editing details refreshes the
        // labels without sending a withdrawal.
        BtnEditBank.OnClick.AddListener(() => { WalletLinks.Click(); BankDialog.InitDialog(Preferences.GetBankDetail(), ShowDetails, null); });
        BtnEditUpi.OnClick.AddListener(() => { WalletLinks.Click(); UpiDialog.InitDialog(Preferences.GetProfile()?.UPIId, ShowDetails, null); });
        BtnEditPaytm.OnClick.AddListener(() =>
        {
            WalletLinks.Click();
            var p = Preferences.GetProfile();
            PaytmDialog.InitDialog(p?.PaytmHolderName, p?.PaytmNumber, ShowDetails, null);
        });
        foreach (var t in new[] { ToggleBank, ToggleUPI, TogglePaytm }) t.OnValueChanged.AddListener(_ => WalletLinks.Click());
    }

    public override void OnEnable()
    {
        RPCController.OnWithdrawalRefused += OnRefused;
        RPCController.OnCallTimedOut += OnTimedOut;
    }

    /// <summary>
    /// Mirrors OnEnable: without the removal the static events would keep calling a disabled panel,
    /// and enabling it again would run each handler twice.
    /// </summary>
    public override void OnDisable()
    {
        RPCController.OnWithdrawalRefused -= OnRefused;
        RPCController.OnCallTimedOut -= OnTimedOut;
    }

    public void Init(UserProfile data)
    {
        TotalBalance = data.WinningBal;
        TxtTotalBalance.Content = WalletPanelController.Whole(data.WinningBal);
        AmountField.SetTextWithoutNotify("");
        // With no winnings the button starts locked.
        BtnWithdrawal.Interactable = TotalBalance > 0;
        ShowDetails();
    }

    /// <summary>The saved details of each method, masked.</summary>
    public void ShowDetails()
    {
        var bank = Preferences.GetBankDetail();
        var p = Preferences.GetProfile();
        // The property pattern covers a missing record, a null number and an empty one alike; each
        // shows TextNotAdded.
        BankInfo.Content = bank is { AcNumber.Length: > 0 } ? PayoutRules.Mask(bank.AcNumber) + "  " + bank.IFSC : TextNotAdded;
        UpiInfo.Content = p is { UPIId.Length: > 0 } ? PayoutRules.MaskUpi(p.UPIId) : TextNotAdded;
        PaytmInfo.Content = p is { PaytmNumber.Length: > 0 } ? PayoutRules.Mask(p.PaytmNumber) : TextNotAdded;
    }

    /// <summary>Leaving the field rewrites what it holds as a whole number.</summary>
    public void OnEndEditAmount(string text)
    {
        WalletLinks.Click();
        if (text.Length == 0) return;
        // " 0050 " becomes "50". Text that does not parse, such as "12.5", stays as typed and is
        // judged when the button is pressed.
        if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            AmountField.SetTextWithoutNotify(v.ToString(CultureInfo.InvariantCulture));
    }

    public void OnClickWithdrawal()
    {
        WalletLinks.Click();
        BtnWithdrawal.Interactable = false;
        // CheckWithdrawal takes a whole limit, so a fractional balance is rounded down: 250.75
        // allows 250.
        var (amount, refusal) = PayoutRules.CheckWithdrawal(AmountField.Text, (long)Math.Floor(TotalBalance));
        if (refusal is not null)
        {
            WalletLinks.Toast(refusal);
            BtnWithdrawal.Interactable = true;
            return;
        }
        _amount = amount;
        AmountField.SetTextWithoutNotify(amount.ToString(CultureInfo.InvariantCulture));
        // Bank is tested first, then UPI; Paytm is the fallback, even if no toggle is on.
        paymentType = ToggleBank.IsOn ? PaymentType.BANK : ToggleUPI.IsOn ? PaymentType.UPI : PaymentType.PAYTM;
        IsPaytmWithdrawal = paymentType == PaymentType.PAYTM;

        // True means a dialog has taken over and will continue through RaiseRequest or Cancelled;
        // going on here as well would send the request too early.
        if (new PayoutDialogs(BankDialog, UpiDialog, PaytmDialog).AskForMissing(paymentType, RaiseRequest, Cancelled)) return;
        RaiseRequest();
    }

    private void Cancelled(string message)
    {
        BtnWithdrawal.Interactable = true;
        WalletLinks.Toast(message);
    }

    public void RaiseRequest()
    {
        // A dialog may just have saved new details, so the labels are refreshed before sending.
        ShowDetails();
        RPCController.Instance?.WithdrawalRequest(_amount, IsPaytmWithdrawal, paymentType);
    }

    private void OnRefused(string message)
    {
        if (Node.ActiveInHierarchy) BtnWithdrawal.Interactable = TotalBalance > 0;
    }

    private void OnTimedOut(string call)
    {
        // The event names the call that timed out; another call's timeout must not unlock the
        // button while a withdrawal is out.
        if (call == "withdrawalrequest" && Node.ActiveInHierarchy) BtnWithdrawal.Interactable = TotalBalance > 0;
    }
}
