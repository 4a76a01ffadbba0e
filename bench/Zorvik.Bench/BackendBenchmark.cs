using System.Diagnostics;
using System.Text.Json;
using Npgsql;
using Zorvik.Models.Json;
using Zorvik.Server.Backend;
using Zorvik.Server.Contracts;

namespace Zorvik.Bench;

/// <summary>
/// Remote calls per second and latency percentiles of "getuserdata" and "userwalletbalance" for 200 signed-in
/// clients calling at once, each waiting for its answer before the next call, on SQLite and, when a connection
/// string is given, on PostgreSQL. Two paths: over the real WebSocket endpoint of a server in its own process
/// (connect, sign up with "createuserprofile", then call), and through the backend's remote-call entry in this
/// process (the same text in and out that the room service forwards), so the gateway's share shows. With
/// "--rate N" the clients instead offer N calls a second together on a fixed schedule (<see cref="PacedCalls"/>),
/// which gives the latency at that rate rather than at saturation.
/// </summary>
public sealed class BackendBenchmark : IBenchmark
{
    public string Name => "backend";
    public string Description => "remote calls/s and p50/p99 for getuserdata and userwalletbalance, 200 clients, SQLite and PostgreSQL, over WebSocket and in-process (closed loop, or paced with --rate N)";

    internal static readonly string[] Methods = ["getuserdata", "userwalletbalance"];

    public void Run(string[] args)
    {
        if (args.Contains("--serve"))
        {
            BackendWsPath.ServeAsync(args).GetAwaiter().GetResult();
            return;
        }
        var clients = Option(args, "--clients", 200);
        var seconds = Option(args, "--seconds", 5);
        // Long enough for the hot paths to reach their optimised code on a busy machine.
        var warmup = Option(args, "--warmup", 3);
        var path = BenchArgs.Text(args, "--path", "both");
        var pg = Environment.GetEnvironmentVariable("ZORVIK_BENCH_PG");
        // WebSocket path only: the server child on these processors; run this program under taskset for the clients'.
        var serverCpus = BenchArgs.Text(args, "--server-cpus", "") is { Length: > 0 } pin ? pin : null;
        // Paced: the clients together offer this many calls a second, each its share, on a fixed schedule.
        double? rate = BenchArgs.Text(args, "--rate", "") is { Length: > 0 } r
            ? double.Parse(r, System.Globalization.CultureInfo.InvariantCulture) : null;
        // Each account with bank, UPI and Paytm details, so that "getuserdata" opens three sealed fields per call.
        var payout = args.Contains("--payout");
        Console.WriteLine($"{clients} clients{(payout ? " with payout details" : "")}, {seconds} s per call after a {warmup} s warm-up, {Environment.ProcessorCount} cores, " +
            (rate is { } offered ? $"paced at {offered:F0} calls/s in all (latency from each call's due time)" : "each calling again on its answer"));
        var figures = new List<Figure>();
        var databases = BenchArgs.Text(args, "--db", "none,sqlite,postgres").Split(',');
        foreach (var (kind, connection) in new[] { ("none", (string?)null), ("sqlite", null), ("postgres", pg) })
        {
            if (!databases.Contains(kind)) continue;
            if (kind == "none")
            {
                // Only over WebSocket: the gateway and the socket with a backend that costs nothing.
                figures.AddRange(BackendWsPath.RunAsync(kind, null, clients, seconds, warmup, BenchArgs.Text(args, "--gc", "server") != "workstation", serverCpus, rate, payout).GetAwaiter().GetResult());
                continue;
            }
            if (kind == "postgres" && string.IsNullOrWhiteSpace(connection))
            {
                Console.WriteLine("postgres: skipped (set ZORVIK_BENCH_PG to a connection string of a throwaway server)");
                continue;
            }
            if (path is "both" or "ws")
                figures.AddRange(BackendWsPath.RunAsync(kind, connection, clients, seconds, warmup, BenchArgs.Text(args, "--gc", "server") != "workstation", serverCpus, rate, payout).GetAwaiter().GetResult());
            if (path is "both" or "inprocess")
                figures.AddRange(RunInProcess(kind, connection, clients, seconds, warmup, rate, payout).GetAwaiter().GetResult());
        }
        PrintComparison(figures);
    }

