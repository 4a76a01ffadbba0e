/*
 * Plays whole matches through the simulator and checks them from outside. Simulator.Play calls
 * RuleChecker with the state before and after each roll and move, and the checker works out the
 * expected result again and keeps the first difference. One checker goes by ref through the 150
 * matches of a configuration, so its counters add up over them and show at the end that the rarer
 * rules did come up. CheckEnd then looks at the final state of each match. The remaining tests
 * cover replay from a seed, allocation and the roll limit.
 */
using Zorvik.Rules.Geometry;
using Zorvik.Rules.Play;
using Zorvik.Rules.Simulation;

namespace Zorvik.Rules.Tests.Simulation;

public class SimulatedGameTests
{
    /// <summary>
    /// Checks every roll and move against the rules, stated again here in terms of cell names rather than the
    /// compiled tables the rules use. Records the first fault it sees.
    /// </summary>
    private struct RuleChecker : IMatchObserver
    {
        /// <summary>
        /// Null while no check has failed. Fail keeps the first text only, because later
        /// differences may just follow from the first.
        /// </summary>
        public string? Fault;
        /// <summary>
        /// These counters judge nothing themselves. The test reads them after the last seed, so
        /// that a check which was never reached cannot pass unnoticed.
        /// </summary>
        public int Captures, ForcedSixes, ThirdSixes, Picks;

        /// <summary>
        /// Writes to this struct, so the checker has to reach the simulator by ref; with a copy the
        /// fault would be lost and the test would pass.
        /// </summary>
        private void Fail(string what, in MatchState s)
        {
            if (Fault is not null) return;
            var pins = new int[16];
            for (int q = 0; q < 16; q++) pins[q] = s.Pins[q];
            Fault = what + " | pins " + string.Join(",", pins) + $" turn {s.Turn}";
        }

        /// <summary>
        /// Tries the seats after the given one in turn order, skipping absent and finished ones:
        /// from seat 3 the first candidate is (3 + 1) % 4 = 0. The fourth step comes back to the
        /// seat itself, so a lone unfinished seat keeps the turn.
        /// </summary>
        private static int NextSeat(in MatchState s, int seat)
        {
            for (int i = 1; i <= 4; i++)
            {
                int c = (seat + i) % 4;
                if (s.InPlay(c) && !s.IsFinished(c)) return c;
            }
            return seat;
        }

        private void CheckPins(in MatchState s)
        {
            for (int q = 0; q < 16; q++)
            {
                // Pins lie four to a seat, so pin 6 belongs to seat 1. Index -1 is the yard and 57
                // the win box.
                int idx = s.Pins[q], seat = q / 4;
                if (idx < -1 || idx > 57) Fail($"pin {q} at index {idx}", s);
                // Index 0 is reached only by wrapping round in Master, as OnMove works out; a pin
                // leaving the yard lands on 1.
                if (idx == 0 && s.Mode != MatchMode.Master) Fail($"pin {q} at index 0 outside Master", s);
                if (!s.InPlay(seat) && idx != -1) Fail($"pin {q} of an absent seat moved", s);
                if (s.Mode == MatchMode.Master && !s.HasCaptured(seat) && idx >= 52) Fail($"pin {q} went home before its seat captured", s);
            }
        }

        /// <summary>
        /// A roll may change the turn and the dice but no pin. A forced six needs all pins of the
        /// seat in the yard, and a third six needs a count of two beforehand.
        /// </summary>
        public void OnRoll(in MatchState before, in RollResult roll, in MatchState after)
        {
            for (int q = 0; q < 16; q++)
                if (before.Pins[q] != after.Pins[q]) Fail("a roll moved a pin", after);
            if (roll.Number is < 1 or > 6) Fail($"rolled {roll.Number}", after);
            if (roll.Forced) { ForcedSixes++; if (!before.AllInYard(roll.Seat) || roll.Number != 6) Fail("a forced six with pins out", before); }
            if (roll.Chosen) Picks++;
            if (roll.Outcome == RollOutcome.ThirdSix)
            {
                ThirdSixes++;
                if (before.SixCount[roll.Seat] != 2 || roll.Number != 6) Fail("third six without two before", before);
            }
            // With a move to make, the seat keeps the turn and the dice holds the number. Any
            // other outcome clears the dice to 0 and passes the turn on.
            if (roll.Outcome == RollOutcome.MustMove)
            {
                if (after.Turn != roll.Seat || after.Dice != roll.Number || roll.MovablePins == 0) Fail("a playable roll lost its turn", after);
            }
            else if (after.Turn != NextSeat(before, roll.Seat) || after.Dice != 0) Fail($"after {roll.Outcome} seat {after.Turn} is on turn", after);
        }

