using Microsoft.Extensions.Logging;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Data;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Backend.Ledger;

/// <summary>
/// The match server's side of the ledger: stakes (all or none) go into escrow under the match id, and each
/// escrow is settled exactly once, by its prizes or by a refund; cards, rooms.
/// </summary>
public sealed class MatchBank(BackendCore core) : IMatchBank
{
    private readonly ILogger _log = core.Logs.CreateLogger<MatchBank>();

    public async Task<IReadOnlyList<BetOffer>> GetBetsAsync(CancellationToken cancel)
    {
        var rows = await core.Db.ReadAsync(s => s.QueryAsync("SELECT bet_id, kind, bet_amt, win_amt FROM bets ORDER BY kind, bet_amt, position",
            r => (Id: r.Str("bet_id"), Kind: (GameMode)r.Int("kind"), Bet: r.Int("bet_amt"), Win: r.Long("win_amt"))), cancel).ConfigureAwait(false);
        var offers = new List<BetOffer>();
        foreach (var (id, kind, bet, win) in rows)
        {
            // Random tables seat two or four; private tables also three. The prize is the per-player win times the seats.
            int[] seats = kind == GameMode.Private ? [2, 3, 4] : [2, 4];
            foreach (var n in seats) offers.Add(new BetOffer(id, bet, checked((int)(win * n)), n, kind.ToString()));
        }
        return offers;
    }

