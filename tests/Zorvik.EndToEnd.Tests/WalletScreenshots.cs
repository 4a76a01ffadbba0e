/*
 * Opens the lobby, wallet, shop and offers in a real window and saves a PNG at each stop. Banners
 * and prizes are put on the server first so that the panels have something to show. The local
 * function Shot runs some frames to let the screen settle, then runs one more and saves it. The
 * taps form one continuous walk, where a dialog is closed before the next part is opened from the
 * lobby, so a step moved or left out changes what the later pictures show.
 */
using Zorvik.App.Platform.Window;
using Zorvik.App.Shell.Art;
using Zorvik.App.Wallet;

namespace Zorvik.EndToEnd.Tests;

/// <summary>
/// Pictures of the wallet and the store for a person to look at, with the real backend's figures: the wallet's
/// three panels, the payout dialogs, the shop, the video mid-play and at its end, two banners and the referral
/// claim. Runs only when ZORVIK_SCREENSHOTS names a folder and a display exists (xvfb-run).
/// </summary>
[Collection("EndToEnd")]
public sealed class WalletScreenshots
{
    [Fact]
    public async Task The_wallet_and_the_store()
    {
        var folder = Environment.GetEnvironmentVariable("ZORVIK_SCREENSHOTS");
        // Returning early counts as a pass, so a run without a folder or a display does not fail
        // here.
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Directory.CreateDirectory(folder);

        GamePictures.RegisterAll();
        var clock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await LoopbackServer.StartAsync(seed: 3, backendClock: clock);
        await server.Core.Db.WriteAsync(async s =>
        {
            // Banners already in the database are removed so that the slider holds just the two
            // inserted below.
            await s.ExecAsync("DELETE FROM banners");
            await s.ExecAsync("INSERT INTO banners(image_url, slider_text, url, position) VALUES ('', 'Weekend league: play three tables, win a chest', 'https://example.com', 0), ('', 'New: four-player tables', 'https://example.com', 1)");
            return 0;
        }, CancellationToken.None);
        // The window is half the logical size each way, 540 by 960 for 1080 by 1920, so the layout
        // keeps its proportions.
        var window = new RaylibBackend(new WindowSettings { LogicalWidth = 1080, LogicalHeight = 1920, WindowWidth = 540, WindowHeight = 960 });
        using var c = new OnlineClient(server, window, wholeApp: true);
        var lobby = c.OpenLobbyAs("meera");
        await server.PayWinningsAsync(c.UserId, 640);
        // Twelve prizes of 50, 60 and so on up to 160 give the history several entries. They add
        // 1,260 to the 640 above.
        for (var i = 0; i < 12; i++) await server.PayWinningsAsync(c.UserId, 50 + 10 * i);
        void Shot(string name, int frames = 20)
        {
            // With frames at 0 this loop is skipped and the picture shows the moment of the call,
            // give or take the one frame run below.
            for (var i = 0; i < frames; i++) c.Frame1();
            c.Mirror!.Draw = 1;
            c.Engine.RunFrame();
            window.SaveScreenshot(Path.Combine(folder, name + ".png"));
        }

        var slider = lobby.BannerSlider!;
        c.AwaitDelivery(() => slider.ActiveSelf, "the banners");
        Shot("lobby_banners", 40);

        c.Tap(lobby.BtnWallet!.Node);
        var wallet = lobby.Canvas!.Find("WalletDialog")!.GetComponent<WalletDialogController>()!;
        // The label reads "0" until the balances arrive, so any other text means they are in.
        c.AwaitDelivery(() => wallet.WalletPanel.WinningBal.Content != "0", "the balances");
        Shot("wallet_balances");
        c.Tap(wallet.Toggles[1].Node);
        wallet.WithdrawalPanel.AmountField.Text = "250";
        Shot("wallet_withdrawal");
        // No bank account is stored yet, so this opens the bank dialog. Submitting it saves the
        // details and carries the withdrawal of 250 through, which is what makes the second bank
        // picture show saved details.
        c.Tap(wallet.WithdrawalPanel.BtnWithdrawal.Node);
        var bank = wallet.WithdrawalPanel.BankDialog;
        bank.AcHolderName.Text = "Meera Iyer";
        bank.AcNumber.Text = "987654321012";
        bank.IFSC.Text = "HDFC0004321";
        Shot("dialog_bank_new");
        c.Tap(bank.BtnSubmit.Node);
        c.AwaitDelivery(() => !bank.IsShown, "the withdrawal");
        c.Tap(wallet.WithdrawalPanel.BtnEditBank.Node);
        Shot("dialog_bank_saved");
        c.Tap(bank.BtnClose.Node);
        c.Tap(wallet.WithdrawalPanel.BtnEditUpi.Node);
        wallet.WithdrawalPanel.UpiDialog.UPIId.Text = "meera@okhdfc";
        Shot("dialog_upi");
        c.Tap(wallet.WithdrawalPanel.UpiDialog.BtnClose.Node);
        c.Tap(wallet.WithdrawalPanel.BtnEditPaytm.Node);
        Shot("dialog_paytm");
        c.Tap(wallet.WithdrawalPanel.PaytmDialog.BtnClose.Node);
        c.Tap(wallet.Toggles[2].Node);
        c.AwaitDelivery(() => wallet.HistoryPanel.Entries.Count > 0, "the history");
        Shot("wallet_history");
        c.Tap(wallet.BtnClose.Node);

        c.Tap(lobby.BtnBuyChips!.Node);
        var shop = lobby.Canvas!.Find("ShopDialog")!.GetComponent<ShopDialogController>()!;
        c.AwaitDelivery(() => shop.PlanRows.Count == 3 && !c.Dialogs.IsLoaderShown, "the plans");
        Shot("shop");
        c.Tap(shop.BtnClose.Node);

        c.Tap(lobby.BtnOffer!.Node);
        var offers = lobby.Canvas!.Find("OfferDialog")!.GetComponent<OfferDialogController>()!;
        c.AwaitDelivery(() => offers.HasOffer, "the offer");
        Shot("offers");
        c.Tap(offers.BtnVideo.Node);
        c.AwaitDelivery(() => offers.WatchVideo.IsShown, "the video popup");
        Shot("video_popup");
        c.Tap(offers.WatchVideo.BtnWatch.Node);
        var player = offers.WatchVideo.Player;
        c.AwaitDelivery(() => player.IsPlaying, "the video");
        c.RunUntil(() => player.Elapsed >= 6, 1000, "the middle of the video");
        // No settling frames here, as they would let the video run on past the point just waited
        // for.
        Shot("video_playing", 0);
        c.RunUntil(() => player.IsFinished, 1000, "the end of the video");
        Shot("video_end");
        // The backend keeps time by the manual clock, which the client is not given, so the time
        // spent watching has to be added by hand before the video is closed and the bonus is asked
        // for.
        clock.Advance(TimeSpan.FromSeconds(15));
        c.Tap(player.BtnClose.Node);
        c.AwaitDelivery(() => !c.Dialogs.IsLoaderShown, "the bonus");
        c.Tap(offers.BtnReferral.Node);
        // The code is typed for the picture and not submitted.
        offers.Referral.Code.Text = "FRIEND42";
        Shot("referral");
        Assert.Empty(c.Errors);
    }
}
