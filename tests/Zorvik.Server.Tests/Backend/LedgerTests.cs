/*
 * Exercises the bank's money rules against a real database: stakes move from players into escrow,
 * and a match is then settled either by prizes or by a refund. Tests drive the bank directly, and
 * the parallel one adds gifts and withdrawals through remote calls. They then compare balances
 * with the ledger, using shared helpers for the zero total, the per-bucket sums and the escrow
 * row. Stakes come first in each scenario, since settlement works on the escrow they open.
 */
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Tests.Backend;

public class LedgerTests
{
    /// <summary>The house row plus every player's three balances; every posting is balanced, so this never moves.</summary>
    private static Task<long> TotalAsync(TestBackend t) => t.ScalarAsync("SELECT SUM(winning + bonus + deposit) FROM balances");

    /// <summary>Each balance equals the sum of its own ledger entries.</summary>
    private static async Task AssertBalancesMatchLedgerAsync(TestBackend t)
    {
        // COALESCE matters here: a bucket without entries sums to NULL, and comparing with NULL is
        // never true, so a stray balance with no ledger rows would go uncounted. The result is the
        // number of accounts that disagree.
        var mismatches = await t.ScalarAsync("""
            SELECT COUNT(*) FROM balances b WHERE
                b.winning <> COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.user_id = b.user_id AND l.bucket = 'winning'), 0) OR
                b.bonus <> COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.user_id = b.user_id AND l.bucket = 'bonus'), 0) OR
                b.deposit <> COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.user_id = b.user_id AND l.bucket = 'deposit'), 0)
            """);
        Assert.Equal(0, mismatches);
    }

    [Theory, Sqlite, Postgres]
    public async Task StakesAreAllOrNothingAndTakenOncePerMatch(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => o.WelcomeBonus = 100);
        var a = await t.SignUpAsync();
        var b = await t.SignUpAsync();

        // One stake not covered: nobody pays.
        Assert.Equal(StakeOutcome.InsufficientBalance, await t.Bank.TakeStakesAsync("m1", [new Stake(a.UserId, 50), new Stake(b.UserId, 150)], default));
        // The tuple reads winning, bonus, deposit. Player a could cover 50, but b's 150 exceeds
        // its bonus of 100, so a's money must be untouched as well.
        Assert.Equal((0L, 100L, 0L), await t.BalanceAsync(a.UserId));
        Assert.Equal(0, await t.ScalarAsync("SELECT COUNT(*) FROM ledger WHERE ref LIKE 'stake:%'"));

        Assert.Equal(StakeOutcome.Taken, await t.Bank.TakeStakesAsync("m2", [new Stake(a.UserId, 60), new Stake(b.UserId, 60)], default));
        // Repeating the same match id reports AlreadyTaken and charges nothing more, leaving 100 -
        // 60 = 40 of the bonus.
        Assert.Equal(StakeOutcome.AlreadyTaken, await t.Bank.TakeStakesAsync("m2", [new Stake(a.UserId, 60), new Stake(b.UserId, 60)], default));
        Assert.Equal((0L, 40L, 0L), await t.BalanceAsync(a.UserId));

