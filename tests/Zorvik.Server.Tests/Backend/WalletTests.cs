using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Ledger;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Tests.Backend;

public class WalletTests
{
    private static Dictionary<string, string> D(params (string K, string V)[] kv) => kv.ToDictionary(x => x.K, x => x.V);

    /// <summary>A player with <paramref name="winnings"/> won from another player's stake.</summary>
    private static async Task<TestBackend.Player> WinnerAsync(TestBackend t, int winnings)
    {
        var p = await t.SignUpAsync();
        var loser = await t.SignUpAsync();
        await t.Bank.TakeStakesAsync("w-" + p.UserId, [new Stake(loser.UserId, 1)], default);
        await t.Bank.PayPrizesAsync("w-" + p.UserId, [new Payout(p.UserId, winnings, 1)], default);
        return p;
    }

    [Theory, Sqlite, Postgres]
    public async Task WithdrawalsHoldWinningsOnlyAboveTheMinimumAndOnce(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => { o.WelcomeBonus = 1000; o.MinimumWithdrawal = 100; o.WithdrawalRepeatWindow = TimeSpan.FromMinutes(2); });
        var p = await WinnerAsync(t, 250);
        Dictionary<string, string> W(string amount, string method = "UPI") => D(("UserId", p.UserId), ("Amount", amount), ("IsPaytmAc", "False"), ("Method", method));

        Assert.Equal("Need to add UPI!", (await t.CallAsync(p.Caller, "withdrawalrequest", W("100"))).Message);
        Assert.True((await t.CallAsync(p.Caller, "setupiid", D(("UserId", p.UserId), ("UPIId", "me@okbank")))).Status);
        var cases = new (string Amount, string Message)[]
        {
            ("99", "Require minimum amount!"),
            ("251", "Insufficient balance to withdrawal!"), // bonus and deposit never count
        };
        foreach (var (amount, message) in new[] { ("-150", "Require minimum amount!"), ("150.5", PayoutRules.MsgWholeNumber), ("4294967396", "Insufficient balance to withdrawal!") })
            Assert.Equal(message, (await t.CallAsync(p.Caller, "withdrawalrequest", W(amount))).Message);
        foreach (var (amount, message) in cases) Assert.Equal(message, (await t.CallAsync(p.Caller, "withdrawalrequest", W(amount))).Message);

        var ok = await t.CallAsync(p.Caller, "withdrawalrequest", W("0150"));
        Assert.True(ok.Status, ok.Message);
        var data = ok.As<WithdrawalResponseData>();
        Assert.Equal((100L, 1000L, 0L, 1100L), (data.WinningBal, data.BonusBal, data.DepositBal, data.Gold));

