using System.Diagnostics;
using System.Runtime;
using System.Security.Cryptography;
using Zorvik.App.Online;

namespace Zorvik.Bench;

/// <summary>
/// Online bot clients against the whole server: the server (room service, match server, backend on SQLite) runs
/// in a child process; this process holds N headless bot clients, each with its own socket, that sign up, take
/// the lowest online stake, find a table and play with the computer's rules. Measured: the time from a pin tap
/// leaving its client to the move's answer reaching every client of the table, over all (tap, client) pairs.
/// </summary>
public sealed class BotsLoadBenchmark : IBenchmark
{
    public string Name => "bots-load";
    public string Description => "N online bot clients in N/players matches against the whole server in its own process: tap-to-move p99";

    public void Run(string[] args)
    {
        if (args.Contains("--serve"))
        {
            ServeAsync(args).GetAwaiter().GetResult();
            return;
        }
        var gc = BenchArgs.Text(args, "--gc", "server");
        if (gc == "server" && !GCSettings.IsServerGC)
        {
            // Thousands of clients share this one heap, so a workstation collection stops them all for tens of
            // milliseconds at a time; a real client has a small heap of its own. Run the clients with the server
            // collector, whose pauses are short and rare here.
            Environment.ExitCode = ChildServer.RunAgainWithServerGc("bots-load", args);
            return;
        }
        var o = new RunOptions(
            Steps: BenchArgs.Text(args, "--bots", "40,200,800,2000").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray(),
            Players: int.Parse(BenchArgs.Text(args, "--players", "4")) is var p && p is 2 or 4 ? p : throw new ArgumentException("--players is 2 or 4"),
            Seconds: double.Parse(BenchArgs.Text(args, "--seconds", "30"), System.Globalization.CultureInfo.InvariantCulture),
            Pace: double.Parse(BenchArgs.Text(args, "--pace", "1"), System.Globalization.CultureInfo.InvariantCulture),
            Threads: Math.Max(1, int.Parse(BenchArgs.Text(args, "--threads", "4"))),
            TickMs: double.Parse(BenchArgs.Text(args, "--tick-ms", "1"), System.Globalization.CultureInfo.InvariantCulture),
            Warmup: double.Parse(BenchArgs.Text(args, "--warmup", "10"), System.Globalization.CultureInfo.InvariantCulture));
        RunAsync(o).GetAwaiter().GetResult();
    }

    private sealed record RunOptions(int[] Steps, int Players, double Seconds, double Pace, int Threads, double TickMs, double Warmup);

    /// <summary>
    /// The server's settings for the run. Its own bots stay out, so that every seat is one of our clients, and a
    /// random table waits long enough for them to arrive. Sign-ups use a cheap password hash (thousands of them
    /// in a run), connections have no message cap, logs only warn. Every match timing is the real one.
    /// </summary>
    private static readonly string[] ServerSettings =
    [
        "--Match:BotsEnabled=false", "--Match:SearchSeconds=900",
        "--Rooms:MessagesPerSecond=1000000", "--Rooms:MessageBurst=1000000", "--Rooms:MaxConnectionsPerAddress=0",
        "--Backend:PasswordIterations=1000", "--Logging:LogLevel:Default=Warning",
    ];

    private static async Task ServeAsync(string[] args)
    {
        await ChildServer.ServeWholeServerAsync(BenchArgs.Text(args, "--data", ""), ServerSettings);
    }

