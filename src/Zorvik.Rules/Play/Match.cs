using System.Numerics;
using Zorvik.Rules.Geometry;

namespace Zorvik.Rules.Play;

/// <summary>
/// The rules as pure functions over a <see cref="MatchState"/>. A turn is <see cref="Roll"/> (with a number the
/// caller drew) and, when it says so, <see cref="Move"/> of one of the offered pins; the state then names the next
/// seat on turn. Nothing here allocates.
/// </summary>
public static class Match
{
    public const int Six = 6;
    private const int ThirdSix = 3;
    private const int YardRollsForSix = 4;

    /// <summary>
    /// Where a pin of <paramref name="seat"/> at board index <paramref name="from"/> lands with <paramref name="dice"/>,
    /// or -1 when it may not move: a yard pin needs a six (and lands on index 1), a finished pin never moves, and
    /// no move passes 57. A "Master" pin whose seat has not captured yet stays on the loop past index 51 and
    /// wraps to 0 (the loop cell behind its start), 1, 2...
    /// </summary>
    public static int Destination(in MatchState s, int seat, int from, int dice)
    {
        if (from < 0) return dice == Six ? 1 : -1;
        if (from >= BoardGeometry.WinIndex) return -1;
        int to = from + dice;
        if (to > BoardGeometry.LastLoopIndex && s.Mode == MatchMode.Master && !s.HasCaptured(seat))
            to -= BoardGeometry.LoopLength;
        return to > BoardGeometry.WinIndex ? -1 : to;
    }

    /// <summary>Bit k set when pin number k of <paramref name="seat"/> may move by <paramref name="dice"/>.</summary>
    public static int MovablePins(in MatchState s, int seat, int dice)
    {
        int mask = 0;
        int b = seat * MatchState.PinsPerSeat;
        for (int k = 0; k < MatchState.PinsPerSeat; k++)
            if (Destination(s, seat, s.Pins[b + k], dice) >= 0) mask |= 1 << k;
        return mask;
    }

    /// <summary>The pins the seat on turn may move by the pending number (0 while a roll is due).</summary>
    public static int MovablePins(in MatchState s) => s.Dice == 0 ? 0 : MovablePins(s, s.Turn, s.Dice);

    public static bool CanMove(in MatchState s, int pin) =>
        !s.IsOver && s.Dice != 0 && (uint)pin < MatchState.PinsPerSeat && (MovablePins(s) & (1 << pin)) != 0;

    /// <summary>
    /// The dice rule for the seat on turn. <paramref name="drawn"/> is the caller's random number 1..6;
    /// <paramref name="chosen"/> (1..6, "Master" only, once per seat per match) replaces it. With all four pins in
    /// the yard the fourth roll in a row without a six becomes a six. The third six in a row moves nothing and
    /// passes the turn; so does a roll that leaves no pin movable.
    /// </summary>
    public static RollResult Roll(ref MatchState s, int drawn, int chosen = 0)
    {
        if (s.IsOver) throw new RuleViolationException("the match is over");
        if (s.Dice != 0) throw new RuleViolationException($"seat {s.Turn} must move by its {s.Dice} before rolling again");
        if (drawn is < 1 or > Six) throw new ArgumentOutOfRangeException(nameof(drawn), drawn, "a dice number is 1..6");
        int seat = s.Turn;
        int n = drawn;
        if (chosen != 0)
        {
            if (s.Mode != MatchMode.Master) throw new RuleViolationException("the dice-number chooser is only played in \"Master\"");
            if (chosen is < 1 or > Six) throw new ArgumentOutOfRangeException(nameof(chosen), chosen, "a chosen number is 1..6");
            if (s.ChooserUsed(seat)) throw new RuleViolationException($"seat {seat} has already used its chosen number");
            s.ChooserUsedMask |= (byte)(1 << seat);
            n = chosen;
        }

        bool forced = false;
        if (s.AllInYard(seat))
        {
            if (n == Six) s.YardRolls[seat] = 0;
            else if (++s.YardRolls[seat] == YardRollsForSix)
            {
                n = Six;
                forced = true;
                s.YardRolls[seat] = 0;
            }
        }

        s.SixCount[seat] = n == Six ? (byte)(s.SixCount[seat] + 1) : (byte)0;
        if (s.SixCount[seat] >= ThirdSix)
        {
            s.SixCount[seat] = 0;
            s.Turn = (byte)NextSeat(s, seat);
            return new RollResult(seat, n, forced, chosen != 0, RollOutcome.ThirdSix, 0, s.Turn);
        }

        int movable = MovablePins(s, seat, n);
        if (movable == 0)
        {
            // The six count survives a six that could not be played: the seat's next roll continues it.
            s.Turn = (byte)NextSeat(s, seat);
            return new RollResult(seat, n, forced, chosen != 0, RollOutcome.NoMovablePin, 0, s.Turn);
        }
        s.Dice = (byte)n;
        return new RollResult(seat, n, forced, chosen != 0, RollOutcome.MustMove, movable, seat);
    }