    public async Task<StakeOutcome> TakeStakesAsync(string matchId, IReadOnlyList<Stake> stakes, CancellationToken cancel)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(matchId);
        if (stakes.Count == 0 || stakes.Any(s => s.Amount < 0) || stakes.Select(s => s.UserId).Distinct().Count() != stakes.Count)
            throw new ArgumentException("Stakes need distinct players and amounts of zero or more.", nameof(stakes));
        var outcome = await core.Db.WriteAsync(async s =>
        {
            if (!await core.Ledger.OnceAsync(s, "stakes:" + matchId).ConfigureAwait(false)) return StakeOutcome.AlreadyTaken;
            var locked = await core.Ledger.LockAsync(s, stakes.Select(x => x.UserId)).ConfigureAwait(false);
            var legs = new List<Leg>();
            foreach (var stake in stakes)
            {
                if (!locked.TryGetValue(stake.UserId, out var bal)) return StakeOutcome.InsufficientBalance;
                var split = LedgerBook.SplitDebit(stake.UserId, bal, stake.Amount);
                if (split is null) return StakeOutcome.InsufficientBalance;
                legs.AddRange(split);
            }
            if (!await core.Ledger.PostAsync(s, "stake:" + matchId, "stake", "Match entry", legs, LedgerBook.Escrow).ConfigureAwait(false))
                return StakeOutcome.InsufficientBalance;
            await s.ExecAsync("INSERT INTO escrows(match_id, room_name, amount, state, created_ms) VALUES (@m, @r, @a, 'held', @t)",
                ("@m", matchId), ("@r", RoomOf(matchId)), ("@a", stakes.Sum(x => (long)x.Amount)), ("@t", core.NowMs)).ConfigureAwait(false);
            await s.ExecAsync("INSERT INTO matches(match_id, players, created_ms) VALUES (@m, @p, @t) ON CONFLICT (match_id) DO NOTHING",
                ("@m", matchId), ("@p", stakes.Count), ("@t", core.NowMs)).ConfigureAwait(false);
            foreach (var stake in stakes)
                await s.ExecAsync("UPDATE users SET games_played = games_played + 1 WHERE user_id = @u", ("@u", stake.UserId)).ConfigureAwait(false);
            return StakeOutcome.Taken;
        }, cancel, o => o == StakeOutcome.Taken).ConfigureAwait(false);
        return outcome;
    }

    public async Task PayPrizesAsync(string matchId, IReadOnlyList<Payout> payouts, CancellationToken cancel)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(matchId);
        if (payouts.Any(p => p.Amount < 0) || payouts.Select(p => p.UserId).Distinct().Count() != payouts.Count)
            throw new ArgumentException("Payouts need distinct players and amounts of zero or more.", nameof(payouts));
        var paid = await core.Db.WriteAsync(async s =>
        {
            if (!await core.Ledger.OnceAsync(s, "prizes:" + matchId).ConfigureAwait(false)) return false;
            // Players' rows are locked before the escrow's and the house's, in every settlement, so two never deadlock.
            var known = await core.Ledger.LockAsync(s, payouts.Select(p => p.UserId)).ConfigureAwait(false);
            // The escrow is settled here or not at all: one refunded before keeps its refund.
            if (!await CloseEscrowAsync(s, matchId, "paid").ConfigureAwait(false)) return false;
            var players = (int)await s.LongAsync("SELECT players FROM matches WHERE match_id = @m", ("@m", matchId)).ConfigureAwait(false);
            if (players == 0) players = payouts.Count;
            var legs = new List<Leg>();
            foreach (var p in payouts)
            {
                // Seats without an account (bots) win nothing from the ledger: their share stays with the house.
                if (!known.ContainsKey(p.UserId)) continue;
                if (p.Amount > 0) legs.Add(new Leg(p.UserId, Bucket.Winning, p.Amount));
                var winsColumn = players switch { 2 => "two_wins", 3 => "three_wins", _ => "four_wins" };
                await s.ExecAsync(p.Rank == 1
                        ? $"UPDATE users SET games_won = games_won + 1, {winsColumn} = {winsColumn} + 1, total_earning = total_earning + @a WHERE user_id = @u"
                        : "UPDATE users SET total_earning = total_earning + @a WHERE user_id = @u",
                    ("@a", p.Amount), ("@u", p.UserId)).ConfigureAwait(false);
            }
            if (!await core.Ledger.PostAsync(s, "prize:" + matchId, "prize", "Match prize", legs).ConfigureAwait(false)) return false;
            await ClearRoomAsync(s, matchId, payouts.Select(p => p.UserId)).ConfigureAwait(false);
            return true;
        }, cancel, ok => ok).ConfigureAwait(false);
        if (paid) _log.LogInformation("Match {MatchId} paid", matchId);
    }

    public async Task<bool> RefundStakesAsync(string matchId, CancellationToken cancel)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(matchId);
        var refunded = await core.Db.WriteAsync(async s =>
        {
            if (!await CloseEscrowAsync(s, matchId, "refunded").ConfigureAwait(false)) return false;
            var taken = await s.QueryAsync("SELECT user_id, bucket, amount FROM ledger WHERE ref = @r AND user_id <> @e",
                r => new Leg(r.Str("user_id"), LedgerBook.BucketOf(r.Str("bucket")), -r.Long("amount")),
                ("@r", "stake:" + matchId), ("@e", LedgerBook.Escrow)).ConfigureAwait(false);
            await core.Ledger.LockAsync(s, taken.Select(l => l.UserId)).ConfigureAwait(false);
            if (!await core.Ledger.PostAsync(s, "refund:" + matchId, "refund", "Match stake returned", taken, LedgerBook.Escrow).ConfigureAwait(false))
                return false;
            await ClearRoomAsync(s, matchId, taken.Select(l => l.UserId)).ConfigureAwait(false);
            return true;
        }, cancel, ok => ok).ConfigureAwait(false);
        if (refunded) _log.LogInformation("Match {MatchId} refunded", matchId);
        return refunded;
    }

    public Task<IReadOnlyList<HeldEscrow>> HeldEscrowsAsync(CancellationToken cancel) =>
        core.Db.ReadAsync<IReadOnlyList<HeldEscrow>>(async s => await s.QueryAsync(
            "SELECT match_id, room_name, amount, created_ms FROM escrows WHERE state = 'held' ORDER BY created_ms",
            r => new HeldEscrow(r.Str("match_id"), r.Str("room_name"), r.Long("amount"), DateTimeOffset.FromUnixTimeMilliseconds(r.Long("created_ms")))).ConfigureAwait(false),
            cancel);

    public Task<IReadOnlyList<string>> CurrentRoomNamesAsync(CancellationToken cancel) =>
        core.Db.ReadAsync<IReadOnlyList<string>>(async s => await s.QueryAsync(
            "SELECT DISTINCT room_name FROM users WHERE room_name <> ''", r => r.Str("room_name")).ConfigureAwait(false), cancel);

    public Task ClearCurrentRoomAsync(string roomName, CancellationToken cancel) =>
        core.Db.WriteAsync(s => s.ExecAsync(
            $"UPDATE users SET {NoRoom} WHERE room_name = @r",
            ("@r", roomName)), cancel);

    /// <summary>A match id is its room's name, a colon and a unique part.</summary>
    private static string RoomOf(string matchId)
    {
        var colon = matchId.LastIndexOf(':');
        return colon > 0 ? matchId[..colon] : matchId;
    }

    /// <summary>
    /// Moves a held escrow to its settled state in one conditional update and gives its chips to the house (a
    /// payout) or leaves them for the refund's legs. True when this call settled it; false when it was settled
    /// before. Matches staked before escrows existed have none; their prizes go ahead as they did.
    /// </summary>
    private async Task<bool> CloseEscrowAsync(DbSession s, string matchId, string state)
    {
        var amount = await s.FirstAsync("SELECT amount FROM escrows WHERE match_id = @m", r => (long?)r.Long("amount"), ("@m", matchId)).ConfigureAwait(false);
        if (amount is null) return state == "paid";
        var changed = await s.ExecAsync("UPDATE escrows SET state = @s, settled_ms = @t WHERE match_id = @m AND state = 'held'",
            ("@s", state), ("@t", core.NowMs), ("@m", matchId)).ConfigureAwait(false);
        if (changed != 1) return false;
        if (state == "paid" && amount > 0)
            return await core.Ledger.PostAsync(s, "release:" + matchId, "stake", "Match stakes to the prize pool",
                [new Leg(LedgerBook.Escrow, Bucket.Deposit, -amount.Value)]).ConfigureAwait(false);
        return true;
    }

    private const string NoRoom = "room_name = '', room_lobby = '', room_boot = '', room_max = 0, room_mode = ''";

    /// <summary>The settled match's players no longer have a room to go back to.</summary>
    private static async Task ClearRoomAsync(DbSession s, string matchId, IEnumerable<string> userIds)
    {
        foreach (var user in userIds.Distinct(StringComparer.Ordinal))
            await s.ExecAsync($"UPDATE users SET {NoRoom} WHERE user_id = @u AND room_name = @r", ("@u", user), ("@r", RoomOf(matchId))).ConfigureAwait(false);
    }

    public Task<PlayerCard?> GetPlayerCardAsync(string userId, CancellationToken cancel) =>
        core.Db.ReadAsync(s => s.FirstAsync("""
            SELECT u.user_id, u.nickname, u.photo, u.country_flag, u.country_name, b.winning + b.bonus + b.deposit AS chips
            FROM users u JOIN balances b ON b.user_id = u.user_id WHERE u.user_id = @u
            """,
            r => new PlayerCard(r.Str("user_id"), r.Str("nickname"), r.Str("photo"), r.Str("country_flag"), r.Str("country_name"), r.Long("chips"), false),
            ("@u", userId)), cancel);

    public Task SetCurrentRoomAsync(string userId, string? roomName, CancellationToken cancel) =>
        SetCurrentRoomAsync(userId, roomName is null ? null : new CurrentRoomData { Room = roomName }, cancel);

    /// <summary>
    /// Records the room with what "currentroom" answers (lobby, stake, seats, mode), so a player resumed after a
    /// restart rejoins with the right match settings. Null clears it.
    /// </summary>
    public async Task SetCurrentRoomAsync(string userId, CurrentRoomData? room, CancellationToken cancel)
    {
        await core.Db.WriteAsync(s => s.ExecAsync("""
            UPDATE users SET room_name = @r, room_lobby = @l, room_boot = @b, room_max = @m, room_mode = @g WHERE user_id = @u
            """,
            ("@r", room?.Room ?? ""), ("@l", room?.Lobby ?? ""), ("@b", room?.Boot ?? ""), ("@m", (int)(room?.MaxPlayer ?? 0)),
            ("@g", room?.GameMode ?? ""), ("@u", userId)), cancel).ConfigureAwait(false);
        _log.LogDebug("Current room of {UserId} set", userId);
    }

    public async Task<bool> ClaimGiftAsync(string userId, string roomName, GiftType type, int cost, CancellationToken cancel)
    {
        // The outer test keeps a second claim, or a refund, racing for the same row from succeeding too.
        var claimed = await core.Db.WriteAsync(s => s.ExecAsync("""
            UPDATE gift_payments SET delivered_ms = @t
            WHERE delivered_ms IS NULL AND refunded_ms IS NULL AND ref = (
                SELECT ref FROM gift_payments
                WHERE user_id = @u AND room_name = @r AND gift_type = @g AND cost = @c AND delivered_ms IS NULL AND refunded_ms IS NULL
                ORDER BY created_ms, ref LIMIT 1)
            """,
            ("@t", core.NowMs), ("@u", userId), ("@r", roomName), ("@g", (int)type), ("@c", (long)cost)), cancel, n => n == 1).ConfigureAwait(false);
        return claimed == 1;
    }

    public async Task<int> RefundUndeliveredGiftsAsync(string roomName, CancellationToken cancel)
    {
        var open = await core.Db.ReadAsync(s => s.QueryAsync(
            "SELECT ref FROM gift_payments WHERE room_name = @r AND delivered_ms IS NULL AND refunded_ms IS NULL ORDER BY created_ms, ref",
            r => r.Str("ref"), ("@r", roomName)), cancel).ConfigureAwait(false);
        var refunded = 0;
        foreach (var reference in open)
        {
            var done = await core.Db.WriteAsync(async s =>
            {
                if (await s.ExecAsync("UPDATE gift_payments SET refunded_ms = @t WHERE ref = @r AND delivered_ms IS NULL AND refunded_ms IS NULL",
                        ("@t", core.NowMs), ("@r", reference)).ConfigureAwait(false) != 1) return false;
                // The payment's own legs, turned round: each chip goes back to the bucket it came from.
                var legs = await s.QueryAsync("SELECT user_id, bucket, amount FROM ledger WHERE ref = @r AND user_id <> @h",
                    r => new Leg(r.Str("user_id"), ParseBucket(r.Str("bucket")), -r.Long("amount")), ("@r", reference), ("@h", LedgerBook.House)).ConfigureAwait(false);
                await core.Ledger.LockAsync(s, legs.Select(l => l.UserId)).ConfigureAwait(false);
                return await core.Ledger.PostAsync(s, "gift-refund:" + reference, "gift_refund", "Gift not delivered", legs).ConfigureAwait(false);
            }, cancel, ok => ok).ConfigureAwait(false);
            if (done) refunded++;
        }
        if (refunded > 0) _log.LogInformation("Room {Room}: {Count} undelivered gifts refunded", roomName, refunded);
        return refunded;
    }

    public Task<LeagueTable?> GetLeagueTableAsync(string roomName, CancellationToken cancel) =>
        core.Db.ReadAsync(async s =>
        {
            var rows = await s.QueryAsync("SELECT user_id, entry_fee, gold_prize, wait_minute FROM league_entries WHERE room_name = @r ORDER BY entry_id",
                r => (User: r.Str("user_id"), Fee: r.Long("entry_fee"), Prize: r.Long("gold_prize"), Wait: r.Long("wait_minute")), ("@r", roomName)).ConfigureAwait(false);
            if (rows.Count == 0) return null;
            // The admin API keeps one fee, prize and wait per table; should rows still differ, the dearest fee and
            // the smallest prize hold, so a table never pays out more than any of its entries promised.
            return new LeagueTable(Chips(rows.Max(x => x.Fee)), Chips(rows.Min(x => x.Prize)), (int)Math.Clamp(rows.Min(x => x.Wait), 0, short.MaxValue),
                rows.Select(x => x.User).Distinct(StringComparer.Ordinal).ToList());
        }, cancel);

    private static int Chips(long amount) => (int)Math.Clamp(amount, 0, int.MaxValue);

    private static Bucket ParseBucket(string column) => column switch
    {
        "winning" => Bucket.Winning,
        "bonus" => Bucket.Bonus,
        _ => Bucket.Deposit,
    };
}