        public void OnMove(in MatchState before, in MoveResult m, in MatchState after)
        {
            var board = BoardGeometry.Standard;
            int seat = m.Seat, mover = seat * 4 + m.Pin;
            if (before.Pins[mover] != m.From || after.Pins[mover] != m.To) Fail("the moved pin is not where the move says", after);
            // A pin leaving the yard lands on 1 whatever the dice shows. In Master, a seat without
            // a capture goes round again instead of turning home: 50 with a 3 gives 53, which
            // becomes 1, and 51 with a 1 gives 0.
            int expectedTo = m.From < 0 ? 1 : m.From + before.Dice;
            if (before.Mode == MatchMode.Master && !before.HasCaptured(seat) && expectedTo > 51) expectedTo -= 52;
            if (m.To != expectedTo) Fail($"moved {m.From} -> {m.To} with {before.Dice}", before);

            // The capture rule by cell names: alone with exactly one opponent pin on a cell that is not safe.
            int own = 0, opponents = 0, lone = -1;
            if (m.To < 57)
            {
                string cell = board.CellName(seat, m.To);
                // Cells are compared by name because one index means different cells for different
                // seats. Pins in a yard or the win box are skipped, and the state before the move
                // is used, so a captured pin still stands on its cell.
                for (int q = 0; q < 16; q++)
                {
                    int idx = before.Pins[q];
                    if (q == mover || idx < 0 || idx >= 57 || board.CellName(q / 4, idx) != cell) continue;
                    // In a team match the partner sits two seats on, so seats 0 and 2 play
                    // together, as do 1 and 3. A partner's pin blocks a capture just as an own pin
                    // does.
                    bool sameSide = q / 4 == seat || (before.TeamUp && q / 4 == (seat + 2) % 4);
                    if (sameSide) own++; else { opponents++; lone = q; }
                }
                bool capture = !board.IsSafe(cell) && own == 0 && opponents == 1;
                if (capture != m.Captured || (capture && m.CapturedPin != lone)) Fail($"capture rule broken landing on {cell}", before);
                if (m.Captured && board.IsSafe(cell)) Fail("capture on a safe cell", before);
            }
            else if (m.Captured) Fail("capture in the win box", before);
            if (m.Captured)
            {
                Captures++;
                if (before.TeamUp && m.CapturedPin / 4 == (seat + 2) % 4) Fail("a partner was captured", before);
                if (after.Pins[m.CapturedPin] != -1) Fail("captured pin not in its yard", after);
            }
            for (int q = 0; q < 16; q++)
                if (q != mover && q != m.CapturedPin && before.Pins[q] != after.Pins[q]) Fail($"pin {q} moved without cause", after);
            CheckPins(after);

            bool finishedSeat = after.IsFinished(seat);
            // A six, a capture or reaching 57 earns another turn, but not once the match is over
            // or the seat has brought its pins home.
            bool extra = !after.IsOver && !finishedSeat && (before.Dice == 6 || m.Captured || m.To == 57);
            if (extra != m.ExtraTurn) Fail("extra turn wrong", after);
            // Uses the state after the move, so a seat that has just finished is passed over. When
            // the match is over the turn stays with the mover.
            int next = after.IsOver || extra ? seat : NextSeat(after, seat);
            if (after.Turn != next) Fail($"seat {after.Turn} on turn, expected {next}", after);
        }
    }

    /// <summary>
    /// For each kind of players: three seat counts with one local and three online modes, plus
    /// three team matches with four seats. That is 15 rows, or 45 over the three kinds.
    /// </summary>
    public static TheoryData<string, MatchMode, int, bool, bool> Configurations()
    {
        var data = new TheoryData<string, MatchMode, int, bool, bool>();
        foreach (string players in new[] { "random", "computer-first", "computers" })
        {
            foreach (int seats in new[] { 2, 3, 4 })
            {
                data.Add(players, MatchMode.Classic, seats, false, true);
                foreach (var mode in new[] { MatchMode.Classic, MatchMode.Quick, MatchMode.Master })
                    data.Add(players, mode, seats, false, false);
            }
            foreach (var mode in new[] { MatchMode.Classic, MatchMode.Quick, MatchMode.Master })
                data.Add(players, mode, 4, true, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Configurations))]
    public void WholeMatchesKeepEveryRuleAndEnd(string players, MatchMode mode, int seats, bool teamUp, bool local)
    {
        var setup = local ? MatchSetup.Local(seats) : MatchSetup.Online(mode, seats, teamUp);
        var kinds = players switch
        {
            "random" => SeatPlayers.All(PlayerKind.Random),
            "computers" => SeatPlayers.All(PlayerKind.Computer),
            _ => SeatPlayers.ComputerAt(0),
        };
        var checker = new RuleChecker();
        int longest = 0;
        // The checker is made outside this loop on purpose, since a single match may hold no third
        // six or capture.
        for (ulong seed = 1; seed <= 150; seed++)
        {
            var g = Simulator.Play(setup, kinds, seed * 7919, ref checker);
            Assert.True(checker.Fault is null, $"seed {seed * 7919}: {checker.Fault}");
            Assert.True(g.Completed, $"seed {seed * 7919} did not end in {Simulator.DefaultRollLimit} rolls");
            longest = Math.Max(longest, g.Rolls);
            CheckEnd(g.Final, setup);
        }
        Assert.True(checker.Captures > 0);
        if (mode != MatchMode.Quick) Assert.True(checker.ForcedSixes > 0);
        Assert.True(checker.ThirdSixes > 0);
        // Only computer players in Master are expected to choose a roll; everywhere else the count
        // must be exactly 0.
        if (mode == MatchMode.Master && players != "random") Assert.True(checker.Picks > 0);
        else Assert.Equal(0, checker.Picks);
        // A four-seat match of random movers takes a few hundred rolls; ten times that would mean a stuck match.
        Assert.True(longest < 6_000, $"a match took {longest} rolls");
    }