    /// <summary>
    /// Moves pin number <paramref name="pin"/> of the seat on turn by the pending number, applies the capture rule
    /// (the moved pin alone on a non-safe cell with exactly one opponent pin sends that pin home), records a finish,
    /// ends the match when its end is reached, and passes the turn unless a six, a capture or a finish earns
    /// another roll.
    /// </summary>
    public static MoveResult Move(ref MatchState s, int pin)
    {
        if (s.IsOver) throw new RuleViolationException("the match is over");
        if (s.Dice == 0) throw new RuleViolationException($"seat {s.Turn} must roll before moving");
        if ((uint)pin >= MatchState.PinsPerSeat) throw new ArgumentOutOfRangeException(nameof(pin), pin, "a pin number is 0..3");
        int seat = s.Turn;
        int dice = s.Dice;
        int p = seat * MatchState.PinsPerSeat + pin;
        int from = s.Pins[p];
        int to = Destination(s, seat, from, dice);
        if (to < 0) throw new RuleViolationException($"pin {pin} of seat {seat} at index {from} cannot move by {dice}");

        s.Pins[p] = (sbyte)to;
        s.Dice = 0;
        int captured = -1, capturedFrom = -1;
        if (to < BoardGeometry.WinIndex)
        {
            captured = FindCapture(s, seat, p, BoardMap.CellOf(seat, to));
            if (captured >= 0)
            {
                capturedFrom = s.Pins[captured];
                s.Pins[captured] = MatchState.Yard;
                s.CapturedMask |= (byte)(1 << seat);
            }
        }

        bool pinFinished = to == BoardGeometry.WinIndex;
        bool seatFinished = pinFinished && s.IsFinished(seat);
        if (seatFinished) s.FinishOrder[s.FinishedCount++] = (byte)seat;
        bool over = seatFinished && CheckOver(ref s, seat);
        bool extra = !over && !s.IsFinished(seat) && (dice == Six || captured >= 0 || pinFinished);
        if (!over && !extra) s.Turn = (byte)NextSeat(s, seat);
        return new MoveResult(seat, pin, from, to, captured, capturedFrom, pinFinished, seatFinished, extra, over, s.Turn);
    }

    /// <summary>
    /// The seat on turn loses the rest of its turn (a time-out): a pending number is dropped, its run of sixes ends
    /// and the turn passes. Returns the seat now on turn.
    /// </summary>
    public static int SkipTurn(ref MatchState s)
    {
        if (s.IsOver) throw new RuleViolationException("the match is over");
        int seat = s.Turn;
        s.Dice = 0;
        s.SixCount[seat] = 0;
        s.Turn = (byte)NextSeat(s, seat);
        return s.Turn;
    }

    /// <summary>
    /// A seat leaves the match for good: its pins leave the board and it takes no more turns and no place. In
    /// team-up its team forfeits and the match ends. Otherwise, when only one seat with pins to bring home is left,
    /// that seat takes the next place and the match ends. A seat that has already brought all four home keeps its
    /// place and changes nothing. Returns true when the match is over.
    /// </summary>
    public static bool Leave(ref MatchState s, int seat)
    {
        if (s.IsOver) throw new RuleViolationException("the match is over");
        if ((uint)seat > 3 || !s.InPlay(seat)) throw new ArgumentOutOfRangeException(nameof(seat), seat, "the seat is not in the match");
        if (s.IsFinished(seat)) return false;
        for (int k = 0; k < MatchState.PinsPerSeat; k++) s.Pins[seat * MatchState.PinsPerSeat + k] = MatchState.Yard;
        s.SeatMask &= (byte)~(1 << seat);
        s.SixCount[seat] = 0;
        s.YardRolls[seat] = 0;
        if (s.Turn == seat)
        {
            s.Dice = 0;
            s.Turn = (byte)NextSeat(s, seat);
        }
        if (s.TeamUp)
        {
            s.IsOver = true;
            return true;
        }
        int left = -1, unfinished = 0;
        for (int c = 0; c < 4; c++)
            if (s.InPlay(c) && !s.IsFinished(c)) { unfinished++; left = c; }
        if (unfinished > 1) return false;
        if (left >= 0) s.FinishOrder[s.FinishedCount++] = (byte)left;
        s.IsOver = true;
        return true;
    }

    /// <summary>True when moving pin <paramref name="pin"/> of <paramref name="seat"/> by <paramref name="dice"/> would capture.</summary>
    public static bool WouldCapture(in MatchState s, int seat, int pin, int dice)
    {
        int to = Destination(s, seat, s.Pin(seat, pin), dice);
        if (to < 0 || to >= BoardGeometry.WinIndex) return false;
        return FindCapture(s, seat, seat * MatchState.PinsPerSeat + pin, BoardMap.CellOf(seat, to)) >= 0;
    }

