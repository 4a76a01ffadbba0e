/*
 * Runs the whole app as a client against a loopback server and checks both what the player sees
 * and what the database holds. The banner test rewrites the banners table between steps and taps
 * the lobby's banner button to have the slider load it again. The referral test creates a
 * referrer, takes the code from the users table and claims it as a second player, comparing chip
 * balances before and after. Answers arrive over later frames, so each server-backed step waits
 * for its visible result before asserting.
 */
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Wallet;
using Zorvik.Models.Rpc;

namespace Zorvik.EndToEnd.Tests;

/// <summary>The lobby's banner slider and the referral claim against the real backend.</summary>
[Collection("EndToEnd")]
public sealed class BannerAndReferralTests
{
    /// <summary>
    /// Replaces the whole table in one write, so the slider's next load sees only the banners given
    /// here. Called with none, it leaves the table empty.
    /// </summary>
    private static Task SetBannersAsync(LoopbackServer server, params (string Text, string Url)[] banners) =>
        server.Core.Db.WriteAsync(async s =>
        {
            await s.ExecAsync("DELETE FROM banners");
            var position = 0;
            // Positions count up from 0 in argument order, which makes the first banner given
            // "Page 1".
            foreach (var (text, url) in banners)
                await s.ExecAsync("INSERT INTO banners(image_url, slider_text, url, position) VALUES ('', @t, @u, @p)", ("@t", text), ("@u", url), ("@p", position++));
            return 0;
        }, CancellationToken.None);

    /// <summary>A tap as a mouse gives it: the pointer comes over the page first, so the press is no drag of the slider.</summary>
    private static void Click(OnlineClient c, Zorvik.App.Platform.Scene.Node node)
    {
        Assert.True(node.TryGetUiSpace(out var space));
        var r = space.ScreenRect;
        // Aims at the middle of the node: a rectangle at X 100 and 200 wide gives 200.
        c.Host.Pending.Pointer = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        c.Frame1();
        c.Tap(node);
    }