        // Paying twice imitates a retry. The prize lands once as 108 winnings, and games_won also
        // rises only once.
        await t.Bank.PayPrizesAsync("m2", [new Payout(a.UserId, 108, 1), new Payout(b.UserId, 0, 2)], default);
        await t.Bank.PayPrizesAsync("m2", [new Payout(a.UserId, 108, 1), new Payout(b.UserId, 0, 2)], default);
        Assert.Equal((108L, 40L, 0L), await t.BalanceAsync(a.UserId));
        Assert.Equal(1, await t.ScalarAsync("SELECT games_won FROM users WHERE user_id = @u", ("@u", a.UserId)));
        // Players now hold 148 and 40 and the escrow is empty, so a total of zero means the house
        // stands at -188: 200 given as bonuses, less the 12 kept from stakes of 120.
        Assert.Equal(0, await TotalAsync(t));
        await AssertBalancesMatchLedgerAsync(t);
    }

    [Theory, Sqlite, Postgres]
    public async Task StakeSpendsBonusThenDepositThenWinnings(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => o.WelcomeBonus = 30);
        var a = await t.SignUpAsync();
        var b = await t.SignUpAsync();
        // Player b's stake opens a match that can be settled in a's favour, which gives a 50 in
        // winnings beside the untouched bonus of 30.
        await t.Bank.TakeStakesAsync("seed", [new Stake(b.UserId, 30)], default);
        await t.Bank.PayPrizesAsync("seed", [new Payout(a.UserId, 50, 1)], default);
        Assert.Equal((50L, 30L, 0L), await t.BalanceAsync(a.UserId));

        Assert.Equal(StakeOutcome.Taken, await t.Bank.TakeStakesAsync("m", [new Stake(a.UserId, 40)], default));
        // The 40 takes the whole bonus of 30 first, then 10 from winnings, since the deposit is
        // empty: 50 - 10 = 40 remains.
        Assert.Equal((40L, 0L, 0L), await t.BalanceAsync(a.UserId));
    }

    /// <summary>The escrow row holds exactly what the open escrows hold.</summary>
    private static async Task AssertEscrowMatchesHeldAsync(TestBackend t) =>
        Assert.Equal(await t.ScalarAsync("SELECT COALESCE(SUM(amount), 0) FROM escrows WHERE state = 'held'"),
            await t.ScalarAsync("SELECT deposit FROM balances WHERE user_id = 'escrow'"));

    [Theory, Sqlite, Postgres]
    public async Task EscrowIsSettledOnceByPrizesOrByARefundToTheSameBuckets(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => o.WelcomeBonus = 100);
        var a = await t.SignUpAsync();
        var b = await t.SignUpAsync();
        // The seed match leaves a with winnings as well as bonus, so that the next stake has to
        // draw on two buckets. It costs b 30, leaving 70.
        await t.Bank.TakeStakesAsync("seed:1", [new Stake(b.UserId, 30)], default);
        await t.Bank.PayPrizesAsync("seed:1", [new Payout(a.UserId, 50, 1)], default);
        Assert.Equal((50L, 100L, 0L), await t.BalanceAsync(a.UserId));

        // A stake that spends bonus and winnings comes back to both.
        Assert.Equal(StakeOutcome.Taken, await t.Bank.TakeStakesAsync("room-a:1", [new Stake(a.UserId, 120), new Stake(b.UserId, 60)], default));
        // Puts a in the room so the later check on room_name can show that settling the match
        // clears it.
        await t.Bank.SetCurrentRoomAsync(a.UserId, "room-a", default);
        // Stakes of 120 and 60 wait in the escrow account's deposit column until the match is
        // settled.
        Assert.Equal(180, await t.ScalarAsync("SELECT deposit FROM balances WHERE user_id = 'escrow'"));
        // Single also proves that the seed match, already paid, is no longer listed as held.
        var held = Assert.Single(await t.Bank.HeldEscrowsAsync(default));
        Assert.Equal(("room-a:1", "room-a", 180L), (held.MatchId, held.RoomName, held.Amount));

        // Only the first refund returns true. The second refund and the prize of 300 after it find
        // the match settled and move nothing.
        Assert.True(await t.Bank.RefundStakesAsync("room-a:1", default));
        Assert.False(await t.Bank.RefundStakesAsync("room-a:1", default));
        await t.Bank.PayPrizesAsync("room-a:1", [new Payout(a.UserId, 300, 1)], default);
        // The stake of 120 was 100 bonus plus 20 winnings, and each part returns to its own
        // bucket: winnings go 50, 30, 50 and bonus 100, 0, 100.
        Assert.Equal((50L, 100L, 0L), await t.BalanceAsync(a.UserId));
        Assert.Equal((0L, 70L, 0L), await t.BalanceAsync(b.UserId));
        Assert.Equal("", await t.Backend.Core.Db.ReadAsync(s => s.FirstAsync("SELECT room_name FROM users WHERE user_id = @u", r => r.Str("room_name"), ("@u", a.UserId)), default));
        Assert.Empty(await t.Bank.HeldEscrowsAsync(default));

        // Paid first: the refund that comes after it changes nothing.
        Assert.Equal(StakeOutcome.Taken, await t.Bank.TakeStakesAsync("room-b:1", [new Stake(a.UserId, 10)], default));
        await t.Bank.PayPrizesAsync("room-b:1", [new Payout(a.UserId, 18, 1)], default);
        Assert.False(await t.Bank.RefundStakesAsync("room-b:1", default));
        // The stake of 10 came out of bonus (100 to 90) and the prize of 18 went to winnings (50
        // to 68).
        Assert.Equal((68L, 90L, 0L), await t.BalanceAsync(a.UserId));
        // A match id without an escrow is a quiet false, not an exception.
        Assert.False(await t.Bank.RefundStakesAsync("never-staked:1", default));

        Assert.Equal(0, await TotalAsync(t));
        await AssertEscrowMatchesHeldAsync(t);
        await AssertBalancesMatchLedgerAsync(t);
    }

    [Theory, Sqlite, Postgres]
    public async Task APrizeAndARefundRacingForOneMatchSettleItOnce(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => o.WelcomeBonus = 1000);
        // A bonus of 1000 covers twelve stakes of 50, so no match drops out of the race for lack
        // of funds.
        var a = await t.SignUpAsync();
        var b = await t.SignUpAsync();
        const int matches = 12;
        for (var m = 0; m < matches; m++)
            Assert.Equal(StakeOutcome.Taken, await t.Bank.TakeStakesAsync($"race:{m}", [new Stake(a.UserId, 50), new Stake(b.UserId, 50)], default));
        var work = new List<Task>();
        for (var m = 0; m < matches; m++)
        {
            // The id is copied inside the loop because the lambdas run later, and a for loop
            // shares one m between its iterations.
            var id = $"race:{m}";
            work.Add(Task.Run(() => t.Bank.PayPrizesAsync(id, [new Payout(a.UserId, 90, 1), new Payout(b.UserId, 0, 2)], default)));
            work.Add(Task.Run(() => t.Bank.RefundStakesAsync(id, default)));
        }
        await Task.WhenAll(work);

        var paid = await t.ScalarAsync("SELECT COUNT(*) FROM escrows WHERE state = 'paid'");
        var refunded = await t.ScalarAsync("SELECT COUNT(*) FROM escrows WHERE state = 'refunded'");
        // Which side wins a match is left to timing, so the test counts outcomes instead of
        // predicting them. The sum of 12 shows that no match stayed held.
        Assert.Equal(matches, paid + refunded);
        // DISTINCT is used because settling one match can write several ledger rows under the same
        // ref. Equal counts tie the escrow states to the money actually posted.
        Assert.Equal(paid, await t.ScalarAsync("SELECT COUNT(DISTINCT ref) FROM ledger WHERE kind = 'prize'"));
        Assert.Equal(refunded, await t.ScalarAsync("SELECT COUNT(DISTINCT ref) FROM ledger WHERE kind = 'refund'"));
        var (winning, bonus, _) = await t.BalanceAsync(a.UserId);
        // A refunded match costs a nothing and a paid one nets 90 - 50 = 40. With 7 paid, for
        // example, a ends with 1000 - 350 + 630 = 1280.
        Assert.Equal(1000 - 50 * paid + 90 * paid, winning + bonus);
        Assert.Equal(0, await TotalAsync(t));
        await AssertEscrowMatchesHeldAsync(t);
        await AssertBalancesMatchLedgerAsync(t);
    }

    [Theory, Sqlite, Postgres]
    public async Task PrizesForSeatsWithoutAccountStayWithTheHouse(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => o.WelcomeBonus = 100);
        var a = await t.SignUpAsync();
        await t.Bank.TakeStakesAsync("m", [new Stake(a.UserId, 50)], default);
        await t.Bank.PayPrizesAsync("m", [new Payout("bot-1", 90, 1), new Payout(a.UserId, 0, 2)], default);
        // Player a only loses its stake of 50. The 90 meant for bot-1 creates no ledger row, yet
        // the total must still be zero.
        Assert.Equal((0L, 50L, 0L), await t.BalanceAsync(a.UserId));
        Assert.Equal(0, await t.ScalarAsync("SELECT COUNT(*) FROM ledger WHERE user_id = 'bot-1'"));
        Assert.Equal(0, await TotalAsync(t));
    }

    /// <summary>
    /// Many stakes, prizes, gifts and withdrawals at once from the room service and the remote calls: no balance
    /// goes below zero, the total stays put, every balance is the sum of its entries, no match is paid twice.
    /// </summary>
    [Theory, Sqlite, Postgres]
    public async Task InvariantHoldsUnderParallelTraffic(string db)
    {
        // The minimum of 10 lies below the requests of 30 made later, so their size alone does not
        // rule them out.
        await using var t = await TestBackend.StartAsync(db, o => { o.WelcomeBonus = 300; o.MinimumWithdrawal = 10; o.WithdrawalRepeatWindow = TimeSpan.Zero; });
        var players = new List<TestBackend.Player>();
        for (var i = 0; i < 8; i++) players.Add(await t.SignUpAsync());
        foreach (var p in players)
        {
            // Accounts and rooms are prepared one by one before the traffic starts: withdrawals
            // below use the UPI method, and gifts name room "r".
            var bank = await t.CallAsync(p.Caller, "setupiid", new Dictionary<string, string> { ["UserId"] = p.UserId, ["UPIId"] = "player" + p.UserId + "@upi" });
            Assert.True(bank.Status, bank.Message);
            await t.Bank.SetCurrentRoomAsync(p.UserId, "r", default);
        }

        var work = new List<Task>();
        for (var m = 0; m < 40; m++)
        {
            var match = "match-" + (m % 20); // every match id twice: the second attempt must change nothing
            // The offset of 3 keeps the two seats different. The rerun of an id has other players:
            // match-0 seats 0 and 3 when m is 0, but 4 and 7 when m is 20, so the first to arrive
            // decides who plays.
            var seats = new[] { players[m % 8], players[(m + 3) % 8] };
            // Prizes run from 70 to 74, under the 80 staked, and both attempts at an id offer the
            // same prize because 20 is a multiple of 5.
            var prize = 70 + m % 5;
            work.Add(Task.Run(async () =>
            {
                var outcome = await t.Bank.TakeStakesAsync(match, seats.Select(s => new Stake(s.UserId, 40)).ToList(), default);
                // Only the task whose stakes were taken goes on to pay. The losing attempt, or one
                // short of funds, stops here.
                if (outcome == StakeOutcome.Taken)
                    await t.Bank.PayPrizesAsync(match, [new Payout(seats[0].UserId, prize, 1), new Payout(seats[1].UserId, 0, 2)], default);
            }));
        }
        for (var g = 0; g < 60; g++)
        {
            var p = players[g % 8];
            // Gift and withdrawal replies are not checked, since a refusal for lack of funds is a
            // valid result under load; only the final database state counts.
            work.Add(Task.Run(() => t.CallAsync(p.Caller, "sendemoji", new Dictionary<string, string>
            {
                ["FromUserId"] = p.UserId, ["ToUserId"] = p.UserId, ["Cost"] = "10", ["GiftType"] = "Emoji", ["RoomName"] = "r",
            })));
        }
        for (var w = 0; w < 24; w++)
        {
            // Each player gets three requests of 30, which compete with stakes and prizes for the
            // same balances.
            var p = players[w % 8];
            work.Add(Task.Run(() => t.CallAsync(p.Caller, "withdrawalrequest", new Dictionary<string, string>
            {
                ["UserId"] = p.UserId, ["Amount"] = "30", ["IsPaytmAc"] = "False", ["Method"] = "UPI",
            })));
        }
        // Waits for the whole load, so the checks see a settled database, and rethrows if a task
        // failed.
        await Task.WhenAll(work);

        // The house is left out because it funds the bonuses and may go negative. The escrow row
        // is included and must not.
        Assert.Equal(0, await t.ScalarAsync("SELECT COUNT(*) FROM balances WHERE user_id <> 'house' AND (winning < 0 OR bonus < 0 OR deposit < 0)"));
        Assert.Equal(0, await TotalAsync(t));
        await AssertBalancesMatchLedgerAsync(t);
        // One stake can be split over three buckets, so up to three rows per ref and account are
        // legitimate, and a fourth points to a repeated posting.
        Assert.Equal(0, await t.ScalarAsync("SELECT COUNT(*) FROM (SELECT ref, user_id FROM ledger WHERE kind IN ('stake', 'prize') GROUP BY ref, user_id HAVING COUNT(*) > 3) x"));
        // There are 20 distinct match ids, so more prize refs than that is impossible. Fewer is
        // allowed, because a match may fail for lack of funds.
        Assert.True(await t.ScalarAsync("SELECT COUNT(DISTINCT ref) FROM ledger WHERE kind = 'prize'") <= 20);
        // Held withdrawals never exceed what was won.
        Assert.True(await t.ScalarAsync("SELECT COALESCE(SUM(amount), 0) FROM withdrawals") <= await t.ScalarAsync("SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE kind = 'prize' AND user_id <> 'house'"));
    }
}