        // The app sending the same request again (a reconnect) holds nothing more.
        var repeat = await t.CallAsync(p.Caller, "withdrawalrequest", W("150"));
        Assert.True(repeat.Status);
        Assert.Equal(100, repeat.As<WithdrawalResponseData>().WinningBal);
        Assert.Equal(1, await t.ScalarAsync("SELECT COUNT(*) FROM withdrawals WHERE user_id = @u AND status = 'pending'", ("@u", p.UserId)));
        t.Clock.Advance(TimeSpan.FromMinutes(3));
        Assert.Equal("Insufficient balance to withdrawal!", (await t.CallAsync(p.Caller, "withdrawalrequest", W("150"))).Message);
        Assert.True((await t.CallAsync(p.Caller, "withdrawalrequest", W("100"))).Status);
        Assert.Equal((0L, 1000L, 0L), await t.BalanceAsync(p.UserId));
    }

    [Theory, Sqlite, Postgres]
    public async Task TwoWithdrawalsRacingForTheSameWinningsHoldThemOnce(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => { o.WelcomeBonus = 0; o.MinimumWithdrawal = 100; });
        var p = await WinnerAsync(t, 250);
        Assert.True((await t.CallAsync(p.Caller, "setupiid", D(("UserId", p.UserId), ("UPIId", "me@okbank")))).Status);
        // Two connections of the same player, asking at once for amounts that each fit but not together.
        var second = t.NewConnection(p.UserId);
        var answers = await Task.WhenAll(
            t.CallAsync(p.Caller, "withdrawalrequest", D(("UserId", p.UserId), ("Amount", "200"), ("IsPaytmAc", "False"), ("Method", "UPI"))),
            t.CallAsync(second, "withdrawalrequest", D(("UserId", p.UserId), ("Amount", "150"), ("IsPaytmAc", "False"), ("Method", "UPI"))));
        Assert.Single(answers, a => a.Status);
        Assert.Equal("Insufficient balance to withdrawal!", Assert.Single(answers, a => !a.Status).Message);
        var held = await t.ScalarAsync("SELECT SUM(amount) FROM withdrawals WHERE user_id = @u", ("@u", p.UserId));
        Assert.True(held is 150 or 200);
        Assert.Equal(250 - held, (await t.BalanceAsync(p.UserId)).Winning);
        Assert.Equal(0, await t.ScalarAsync("SELECT COUNT(*) FROM (SELECT ref FROM ledger GROUP BY ref HAVING SUM(amount) <> 0) x"));
    }

    [Theory, Sqlite, Postgres]
    public async Task PayoutDetailsAreSealedAtRestShownOnlyToTheOwnerAndNeverLogged(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var p = await t.SignUpAsync();
        var other = await t.SignUpAsync();
        Assert.True((await t.CallAsync(p.Caller, "setbankdetail", D(("UserId", p.UserId), ("AcHolderName", "Asha Rao"), ("AcNumber", "987654321012"), ("IFSC", "hdfc0004321")))).Status);
        Assert.True((await t.CallAsync(p.Caller, "setpaytmdetail", D(("UserId", p.UserId), ("PaytmNo", "9123412345"), ("PaytmHolderName", "Asha Rao")))).Status);
        Assert.True((await t.CallAsync(p.Caller, "setupiid", D(("UserId", p.UserId), ("UPIId", "asha@okhdfc")))).Status);

        var refusals = new (string Method, Dictionary<string, string> Data, string Message)[]
        {
            ("setbankdetail", D(("UserId", p.UserId), ("AcHolderName", "A"), ("AcNumber", "123456789"), ("IFSC", "   ")), "Invalid IFSC Code!"),
            ("setbankdetail", D(("UserId", p.UserId), ("AcHolderName", "<b>A</b>"), ("AcNumber", "123456789"), ("IFSC", "HDFC0004321")), "Invalid account holder name."),
            ("setbankdetail", D(("UserId", p.UserId), ("AcHolderName", "A"), ("AcNumber", "123456789"), ("IFSC", "BAD")), "Invalid IFSC Code!"),
            ("setupiid", D(("UserId", p.UserId), ("UPIId", "")), "Please enter UPI Id"),
            ("setpaytmdetail", D(("UserId", p.UserId), ("PaytmNo", ""), ("PaytmHolderName", "A")), "All fields are required!"),
        };
        foreach (var (method, data, message) in refusals) Assert.Equal(message, (await t.CallAsync(p.Caller, method, data)).Message);

        var mine = (await t.CallAsync(p.Caller, "getuserdata", D(("UserId", p.UserId), ("DeviceId", p.DeviceId)))).As<UpdatePlayerProfile>();
        Assert.Equal(("Asha Rao", "987654321012", "HDFC0004321", "asha@okhdfc", "9123412345"), (mine.AcHolderName, mine.AcNumber, mine.IFSC, mine.UPIId, mine.PaytmNumber));

        var row = await t.Backend.Core.Db.ReadAsync(s => s.FirstAsync("SELECT * FROM users WHERE user_id = @u",
            r => r.Str("bank_enc") + r.Str("upi_enc") + r.Str("paytm_enc"), ("@u", p.UserId)), default);
        foreach (var secret in new[] { "987654321012", "asha@okhdfc", "9123412345" })
        {
            Assert.DoesNotContain(secret, row);
            Assert.DoesNotContain(secret, t.Log.All);
        }
        // What another player sees of this one carries no payout details at all.
        var seen = await t.CallAsync(other.Caller, "buddyplayerdetails", D(("TableName", ""), ("UserID", other.UserId), ("BuddyID", p.UserId)));
        Assert.DoesNotContain("987654321012", seen.Json);
        Assert.DoesNotContain("asha@okhdfc", seen.Json);
    }

    [Theory, Sqlite, Postgres]
    public async Task GiftsAreChargedAtTheServersPrice(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => { o.WelcomeBonus = 15; o.ChatCost = 5; o.EmojiCost = 10; });
        var p = await t.SignUpAsync();
        await t.Bank.SetCurrentRoomAsync(p.UserId, "r1", default);
        var prices = (await t.CallAsync(p.Caller, "getemojicost", D(("UserId", p.UserId)))).As<GiftCostModel>();
        Assert.Equal((5, 10), (prices.ChatCost, prices.EmojiCost));
        Dictionary<string, string> Gift(string type, string cost) => D(("FromUserId", p.UserId), ("ToUserId", p.UserId), ("Cost", cost), ("GiftType", type), ("RoomName", "r1"));

        var first = await t.CallAsync(p.Caller, "sendemoji", Gift("Emoji", "10"));
        Assert.Equal((p.UserId, 5L, true), (first.As<UpdateGoldData>().UserId, first.As<UpdateGoldData>().Gold, first.As<UpdateGoldData>().Status));
        // Exactly the price left is enough; then nothing is.
        Assert.Equal(0, (await t.CallAsync(p.Caller, "sendemoji", Gift("Chat", "5"))).As<UpdateGoldData>().Gold);
        var broke = await t.CallAsync(p.Caller, "sendemoji", Gift("Chat", "5"));
        Assert.False(broke.Status);
        Assert.Equal("Insufficient Chips to send gift! Please buy chips", broke.Message);
        Assert.Equal(0, await t.ScalarAsync("SELECT bonus FROM balances WHERE user_id = @u", ("@u", p.UserId)));
    }

    [Theory, Sqlite, Postgres]
    public async Task AGiftPaymentIsOneLedgerPostingAndGivesExactlyOneDelivery(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => { o.WelcomeBonus = 30; o.ChatCost = 5; o.EmojiCost = 10; });
        var p = await t.SignUpAsync();
        Dictionary<string, string> Gift(string type, string cost, string room) => D(("FromUserId", p.UserId), ("ToUserId", p.UserId), ("Cost", cost), ("GiftType", type), ("RoomName", room));

        // Outside a match, or for a room the player is not playing in, nothing is charged.
        var away = await t.CallAsync(p.Caller, "sendemoji", Gift("Emoji", "10", "m1"));
        Assert.Equal((false, "Gifts can be sent only during your match."), (away.Status, away.Message));
        await t.Bank.SetCurrentRoomAsync(p.UserId, "m1", default);
        Assert.False((await t.CallAsync(p.Caller, "sendemoji", Gift("Emoji", "10", "m2"))).Status);
        Assert.Equal(0, await t.ScalarAsync("SELECT COUNT(*) FROM ledger WHERE kind = 'gift'"));

        Assert.True((await t.CallAsync(p.Caller, "sendemoji", Gift("Emoji", "10", "m1"))).Status);
        Assert.Equal(1, await t.ScalarAsync("SELECT COUNT(DISTINCT ref) FROM ledger WHERE kind = 'gift' AND user_id = @u", ("@u", p.UserId)));
        Assert.Equal(-10, await t.ScalarAsync("SELECT SUM(amount) FROM ledger WHERE kind = 'gift' AND user_id = @u", ("@u", p.UserId)));
        // Another room, kind or price finds no payment; the paid one is delivered once.
        Assert.False(await t.Bank.ClaimGiftAsync(p.UserId, "m2", GiftType.Emoji, 10, default));
        Assert.False(await t.Bank.ClaimGiftAsync(p.UserId, "m1", GiftType.Chat, 10, default));
        Assert.False(await t.Bank.ClaimGiftAsync(p.UserId, "m1", GiftType.Emoji, 1, default));
        var claims = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => t.Bank.ClaimGiftAsync(p.UserId, "m1", GiftType.Emoji, 10, default))));
        Assert.Single(claims, c => c);
        Assert.False(await t.Bank.ClaimGiftAsync(p.UserId, "m1", GiftType.Emoji, 10, default));

        // When the room closes, what was paid and never delivered goes back, once, to the buckets it came from.
        Assert.True((await t.CallAsync(p.Caller, "sendemoji", Gift("Chat", "5", "m1"))).Status);
        Assert.True((await t.CallAsync(p.Caller, "sendemoji", Gift("Chat", "5", "m1"))).Status);
        Assert.Equal(10, await t.ScalarAsync("SELECT bonus FROM balances WHERE user_id = @u", ("@u", p.UserId)));
        var race = await Task.WhenAll(
            Task.Run(async () => await t.Bank.ClaimGiftAsync(p.UserId, "m1", GiftType.Chat, 5, default) ? 1 : 0),
            Task.Run(() => t.Bank.RefundUndeliveredGiftsAsync("m1", default)));
        // Two payments: one delivered and one refunded, or both refunded; never one of each for the same payment.
        Assert.Equal(2, race[0] + race[1]);
        Assert.Equal(0, await t.Bank.RefundUndeliveredGiftsAsync("m1", default));
        Assert.False(await t.Bank.ClaimGiftAsync(p.UserId, "m1", GiftType.Chat, 5, default));
        Assert.Equal(20 - 5 * race[0], await t.ScalarAsync("SELECT bonus FROM balances WHERE user_id = @u", ("@u", p.UserId)));
        Assert.Equal(-10 - 5 * race[0], await t.ScalarAsync("SELECT SUM(amount) FROM ledger WHERE kind IN ('gift', 'gift_refund') AND user_id = @u", ("@u", p.UserId)));
        Assert.Equal(race[1], await t.ScalarAsync("SELECT COUNT(DISTINCT ref) FROM ledger WHERE kind = 'gift_refund'"));
        Assert.Equal(0, await t.ScalarAsync("SELECT COUNT(*) FROM gift_payments WHERE delivered_ms IS NOT NULL AND refunded_ms IS NOT NULL"));
    }

    [Theory, Sqlite, Postgres]
    public async Task SandboxReceiptsCreditOncePerPurchaseForTheirBuyerAndPlan(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => o.WelcomeBonus = 0);
        var p = await t.SignUpAsync();
        var other = await t.SignUpAsync();
        var receipts = t.Backend.Core.Sandbox;
        var good = receipts.Sign(2, 499, p.UserId, t.Clock.GetUtcNow());
        Dictionary<string, string> Buy(string plan, string receipt) => D(("userId", p.UserId), ("planId", plan), ("receipt", receipt));

        var refused = new (string Plan, string Receipt)[]
        {
            ("2", receipts.Sign(2, 499, other.UserId, t.Clock.GetUtcNow())),
            ("1", good),
            ("2", good[..^3] + (good[^3] == 'A' ? "BBB" : "AAA")),
            ("2", "not-a-receipt"),
            ("2", receipts.Sign(2, 99, p.UserId, t.Clock.GetUtcNow())), // the price of a cheaper plan
            ("2", new Zorvik.Server.Backend.Security.SandboxReceipts(new byte[32]).Sign(2, 499, p.UserId, t.Clock.GetUtcNow())),
        };
        foreach (var (plan, receipt) in refused)
            Assert.Equal("The purchase receipt is not valid.", (await t.CallAsync(p.Caller, "planpurchasedetail", Buy(plan, receipt))).Message);

        var ok = await t.CallAsync(p.Caller, "planpurchasedetail", Buy("2", good));
        Assert.Equal("3000", ok.As<InAppPurchaseData>().Gold);
        var replay = await t.CallAsync(p.Caller, "planpurchasedetail", Buy("2", good));
        Assert.Equal("This purchase was already credited", replay.Message);
        Assert.Equal((0L, 0L, 3000L), await t.BalanceAsync(p.UserId));
    }

    [Theory, Sqlite, Postgres]
    public async Task FreeChipsWaitForTheirInterval(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o =>
        {
            o.WelcomeBonus = 0; o.VideoBonus = 50; o.VideoBonusInterval = TimeSpan.FromHours(1); o.OfferCoins = 100; o.OfferInterval = TimeSpan.FromHours(4);
        });
        var p = await t.SignUpAsync();
        async Task<string> StartAsync() => (await t.CallAsync(p.Caller, "videoviewstart", D(("UserId", p.UserId)))).As<VideoViewData>().ViewToken;
        Dictionary<string, string> Redeem(string token) => D(("userId", p.UserId), ("ViewToken", token));

        var first = await StartAsync();
        t.Clock.Advance(TimeSpan.FromSeconds(14));
        // Closed before the video's end on the server's clock: nothing; the same view at its end: the bonus.
        Assert.Equal(WalletCalls.MsgWatchWhole, (await t.CallAsync(p.Caller, "redeemvideobonus", Redeem(first))).Message);
        t.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True((await t.CallAsync(p.Caller, "redeemvideobonus", Redeem(first))).Status);
        // Within the hour a second view is refused; a token not issued, or issued to another player, never counts.
        var second = await StartAsync();
        t.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.StartsWith("Your next video bonus is available at", (await t.CallAsync(p.Caller, "redeemvideobonus", Redeem(second))).Message);
        var other = await t.SignUpAsync();
        var theirs = t.Backend.Core.VideoViews.Issue(other.UserId, t.Clock.GetUtcNow().AddMinutes(-1));
        foreach (var bad in new[] { "", "made-up.token", theirs, first[..^2] + "xx" })
            Assert.Equal(WalletCalls.MsgWatchWhole, (await t.CallAsync(p.Caller, "redeemvideobonus", Redeem(bad))).Message);
        t.Clock.Advance(TimeSpan.FromMinutes(61));
        // The first token again after the hour: spent (and expired). A fresh view grants again.
        Assert.False((await t.CallAsync(p.Caller, "redeemvideobonus", Redeem(first))).Status);
        var third = await StartAsync();
        t.Clock.Advance(TimeSpan.FromSeconds(15));
        var again = await t.CallAsync(p.Caller, "redeemvideobonus", Redeem(third));
        Assert.Equal("100", again.As<ReedemVideoBonusData>().totalGold);

        Assert.True((await t.CallAsync(p.Caller, "colletoffer", D(("UserId", p.UserId)))).Status);
        Assert.Equal(4 * 3600, (await t.CallAsync(p.Caller, "getofferdetail", D(("UserId", p.UserId)))).As<OfferDetailModel>().TotalSecond);
        Assert.Equal("The free chest is not ready yet.", (await t.CallAsync(p.Caller, "colletoffer", D(("UserId", p.UserId)))).Message);
        t.Clock.Advance(TimeSpan.FromHours(4));
        Assert.True((await t.CallAsync(p.Caller, "colletoffer", D(("UserId", p.UserId)))).Status);
        Assert.Equal((0L, 300L, 0L), await t.BalanceAsync(p.UserId));
    }
}
