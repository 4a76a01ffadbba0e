/*
 * Takes the wallet dialog through its balances, a withdrawal and the history, comparing the screen
 * with the stored profile and the server's database. PayWinningsAsync gives the player prizes
 * before OpenWallet opens the dialog from the lobby, and BalanceAsync reads the balances straight
 * from the database. In the first test 150 of 250 in winnings is held and then returned when an
 * admin rejects the request, with the whole ledger checked after both steps. The second test
 * builds a long history and scrolls until its last page is in.
 */
using System.Text.Json;
using Zorvik.App.Services;
using Zorvik.App.Wallet;
using Zorvik.Models.Profile;

namespace Zorvik.EndToEnd.Tests;

/// <summary>The wallet against the real backend, by taps: balances, a withdrawal with new bank details, the history and the operator's decision.</summary>
[Collection("EndToEnd")]
public sealed class WalletTests
{
    /// <summary>
    /// The lobby must be showing. The dialog is open on return, but its figures may still be on
    /// their way, so callers wait for them.
    /// </summary>
    private static WalletDialogController OpenWallet(OnlineClient c, Zorvik.App.Shell.Lobby.LobbyController lobby)
    {
        c.Tap(lobby.BtnWallet!.Node);
        var wallet = lobby.Canvas!.Find("WalletDialog")!.GetComponent<WalletDialogController>()!;
        Assert.True(wallet.IsShown);
        return wallet;
    }

    [Theory, Databases]
    public async Task A_withdrawal_to_a_new_bank_account_holds_the_winnings_shows_in_the_history_and_the_operator_settles_it(string db)
    {
        await using var server = await LoopbackServer.StartAsync(seed: 3, database: db);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("wallet" + db[..2]);
        await server.PayWinningsAsync(c.UserId, 250);

        var wallet = OpenWallet(c, lobby);
        c.AwaitDelivery(() => wallet.WalletPanel.WinningBal.Content == "250", "the balances");
        // The total is the sum of the three balances: 250 + 999 + 0 = 1,249.
        Assert.Equal(("999", "0", "1,249"), (wallet.WalletPanel.BonusBal.Content, wallet.WalletPanel.DepositBal.Content, wallet.WalletPanel.CurrentGold.Content));

        c.Tap(wallet.Toggles[1].Node);
        var panel = wallet.WithdrawalPanel;
        Assert.Equal(WalletDialogController.PanelType.Withdrowal, wallet.Selected);
        Assert.True(panel.BtnWithdrawal.Interactable);
        // Bonus and deposits never count: 251 is more than the winnings.
        panel.AmountField.Text = "251";
        c.Tap(panel.BtnWithdrawal.Node);
        Assert.Equal(PayoutRules.MsgInsufficient, c.Dialogs.CurrentToastMessage);
        Assert.True(panel.BtnWithdrawal.Interactable);

        // No bank account yet: its dialog opens; cancelling it unlocks the button and says what is missing.
        panel.AmountField.Text = "0150";
        c.Tap(panel.BtnWithdrawal.Node);
        var bank = panel.BankDialog;
        Assert.True(bank.IsShown);
        // The button stays locked while the bank dialog is open. Both ways out unlock it:
        // cancelling, as here, and a finished withdrawal, as further down.
        Assert.False(panel.BtnWithdrawal.Interactable);
        c.Tap(bank.BtnClose.Node);
        Assert.Equal(WithdrawalPanelController.MsgNeedBank, c.Dialogs.CurrentToastMessage);
        Assert.True(panel.BtnWithdrawal.Interactable);

        c.Tap(panel.BtnWithdrawal.Node);
        // The "0150" typed earlier was read as a number and written back without its leading zero.
        Assert.Equal("150", panel.AmountField.Text);
        bank.AcHolderName.Text = "Asha Rao";
        bank.AcNumber.Text = "98765";
        bank.IFSC.Text = "HDFC0004321";
        c.Tap(bank.BtnSubmit.Node);
        Assert.Equal(PayoutRules.MsgAccount, c.Dialogs.CurrentToastMessage);
        // The refused number leaves the dialog open with the other fields filled in, so just the
        // account number is typed again.
        bank.AcNumber.Text = "987654321012";
        c.Tap(bank.BtnSubmit.Node);
        Assert.True(bank.IsLocked);
        // One submit does two things: it saves the bank details and sends the waiting withdrawal.
        // The panel's total then falls from 250 to 100.
        c.AwaitDelivery(() => !bank.IsShown && panel.TxtTotalBalance.Content == "100", "the saved details and the held withdrawal");
        Assert.Equal("987654321012", Preferences.GetBankDetail()!.AcNumber);
        // All but the last four digits are masked: twelve digits give eight dots and 1012.
        Assert.Equal(("••••••••1012  HDFC0004321"), panel.BankInfo.Content);
        // The held 150 leaves both the winnings and the overall total, 1,249 - 150 = 1,099,
        // although the operator has not decided yet.
        Assert.Equal((100L, 1099L), (Preferences.GetProfile()!.WinningBal, Preferences.GetProfile()!.currentGold));
        Assert.True(panel.BtnWithdrawal.Interactable);
        Assert.Equal((100L, 999L, 0L), await BalanceAsync(server, c.UserId));
        await server.AssertLedgerConservedAsync();

        // The details open masked and locked the next time; editing shows them in full.
        c.Tap(panel.BtnEditBank.Node);
        Assert.Equal(("••••••••1012", false), (bank.AcNumber.Text, bank.AcNumber.Interactable));
        Assert.True(bank.BtnEdit.Node.ActiveInHierarchy, "edit shown");
        c.Tap(bank.BtnEdit.Node);
        Assert.Equal(("987654321012", true), (bank.AcNumber.Text, bank.AcNumber.Interactable));
        // Closed without submitting, so the saved details stay as they were.
        c.Tap(bank.BtnClose.Node);

        c.Tap(wallet.Toggles[2].Node);
        var history = wallet.HistoryPanel;
        c.AwaitDelivery(() => history.Entries.Count > 0, "the history");
        // Entries run from newest to oldest, so the request stands ahead of the earlier prize.
        Assert.Equal("Withdrawal request (BANK), pending", history.Entries[0].naration);
        Assert.Equal(("150", "Debit"), (history.Entries[0].amount, history.Entries[0].transType));
        Assert.False(history.NoDataText.Node.ActiveSelf);
        Assert.Equal(history.Entries[0].naration, history.List.GetRow(0)!.Find("Narration")!.GetComponent<Zorvik.App.Platform.Ui.Text>()!.Content);

        // The operator rejects it: the held winnings come back, once.
        var (status, body) = await server.AdminAsync(HttpMethod.Get, "admin/withdrawals");
        Assert.Equal(200, status);
        // The test made one request, so the first element of the list is the one to decide on.
        var id = JsonDocument.Parse(body).RootElement.GetProperty("data")[0].GetProperty("id").GetInt64();
        Assert.Equal(200, (await server.AdminAsync(HttpMethod.Post, $"admin/withdrawals/{id}/rejected")).Status);
        // The same rejection is sent again and its answer is not looked at; the balance tells.
        // Returned once, 100 + 150 gives 250, while a second return would give 400.
        await server.AdminAsync(HttpMethod.Post, $"admin/withdrawals/{id}/rejected");
        Assert.Equal((250L, 999L, 0L), await BalanceAsync(server, c.UserId));
        await server.AssertLedgerConservedAsync();
        Assert.Empty(c.Errors);
    }