    internal static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>One measured row: database, path, call, and what the clients saw.</summary>
    internal sealed record Figure(string Database, string Path, string Method, double CallsPerSecond, double P50, double P99, double Max, double? ServerCpuPercent, double OwnCpuPercent)
    {
        public void Print() =>
            Console.WriteLine($"{Database,-9} {Path,-10} {Method,-18} {CallsPerSecond,10:F0} calls/s   p50 {P50,7:F2} ms   p99 {P99,7:F2} ms   max {Max,7:F2} ms" +
                (ServerCpuPercent is { } cpu ? $"   server CPU {cpu,5:F1}%" : "") + $"   {(ServerCpuPercent is null ? "process" : "clients")} CPU {OwnCpuPercent,5:F1}% of the machine");
    }

    internal static Figure Summarise(string database, string path, string method, long calls, double elapsed, List<double> latencies, double? cpu, TimeSpan ownCpu)
    {
        latencies.Sort();
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        var f = new Figure(database, path, method, calls / elapsed, P(0.50), P(0.99), latencies.Count == 0 ? double.NaN : latencies[^1], cpu,
            ownCpu.TotalSeconds / elapsed / Environment.ProcessorCount * 100);
        f.Print();
        return f;
    }

    private static void PrintComparison(List<Figure> figures)
    {
        var rows = figures.GroupBy(f => (f.Database, f.Method)).ToList();
        if (!rows.Any(r => r.Any(f => f.Path == "websocket") && r.Any(f => f.Path == "in-process"))) return;
        Console.WriteLine();
        Console.WriteLine("database  call                WebSocket calls/s    p99 ms | in-process calls/s    p99 ms");
        foreach (var r in rows)
        {
            var ws = r.FirstOrDefault(f => f.Path == "websocket");
            var ip = r.FirstOrDefault(f => f.Path == "in-process");
            Console.WriteLine($"{r.Key.Database,-9} {r.Key.Method,-18} {ws?.CallsPerSecond,18:F0} {ws?.P99,9:F2} | {ip?.CallsPerSecond,18:F0} {ip?.P99,9:F2}");
        }
    }

    /// <summary>A fresh PostgreSQL database on the given server; dropped by <see cref="DropDatabaseAsync"/>.</summary>
    internal static async Task<(string Name, string Connection)> CreateDatabaseAsync(string adminConnection, int maxPool)
    {
        var name = "zorvik_bench_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(adminConnection))
        {
            await c.OpenAsync();
            await new NpgsqlCommand($"CREATE DATABASE {name}", c).ExecuteNonQueryAsync();
        }
        return (name, new NpgsqlConnectionStringBuilder(adminConnection) { Database = name, MaxPoolSize = maxPool }.ToString());
    }

