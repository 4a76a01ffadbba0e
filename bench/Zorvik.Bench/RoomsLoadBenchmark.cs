using System.Diagnostics;
using System.Runtime;
using System.Text.Json;

namespace Zorvik.Bench;

/// <summary>
/// How many concurrent 4-seat bot matches one server process carries, with its CPU use and the p99 of the dice
/// answer. The server runs in a child process; this process only plays the scripted seats, so the CPU figure is
/// the server's alone.
/// </summary>
public sealed class RoomsLoadBenchmark : IBenchmark
{
    public string Name => "rooms-load";
    public string Description => "concurrent 4-seat bot matches against a server in its own process: server CPU and dice answer p99 (--room-storage sqlite|none, --gc workstation|server|datas for the server, --sockets inline|pool (inline: as the standalone server ships), --load-gc server|workstation for the load, --server-cpus/--load-cpus LIST to pin the two apart; --open-rounds N: only open, connect and sign in each step's clients N times, --open-parallel P at a time; --wait-seconds S: the longest any client wait may take)";

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var storage = BenchArgs.Text(args, "--room-storage", "sqlite");
        if (args.Contains("--serve"))
        {
            // The socket engine as the standalone server sizes it, when the parent turned inline completions on.
            Zorvik.Server.Hosting.SocketEngine.UseInlineCompletions();
            // Settings the parent passes on as "--Key=value" (the standalone server's socket settings).
            var settings = args.Where(a => a.StartsWith("--Sockets:", StringComparison.Ordinal))
                .Select(a => a[2..].Split('=', 2)).ToDictionary(kv => kv[0], kv => (string?)kv[1]);
            await using var host = await BenchHost.StartAsync(echo: false, settings: settings, roomStorage: storage);
            await ChildServer.ServeUntilParentLeavesAsync(host.Http, host.Diagnostics);
            return;
        }
        // --server-cpus 8-9 --load-cpus 10-11: the server child and the load process each on cores of their own,
        // so neither measures the other's work (as the Colyseus comparison splits them).
        var serverCpus = BenchArgs.Text(args, "--server-cpus", "");
        var loadCpus = BenchArgs.Text(args, "--load-cpus", "");
        var isLoad = args.Contains("--as-load");
        if (!isLoad && (loadCpus != "" || (BenchArgs.Text(args, "--load-gc", "server") == "server" && !GCSettings.IsServerGC)))
        {
            // This process holds 5,000 sockets and parses every event they hear: on one workstation heap its
            // collections stopped it for 70-88 % of the wall time at 5,000 matches, so the p99 measured the load
            // process and not the server. The server collector keeps its pauses short and rare.
            Environment.ExitCode = BenchArgs.Text(args, "--load-gc", "server") == "server"
                ? ChildServer.RunAgainWithServerGc("rooms-load", [.. args, "--as-load"], loadCpus)
                : ChildServer.RunAgain("rooms-load", [.. args, "--as-load"], new Dictionary<string, string>(), loadCpus);
            return;
        }
        var steps = BenchArgs.Text(args, "--steps", "100,400,1600,3200,6400").Split(',').Select(int.Parse).ToArray();
        var seconds = int.Parse(BenchArgs.Text(args, "--seconds", "10"));
        // The server's own collector settings unless --gc names others.
        var gc = ChildServer.ServerGc(BenchArgs.Text(args, "--gc", ""));
        // The sockets as the standalone server runs them unless --sockets pool asks for the framework's defaults.
        var sockets = BenchArgs.Text(args, "--sockets", "inline");
        var (socketEnvironment, socketSettings) = ChildServer.ServerSockets(sockets);
        foreach (var (key, value) in socketEnvironment) gc[key] = value;
        await using var server = await ChildServer.StartPinnedAsync(gc, serverCpus == "" ? null : serverCpus,
            ["rooms-load", "--serve", "--room-storage", storage, .. socketSettings]);
        BenchClient.DiagnoseWith(server);
        if (BenchArgs.Text(args, "--open-rounds", "") is { Length: > 0 } rounds)
        {
            await OpenOnlyAsync(server, steps, int.Parse(rounds), int.Parse(BenchArgs.Text(args, "--open-parallel", "1")));
            return;
        }
        var split = serverCpus == "" && loadCpus == "" ? "no core split" : $"server on cores {Or(serverCpus)}, load on cores {Or(loadCpus)}";
        Console.WriteLine($"server in its own process; {Environment.ProcessorCount} cores for the load; {split}; {seconds} s per step; rooms kept in {storage}; sockets {sockets}; " +
            $"child environment {string.Join(" ", gc.Select(e => $"{e.Key}={e.Value}"))}; " +
            $"the load in this process with the {(GCSettings.IsServerGC ? "server" : "workstation")} collector; load average {LoadAverage()}");
        foreach (var matches in steps)
        {
            var (cpu, p50, p99, answers, load) = await BotMatchesAsync(server, matches, TimeSpan.FromSeconds(seconds));
            Console.WriteLine($"{matches,5} bot matches (1 scripted + 3 bots): server CPU {cpu * Environment.ProcessorCount / 100:F2} cores ({cpu,5:F1}% of the {Environment.ProcessorCount} this process sees), " +
                $"dice answer p50 {p50:F2} ms p99 {p99:F2} ms, {answers / (double)seconds:F0} answers/s (load average {LoadAverage()}); " +
                $"the load process: CPU {load.Cpu:F1}%, paused by its collector {load.PausedPercent:F1}% of the time");
            // Stop once the server takes most of a machine it shares with its load; with cores of its own it runs
            // every step asked for (a full server is what the step is there to show).
            if (cpu >= 60 && serverCpus == "") break;
        }
    }

    /// <summary>
    /// The opening of a step, alone and again and again: each step's clients open their sockets, connect and sign
    /// in (<paramref name="parallel"/> at a time; the load run opens them one by one), then all close. A reply
    /// that does not come fails the run through the clients' wait limit, with the server's side printed.
    /// </summary>
    private static async Task OpenOnlyAsync(ChildServer server, int[] steps, int rounds, int parallel)
    {
        Console.WriteLine($"opening only: {rounds} rounds of {string.Join(", ", steps)} clients, {parallel} at a time; wait limit {BenchClient.WaitLimit.TotalSeconds:F1} s");
        var total = 0L;
        var clock = Stopwatch.StartNew();
        for (var r = 0; r < rounds; r++)
        {
            foreach (var count in steps)
            {
                var round = Guid.NewGuid().ToString("N")[..6];
                var clients = new BenchClient[count];
                var next = -1;
                var started = clock.Elapsed;
                await Task.WhenAll(Enumerable.Range(0, Math.Max(1, parallel)).Select(_ => Task.Run(async () =>
                {
                    for (int m; (m = Interlocked.Increment(ref next)) < count;) clients[m] = await BenchClient.OpenAsync(server.Rooms, $"o{round}-{m}");
                })));
                var opened = clock.Elapsed - started;
                foreach (var c in clients) await c.DisposeAsync();
                total += count;
                Console.WriteLine($"round {r + 1}: {count} clients open, connected and signed in in {opened.TotalSeconds:F1} s " +
                    $"({total} in all, {clock.Elapsed.TotalSeconds:F0} s; load average {LoadAverage()})");
            }
        }
    }

    private static string Or(string cpus) => cpus == "" ? "any" : cpus;

    /// <summary>The machine's 1-minute load average where the system tells it; the machine may be shared.</summary>
    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>
    /// This process's own CPU (share of the machine) and the share of the wall time its collector stopped it:
    /// when the load process stalls, the latency it measures is its own.
    /// </summary>
    private readonly record struct LoadSide(double Cpu, double PausedPercent);

    private static async Task<(double Cpu, double P50, double P99, int Answers, LoadSide Load)> BotMatchesAsync(ChildServer server, int matches, TimeSpan length)
    {
        using var stop = new CancellationTokenSource();
        var latencies = new List<double>();
        var round = Guid.NewGuid().ToString("N")[..6];
        var clients = new List<BenchClient>();
        for (var m = 0; m < matches; m++) clients.Add(await BenchClient.OpenAsync(server.Rooms, $"p{round}-{m}"));
        var players = clients.Select((c, seat) => Task.Run(async () =>
        {
            // A finished match is followed by the next one, so the count of running matches holds.
            for (var game = 0; !stop.IsCancellationRequested; game++)
            {
                var room = $"bots-{round}-{seat}-{game}";
                var props = JsonSerializer.Serialize($"{{\"GameMode\":\"Classic\",\"BetAmount\":\"0\",\"MaxPlayer\":4,\"GameRoom\":\"{room}\"}}");
                await c.RequestAsync("joinOrCreateRoom",
                    $"{{\"room\":\"{room}\",\"lobby\":\"multiplayer_Classic_0_4\",\"options\":{{\"maxPlayers\":4,\"plugins\":[\"CustomPlugin\"],\"customProperties\":{{\"RoomProperties\":{props}}}}}}}", "joinedRoom", stop.Token);
                await c.PlayAsync(latencies, stop.Token);
                await c.RequestAsync("leaveRoom", "{}", "connectedToMaster", stop.Token);
            }
        })).ToList();
        await Task.Delay(TimeSpan.FromSeconds(2)); // the searches end and the bots sit down
        lock (latencies) latencies.Clear();
        var cpu0 = server.CpuTime;
        var own0 = Process.GetCurrentProcess().TotalProcessorTime;
        var paused0 = GC.GetTotalPauseDuration();
        var wall = Stopwatch.StartNew();
        await Task.Delay(length);
        var cpu = (server.CpuTime - cpu0).TotalMilliseconds / wall.Elapsed.TotalMilliseconds / Environment.ProcessorCount * 100;
        var load = new LoadSide(
            (Process.GetCurrentProcess().TotalProcessorTime - own0).TotalMilliseconds / wall.Elapsed.TotalMilliseconds / Environment.ProcessorCount * 100,
            (GC.GetTotalPauseDuration() - paused0).TotalMilliseconds / wall.Elapsed.TotalMilliseconds * 100);
        List<double> sample;
        lock (latencies) sample = latencies.ToList();
        stop.Cancel();
        try { await Task.WhenAll(players); } catch (OperationCanceledException) { }
        foreach (var c in clients) await c.DisposeAsync();
        sample.Sort();
        double P(double q) => sample.Count == 0 ? double.NaN : sample[Math.Min(sample.Count - 1, (int)(q * sample.Count))];
        return (cpu, P(0.5), P(0.99), sample.Count, load);
    }
}