    private static void CheckEnd(MatchState s, MatchSetup setup)
    {
        Assert.True(s.IsOver);
        int winner = Match.Winner(s);
        Assert.True(s.IsFinished(winner));
        // The ranks are in seat order and leave out absent seats, which the team comparison below
        // relies on.
        var ranks = Enumerable.Range(0, 4).Where(s.InPlay).Select(seat => Match.Rank(s, seat)).ToList();
        if (setup.TeamUp)
        {
            int team = Match.WinningTeam(s);
            Assert.True(s.IsFinished(team) && s.IsFinished(team + 2));
            Assert.Equal(team, winner & 1);
            // Partners share a rank. If team 0 wins the ranks are 1, 2, 1, 2; if team 1 wins, 3 -
            // r turns them into 2, 1, 2, 1.
            Assert.Equal(new[] { 1, 2, 1, 2 }.Select(r => team == 0 ? r : 3 - r), ranks);
        }
        else if (setup.FirstFinishEnds)
        {
            Assert.Equal(1, s.FinishedCount);
            Assert.Equal(1, ranks.Count(r => r == 1));
        }
        else
        {
            // Here play goes on until all seats count as finished, so the sorted ranks must be 1
            // up to the seat count with no gap or tie.
            Assert.Equal(setup.SeatCount, s.FinishedCount);
            Assert.Equal(Enumerable.Range(1, setup.SeatCount), ranks.Order());
        }
    }

    [Fact]
    public void ASeedReplaysTheSameMatch()
    {
        var setup = MatchSetup.Online(MatchMode.Master, 4);
        var players = SeatPlayers.ComputerAt(1);
        var a = Simulator.Play(setup, players, 99);
        var b = Simulator.Play(setup, players, 99);
        var c = Simulator.Play(setup, players, 100);
        Assert.Equal((a.Rolls, a.Moves, a.Captures, a.Winner), (b.Rolls, b.Moves, b.Captures, b.Winner));
        for (int q = 0; q < 16; q++) Assert.Equal(a.Final.Pins[q], b.Final.Pins[q]);
        // The tuples differ if either count does, which is enough to show that the seed has an
        // effect.
        Assert.NotEqual((a.Rolls, a.Moves), (c.Rolls, c.Moves));
    }

    [Fact]
    public void PlayingMatchesAllocatesNothing()
    {
        var setups = new[]
        {
            MatchSetup.Local(4), MatchSetup.Online(MatchMode.Master, 4), MatchSetup.Online(MatchMode.Quick, 2),
            MatchSetup.Online(MatchMode.Classic, 4, teamUp: true),
        };
        var players = SeatPlayers.ComputerAt(2);
        // The first run pays for JIT compilation and static tables, which would otherwise count as
        // allocations. The setups are also built before the counter is read.
        foreach (var setup in setups) Simulator.Play(setup, players, 1);   // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (ulong seed = 0; seed < 200; seed++)
            foreach (var setup in setups) Simulator.Play(setup, players, seed);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Reaching the limit is reported through Completed and not by an exception, and the state is
    /// left as it stood after the tenth roll.
    /// </summary>
    [Fact]
    public void AMatchStoppedAtItsRollLimitSaysSo()
    {
        var observer = new NoObserver();
        var g = Simulator.Play(MatchSetup.Local(4), SeatPlayers.All(PlayerKind.Random), 5, ref observer, rollLimit: 10);
        Assert.False(g.Completed);
        Assert.Equal(10, g.Rolls);
        Assert.False(g.Final.IsOver);
    }
}