    /// <summary>The single opponent pin the moved pin captures on <paramref name="cell"/>, or -1.</summary>
    private static int FindCapture(in MatchState s, int seat, int moved, int cell)
    {
        if (BoardMap.IsSafe(cell)) return -1;
        int own = 1, opponents = 0, victim = -1;
        for (int q = 0; q < 16; q++)
        {
            if (q == moved) continue;
            int idx = s.Pins[q];
            if (idx < 0 || idx >= BoardGeometry.WinIndex) continue;
            int qSeat = q >> 2;
            if (BoardMap.CellOf(qSeat, idx) != cell) continue;
            if (s.SameSide(seat, qSeat)) own++;
            else { opponents++; victim = q; }
        }
        return own == 1 && opponents == 1 ? victim : -1;
    }

    private static bool CheckOver(ref MatchState s, int seat)
    {
        if (s.TeamUp)
        {
            if (!s.IsFinished(MatchState.Partner(seat))) return false;
        }
        else if (!s.FirstFinishEnds)
        {
            int left = -1, unfinished = 0;
            for (int c = 0; c < 4; c++)
                if (s.InPlay(c) && !s.IsFinished(c)) { unfinished++; left = c; }
            if (unfinished > 1) return false;
            if (left >= 0) s.FinishOrder[s.FinishedCount++] = (byte)left;
        }
        s.IsOver = true;
        return true;
    }

    /// <summary>The next seat in play after <paramref name="seat"/> that still has pins to bring home.</summary>
    public static int NextSeat(in MatchState s, int seat)
    {
        for (int i = 1; i <= 4; i++)
        {
            int c = (seat + i) & 3;
            if (s.InPlay(c) && !s.IsFinished(c)) return c;
        }
        return seat;
    }

    /// <summary>
    /// The match winner: the first seat home, or in team-up the first seat home of the winning team. -1 while
    /// there is none (also for a team that won by forfeit before either partner came home).
    /// </summary>
    public static int Winner(in MatchState s)
    {
        if (!s.TeamUp) return s.FinishedCount > 0 ? s.FinishOrder[0] : -1;
        int team = WinningTeam(s);
        for (int i = 0; i < s.FinishedCount; i++)
            if ((s.FinishOrder[i] & 1) == team) return s.FinishOrder[i];
        return -1;
    }

    /// <summary>
    /// Team-up: 0 when seats 0 and 2 have won, 1 for seats 1 and 3, -1 while nobody has. A team wins by bringing
    /// both partners home, or when a seat of the other team leaves.
    /// </summary>
    public static int WinningTeam(in MatchState s)
    {
        if (!s.TeamUp || !s.IsOver) return -1;
        if (s.IsFinished(0) && s.IsFinished(2)) return 0;
        if (s.IsFinished(1) && s.IsFinished(3)) return 1;
        return s.InPlay(0) && s.InPlay(2) ? 0 : 1;
    }

    /// <summary>
    /// Place of a seat: 1 for the winner, then in finishing order (the seat left last takes the last place when
    /// the match plays on for places). Team-up: 1 for both winners, 2 for both losers. 0 = no place (yet).
    /// </summary>
    public static int Rank(in MatchState s, int seat)
    {
        if (!s.InPlay(seat)) return 0;
        if (s.TeamUp)
        {
            int team = WinningTeam(s);
            return team < 0 ? 0 : (seat & 1) == team ? 1 : 2;
        }
        for (int i = 0; i < s.FinishedCount; i++)
            if (s.FinishOrder[i] == seat) return i + 1;
        return 0;
    }

    /// <summary>
    /// The pin the local rules move without asking: the only movable pin, or the last of several that all stand on
    /// one cell (the yard counts as one place). -1 when the player must choose.
    /// </summary>
    public static int AutoChoice(in MatchState s) => AutoChoice(s, MovablePins(s));

    internal static int AutoChoice(in MatchState s, int mask)
    {
        if (mask == 0) return -1;
        int last = 31 - BitOperations.LeadingZeroCount((uint)mask);
        if (BitOperations.PopCount((uint)mask) == 1) return last;
        int cell = BoardMap.CellOf(s.Turn, s.Pin(s.Turn, last));
        for (int k = 0; k < last; k++)
            if ((mask & (1 << k)) != 0 && BoardMap.CellOf(s.Turn, s.Pin(s.Turn, k)) != cell) return -1;
        return last;
    }

    /// <summary>
    /// The indices a pin passes through, one per cell, from <paramref name="from"/> (excluded) to
    /// <paramref name="to"/> (included), for walking it on screen. A "Master" pin that wrapped goes ..., 51, 0, 1, ...
    /// Returns the number of entries written.
    /// </summary>
    public static int Route(int from, int to, Span<sbyte> into)
    {
        if (from < 0) { into[0] = (sbyte)to; return 1; }
        int n = 0;
        for (int i = from; i != to && n < into.Length;)
        {
            i = i == BoardGeometry.LastLoopIndex && to < from ? 0 : i + 1;
            into[n++] = (sbyte)i;
        }
        return n;
    }
}
