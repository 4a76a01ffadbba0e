/*
 * Supplies the Paytm fields, check, request and storage that the open, submit and accept steps of
 * PayoutDetailDialog call.
 */
using Zorvik.App.Online;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.Models.Profile;

namespace Zorvik.App.Wallet;

/// <summary>The Paytm account for payouts: holder and number (masked once saved), kept in the profile.</summary>
public sealed class PaytmDetailDialogController : PayoutDetailDialog
{
    public InputField PaytmHolderName = null!, PaytmNumber = null!;

    /// <summary>
    /// Masks and the array given to Open follow this order.
    /// </summary>
    protected override InputField[] Fields => [PaytmHolderName, PaytmNumber];
    protected override Func<string, string>?[] Masks => [null, PayoutRules.Mask];

    private (string Holder, string Number) _sent;

    /// <summary>
    /// With either value blank an empty array goes to Open, whose length test then opens both
    /// fields empty and unlocked.
    /// </summary>
    public void InitDialog(string? PaytmHolderName, string? PaytmNumber, Action? OnClickSubmit, Action? OnCancel) =>
        Open(string.IsNullOrWhiteSpace(PaytmHolderName) || string.IsNullOrWhiteSpace(PaytmNumber) ? [] : [PaytmHolderName, PaytmNumber],
            OnClickSubmit, OnCancel);

    protected override string? Validate() => PayoutRules.CheckPaytm(PaytmHolderName.Text, PaytmNumber.Text);

    protected override void Send()
    {
        // Kept apart from the fields, so Store saves exactly what was sent even if they have
        // changed before the answer.
        _sent = (PaytmHolderName.Text.Trim(), PaytmNumber.Text.Trim());
        RPCController.Instance?.SetPaytmAccountInfo(_sent.Holder, _sent.Number, Accepted);
    }

    protected override void Store()
    {
        if (Preferences.GetProfile() is not { } p) return;
        p.PaytmHolderName = _sent.Holder;
        p.PaytmNumber = _sent.Number;
        Preferences.SetUserProfile(p);
    }
}
