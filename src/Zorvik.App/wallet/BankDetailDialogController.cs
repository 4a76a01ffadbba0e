/*
 * Supplies the bank-specific parts of the payout form run by PayoutDetailDialog. Send builds a
 * model from the cleaned field texts and keeps it in _sent, and Store later writes that same model
 * to Preferences.
 */
using Zorvik.App.Online;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.Models.Profile;

namespace Zorvik.App.Wallet;

/// <summary>The bank account for payouts: holder, account number (masked once saved) and IFSC code.</summary>
public sealed class BankDetailDialogController : PayoutDetailDialog
{
    public InputField AcHolderName = null!, AcNumber = null!, IFSC = null!;

    /// <summary>
    /// Masks and the array built in InitDialog follow this order, so index 1 is the account number
    /// in each.
    /// </summary>
    protected override InputField[] Fields => [AcHolderName, AcNumber, IFSC];
    protected override Func<string, string>?[] Masks => [null, PayoutRules.Mask, null];

    private BankDetailDataModel? _sent;

    public void InitDialog(BankDetailDataModel? bankDetail, Action? OnClickSubmit, Action? OnCancel)
    {
        // Without an account number the record counts as not given, even if it has a holder name.
        var given = bankDetail is { AcNumber.Length: > 0 } b ? new[] { b.AcHolderName, b.AcNumber, b.IFSC } : [];
        Open(given, OnClickSubmit, OnCancel);
    }

    protected override string? Validate() => PayoutRules.CheckBank(AcHolderName.Text, AcNumber.Text, IFSC.Text);

    protected override void Send()
    {
        _sent = new BankDetailDataModel
        {
            UserId = Preferences.GetUserId(), AcNumber = PayoutRules.AccountNumber(AcNumber.Text),
            AcHolderName = AcHolderName.Text.Trim(), IFSC = PayoutRules.Ifsc(IFSC.Text),
        };
        RPCController.Instance?.SetBankAccountInfo(_sent, Accepted);
    }

    protected override void Store()
    {
        if (_sent is not null) Preferences.SetBankDetail(_sent);
    }
}
