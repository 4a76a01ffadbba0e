using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Data;

namespace Zorvik.Server.Backend.Lists;

/// <summary>
/// Leaderboards over the winnings table the ledger keeps with every prize: days, weeks from Monday and months
/// in UTC, and all time. A page is one range of the rank index; the caller's own row is added to a page that
/// does not hold it, with its true rank.
/// </summary>
public static class Leaderboards
{
    private static readonly LeaderboardType[] Periods = [LeaderboardType.Daily, LeaderboardType.Weekly, LeaderboardType.Monthly, LeaderboardType.AllTime];

    /// <summary>Start and end of the period that contains <paramref name="now"/> (UTC; weeks start on Monday; all time has no end).</summary>
    public static (DateTimeOffset Start, DateTimeOffset? End) Period(LeaderboardType type, DateTimeOffset now)
    {
        var day = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        var monday = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
        var month = new DateTimeOffset(day.Year, day.Month, 1, 0, 0, 0, TimeSpan.Zero);
        return type switch
        {
            LeaderboardType.Daily => (day, day.AddDays(1)),
            LeaderboardType.Weekly => (monday, monday.AddDays(7)),
            LeaderboardType.Monthly => (month, month.AddMonths(1)),
            _ => (DateTimeOffset.UnixEpoch, null),
        };
    }

    /// <summary>Inside the prize's transaction: the winnings count for every period they fall in.</summary>
    public static async Task AddWinningsAsync(DbSession s, string userId, long amount, long nowMs)
    {
        if (amount <= 0) return;
        var now = DateTimeOffset.FromUnixTimeMilliseconds(nowMs);
        foreach (var type in Periods)
            await s.ExecAsync("""
                INSERT INTO leaderboard_totals(period, period_start, user_id, won) VALUES (@p, @s, @u, @w)
                ON CONFLICT (period, period_start, user_id) DO UPDATE SET won = leaderboard_totals.won + @w
                """, ("@p", (int)type), ("@s", Period(type, now).Start.ToUnixTimeMilliseconds()), ("@u", userId), ("@w", amount)).ConfigureAwait(false);
    }

    public static async Task<LeaderBoardDataModel> PageAsync(DbSession s, LeaderboardType type, DateTimeOffset now, int page, int pageSize, string me)
    {
        var (start, end) = Period(type, now);
        var key = new (string, object?)[] { ("@p", (int)type), ("@s", start.ToUnixTimeMilliseconds()) };
        var rows = await s.QueryAsync("""
            SELECT t.user_id, t.won, u.nickname, u.photo FROM leaderboard_totals t JOIN users u ON u.user_id = t.user_id
            WHERE t.period = @p AND t.period_start = @s
            ORDER BY t.won DESC, t.user_id
            LIMIT @n OFFSET @o
            """,
            r => new LeaderboardData { UserId = r.Str("user_id"), Name = r.Str("nickname"), PicUrl = r.Str("photo"), WinAmount = r.Long("won") },
            [.. key, ("@n", pageSize), ("@o", (long)page * pageSize)]).ConfigureAwait(false);
        for (var i = 0; i < rows.Count; i++) rows[i].Ranke = page * pageSize + i + 1;
        if (rows.Count > 0 && !rows.Exists(r => r.UserId == me) && await OwnRowAsync(s, key, me).ConfigureAwait(false) is { } own)
            rows.Add(own);
        var endTime = end is null ? 0 : (long)Math.Ceiling((end.Value - now).TotalSeconds);
        return new LeaderBoardDataModel { dataList = rows, EndTime = endTime };
    }

    private static async Task<LeaderboardData?> OwnRowAsync(DbSession s, (string, object?)[] key, string me)
    {
        var own = await s.FirstAsync("""
            SELECT t.won, u.nickname, u.photo FROM leaderboard_totals t JOIN users u ON u.user_id = t.user_id
            WHERE t.period = @p AND t.period_start = @s AND t.user_id = @u
            """,
            r => new LeaderboardData { UserId = me, Name = r.Str("nickname"), PicUrl = r.Str("photo"), WinAmount = r.Long("won") },
            [.. key, ("@u", me)]).ConfigureAwait(false);
        if (own is null) return null;
        // Two ranges of the rank index (more won; as much won and an earlier id), each counted without a table read.
        var above = await s.LongAsync("""
            SELECT (SELECT COUNT(*) FROM leaderboard_totals WHERE period = @p AND period_start = @s AND won > @w)
                 + (SELECT COUNT(*) FROM leaderboard_totals WHERE period = @p AND period_start = @s AND won = @w AND user_id < @u)
            """, [.. key, ("@w", own.WinAmount), ("@u", me)]).ConfigureAwait(false);
        own.Ranke = (int)Math.Min(int.MaxValue, above + 1);
        return own;
    }
}
