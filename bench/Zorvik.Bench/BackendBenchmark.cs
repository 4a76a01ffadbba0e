using System.Diagnostics;
using System.Text.Json;
using Npgsql;
using Zorvik.Models.Json;
using Zorvik.Server.Backend;
using Zorvik.Server.Contracts;

namespace Zorvik.Bench;

/// <summary>
/// Remote calls per second and latency percentiles of "getuserdata" and "userwalletbalance" for 200 signed-in
/// clients calling at once, each waiting for its answer before the next call, through the backend's remote-call
/// entry (the same text in and out that the room service forwards), on SQLite and, when a connection string is
/// given, on PostgreSQL.
/// </summary>
public sealed class BackendBenchmark : IBenchmark
{
    public string Name => "backend";
    public string Description => "remote calls/s and p50/p99 for getuserdata and userwalletbalance, 200 clients, SQLite and PostgreSQL";

    public void Run(string[] args)
    {
        var clients = Option(args, "--clients", 200);
        var seconds = Option(args, "--seconds", 5);
        var pg = Environment.GetEnvironmentVariable("ZORVIK_BENCH_PG");
        Console.WriteLine($"{clients} clients, {seconds} s per call, {Environment.ProcessorCount} cores");
        RunOn("sqlite", null, clients, seconds).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(pg)) Console.WriteLine("postgres: skipped (set ZORVIK_BENCH_PG to a connection string of a throwaway server)");
        else RunOn("postgres", pg, clients, seconds).GetAwaiter().GetResult();
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    private static async Task RunOn(string kind, string? adminConnection, int clients, int seconds)
    {
        var folder = Directory.CreateTempSubdirectory("zorvik-bench-backend-").FullName;
        string? pgName = null;
        var options = new BackendOptions { PasswordIterations = 1000 };
        if (adminConnection is not null)
        {
            pgName = "zorvik_bench_" + Guid.NewGuid().ToString("N")[..12];
            await using (var c = new NpgsqlConnection(adminConnection))
            {
                await c.OpenAsync();
                await new NpgsqlCommand($"CREATE DATABASE {pgName}", c).ExecuteNonQueryAsync();
            }
            options.Database = "postgres";
            options.PostgresConnectionString = new NpgsqlConnectionStringBuilder(adminConnection) { Database = pgName, MaxPoolSize = 50 }.ToString();
        }
        try
        {
            await using var backend = await ZorvikBackend.OpenAsync(options, folder);
            var rpc = (IWebRpcBackend)backend.Rpc;
            var callers = new List<(RpcCaller Caller, string UserId)>();
            for (var i = 0; i < clients; i++)
            {
                var conn = new RpcCaller { ConnectionId = "bench-" + i };
                var r = await rpc.CallAsync(conn, Request("createuserprofile", new Dictionary<string, string?>
                {
                    ["registerType"] = "Signup", ["userName"] = "bench" + i, ["password"] = "bench-pw", ["emailid"] = "",
                    ["MobileNo"] = "98765" + i.ToString("D5"), ["deviceId"] = "bench-device-" + i, ["deviceType"] = "Desktop",
                }), default);
                if (r.LoggedInUserId is null) throw new InvalidOperationException("sign-up failed: " + r.ResponseJson);
                callers.Add((new RpcCaller { ConnectionId = conn.ConnectionId, UserId = r.LoggedInUserId }, r.LoggedInUserId));
            }
            foreach (var method in new[] { "getuserdata", "userwalletbalance" })
            {
                var requests = callers.Select((c, i) => Request(method, new Dictionary<string, string?> { ["UserId"] = c.UserId, ["DeviceId"] = "bench-device-" + i })).ToArray();
                await Measure(rpc, callers, requests, TimeSpan.FromSeconds(1)); // warm-up
                var (calls, elapsed, latencies) = await Measure(rpc, callers, requests, TimeSpan.FromSeconds(seconds));
                latencies.Sort();
                double P(double q) => latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
                Console.WriteLine($"{kind,-9} {method,-18} {calls / elapsed,10:F0} calls/s   p50 {P(0.50),7:F2} ms   p99 {P(0.99),7:F2} ms   max {latencies[^1],7:F2} ms");
            }
        }
        finally
        {
            if (pgName is not null)
            {
                NpgsqlConnection.ClearAllPools();
                await using var c = new NpgsqlConnection(adminConnection);
                await c.OpenAsync();
                await new NpgsqlCommand($"DROP DATABASE IF EXISTS {pgName} WITH (FORCE)", c).ExecuteNonQueryAsync();
            }
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static string Request(string method, object data) =>
        JsonSerializer.Serialize(new { Method = method, ActionCode = 0, Data = data }, WireJson.Options);

    private static async Task<(long Calls, double Seconds, List<double> LatenciesMs)> Measure(
        IWebRpcBackend rpc, List<(RpcCaller Caller, string UserId)> callers, string[] requests, TimeSpan duration)
    {
        var stop = Stopwatch.StartNew();
        var all = new List<double>[callers.Count];
        long calls = 0;
        await Task.WhenAll(callers.Select((c, i) => Task.Run(async () =>
        {
            var mine = all[i] = new List<double>(4096);
            while (stop.Elapsed < duration)
            {
                var t0 = Stopwatch.GetTimestamp();
                var r = await rpc.CallAsync(c.Caller, requests[i], default);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!r.ResponseJson.Contains("\"Status\":true", StringComparison.Ordinal)) throw new InvalidOperationException("refused: " + r.ResponseJson);
                Interlocked.Increment(ref calls);
            }
        })));
        return (calls, stop.Elapsed.TotalSeconds, all.SelectMany(l => l).ToList());
    }
}
