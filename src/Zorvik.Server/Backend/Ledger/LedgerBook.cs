using Zorvik.Server.Backend.Data;

namespace Zorvik.Server.Backend.Ledger;

/// <summary>
/// Balance changes, always inside the caller's write transaction: rows are locked in user-id order, debits are
/// conditional (a debit that would go below zero changes nothing and fails the posting), every posting is
/// written as ledger rows, and the house account takes the other side so that the sum of all balances stays put.
/// </summary>
public sealed class LedgerBook(Database db, TimeProvider clock)
{
    public const string House = "house";

    /// <summary>The account that holds the stakes of matches not yet settled.</summary>
    public const string Escrow = "escrow";

    private static string Column(Bucket b) => b switch
    {
        Bucket.Winning => "winning",
        Bucket.Bonus => "bonus",
        _ => "deposit",
    };

    public static Bucket BucketOf(string column) => column switch
    {
        "winning" => Bucket.Winning,
        "bonus" => Bucket.Bonus,
        "deposit" => Bucket.Deposit,
        _ => throw new InvalidDataException($"Unknown balance bucket \"{column}\" in the ledger."),
    };

    public static Balance Read(DbRow r) => new(r.Long("winning"), r.Long("bonus"), r.Long("deposit"));

    public Task<Balance?> GetAsync(DbSession s, string userId) =>
        s.FirstAsync("SELECT winning, bonus, deposit FROM balances WHERE user_id = @u", Read, ("@u", userId));

    /// <summary>Locks the balance rows of <paramref name="userIds"/> (not the house or the escrow, which are always updated last).</summary>
    public async Task<Dictionary<string, Balance>> LockAsync(DbSession s, IEnumerable<string> userIds)
    {
        var ids = userIds.Where(u => u is not (House or Escrow)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        var result = new Dictionary<string, Balance>(StringComparer.Ordinal);
        if (ids.Count == 0) return result;
        var names = ids.Select((_, i) => "@u" + i).ToArray();
        var args = ids.Select((u, i) => ("@u" + i, (object?)u)).ToArray();
        var rows = await s.QueryAsync(
            $"SELECT user_id, winning, bonus, deposit FROM balances WHERE user_id IN ({string.Join(", ", names)}) ORDER BY user_id{db.ForUpdate}",
            r => (Id: r.Str("user_id"), Bal: Read(r)), args).ConfigureAwait(false);
        foreach (var (id, bal) in rows) result[id] = bal;
        return result;
    }

    /// <summary>Takes <paramref name="amount"/> chips from bonus, then deposit, then winnings; null when they do not cover it.</summary>
    public static List<Leg>? SplitDebit(string userId, Balance b, long amount)
    {
        if (amount < 0 || b.Chips < amount) return null;
        var legs = new List<Leg>(3);
        var left = amount;
        foreach (var (bucket, have) in new[] { (Bucket.Bonus, b.Bonus), (Bucket.Deposit, b.Deposit), (Bucket.Winning, b.Winning) })
        {
            var take = Math.Min(have, left);
            if (take > 0) legs.Add(new Leg(userId, bucket, -take));
            left -= take;
        }
        return legs;
    }

    /// <summary>
    /// Applies the legs and writes them to the ledger under <paramref name="reference"/>; the house takes the
    /// balancing amount (or <paramref name="counterparty"/>, the escrow). False when a debit is not covered: the
    /// caller must then roll the transaction back.
    /// </summary>
    public async Task<bool> PostAsync(DbSession s, string reference, string kind, string narration, IReadOnlyList<Leg> legs, string counterparty = House)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long houseSide = 0;
        foreach (var leg in legs.Where(l => l.Amount != 0).OrderBy(l => l.UserId, StringComparer.Ordinal))
        {
            var col = Column(leg.Bucket);
            var changed = leg.Amount < 0
                ? await s.ExecAsync($"UPDATE balances SET {col} = {col} - @m WHERE user_id = @u AND {col} >= @m", ("@m", -leg.Amount), ("@u", leg.UserId)).ConfigureAwait(false)
                : await s.ExecAsync($"UPDATE balances SET {col} = {col} + @m WHERE user_id = @u", ("@m", leg.Amount), ("@u", leg.UserId)).ConfigureAwait(false);
            if (changed != 1) return false;
            await InsertAsync(s, leg, kind, narration, reference, now).ConfigureAwait(false);
            houseSide -= leg.Amount;
        }
        if (houseSide != 0)
        {
            // The house may go below zero; the escrow never does (its debit is conditional like a player's).
            var changed = await s.ExecAsync("UPDATE balances SET deposit = deposit + @m WHERE user_id = @u AND (@u = 'house' OR deposit + @m >= 0)",
                ("@m", houseSide), ("@u", counterparty)).ConfigureAwait(false);
            if (changed != 1) return false;
            await InsertAsync(s, new Leg(counterparty, Bucket.Deposit, houseSide), kind, narration, reference, now).ConfigureAwait(false);
        }
        return true;
    }

    private static async Task InsertAsync(DbSession s, Leg leg, string kind, string narration, string reference, long now)
    {
        await s.ExecAsync("INSERT INTO ledger(user_id, bucket, amount, kind, narration, ref, created_ms) VALUES (@u, @b, @a, @k, @n, @r, @t)",
            ("@u", leg.UserId), ("@b", Column(leg.Bucket)), ("@a", leg.Amount), ("@k", kind), ("@n", narration), ("@r", reference), ("@t", now)).ConfigureAwait(false);
        if (kind == PrizeKind && leg.UserId != House) await Lists.Leaderboards.AddWinningsAsync(s, leg.UserId, leg.Amount, now).ConfigureAwait(false);
    }

    /// <summary>The ledger kind of a match prize; the leaderboards count these.</summary>
    public const string PrizeKind = "prize";

    /// <summary>Records that an operation happened; false when it had happened before (nothing is written then).</summary>
    public async Task<bool> OnceAsync(DbSession s, string operationKey) =>
        await s.ExecAsync("INSERT INTO operations(op_key, created_ms) VALUES (@k, @t) ON CONFLICT (op_key) DO NOTHING",
            ("@k", operationKey), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds())).ConfigureAwait(false) == 1;

    /// <summary>Credits one balance from the house in its own transaction (bonuses, purchases).</summary>
    public Task<bool> CreditAsync(string? operationKey, string reference, string userId, Bucket bucket, long amount, string kind, string narration, CancellationToken cancel) =>
        db.WriteAsync(async s =>
        {
            if (operationKey is not null && !await OnceAsync(s, operationKey).ConfigureAwait(false)) return false;
            await LockAsync(s, [userId]).ConfigureAwait(false);
            return await PostAsync(s, reference, kind, narration, [new Leg(userId, bucket, amount)]).ConfigureAwait(false);
        }, cancel, ok => ok);
}