    internal static async Task DropDatabaseAsync(string adminConnection, string name)
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(adminConnection);
        await c.OpenAsync();
        await new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c).ExecuteNonQueryAsync();
    }

    internal static TimeSpan OwnCpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>Either way of measuring as one shape: calls, seconds, latencies, and the paced run when paced.</summary>
    internal static (long Calls, double Seconds, List<double> LatenciesMs, PacedCalls.Result? Paced) Unpack((long Calls, double Seconds, List<double> LatenciesMs) closed) =>
        (closed.Calls, closed.Seconds, closed.LatenciesMs, null);

    internal static (long Calls, double Seconds, List<double> LatenciesMs, PacedCalls.Result? Paced) Unpack(PacedCalls.Result paced) =>
        (paced.Answered, paced.Seconds, paced.LatenciesMs, paced);

    internal static Dictionary<string, string?> SignUpData(int i) => new()
    {
        ["registerType"] = "Signup", ["userName"] = "bench" + i, ["password"] = "bench-pw", ["emailid"] = "",
        ["MobileNo"] = "98765" + i.ToString("D5"), ["deviceId"] = "bench-device-" + i, ["deviceType"] = "Desktop",
    };

    /// <summary>The calls that give an account bank, UPI and Paytm details.</summary>
    internal static (string Method, Dictionary<string, string?> Data)[] PayoutCalls(string userId) =>
    [
        ("setbankdetail", new() { ["UserId"] = userId, ["AcHolderName"] = "Bench Player", ["AcNumber"] = "123456789012", ["IFSC"] = "SBIN0001234" }),
        ("setupiid", new() { ["UserId"] = userId, ["UPIId"] = "bench@upi" }),
        ("setpaytmdetail", new() { ["UserId"] = userId, ["PaytmNo"] = "9876500000", ["PaytmHolderName"] = "Bench Player" }),
    ];

    internal static Dictionary<string, string?> CallData(string userId, int i) => new() { ["UserId"] = userId, ["DeviceId"] = "bench-device-" + i };

    internal static string Request(string method, object data) =>
        JsonSerializer.Serialize(new { Method = method, ActionCode = 0, Data = data }, WireJson.Options);

    private static async Task<List<Figure>> RunInProcess(string kind, string? adminConnection, int clients, int seconds, int warmup, double? rate, bool payout)
    {
        var folder = Directory.CreateTempSubdirectory("zorvik-bench-backend-").FullName;
        string? pgName = null;
        var options = new BackendOptions { PasswordIterations = 1000 };
        if (adminConnection is not null)
        {
            (pgName, options.PostgresConnectionString) = await CreateDatabaseAsync(adminConnection, 50);
            options.Database = "postgres";
        }
        var figures = new List<Figure>();
        try
        {
            await using var backend = await ZorvikBackend.OpenAsync(options, folder);
            var rpc = (IWebRpcBackend)backend.Rpc;
            var callers = new List<(RpcCaller Caller, string UserId)>();
            for (var i = 0; i < clients; i++)
            {
                var conn = new RpcCaller { ConnectionId = "bench-" + i };
                var r = await rpc.CallAsync(conn, Request("createuserprofile", SignUpData(i)), default);
                if (r.LoggedInUserId is null) throw new InvalidOperationException("sign-up failed: " + r.ResponseJson);
                var caller = new RpcCaller { ConnectionId = conn.ConnectionId, UserId = r.LoggedInUserId };
                if (payout)
                    foreach (var (method, data) in PayoutCalls(r.LoggedInUserId))
                        await CallAsync(rpc, caller, Request(method, data));
                callers.Add((caller, r.LoggedInUserId));
            }
            foreach (var method in Methods)
            {
                var requests = callers.Select((c, i) => Request(method, CallData(c.UserId, i))).ToArray();
                await Measure(rpc, callers, requests, TimeSpan.FromSeconds(warmup));
                var own0 = OwnCpu();
                var allocated0 = GC.GetTotalAllocatedBytes(precise: true);
                var (calls, elapsed, latencies, paced) = rate is { } offered
                    ? Unpack(await PacedCalls.RunAsync(callers.Count, offered, TimeSpan.FromSeconds(seconds), i => CallAsync(rpc, callers[i].Caller, requests[i])))
                    : Unpack(await Measure(rpc, callers, requests, TimeSpan.FromSeconds(seconds)));
                var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated0;
                figures.Add(Summarise(kind, "in-process", method, calls, elapsed, latencies, null, OwnCpu() - own0));
                // The callers' own share is in it too (their latency lists, a task per call).
                Console.WriteLine($"{"",-39} allocated {allocated / (double)calls:F0} bytes per call in this process");
                if (paced is not null) PacedCalls.Report(paced);
            }
        }
        finally
        {
            if (pgName is not null) await DropDatabaseAsync(adminConnection!, pgName);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return figures;
    }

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
                await CallAsync(rpc, c.Caller, requests[i]);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                Interlocked.Increment(ref calls);
            }
        })));
        return (calls, stop.Elapsed.TotalSeconds, all.SelectMany(l => l).ToList());
    }

    private static async Task CallAsync(IWebRpcBackend rpc, RpcCaller caller, string request)
    {
        var r = await rpc.CallAsync(caller, request, default);
        if (!r.ResponseJson.Contains("\"Status\":true", StringComparison.Ordinal)) throw new InvalidOperationException("refused: " + r.ResponseJson);
    }
}