    [Fact]
    public async Task Two_banners_turn_by_themselves_and_open_only_web_links_one_stays_and_none_hides_the_slider()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 8);
        await SetBannersAsync(server, ("Weekend league", "https://example.com/league"), ("Tricks", "javascript:alert(1)"));
        var opened = new List<string>();
        // The launcher is static, so the old one is kept and put back in the finally block even
        // when an assertion fails. Until then links are only recorded and no browser opens.
        var launcher = Zorvik.App.Shell.SystemBrowser.Launcher;
        Zorvik.App.Shell.SystemBrowser.Launcher = u => opened.Add(u.AbsoluteUri);
        try
        {
            using var c = new OnlineClient(server, wholeApp: true);
            var lobby = c.OpenLobbyAs("banners");
            var slider = lobby.BannerSlider!;
            var banners = slider.GetComponent<BannerDialogController>()!;
            c.AwaitDelivery(() => slider.ActiveSelf && banners.Pages.PageCount == 2, "the banners");
            var pages = banners.Content.Children;
            Assert.Equal(["Page 1", "Page 2"], pages.Select(p => p.Name));
            Assert.Equal("Weekend league", pages[0].Find("Shade/Header")!.GetComponent<Zorvik.App.Platform.Ui.Text>()!.Content);
            Assert.True(banners.Pages.AutoAdvanceSeconds > 0);
            // No picture at the address: the banner placeholder, and the loading mark gone.
            c.AwaitDelivery(() => !pages[0].Find("Loading")!.ActiveSelf, "the pictures");
            Assert.Equal(ApplicationManager.BannerNotFound, pages[0].Find("Picture")!.GetComponent<Zorvik.App.Platform.Ui.Image>()!.Picture);

            Click(c, pages[0]);
            Assert.Equal(["https://example.com/league"], opened);
            c.RunUntil(() => banners.Pages.CurrentPage == 1, 1000, "the slider turning");
            // CurrentPage can change while the page is still sliding; the click needs the page at
            // rest, because it aims at its position on screen.
            c.RunUntil(() => !banners.Pages.IsSnapping, 100, "the page in place");
            Click(c, pages[1]);
            // The second banner's javascript link was tapped, and the list still holds just the
            // web link from the first.
            Assert.Single(opened);

            await SetBannersAsync(server, ("Only one", "http://example.com/"));
            c.Tap(lobby.BtnBanner!.Node);
            c.AwaitDelivery(() => banners.Pages.PageCount == 1 && banners.Content.Children[0].Name == "Page 1", "one banner");
            // With a single page there is nothing to turn to, so the interval is 0, where two
            // banners gave a positive one.
            Assert.Equal(0, banners.Pages.AutoAdvanceSeconds);
            Assert.True(slider.ActiveSelf);

            await SetBannersAsync(server);
            c.Tap(lobby.BtnBanner!.Node);
            c.AwaitDelivery(() => !slider.ActiveSelf, "no banners");
            Assert.Empty(c.Errors);
        }
        finally { Zorvik.App.Shell.SystemBrowser.Launcher = launcher; }
    }

    [Theory, Databases]
    public async Task A_friends_referral_code_pays_both_once_and_wrong_codes_are_refused(string db)
    {
        await using var server = await LoopbackServer.StartAsync(seed: 9, database: db);
        string friend, code;
        // The referrer's client is closed before the second player's starts, so the id is copied
        // out first. The account itself stays in the server's database.
        using (var a = new OnlineClient(server))
        {
            a.SignUp("referrer" + db[..2]);
            friend = a.UserId;
        }
        code = await server.Core.Db.ReadAsync(s => s.FirstAsync("SELECT referral_code FROM users WHERE user_id = @u", r => r.Str("referral_code"), ("@u", friend)), CancellationToken.None) ?? "";
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("referred" + db[..2]);
        // Both balances are read once both accounts exist, so sign-up chips are already in them
        // and the later difference comes from the claim alone.
        var before = (Me: await server.ChipsAsync(c.UserId), Friend: await server.ChipsAsync(friend));

        c.Tap(lobby.BtnOffer!.Node);
        var offers = lobby.Canvas!.Find("OfferDialog")!.GetComponent<OfferDialogController>()!;
        Assert.True(offers.Referral.ClaimOpener!.ActiveSelf);
        c.Tap(offers.BtnReferral.Node);
        var referral = offers.Referral;
        Assert.True(referral.IsShown);
        // No code has been typed yet, so the dialog answers with its own prompt to enter one.
        c.Tap(referral.BtnClaim.Node);
        Assert.Equal(ReferralDialogController.MsgEnterCode, c.Dialogs.CurrentToastMessage);

        referral.Code.Text = "NOSUCHCODE";
        c.Tap(referral.BtnClaim.Node);
        // Waits for the loader to go as well as for the toast, so the next tap on the claim button
        // is not blocked.
        c.AwaitDelivery(() => c.Dialogs.CurrentToastMessage == "Invalid referral code." && !c.Dialogs.IsLoaderShown, "the refusal");
        Assert.True(referral.IsShown);
        Assert.False(Preferences.GetIsRefered());

        // Sends the code in lower case to show that letter case does not matter.
        referral.Code.Text = code.ToLowerInvariant();
        c.Tap(referral.BtnClaim.Node);
        c.AwaitDelivery(() => Preferences.GetIsRefered() && !c.Dialogs.IsLoaderShown, "the redeemed code");
        Assert.Equal("Referral code redeemed", c.Dialogs.CurrentToastMessage);
        Assert.False(referral.IsShown);
        Assert.False(offers.Referral.ClaimOpener.ActiveSelf);
        var after = (Me: await server.ChipsAsync(c.UserId), Friend: await server.ChipsAsync(friend));
        // One claim pays 100 chips to each side, the player who enters the code and the friend who
        // owns it.
        Assert.Equal((before.Me + 100, before.Friend + 100), after);

        // A second claim is refused by the backend as well.
        referral.InitDialog();
        // The button that opens the claim is hidden by now, so the dialog was started directly to
        // get a second request to the backend.
        referral.Code.Text = code;
        c.Tap(referral.BtnClaim.Node);
        c.AwaitDelivery(() => c.Dialogs.CurrentToastMessage == "You have already redeemed a referral code." && !c.Dialogs.IsLoaderShown, "the second claim");
        Assert.Equal(after.Me, await server.ChipsAsync(c.UserId));
        await server.AssertLedgerConservedAsync();
        Assert.Empty(c.Errors);
    }
}
