/*
 * Plays seeded matches through Simulator.Play on the calling thread and prints two Markdown
 * tables. Throughput fills the first by playing batches until the time is up. ComputerRate,
 * TeamRate and SeatRates fill the second by playing a fixed number of matches and counting wins,
 * which Row prints with the interval from Wilson. Seeds come from loop counters, so the win-rate
 * rows use the same seeds on each run, whereas the number of matches in a speed row depends on the
 * machine.
 */
using System.Diagnostics;
using Zorvik.Rules.Play;
using Zorvik.Rules.Simulation;

namespace Zorvik.Bench;

/// <summary>
/// Speed of the rules on one thread (pin moves and whole matches per second) and the strength of the computer's
/// choice: win rates with 95 % confidence intervals over seeded matches with the seats rotated.
/// </summary>
public sealed class RulesBench : IBenchmark
{
    public string Name => "rules";
    public string Description => "pin moves/s and matches/s on one thread; computer and seat win rates with 95 % CIs (--games N, --seconds S)";

    public void Run(string[] args)
    {
        int games = IntOption(args, "--games", 100_000);
        // Parsed as a whole number and then widened, so a fraction such as 0.5 is rejected.
        double seconds = IntOption(args, "--seconds", 3);
        Console.WriteLine($"runtime {Environment.Version}, {Environment.ProcessorCount} logical processors, one thread used");
        Console.WriteLine();
        Console.WriteLine("| players (local rules unless named) | matches/s | pin moves/s | rolls/s | moves per match | bytes allocated in the run |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        Throughput("4 random movers", MatchSetup.Local(4), SeatPlayers.All(PlayerKind.Random), seconds);
        Throughput("computer + 3 random movers", MatchSetup.Local(4), SeatPlayers.ComputerAt(0), seconds);
        Throughput("4 computers", MatchSetup.Local(4), SeatPlayers.All(PlayerKind.Computer), seconds);
        Throughput("2 random movers", MatchSetup.Local(2), SeatPlayers.All(PlayerKind.Random), seconds);
        Throughput("4 random movers, \"Master\" online", MatchSetup.Online(MatchMode.Master, 4), SeatPlayers.All(PlayerKind.Random), seconds);

        Console.WriteLine();
        Console.WriteLine($"Win rates over {games:N0} matches per row; seeds 1..{games}; 95 % Wilson intervals.");
        Console.WriteLine();
        Console.WriteLine("| case | seats rotated | wins | win rate | 95 % CI | fair share |");
        Console.WriteLine("|---|---|---:|---:|---|---:|");
        ComputerRate("computer vs 1 random mover", MatchSetup.Local(2), games);
        ComputerRate("computer vs 3 random movers", MatchSetup.Local(4), games);
        ComputerRate("computer vs 2 random movers", MatchSetup.Local(3), games);
        ComputerRate("computer vs 3 random movers, \"Quick\"", MatchSetup.Online(MatchMode.Quick, 4), games);
        ComputerRate("computer vs 3 random movers, \"Master\"", MatchSetup.Online(MatchMode.Master, 4), games);
        TeamRate("team-up: 2 computers vs 2 random movers", games);
        SeatRates("4 random movers", MatchSetup.Local(4), SeatPlayers.All(PlayerKind.Random), games);
        SeatRates("2 random movers", MatchSetup.Local(2), SeatPlayers.All(PlayerKind.Random), games);
        SeatRates("3 random movers", MatchSetup.Local(3), SeatPlayers.All(PlayerKind.Random), games);
        SeatRates("4 computers", MatchSetup.Local(4), SeatPlayers.All(PlayerKind.Computer), games);
    }

    private static void Throughput(string label, MatchSetup setup, SeatPlayers players, double seconds)
    {
        // Warm-up uses seeds 0 to 1,999 and the measured run starts at 1,000,000, so no measured
        // match has been played during warm-up.
        for (ulong seed = 0; seed < 2_000; seed++) Simulator.Play(setup, players, seed);   // warm up, tier up
        long moves = 0, rolls = 0, matches = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        ulong next = 1_000_000;
        // The clock is checked once per 1,000 matches to keep its cost out of the result. The run
        // can therefore overshoot by up to one batch, which is why the elapsed time is read again
        // below rather than taken as the requested seconds. As seconds is positive, at least one
        // batch is normally played and the average has a nonzero divisor.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < 1_000; i++)
            {
                var g = Simulator.Play(setup, players, next++);
                moves += g.Moves;
                rolls += g.Rolls;
                matches++;
            }
        }
        double t = clock.Elapsed.TotalSeconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"| {label} | {matches / t:N0} | {moves / t:N0} | {rolls / t:N0} | {(double)moves / matches:F1} | {allocated:N0} |");
    }

    /// <summary>The computer on each seat in turn, random movers on the others; the first turn is always seat 0's.</summary>
    private static void ComputerRate(string label, MatchSetup setup, int games)
    {
        // Turns the seat bit mask into seat numbers, which need not be consecutive: a mask of
        // binary 0101 would give seats 0 and 2.
        var seats = Enumerable.Range(0, 4).Where(s => (MatchSetup.SeatMaskFor(setup.SeatCount) & (1 << s)) != 0).ToArray();
        int wins = 0;
        for (int i = 0; i < games; i++)
        {
            // The seat follows from the match index, so each seed is played once, with one seat
            // for the computer. With three seats and 100,000 games the first seat gets 33,334
            // matches and the others 33,333 each.
            int seat = seats[i % seats.Length];
            var g = Simulator.Play(setup, SeatPlayers.ComputerAt(seat), (ulong)i + 1);
            if (g.Winner == seat) wins++;
        }
        Row(label, string.Join(",", seats), wins, games, 1.0 / seats.Length);
    }

    /// <summary>
    /// Partners sit opposite each other: team 0 holds seats 0 and 2, team 1 seats 1 and 3. The
    /// computers take team 0 on even indexes and team 1 on odd ones, so first-turn advantage is
    /// shared out.
    /// </summary>
    private static void TeamRate(string label, int games)
    {
        var setup = MatchSetup.Online(MatchMode.Classic, 4, teamUp: true);
        int wins = 0;
        for (int i = 0; i < games; i++)
        {
            int team = i & 1;
            // Rebuilt for each match, so the computers placed for the previous team do not stay in
            // their seats.
            var players = SeatPlayers.All(PlayerKind.Random);
            players[team] = PlayerKind.Computer;
            players[team + 2] = PlayerKind.Computer;
            var g = Simulator.Play(setup, players, (ulong)i + 1);
            // The win is judged by team from the final state, not by the winning seat as in
            // ComputerRate.
            if (Match.WinningTeam(g.Final) == team) wins++;
        }
        Row(label, "0+2, 1+3", wins, games, 0.5);
    }

    /// <summary>Every seat's win rate with the same players everywhere: the first-seat advantage.</summary>
    private static void SeatRates(string label, MatchSetup setup, SeatPlayers players, int games)
    {
        // Indexed by seat number, not by player order, so it has four slots even for two players;
        // the loop below skips seats outside the mask.
        var wins = new int[4];
        for (int i = 0; i < games; i++)
            wins[Simulator.Play(setup, players, (ulong)i + 1).Winner]++;
        int n = setup.SeatCount;
        for (int seat = 0; seat < 4; seat++)
            if ((MatchSetup.SeatMaskFor(n) & (1 << seat)) != 0)
                Row($"{label}: seat {seat}{(seat == 0 ? " (rolls first)" : "")}", "no", wins[seat], games, 1.0 / n);
    }

    /// <summary>
    /// Takes fair as a fraction and prints it as a percentage: 0.25 becomes 25.0 %. games must be
    /// above zero, which IntOption ensures.
    /// </summary>
    private static void Row(string label, string rotated, int wins, int games, double fair)
    {
        var (low, high) = Wilson(wins, games);
        Console.WriteLine($"| {label} | {rotated} | {wins:N0} | {100.0 * wins / games:F2} % | {100 * low:F2} – {100 * high:F2} % | {100 * fair:F1} % |");
    }

    /// <summary>Wilson score interval at 95 %.</summary>
    private static (double Low, double High) Wilson(int wins, int n)
    {
        const double z = 1.959964;
        double p = (double)wins / n, z2 = z * z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        // For 50 wins in 100 the centre is 0.5 and the half width about 0.096, giving 40.4 to 59.6
        // %. With no wins the low end comes to zero, apart from rounding, and not below. The 4.0
        // makes the product a double; in int arithmetic n * n would overflow at 100,000 games.
        double half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        return (centre - half, centre + half);
    }

    /// <summary>
    /// Only an absent option yields the fallback. A name with no value after it, or with text, zero
    /// or a negative number, throws, so a typing error cannot silently run the default. If the name
    /// is repeated, the first one counts.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0) return fallback;
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out int v) || v <= 0)
            throw new ArgumentException($"{name} needs a positive whole number");
        return v;
    }
}
