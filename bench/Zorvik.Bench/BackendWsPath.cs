using System.Diagnostics;
using System.Text.Json;
using Zorvik.Server.Contracts;

namespace Zorvik.Bench;

/// <summary>
/// The backend benchmark over the real WebSocket path: the whole server (room service, gateway, backend) runs
/// in a child process as it is deployed; this process holds the clients. Each client connects to the room
/// service, signs up with "createuserprofile" through the web remote call operation, then calls in a loop,
/// one call in flight at a time.
/// </summary>
internal static class BackendWsPath
{
    /// <summary>The server's configuration for the run: no per-connection message cap (the clients call as
    /// fast as answers come), a cheap password hash so that 200 sign-ups take a moment, quiet logs.</summary>
    private static List<string> ServerSettings(string? postgres)
    {
        var settings = new List<string>
        {
            "--Rooms:MessagesPerSecond=1000000", "--Rooms:MessageBurst=1000000", "--Rooms:MaxConnectionsPerAddress=0",
            "--Rooms:KeepAliveSeconds=3600",
            "--Backend:PasswordIterations=1000", "--Logging:LogLevel:Default=Warning",
        };
        if (postgres is not null)
        {
            settings.Add("--Backend:Database=postgres");
            settings.Add("--Backend:PostgresConnectionString=" + postgres);
        }
        return settings;
    }

    /// <summary>In the child: the real server on a free loopback port until the parent leaves.</summary>
    public static async Task ServeAsync(string[] args)
    {
        if (args.Contains("--answer-only"))
        {
            await using var host = await BenchHost.StartAsync(echo: false, new AnswerOnlyBackend());
            await ChildServer.ServeUntilParentLeavesAsync(host.Http, host.Diagnostics);
            return;
        }
        var pg = BenchArgs.Text(args, "--pg", "");
        await ChildServer.ServeWholeServerAsync(BenchArgs.Text(args, "--data", ""), ServerSettings(pg.Length == 0 ? null : pg).ToArray());
    }

