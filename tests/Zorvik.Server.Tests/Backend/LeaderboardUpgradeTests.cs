/*
 * Checks that the migration creating leaderboard_totals fills it from prizes already in the
 * ledger. The test writes ledger rows directly, removes the table and its schema_version row, and
 * runs the migrator again. It then fixes the clock and reads the boards through the remote call.
 */
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Data;

namespace Zorvik.Server.Tests.Backend;

public class LeaderboardUpgradeTests
{
    [Theory, Sqlite, Postgres]
    public async Task PrizesPaidBeforeTheWinningsTableExistedCountOnTheDayWeekAndAllTimeBoards(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var a = await t.SignUpAsync("Oldtimer");
        var b = await t.SignUpAsync("Newcomer");
        // Wednesday 2026-03-11: a prize today, one on Monday, one in February (another week and month).
        long Ms(int month, int day, int hour) => new DateTimeOffset(2026, month, day, hour, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        foreach (var (user, amount, at, reference) in new[] { (a.UserId, 70L, Ms(3, 11, 9), "p1"), (a.UserId, 30L, Ms(3, 9, 1), "p2"), (b.UserId, 500L, Ms(2, 20, 12), "p3") })
            await t.ExecAsync("INSERT INTO ledger(user_id, bucket, amount, kind, narration, ref, created_ms) VALUES (@u, 'winning', @a, 'prize', 'Match prize', @r, @t)",
                ("@u", user), ("@a", amount), ("@r", reference), ("@t", at));
        // The database as it was before the winnings table: the script runs again over these rows.
        var version = SchemaMigrator.Scripts.Single(s => s.Sql.Contains("CREATE TABLE leaderboard_totals")).Version;
        // Both steps are needed: dropping the table clears its totals, and deleting the version
        // row makes the migrator see that script as not yet applied.
        await t.ExecAsync("DROP TABLE leaderboard_totals");
        await t.ExecAsync("DELETE FROM schema_version WHERE version = @v", ("@v", version));
        await SchemaMigrator.UpgradeAsync(t.Backend.Core.Db, default);

        // With the clock at 10:00 UTC on Wednesday, the 09:00 prize counts for today and Monday's
        // 01:00 prize for this week.
        t.Clock.Set(new DateTimeOffset(2026, 3, 11, 10, 0, 0, TimeSpan.Zero));
        async Task<List<(string, long)>> Board(string type) =>
            (await t.CallAsync(a.Caller, "getleaderboarddata", new Dictionary<string, string> { ["UserId"] = a.UserId, ["Type"] = type }))
            .As<LeaderBoardDataModel>().dataList.Select(r => (r.Name, r.WinAmount)).ToList();
        // Oldtimer has 70 today and 70 + 30 = 100 this week. Newcomer's 500 from February shows
        // only on the all-time board, where it ranks first because the list comparison also checks
        // order.
        Assert.Equal([("Oldtimer", 70L)], await Board("Daily"));
        Assert.Equal([("Oldtimer", 100L)], await Board("Weekly"));
        Assert.Equal([("Newcomer", 500L), ("Oldtimer", 100L)], await Board("AllTime"));
    }
}
