/*
 * Takes one player through the offers dialog on each database the theory supplies: the free chest
 * is collected and then refused, and the bonus video is opened three times, to be paid, refused
 * and skipped. The client works the screens with taps and ticks, while balances are read from the
 * server's ledger. The waiting periods run on a manual backend clock that the test advances, and
 * the steps depend on their order, since the balance goes from 0 to 100 to 150 and must then stay
 * there.
 */
using Zorvik.App.Wallet;

namespace Zorvik.EndToEnd.Tests;

/// <summary>The offers dialog against the real backend: the free chest and the video bonus, on the backend's own clock.</summary>
[Collection("EndToEnd")]
public sealed class FreeChipsTests
{
    [Theory, Databases]
    public async Task The_chest_opens_every_four_hours_and_only_a_video_watched_to_its_end_pays_once_an_hour(string db)
    {
        // The four-hour and one-hour limits are judged by this clock, separate from room time, so
        // the test can pass an hour without waiting.
        var clock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await LoopbackServer.StartAsync(seed: 6, database: db, welcomeBonus: 0, backendClock: clock);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("free" + db[..2]);

        c.Tap(lobby.BtnOffer!.Node);
        var offers = lobby.Canvas!.Find("OfferDialog")!.GetComponent<OfferDialogController>()!;
        c.AwaitDelivery(() => offers.HasOffer, "the offer");
        Assert.Equal(("100 free chips", OfferDialogController.TextReady, true), (offers.TxtCoins.Content, offers.TxtTime.Content, offers.BtnCollect.Interactable));
        c.Tap(offers.BtnCollect.Node);
        c.AwaitDelivery(() => offers.HasOffer && offers.SecondsLeft > 0, "the chest opened");
        Assert.Equal(100, await server.ChipsAsync(c.UserId));
        Assert.False(offers.BtnCollect.Interactable);
        Assert.Matches(@"^Next chest in 3:59:5\d$|^Next chest in 4:00:00$", offers.TxtTime.Content);
        // The handler is called directly because the button is no longer interactable; this makes
        // the backend itself refuse the early chest.
        offers.OnClickCollect();
        c.AwaitDelivery(() => c.Dialogs.CurrentToastMessage == "The free chest is not ready yet.", "the early chest refused");

        c.Tap(offers.BtnVideo.Node);
        var popup = offers.WatchVideo;
        c.AwaitDelivery(() => popup.IsShown, "the video popup");
        Assert.Equal("1 Video + 50 Chips", popup.TxtBonus.Content);
        Assert.False(c.Dialogs.IsLoaderShown);

        var player = popup.Player;
        // Needs the popup to be shown, and leaves the finished video open: the bonus or refusal
        // comes only after the caller taps Close.
        void Watch()
        {
            c.Tap(popup.BtnWatch.Node);
            c.AwaitDelivery(() => player.IsPlaying, "the video playing");
            c.RunUntil(() => player.Elapsed >= 5, 1000, "five seconds of the video");
            Assert.False(popup.IsShown);
            Assert.False(player.BtnClose.Node.ActiveSelf);
            Assert.Equal("Bonus in 10 s", player.Countdown.Content);
            c.RunUntil(() => player.IsFinished, 1000, "the end of the video");
            // Playing the video in client ticks does not pass its 15 seconds on the backend, so
            // they are added here.
            clock.Advance(TimeSpan.FromSeconds(15));
            Assert.True(player.BtnClose.Node.ActiveSelf);
            Assert.False(player.BtnSkip.Node.ActiveSelf);
        }

        Watch();
        c.Tap(player.BtnClose.Node);
        c.AwaitDelivery(() => !c.Dialogs.IsLoaderShown && c.Shown.Contains("toast: Video bonus added"), "the bonus");
        Assert.Equal(150, await server.ChipsAsync(c.UserId));

        // A second video within the hour is refused.
        popup.OpenWatchVideoPopup();
        c.AwaitDelivery(() => popup.IsShown, "the video popup again");
        Watch();
        c.Tap(player.BtnClose.Node);
        c.AwaitDelivery(() => !c.Dialogs.IsLoaderShown && c.Dialogs.CurrentToastMessage?.StartsWith("Your next video bonus is available at") == true, "the refusal");
        Assert.Equal(150, await server.ChipsAsync(c.UserId));

        // An hour later, a skipped video pays nothing.
        clock.Advance(TimeSpan.FromMinutes(61));
        // The paid bonus is now 61 minutes 15 seconds old, counting the second viewing, so only
        // the skip can explain an unchanged balance.
        popup.OpenWatchVideoPopup();
        c.AwaitDelivery(() => popup.IsShown, "the video popup a third time");
        c.Tap(popup.BtnWatch.Node);
        c.AwaitDelivery(() => player.IsPlaying, "the video playing");
        c.RunUntil(() => player.Elapsed >= 3, 1000, "three seconds of the video");
        c.Tap(player.BtnSkip.Node);
        Assert.Equal(VideoBonusPanel.TextSkipped, c.Dialogs.CurrentToastMessage);
        Assert.False(player.Panel.ActiveSelf);
        // These ticks give a wrongly sent claim time to reach the ledger before the balance is
        // read.
        for (var i = 0; i < 50; i++) c.Tick();
        Assert.Equal(150, await server.ChipsAsync(c.UserId));
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM ledger WHERE user_id = @u AND narration = 'Video bonus'", ("@u", c.UserId)));
        await server.AssertLedgerConservedAsync();
        Assert.Empty(c.Errors);
    }
}