    private static async Task RunAsync(RunOptions o)
    {
        var folder = Directory.CreateTempSubdirectory("zorvik-bench-bots-").FullName;
        try
        {
            // Server garbage collection, as the server is built to run.
            await using var server = await ChildServer.StartAsync(ChildServer.ServerGc(),
                "bots-load", "--serve", "--data", folder);
            var rooms = new UriBuilder(server.Http) { Scheme = "ws", Path = "rooms" }.Uri;
            Console.WriteLine($"server (room service, match server, backend on SQLite) in its own process; {Environment.ProcessorCount} cores");
            Console.WriteLine($"bot clients in one process with the {(GCSettings.IsServerGC ? "server" : "workstation")} garbage collector");
            Console.WriteLine($"{o.Players}-seat matches; bot delays {0.8 * o.Pace:0.###} s before a roll, {1.5 * o.Pace:0.###} s before a pin; " +
                $"{o.Threads} tick threads, each bot ticked every {o.TickMs:0.###} ms at a phase of its own (a client's frame loop: a move that arrives waits for the bot's next tick); {o.Seconds:0.#} s measured per step after {o.Warmup:0.#} s of play");
            var run = Convert.ToHexString(RandomNumberGenerator.GetBytes(3)).ToLowerInvariant();
            for (var k = 0; k < o.Steps.Length; k++)
            {
                var bots = o.Steps[k] / o.Players * o.Players;
                if (bots == 0) continue;
                // Fresh accounts for every step: a name of an earlier step would need that step's password.
                var step = new Step(o, rooms, server, $"b{run}s{k}x");
                var ok = step.Run(bots);
                if (!ok) break;
                // The tables of the step just left: let the server close them before the next one.
                Thread.Sleep(TimeSpan.FromSeconds(3));
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>One step: N bots from sign-up to the end of the measurement.</summary>
    private sealed class Step(RunOptions o, Uri rooms, ChildServer server, string prefix)
    {
        private readonly MoveLatencyLog _log = new();
        private OnlineBot[] _bots = [];
        private volatile bool _stop;
        private readonly List<double>[] _passMs = Enumerable.Range(0, o.Threads).Select(_ => new List<double>(1 << 16)).ToArray();

        public bool Run(int count)
        {
            var clock = Stopwatch.StartNew();
            Zorvik.App.Platform.Log.Enabled = true;
            _bots = Enumerable.Range(0, count).Select(i => new OnlineBot(rooms, prefix + i, NewPassword(), o.Players, latency: _log)
            {
                RollDelay = 0.8 * o.Pace, PinDelay = 1.5 * o.Pace, HoldSearch = true,
            }).ToArray();
            var threads = Enumerable.Range(0, o.Threads).Select(t => new Thread(() => TickLoop(t, clock)) { IsBackground = true, Name = "bot ticks " + t }).ToList();
            foreach (var t in threads) t.Start();
            try
            {
                var failure = SeatEveryone(clock);
                if (failure is not null)
                {
                    Console.WriteLine($"{count,5} bots: stopped after {clock.Elapsed.TotalSeconds:F0} s: {failure}");
                    // What the server holds: its connections, and any whose messages wait with no writer.
                    server.DiagnoseAsync(null).GetAwaiter().GetResult();
                    Environment.ExitCode = 3;
                    return false;
                }
                var seated = clock.Elapsed.TotalSeconds;
                // The first turns of a match mostly roll for a six; measure once pins are out and the code is warm.
                Thread.Sleep(TimeSpan.FromSeconds(o.Warmup));
                var window = Measure(count, seated);
                _stop = true;
                foreach (var t in threads) t.Join();
                PrintTicks(count, window);
                return true;
            }
            finally
            {
                _stop = true;
                foreach (var t in threads) t.Join();
            }
        }

        /// <summary>What the tick loops did in the measured window, read once they have stopped.</summary>
        private void PrintTicks(int count, (int[] From, int[] To, double Seconds) window)
        {
            var work = new List<double>();
            for (var t = 0; t < _passMs.Length; t++)
                for (var k = window.From[t]; k < window.To[t]; k++) work.Add(_passMs[t][k]);
            work.Sort();
            double W(double q) => work.Count == 0 ? double.NaN : work[Math.Min(work.Count - 1, (int)(q * work.Count))];
            Console.WriteLine($"      tick threads wake {work.Count / window.Seconds / o.Threads:F0} times/s; a pass over their {(count + o.Threads - 1) / o.Threads} bots (those whose frame is due) takes p50 {W(0.5):F3} ms, p99 {W(0.99):F3} ms, max {work.LastOrDefault():F1} ms");
        }

        // Random, held only here: never printed, never kept.
        private static string NewPassword() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

        /// <summary>Each thread ticks its share of the bots, as a frame loop would: tick every bot, then wait for the next frame.</summary>
        private void TickLoop(int thread, Stopwatch clock)
        {
            var mine = _bots.Where((_, i) => i % o.Threads == thread).ToArray();
            var passes = _passMs[thread];
            foreach (var bot in mine) bot.Start();
            // Every bot has a frame loop of its own: same period, its own phase, as separate clients would.
            var period = o.TickMs / 1000.0;
            var step = Math.Min(period, 0.001);
            var due = new double[mine.Length];
            var start = clock.Elapsed.TotalSeconds;
            for (var i = 0; i < due.Length; i++) due[i] = start + Random.Shared.NextDouble() * period;
            var next = start;
            while (!_stop)
            {
                var t0 = clock.Elapsed.TotalSeconds;
                for (var i = 0; i < mine.Length; i++)
                {
                    if (t0 < due[i]) continue;
                    mine[i].Tick(t0);
                    do due[i] += period; while (due[i] <= t0);
                }
                var t1 = clock.Elapsed.TotalSeconds;
                passes.Add((t1 - t0) * 1000);
                next += step;
                if (next > t1)
                {
                    var wait = next - t1;
                    if (wait >= 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    else Thread.Yield();
                }
                else next = t1; // behind: no catching up, the next pass starts at once
            }
            // Leave the table properly, so that the server ends these matches now rather than after a time-out.
            // Thousands of sockets closing at once would each log a line; the figures are printed by then.
            Zorvik.App.Platform.Log.Enabled = false;
            foreach (var bot in mine)
            {
                if (bot.Client.InRoom) bot.Client.OpLeaveRoom(becomeInactive: false);
                bot.Dispose();
            }
        }

        /// <summary>
        /// Lets bots search in turns until every table is full and playing; says what failed, if anything did.
        /// A table's first bot searches alone (it finds no table and opens one); once it sits, the rest of that
        /// table search together, since the one open table is the only one they can find.
        /// </summary>
        private string? SeatEveryone(Stopwatch clock)
        {
            var limit = TimeSpan.FromSeconds(60 + _bots.Length * 0.1);
            var searching = new List<OnlineBot>();
            var searchStarted = TimeSpan.Zero;
            var released = 0;
            while (true)
            {
                if (clock.Elapsed > limit)
                {
                    var by = _bots.GroupBy(b => b.State).Select(g => $"{g.Count()} {g.Key}");
                    return $"not every table was playing after {limit.TotalSeconds:F0} s ({string.Join(", ", by)}, {_bots.Count(b => b.MatchStarted)} in a running match)";
                }
                var failed = _bots.Where(b => b.State == OnlineBot.Phase.Failed).ToList();
                if (failed.Count > 0)
                {
                    var why = failed.GroupBy(b => b.Error).OrderByDescending(g => g.Count()).Take(3).Select(g => $"{g.Count()}× \"{g.Key}\"");
                    return $"{failed.Count} bots failed: {string.Join("; ", why)}";
                }
                var ended = _bots.Count(b => b.State == OnlineBot.Phase.Ended);
                if (ended > 0) return $"{ended} bots left their table before every match was running";
                if (searching.All(b => b.State == OnlineBot.Phase.Playing))
                {
                    var seats = released % o.Players == 0 ? 1 : o.Players - released % o.Players;
                    searching = _bots.Where(b => b.HoldSearch && b.ReadyToSearch).Take(seats).ToList();
                    foreach (var b in searching) b.HoldSearch = false;
                    released += searching.Count;
                    searchStarted = clock.Elapsed;
                }
                else if (clock.Elapsed - searchStarted > TimeSpan.FromSeconds(15))
                {
                    return $"a search did not reach a table in 15 s (states {string.Join(", ", searching.Select(b => b.State))})";
                }
                if (released == _bots.Length && _bots.All(b => b.MatchStarted)) return null;
                Thread.Sleep(1);
            }
        }

        private (int[] From, int[] To, double Seconds) Measure(int count, double seatedAfter)
        {
            var matches = _bots.Select(b => b.RoomName).Distinct().Count();
            var heard0 = _bots.Sum(b => b.MovesHeard);
            var refused0 = _bots.Sum(b => b.PinsRefused);
            var samples0 = _log.Samples().Length;
            var passes0 = _passMs.Select(l => l.Count).ToArray();
            var server0 = server.CpuTime;
            var own0 = Process.GetCurrentProcess().TotalProcessorTime;
            var gc0 = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(o.Seconds));
            var elapsed = wall.Elapsed.TotalSeconds;
            var serverCpu = (server.CpuTime - server0).TotalSeconds / elapsed / Environment.ProcessorCount * 100;
            var ownCpu = (Process.GetCurrentProcess().TotalProcessorTime - own0).TotalSeconds / elapsed / Environment.ProcessorCount * 100;
            var samples = _log.Samples()[samples0..];
            var gc = (GC.CollectionCount(0) - gc0.Item1, GC.CollectionCount(1) - gc0.Item2, GC.CollectionCount(2) - gc0.Item3, GC.GetTotalPauseDuration() - gc0.Item4);
            var heard = _bots.Sum(b => b.MovesHeard) - heard0;
            var refused = _bots.Sum(b => b.PinsRefused) - refused0;
            var passes1 = _passMs.Select(l => l.Count).ToArray();
            var running = _bots.Where(b => b.State == OnlineBot.Phase.Playing && b.MatchStarted).Select(b => b.RoomName).Distinct().Count();
            Array.Sort(samples);
            double P(double q) => samples.Length == 0 ? double.NaN : samples[Math.Min(samples.Length - 1, (int)(q * samples.Length))];
            Console.WriteLine($"{count,5} bots, {matches} matches (all seated and playing after {seatedAfter:F1} s; {running} still running at the end)");
            Console.WriteLine(samples.Length == 0
                ? "      tap to move on every client: no tap in the window (measure longer: --seconds)"
                : $"      tap to move on every client: p50 {P(0.5):F1} ms, p95 {P(0.95):F1} ms, p99 {P(0.99):F1} ms, max {samples[^1]:F1} ms over {samples.Length} (tap, client) pairs");
            Console.WriteLine($"      {heard / (double)o.Players / elapsed:F1} moves/s, {refused} pin choices refused; server CPU {serverCpu:F1} % of the machine, this process (the bot clients) {ownCpu:F1} %, its collections {gc.Item1}/{gc.Item2}/{gc.Item3} (gen 0/1/2) pausing it {gc.Item4.TotalMilliseconds:F0} ms in all");
            return (passes0, passes1, elapsed);
        }
    }
}
