/*
 * Supplies the single UPI field, its mask, check and request to the shared payout dialog. Send
 * remembers the trimmed id in _sent, and Store copies that value into the saved profile.
 */
using Zorvik.App.Online;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.Models.Profile;

namespace Zorvik.App.Wallet;

/// <summary>The UPI id for payouts, kept in the profile.</summary>
public sealed class UPIDetailDialogController : PayoutDetailDialog
{
    public InputField UPIId = null!;

    protected override InputField[] Fields => [UPIId];
    protected override Func<string, string>?[] Masks => [PayoutRules.MaskUpi];

    private string _sent = "";

    /// <summary>
    /// The parameter hides the field of the same name here; a null or blank id opens the dialog
    /// with no initial values.
    /// </summary>
    public void InitDialog(string? UPIId, Action? OnClickSubmit, Action? OnCancel) =>
        Open(string.IsNullOrWhiteSpace(UPIId) ? [] : [UPIId], OnClickSubmit, OnCancel);

    protected override string? Validate() => PayoutRules.CheckUpi(UPIId.Text);

    protected override void Send()
    {
        _sent = UPIId.Text.Trim();
        RPCController.Instance?.SetUPIInfo(_sent, Accepted);
    }

    protected override void Store()
    {
        // Without a stored profile there is nothing to update, so the id is not kept locally.
        if (Preferences.GetProfile() is not { } p) return;
        p.UPIId = _sent;
        Preferences.SetUserProfile(p);
    }
}