    /// <param name="kind">"sqlite", "postgres", or "none": the room service with a backend that answers at once,
    /// which leaves the gateway's own cost per call.</param>
    /// <param name="serverCpus">Processors for the server child (taskset list), or null to share this process's.</param>
    /// <param name="rate">Calls a second the clients offer together on a fixed schedule (<see cref="PacedCalls"/>),
    /// or null for each client calling again on every answer.</param>
    public static async Task<List<BackendBenchmark.Figure>> RunAsync(string kind, string? adminConnection, int clients, int seconds, int warmup, bool serverGc, string? serverCpus = null, double? rate = null, bool payout = false)
    {
        var folder = Directory.CreateTempSubdirectory("zorvik-bench-backend-ws-").FullName;
        string? pgName = null;
        var serveArgs = new List<string> { "backend", "--serve", "--data", folder };
        if (kind == "none") serveArgs.Add("--answer-only");
        if (adminConnection is not null)
        {
            // The same pool as the in-process run, so the two differ by the path alone.
            (pgName, var connection) = await BackendBenchmark.CreateDatabaseAsync(adminConnection, 50);
            serveArgs.AddRange(["--pg", connection]);
        }
        var figures = new List<BackendBenchmark.Figure>();
        try
        {
            // Server garbage collection by default, as the server project is built to run.
            await using var server = await ChildServer.StartPinnedAsync(ChildServer.ServerGc(serverGc ? null : "workstation"), serverCpus, serveArgs.ToArray());
            BenchClient.DiagnoseWith(server);
            var users = new List<(BenchClient Client, string UserId)>();
            try
            {
                for (var i = 0; i < clients; i++)
                {
                    var (client, user) = await SignUpAsync(server.Rooms, i);
                    users.Add((client, user));
                    if (payout)
                        foreach (var (method, data) in BackendBenchmark.PayoutCalls(user))
                            await CallAsync(client, WebRpc(method, BackendBenchmark.Request(method, data)));
                }
                foreach (var method in BackendBenchmark.Methods)
                {
                    var requests = users.Select((u, i) => WebRpc(method, BackendBenchmark.Request(method, BackendBenchmark.CallData(u.UserId, i)))).ToArray();
                    await Measure(users, requests, TimeSpan.FromSeconds(warmup));
                    var cpu0 = server.CpuTime;
                    var own0 = BackendBenchmark.OwnCpu();
                    var (calls, elapsed, latencies, paced) = rate is { } offered
                        ? BackendBenchmark.Unpack(await PacedCalls.RunAsync(users.Count, offered, TimeSpan.FromSeconds(seconds), i => CallAsync(users[i].Client, requests[i])))
                        : BackendBenchmark.Unpack(await Measure(users, requests, TimeSpan.FromSeconds(seconds)));
                    var serverCpu = server.CpuTime - cpu0;
                    var cpu = serverCpu.TotalSeconds / elapsed / Environment.ProcessorCount * 100;
                    figures.Add(BackendBenchmark.Summarise(kind, "websocket", method, calls, elapsed, latencies, cpu, BackendBenchmark.OwnCpu() - own0));
                    Console.WriteLine($"{"",-9} {"",-10} {"",-18} server CPU {serverCpu.TotalMicroseconds / calls,6:F0} µs per call" +
                        (serverCpus is null ? "" : $" (server on processors {serverCpus}; the shares above are of this process's {Environment.ProcessorCount})"));
                    if (paced is not null) PacedCalls.Report(paced);
                }
            }
            finally
            {
                foreach (var (c, _) in users) await c.DisposeAsync();
            }
        }
        finally
        {
            if (pgName is not null) await BackendBenchmark.DropDatabaseAsync(adminConnection!, pgName);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return figures;
    }

    private static string WebRpc(string name, string parameter) =>
        $"{{\"name\":{JsonSerializer.Serialize(name)},\"parameter\":{JsonSerializer.Serialize(parameter)}}}";

    private static async Task<(BenchClient, string)> SignUpAsync(Uri rooms, int i)
    {
        var client = await BenchClient.ConnectAsync(rooms, "bench" + i);
        var messages = await client.RequestAllAsync("webRpc", WebRpc("createuserprofile", BackendBenchmark.Request("createuserprofile", BackendBenchmark.SignUpData(i))), "webRpcResponse");
        var signedIn = messages.FirstOrDefault(m => m.StartsWith("{\"op\":\"signedIn\"", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("sign-up failed: " + messages[^1]);
        var user = JsonDocument.Parse(signedIn).RootElement.GetProperty("body").GetProperty("userId").GetString()!;
        return (client, user);
    }

    private static async Task<(long Calls, double Seconds, List<double> LatenciesMs)> Measure(
        List<(BenchClient Client, string UserId)> users, string[] requests, TimeSpan duration)
    {
        var stop = Stopwatch.StartNew();
        var all = new List<double>[users.Count];
        long calls = 0;
        await Task.WhenAll(users.Select((u, i) => Task.Run(async () =>
        {
            var mine = all[i] = new List<double>(4096);
            while (stop.Elapsed < duration)
            {
                var t0 = Stopwatch.GetTimestamp();
                await CallAsync(u.Client, requests[i]);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                Interlocked.Increment(ref calls);
            }
        })));
        return (calls, stop.Elapsed.TotalSeconds, all.SelectMany(l => l).ToList());
    }

    private static async Task CallAsync(BenchClient client, string request)
    {
        var answer = await client.RequestAsync("webRpc", request, "webRpcResponse");
        // The backend's answer travels as JSON text inside the reply, so its quotes are escaped.
        if (!answer.Contains("\\\"Status\\\":true", StringComparison.Ordinal)) throw new InvalidOperationException("refused: " + answer);
    }

    /// <summary>Answers every call at once with a small fixed answer; "createuserprofile" signs the caller in.</summary>
    private sealed class AnswerOnlyBackend : IWebRpcBackend
    {
        private int _users;

        public Task<WebRpcResult> CallAsync(RpcCaller caller, string requestJson, CancellationToken cancel)
        {
            using var doc = JsonDocument.Parse(requestJson);
            var method = doc.RootElement.GetProperty("Method").GetString();
            if (method == "createuserprofile")
                return Task.FromResult(new WebRpcResult("{\"Method\":\"createuserprofile\",\"Status\":true}", "u" + Interlocked.Increment(ref _users), null));
            // About the size of a "userwalletbalance" answer.
            return Task.FromResult(new WebRpcResult($"{{\"Status\":true,\"Message\":\"\",\"Method\":\"{method}\",\"ActionCode\":0,\"Data\":{{\"WinningAmount\":0,\"BonusAmount\":1000,\"DepositAmount\":0,\"Chips\":1000}}}}"));
        }

        public Task<string?> ResumeSessionAsync(string sessionToken, CancellationToken cancel) => Task.FromResult<string?>(null);
    }
}
