using System.Diagnostics;
using System.Threading.Channels;

namespace Zorvik.Bench;

/// <summary>
/// Open-loop load: the callers together offer a fixed number of calls a second on a fixed schedule (call j of the
/// run is due at start + j / rate and goes to caller j mod callers, so each caller has its even share), whatever
/// the answers do. A caller still waiting when its next call falls due sends that call as soon as the answer
/// comes, and every latency is taken from the call's due time, not from when it was sent: a stall shows in the
/// figures of all the calls it held back instead of being left out (no coordinated omission).
/// </summary>
internal static class PacedCalls
{
    /// <summary>What one paced run did.</summary>
    /// <param name="Scheduled">Calls that fell due in the measured window.</param>
    /// <param name="Answered">Calls that were answered (all of them, unless the backlog outlasted its limit).</param>
    /// <param name="Seconds">From the start to the last answer.</param>
    /// <param name="LatenciesMs">Due time to answer, one per answered call.</param>
    /// <param name="ReleaseLateMs">Due time to the moment the pacer handed the call to its caller: the pacer's
    /// own lateness (its sleep's granularity), which is inside every latency above.</param>
    internal sealed record Result(double OfferedRate, long Scheduled, long Answered, double Seconds, List<double> LatenciesMs, List<double> ReleaseLateMs)
    {
        public double AchievedRate => Answered / Seconds;

        /// <summary>Short by more than this share of the offered rate: the callers did not get what they asked for.</summary>
        public const double Tolerance = 0.03;

        public bool Short => Answered < Scheduled || AchievedRate < OfferedRate * (1 - Tolerance);
    }

    /// <param name="call">Makes caller i's call and returns when it is answered.</param>
    public static async Task<Result> RunAsync(int callers, double rate, TimeSpan duration, Func<int, Task> call)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate), "the offered rate must be positive");
        var total = (long)Math.Round(rate * duration.TotalSeconds);
        var due = new Channel<long>[callers];
        for (var i = 0; i < callers; i++)
            due[i] = Channel.CreateUnbounded<long>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var latencies = new List<double>[callers];
        long lastAnswer = 0;
        // A backlog that takes longer than the run itself to clear is given up; the run is short by then anyway.
        using var giveUp = new CancellationTokenSource();
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 100;
        var perCall = Stopwatch.Frequency / rate;

        var workers = Enumerable.Range(0, callers).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<double>((int)Math.Min(int.MaxValue, total / callers + 16));
            try
            {
                await foreach (var dueAt in due[i].Reader.ReadAllAsync(giveUp.Token))
                {
                    await call(i);
                    var now = Stopwatch.GetTimestamp();
                    mine.Add(Stopwatch.GetElapsedTime(dueAt, now).TotalMilliseconds);
                    long seen;
                    while ((seen = Interlocked.Read(ref lastAnswer)) < now && Interlocked.CompareExchange(ref lastAnswer, now, seen) != seen) { }
                }
            }
            catch (OperationCanceledException) when (giveUp.IsCancellationRequested) { }
        })).ToArray();

        // The pacer has a thread of its own and sleeps in between, releasing every call that fell due since it last
        // woke: a spinning pacer would take a core from the callers it paces.
        var late = new List<double>((int)Math.Min(int.MaxValue, total));
        var pacer = new Thread(() =>
        {
            long j = 0;
            while (j < total)
            {
                var now = Stopwatch.GetTimestamp();
                for (; j < total; j++)
                {
                    var dueAt = start + (long)(j * perCall);
                    if (dueAt > now) break;
                    due[j % callers].Writer.TryWrite(dueAt);
                    late.Add(Stopwatch.GetElapsedTime(dueAt, now).TotalMilliseconds);
                }
                if (j < total) Thread.Sleep(1);
            }
            foreach (var d in due) d.Writer.TryComplete();
        }) { IsBackground = true, Name = "pacer", Priority = ThreadPriority.AboveNormal };
        pacer.Start();

        var all = Task.WhenAll(workers);
        if (await Task.WhenAny(all, Task.Delay(duration * 2 + TimeSpan.FromSeconds(1))) != all) await giveUp.CancelAsync();
        await all;
        pacer.Join();
        var answered = latencies.Sum(l => l.Count);
        var end = Interlocked.Read(ref lastAnswer);
        var seconds = Math.Max(Stopwatch.GetElapsedTime(start, end == 0 ? Stopwatch.GetTimestamp() : end).TotalSeconds, duration.TotalSeconds);
        return new Result(rate, total, answered, seconds, latencies.SelectMany(l => l).ToList(), late);
    }

    /// <summary>Prints the pacing line under a row and says loudly when the offered rate was not carried.</summary>
    public static void Report(Result r)
    {
        var late = r.ReleaseLateMs;
        late.Sort();
        double Late(double q) => late.Count == 0 ? 0 : late[Math.Min(late.Count - 1, (int)(q * late.Count))];
        Console.WriteLine($"{"",-39} paced: offered {r.OfferedRate:F0} calls/s, achieved {r.AchievedRate:F0} ({r.AchievedRate / r.OfferedRate * 100:F1}%), " +
            $"{r.Answered} of {r.Scheduled} answered; pacer late p50 {Late(0.5):F2} p99 {Late(0.99):F2} max {Late(1):F2} ms (inside the latencies)");
        if (!r.Short) return;
        Console.Error.WriteLine($"PACED RUN FAILED: achieved {r.AchievedRate:F0} calls/s against the {r.OfferedRate:F0} offered " +
            $"({(1 - r.AchievedRate / r.OfferedRate) * 100:F1}% short, {r.Scheduled - r.Answered} calls unanswered); the latencies above are of an overloaded server");
        Environment.ExitCode = 4;
    }
}
