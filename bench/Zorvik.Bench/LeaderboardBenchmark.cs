using System.Diagnostics;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend;
using Zorvik.Server.Backend.Lists;

namespace Zorvik.Bench;

/// <summary>
/// One leaderboard page with the caller's own row, as "getleaderboarddata" reads it, over 100,000 players who
/// all won in every period, on SQLite and (with ZORVIK_BENCH_PG) PostgreSQL. Callers and pages are drawn at
/// random: most callers rank far below the page, so each read also counts the rows above them.
/// </summary>
public sealed class LeaderboardBenchmark : IBenchmark
{
    public string Name => "leaderboard";
    public string Description => "p50/p99 of one leaderboard page with the caller's rank, 100,000 players, SQLite and PostgreSQL";

    public void Run(string[] args)
    {
        var players = BackendBenchmark.Option(args, "--players", 100_000);
        var reads = BackendBenchmark.Option(args, "--reads", 2_000);
        var pg = Environment.GetEnvironmentVariable("ZORVIK_BENCH_PG");
        Console.WriteLine($"{players} players, {reads} page reads per period and database, one reader");
        foreach (var kind in BenchArgs.Text(args, "--db", "sqlite,postgres").Split(','))
        {
            if (kind == "postgres" && string.IsNullOrWhiteSpace(pg))
            {
                Console.WriteLine("postgres: skipped (set ZORVIK_BENCH_PG to a connection string of a throwaway server)");
                continue;
            }
            RunOne(kind, kind == "postgres" ? pg : null, players, reads).GetAwaiter().GetResult();
        }
    }

    private static async Task RunOne(string kind, string? adminConnection, int players, int reads)
    {
        var folder = Directory.CreateTempSubdirectory("zorvik-bench-leaderboard-").FullName;
        string? pgName = null;
        var options = new BackendOptions { PasswordIterations = 1000 };
        if (adminConnection is not null)
        {
            (pgName, options.PostgresConnectionString) = await BackendBenchmark.CreateDatabaseAsync(adminConnection, 10);
            options.Database = "postgres";
        }
        try
        {
            await using var backend = await ZorvikBackend.OpenAsync(options, folder);
            var db = backend.Core.Db;
            var now = DateTimeOffset.UtcNow;
            var seed = Stopwatch.StartNew();
            var random = new Random(17);
            const int batch = 500;
            for (var first = 0; first < players; first += batch)
            {
                var n = Math.Min(batch, players - first);
                await db.WriteAsync(async s =>
                {
                    var users = new List<(string, object?)>();
                    var rows = new List<string>();
                    for (var i = 0; i < n; i++)
                    {
                        var id = (first + i + 100_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
                        rows.Add($"(@u{i}, @u{i}, @u{i}, @u{i}, '', 'Signup', @u{i}, 0)");
                        users.Add(("@u" + i, id));
                    }
                    await s.ExecAsync("INSERT INTO users(user_id, user_name, user_name_key, nickname, password_hash, register_type, referral_code, created_ms) VALUES "
                        + string.Join(", ", rows), [.. users]);
                    var totals = new List<string>();
                    var values = new List<(string, object?)>();
                    var k = 0;
                    foreach (var type in (LeaderboardType[])[LeaderboardType.Daily, LeaderboardType.Weekly, LeaderboardType.Monthly, LeaderboardType.AllTime])
                    {
                        var start = Leaderboards.Period(type, now).Start.ToUnixTimeMilliseconds();
                        for (var i = 0; i < n; i++, k++)
                        {
                            totals.Add($"({(int)type}, {start}, @u{i}, @w{k})");
                            values.Add(("@w" + k, (long)random.Next(1, 5_000_000)));
                        }
                    }
                    return await s.ExecAsync("INSERT INTO leaderboard_totals(period, period_start, user_id, won) VALUES " + string.Join(", ", totals), [.. users, .. values]);
                }, default);
            }
            // Fresh statistics, as the database's own maintenance would have them after such a load.
            if (options.PostgresConnectionString is { } pgConnection)
            {
                // VACUUM cannot run inside the backend's transactions.
                await using var c = new Npgsql.NpgsqlConnection(pgConnection);
                await c.OpenAsync();
                await new Npgsql.NpgsqlCommand("VACUUM ANALYZE leaderboard_totals", c).ExecuteNonQueryAsync();
            }
            else await db.WriteAsync(s => s.ExecAsync("ANALYZE"), default);
            Console.WriteLine($"{kind}: {players} players seeded in {seed.Elapsed.TotalSeconds:F1} s");
            foreach (var type in (LeaderboardType[])[LeaderboardType.Daily, LeaderboardType.AllTime])
            {
                var latencies = new List<double>(reads);
                for (var i = -50; i < reads; i++)
                {
                    var me = (100_000 + random.Next(players)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    var page = random.Next(0, 20);
                    var watch = Stopwatch.StartNew();
                    var board = await db.ReadAsync(s => Leaderboards.PageAsync(s, type, now, page, 50, me), default);
                    if (i >= 0) latencies.Add(watch.Elapsed.TotalMilliseconds);
                    if (board.dataList.Count != 51) throw new InvalidOperationException("a page should hold 50 rows and the caller's");
                }
                latencies.Sort();
                double P(double q) => latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
                Console.WriteLine($"{kind,-9} {type,-8} page of 50 + own rank   p50 {P(0.5),7:F2} ms   p99 {P(0.99),7:F2} ms   max {latencies[^1],7:F2} ms");
            }
        }
        finally
        {
            if (pgName is not null && adminConnection is not null) await BackendBenchmark.DropDatabaseAsync(adminConnection, pgName);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