    [Fact]
    public async Task A_long_history_comes_page_by_page_as_it_is_scrolled()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 4);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("pages");
        // The prizes go from 10 to 69, all different, so each can be recognised by its amount. The
        // last one paid, 69, heads the history.
        for (var i = 0; i < 60; i++) await server.PayWinningsAsync(c.UserId, 10 + i);

        var wallet = OpenWallet(c, lobby);
        c.Tap(wallet.Toggles[2].Node);
        var history = wallet.HistoryPanel;
        c.AwaitDelivery(() => history.Entries.Count == Zorvik.Models.Rpc.LedgerDataModel.PageSize, "the first page");
        Assert.Equal("69", history.Entries[0].amount);
        Assert.Equal(Zorvik.Models.Rpc.LedgerDataModel.PageSize, history.List.ItemCount);

        // The player keeps scrolling to the end: 60 prizes, 60 stakes and the welcome bonus, in three pages.
        c.AwaitDelivery(() =>
        {
            // The end moves down as pages are added, so the offset is set again on each check. The
            // wait also needs IsFetching to be false, so that no request is left running when the
            // count is reached.
            history.Scroll.ScrollOffset = history.Scroll.MaxOffset;
            return history.Entries.Count == 121 && !history.IsFetching;
        }, "the later pages");
        Assert.Equal("Welcome bonus", history.Entries[^1].naration);
        Assert.Equal(121, history.List.ItemCount);
        // Keeping the credits drops the stakes, and the welcome bonus, a credit too, is left out
        // by its text. What remains must be 69 down to 10, so a prize lost, repeated or out of
        // order where two pages meet would fail.
        Assert.Equal(Enumerable.Range(10, 60).Reverse().Select(i => i.ToString()), history.Entries.Where(e => e.transType == "Credit" && e.naration != "Welcome bonus").Select(e => e.amount));
        Assert.Empty(c.Errors);
    }

    /// <summary>
    /// Returns winning, bonus and deposit in that order. They come from three separate queries, so
    /// call it when no change to the balances is under way.
    /// </summary>
    private static async Task<(long, long, long)> BalanceAsync(LoopbackServer server, string userId) =>
        (await server.ScalarAsync("SELECT winning FROM balances WHERE user_id = @u", ("@u", userId)),
         await server.ScalarAsync("SELECT bonus FROM balances WHERE user_id = @u", ("@u", userId)),
         await server.ScalarAsync("SELECT deposit FROM balances WHERE user_id = @u", ("@u", userId)));
}
