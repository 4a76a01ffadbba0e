/*
 * Builds the three payout dialogs and decides which one a withdrawal still needs. Build makes each
 * from the same Frame, adds its own fields and controller, has Assign fill the parts that
 * PayoutDetailDialog shares, and returns the three as a PayoutDialogs record. AskForMissing then
 * reads the saved preferences and opens the matching dialog, whose callbacks carry the withdrawal
 * on or report what is missing.
 */
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Wallet;

/// <summary>The three payout-details dialogs, built once on a canvas; the wallet and the profile both open them.</summary>
public sealed record PayoutDialogs(BankDetailDialogController Bank, UPIDetailDialogController Upi, PaytmDetailDialogController Paytm)
{
    /// <summary>
    /// A withdrawal to <paramref name="method"/> needs its saved details: when they are missing its dialog opens
    /// empty (true), and a submit runs <paramref name="onSubmitted"/> while a cancel gets what is missing.
    /// </summary>
    public bool AskForMissing(Zorvik.Models.Rpc.PaymentType method, Action onSubmitted, Action<string> onCancelled)
    {
        var profile = Services.Preferences.GetProfile();
        switch (method)
        {
            // Matches when there is no bank detail, or when its number is null or empty. UPI and
            // Paytm are looked up in the profile instead, where a missing profile counts as
            // missing details.
            case Zorvik.Models.Rpc.PaymentType.BANK when Services.Preferences.GetBankDetail() is not { AcNumber.Length: > 0 }:
                Bank.InitDialog(null, onSubmitted, () => onCancelled(WithdrawalPanelController.MsgNeedBank));
                return true;
            case Zorvik.Models.Rpc.PaymentType.UPI when string.IsNullOrEmpty(profile?.UPIId):
                Upi.InitDialog(null, onSubmitted, () => onCancelled(WithdrawalPanelController.MsgNeedUpi));
                return true;
            case Zorvik.Models.Rpc.PaymentType.PAYTM when string.IsNullOrEmpty(profile?.PaytmNumber):
                Paytm.InitDialog(null, null, onSubmitted, () => onCancelled(WithdrawalPanelController.MsgNeedPaytm));
                return true;
            // The details exist, or the method has no dialog here; neither callback runs, so the
            // caller must go on by itself.
            default:
                return false;
        }
    }
}

public static class PayoutDetailLayouts
{
    public static PayoutDialogs Build(Node canvas)
    {
        // The number fields take any text: a saved number is shown masked in them, and the check refuses non-digits.
        var bank = Frame(canvas, "BankDetailDialog", "Bank Account", 1320, out var bankBody, out var bankParts);
        // Fields lie 230 apart, and a frame grows by the same 230 for each further field: 860 for
        // one, 1090 for two and 1320 for three.
        var holder = WalletStyle.Field(bankBody, "AcHolderName", "ACCOUNT HOLDER", "Name as on the account", 20, limit: 100);
        var number = WalletStyle.Field(bankBody, "AcNumber", "ACCOUNT NUMBER", "6 to 20 digits", 250, limit: 24);
        var ifsc = WalletStyle.Field(bankBody, "IFSC", "IFSC CODE", "e.g. HDFC0001234", 480, ContentType.Alphanumeric, limit: 11);
        var bankDialog = bank.AddComponent<BankDetailDialogController>(c =>
        {
            Assign(c, bank, bankParts);
            c.AcHolderName = holder; c.AcNumber = number; c.IFSC = ifsc;
        });

        var upi = Frame(canvas, "UPIDetailDialog", "UPI Id", 860, out var upiBody, out var upiParts);
        var upiId = WalletStyle.Field(upiBody, "UPIId", "UPI ID", "name@bank", 20, limit: 100);
        var upiDialog = upi.AddComponent<UPIDetailDialogController>(c => { Assign(c, upi, upiParts); c.UPIId = upiId; });

        var paytm = Frame(canvas, "PaytmDetailDialog", "Paytm Account", 1090, out var paytmBody, out var paytmParts);
        var paytmHolder = WalletStyle.Field(paytmBody, "PaytmHolderName", "ACCOUNT HOLDER", "Name on the Paytm account", 20, limit: 100);
        var paytmNumber = WalletStyle.Field(paytmBody, "PaytmNumber", "PAYTM NUMBER", "10-digit mobile number", 250, limit: 10);
        var paytmDialog = paytm.AddComponent<PaytmDetailDialogController>(c =>
        {
            Assign(c, paytm, paytmParts);
            c.PaytmHolderName = paytmHolder; c.PaytmNumber = paytmNumber;
        });

        foreach (var root in new[] { bank, upi, paytm }) root.SetActive(false);
        return new PayoutDialogs(bankDialog, upiDialog, paytmDialog);
    }

    private sealed record Parts(Button Submit, Button Edit, Button Close, Node Loader);

    private static Node Frame(Node canvas, string name, string title, float height, out Node body, out Parts parts)
    {
        var frame = UiKit.Dialog(canvas, name, title, height: height, withClose: true);
        body = frame.Body;
        // The 170 equals PayoutDetailDialog.SubmitShift, the place beside the edit button;
        // ShowEdit moves the button to 0 when edit is hidden. Submit spans -50 to 390 and edit
        // -390 to -90, a gap of 40, so change the shift, offsets and widths together.
        var submit = UiKit.PrimaryButton(body, "BtnSubmit", "Save", AnchorPreset.Bottom, 170, -20, 440, 150);
        var edit = UiKit.SecondaryButton(body, "BtnEdit", "Edit", AnchorPreset.Bottom, -240, -20, 300, 150);
        var loader = WalletStyle.Loader(frame.Panel);
        parts = new Parts(submit.Button, edit.Button, frame.Close!, loader);
        return frame.Root;
    }

    private static void Assign(PayoutDetailDialog c, Node root, Parts parts)
    {
        // Open uses all five without a null check, so a dialog must pass through here before it is
        // first opened.
        c.Dialog = root;
        c.BtnSubmit = parts.Submit;
        c.BtnEdit = parts.Edit;
        c.BtnClose = parts.Close;
        c.Loader = parts.Loader;
    }
}
