/*
 * Drives the wallet's withdrawal tab and its payout dialogs through taps on a lobby fixture. Open
 * brings up the lobby, the wallet and the withdrawal tab; a test then types values, taps, and
 * checks the toast, the button state and the requests queued in RPCController. That queue is
 * reached through a static instance, and with no connection a request that passes the checks stays
 * there to be inspected. Taps go through TapPastLoader, since the connecting loader would
 * otherwise take them.
 */
using Zorvik.App.Online;
using Zorvik.App.Tests.Lobby;
using Zorvik.App.Wallet;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Wallet;

/// <summary>The withdrawal panel and the payout dialogs on the lobby, before anything reaches the backend.</summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class WithdrawalPanelTests
{
    /// <summary>
    /// A given profile replaces the default one whole, and winnings is then ignored. Without one,
    /// winnings of 500 give a bonus of 500 and 1000 gold in all, so a test can tell withdrawable
    /// money from the total. The caller owns the returned fixture and must dispose of it.
    /// </summary>
    private static (LobbyFixture F, WalletDialogController Wallet) Open(long winnings, UserProfile? profile = null)
    {
        var f = new LobbyFixture(profile ?? new UserProfile { userId = "u1", Nickname = "Meera", WinningBal = winnings, BonusBal = 500, currentGold = winnings + 500 });
        TapPastLoader(f, f.Lobby.BtnWallet!);
        var wallet = f.Node("LobbyCanvas/WalletDialog").GetComponent<WalletDialogController>()!;
        // A widget takes taps once it has been laid out on a frame.
        f.H.Step();
        // The toggle at index 1 brings up the withdrawal tab; the step after it lays out the
        // panel's widgets before a test taps them.
        TapPastLoader(f, wallet.Toggles[1]);
        f.H.Step();
        return (f, wallet);
    }

    /// <summary>
    /// The calls this lobby makes wait for a connection that never comes here, behind the loader that says so;
    /// these tests look at what happens before anything is sent, so that loader goes.
    /// </summary>
    private static void NoConnectionLoader() => Zorvik.App.Shell.ApplicationDialogManager.Instance?.HideLoader();

    /// <summary>A tap on the panel; the connecting loader may have come back meanwhile, and it would take the tap.</summary>
    private static void TapPastLoader(LobbyFixture f, Zorvik.App.Platform.Scene.Component widget)
    {
        NoConnectionLoader();
        f.Tap(widget);
    }

    /// <summary>
    /// Copies the method names at the moment of the call, so a test must ask again after each tap.
    /// </summary>
    private static List<string> Sent() => RPCController.Instance!.RpcRequestsList.Select(r => r.Method).ToList();

    [Fact]
    public void Without_winnings_the_button_is_off_and_bonus_never_counts()
    {
        var (f, wallet) = Open(0);
        // A deconstructed tuple cannot be declared with using, so the fixture is bound a second
        // time to be disposed of when the test ends.
        using var _ = f;
        Assert.False(wallet.WithdrawalPanel.BtnWithdrawal.Interactable);
        // The player holds 500 gold here, all of it bonus, and the panel still shows 0.
        Assert.Equal("0", wallet.WithdrawalPanel.TxtTotalBalance.Content);
    }

    /// <summary>
    /// The cases sit on both sides of the allowed range: 99 is just under the minimum, and 501 is
    /// one over the winnings although the player's gold is 1000. A negative amount counts as below
    /// the minimum, and 99999999999, too large for an int, is refused as more than the winnings.
    /// </summary>
    [Theory]
    // typed, winnings -> toast, button on again
    [InlineData("", 500, PayoutRules.MsgMinimum)]
    [InlineData("99", 500, PayoutRules.MsgMinimum)]
    [InlineData("501", 500, PayoutRules.MsgInsufficient)]
    [InlineData("-200", 500, PayoutRules.MsgMinimum)]
    [InlineData("99999999999", 500, PayoutRules.MsgInsufficient)]
    public void Refused_amounts_toast_and_send_nothing(string typed, long winnings, string toast)
    {
        var (f, wallet) = Open(winnings);
        using var _ = f;
        var panel = wallet.WithdrawalPanel;
        panel.AmountField.Text = typed;
        f.H.Step();
        TapPastLoader(f, panel.BtnWithdrawal);
        Assert.Equal(toast, f.Toast);
        Assert.True(panel.BtnWithdrawal.Interactable);
        Assert.DoesNotContain("withdrawalrequest", Sent());
    }

    [Theory]
    // toggle on (none: Paytm) -> the dialog that opens, the text its cancel shows
    [InlineData("bank", "BankDetailDialog", WithdrawalPanelController.MsgNeedBank)]
    [InlineData("upi", "UPIDetailDialog", WithdrawalPanelController.MsgNeedUpi)]
    [InlineData("none", "PaytmDetailDialog", WithdrawalPanelController.MsgNeedPaytm)]
    public void A_method_without_details_opens_its_dialog_and_cancelling_it_says_what_is_missing(string method, string dialog, string toast)
    {
        var (f, wallet) = Open(100);
        using var _ = f;
        var panel = wallet.WithdrawalPanel;
        // Paytm has no toggle of its own here: it is the method when bank and UPI are both off, so
        // both are set in each case.
        panel.ToggleBank.IsOn = method == "bank";
        panel.ToggleUPI.IsOn = method == "upi";
        // The amount equals both the winnings and the smallest accepted sum, so it passes; the
        // leading zero is gone from the field after the tap.
        panel.AmountField.Text = "0100";
        TapPastLoader(f, panel.BtnWithdrawal);
        f.H.Step();
        Assert.Equal("100", panel.AmountField.Text);
        // The button stays off while the detail dialog is open and comes back once the dialog is
        // cancelled.
        Assert.False(panel.BtnWithdrawal.Interactable);
        var root = f.Node("LobbyCanvas/" + dialog);
        Assert.True(root.ActiveSelf);
        Assert.Equal(method == "none" ? PaymentType.PAYTM : method == "upi" ? PaymentType.UPI : PaymentType.BANK, panel.paymentType);
        Assert.Equal(method == "none", panel.IsPaytmWithdrawal);
        TapPastLoader(f, root.GetComponent<PayoutDetailDialog>()!.BtnClose);
        Assert.False(root.ActiveSelf);
        Assert.Equal(toast, f.Toast);
        Assert.True(panel.BtnWithdrawal.Interactable);
        Assert.DoesNotContain("withdrawalrequest", Sent());
    }

    [Fact]
    public void With_saved_details_the_request_goes_at_once_with_the_amount_and_method()
    {
        // The balance comes from the profile; the 300 passed first has no effect beside it. The
        // saved UPI id lets the request go without a detail dialog.
        var (f, wallet) = Open(300, new UserProfile { userId = "u1", WinningBal = 300, UPIId = "me@okbank" });
        using var _ = f;
        var panel = wallet.WithdrawalPanel;
        Assert.Equal("••@okbank", panel.UpiInfo.Content);
        panel.ToggleBank.IsOn = false;
        panel.ToggleUPI.IsOn = true;
        panel.AmountField.Text = "250";
        TapPastLoader(f, panel.BtnWithdrawal);
        var request = Assert.Single(RPCController.Instance!.RpcRequestsList, r => r.Method == "withdrawalrequest");
        // The amount travels as a JSON string, quotes included, not as a number.
        Assert.Contains("\"Amount\":\"250\"", request.Data!.Value.GetRawText());
        Assert.Contains("\"Method\":\"UPI\"", request.Data!.Value.GetRawText());
        Assert.False(panel.BtnWithdrawal.Interactable);
        // Empties the shared queue so that this request does not outlast the test.
        RPCController.Instance.RpcRequestsList.Clear();
    }

    /// <summary>
    /// Values are split at each bar and go to the dialog's fields in order, so a trailing bar means
    /// an empty last field. The two IFSC codes differ in shape at the fifth character, which must
    /// be 0: HDFC1234567 is refused, while HDFC0001234 lets the check reach the holder or account.
    /// A lone space counts as an empty UPI id.
    /// </summary>
    [Theory]
    // dialog, field values -> toast
    [InlineData("BankDetailDialog", "Asha Rao|98765432101|", PayoutRules.MsgAllFields)]
    // The IFSC field takes letters and digits only, so spaces typed there leave it empty.
    [InlineData("BankDetailDialog", "Asha Rao|98765432101|   ", PayoutRules.MsgAllFields)]
    [InlineData("BankDetailDialog", "Asha Rao|98765432101|HDFC1234567", PayoutRules.MsgIfsc)]
    [InlineData("BankDetailDialog", "<b>Asha</b>|98765432101|HDFC0001234", PayoutRules.MsgHolder)]
    [InlineData("BankDetailDialog", "Asha Rao|12AB|HDFC0001234", PayoutRules.MsgAccount)]
    [InlineData("UPIDetailDialog", " ", PayoutRules.MsgUpiEmpty)]
    [InlineData("UPIDetailDialog", "no-at-sign", PayoutRules.MsgUpi)]
    [InlineData("PaytmDetailDialog", "Asha Rao|", PayoutRules.MsgAllFields)]
    [InlineData("PaytmDetailDialog", "Asha Rao|91234", PayoutRules.MsgPaytm)]
    public void Detail_dialogs_refuse_wrong_shapes_before_sending(string dialog, string values, string toast)
    {
        var (f, wallet) = Open(100);
        using var _ = f;
        var root = f.Node("LobbyCanvas/" + dialog);
        var d = root.GetComponent<PayoutDetailDialog>()!;
        // The dialog is started directly, not from the panel, and each type has its own InitDialog
        // with its own number of arguments.
        switch (d)
        {
            case BankDetailDialogController b: b.InitDialog(null, null, null); break;
            case UPIDetailDialogController u: u.InitDialog(null, null, null); break;
            case PaytmDetailDialogController p: p.InitDialog(null, null, null, null); break;
        }
        f.H.Step();
        var fields = new List<Zorvik.App.Platform.Ui.InputField>();
        root.GetComponentsInChildren(fields);
        var parts = values.Split('|');
        for (var i = 0; i < fields.Count; i++) fields[i].Text = parts[i];
        // Catches a case with more values than the dialog has fields; with fewer, the loop above
        // already fails on the index.
        Assert.Equal(fields.Count, parts.Length);
        TapPastLoader(f, d.BtnSubmit);
        Assert.Equal(toast, f.Toast);
        // A refusal must leave the dialog usable: not locked and with no loader running, so the
        // player can correct the field.
        Assert.False(d.IsLocked);
        Assert.False(d.Loader.ActiveSelf);
        Assert.DoesNotContain(Sent(), m => m.StartsWith("set", StringComparison.Ordinal));
    }
}
