using Zorvik.Rules.Geometry;
using Zorvik.Rules.Play;

namespace Zorvik.Rules.Players;

/// <summary>
/// The computer's choice of pin, a pure function of the position and the pending dice number
/// (<see cref="MatchState.Dice"/>, seat <see cref="MatchState.Turn"/>): the local automatic choice first, then
/// six rules in a fixed order, each with its own tie-break, then a fallback so a turn never stalls.
/// </summary>
public static class ComputerPlayer
{
    private const int LoopCells = BoardGeometry.LoopLength;

    /// <summary>The pin number (0..3) the computer moves, or -1 when nothing can move.</summary>
    public static int Choose(in MatchState s) => Choose(s, out _);

    public static int Choose(in MatchState s, out BotRule rule)
    {
        int movableMask = Match.MovablePins(s);
        int auto = Match.AutoChoice(s, movableMask);
        if (auto >= 0) { rule = BotRule.AutoChoice; return auto; }
        return ChooseByRules(s, movableMask, out rule);
    }

    /// <summary>
    /// The choice for <paramref name="seat"/> with <paramref name="dice"/> in <paramref name="position"/>, whatever
    /// seat is on turn there (for callers that hold a board rather than a match in progress).
    /// </summary>
    public static int Choose(in MatchState position, int seat, int dice, out BotRule rule)
    {
        if ((uint)seat > 3) throw new ArgumentOutOfRangeException(nameof(seat), seat, "seat must be 0..3");
        if (dice is < 1 or > Match.Six) throw new ArgumentOutOfRangeException(nameof(dice), dice, "a dice number is 1..6");
        var s = position;
        s.Turn = (byte)seat;
        s.Dice = (byte)dice;
        return Choose(s, out rule);
    }

    /// <summary>
    /// "Master" only: the number the computer picks with its one-time dice-number choice before rolling, or 0 to
    /// roll normally. It spends the pick on the first roll where some number captures an opponent pin while its
    /// seat has not captured yet (its pins cannot go home before that), preferring the highest such number.
    /// </summary>
    public static int ChooseDiceNumber(in MatchState s)
    {
        int seat = s.Turn;
        if (s.Mode != MatchMode.Master || s.IsOver || s.Dice != 0 || s.ChooserUsed(seat) || s.HasCaptured(seat)) return 0;
        for (int n = Match.Six; n >= 1; n--)
        {
            int mask = Match.MovablePins(s, seat, n);
            for (int k = 0; k < MatchState.PinsPerSeat; k++)
                if ((mask & (1 << k)) != 0 && Match.WouldCapture(s, seat, k, n)) return n;
        }
        return 0;
    }

    /// <summary>The six rules and the fallback alone, as used when more than one choice exists.</summary>
    public static int ChooseByRules(in MatchState s, out BotRule rule)
    {
        return ChooseByRules(s, Match.MovablePins(s), out rule);
    }

    private static int ChooseByRules(in MatchState s, int movableMask, out BotRule rule)
    {
        rule = BotRule.None;
        if (movableMask == 0) return -1;
        var p = new Position(s, movableMask);

        int pick;
        if ((pick = p.CheckIsDestinationPinOpponentPin()) >= 0) rule = BotRule.CheckIsDestinationPinOpponentPin;
        else if ((pick = p.CheckPinIsInHome()) >= 0) rule = BotRule.CheckPinIsInHome;
        else if ((pick = p.CheckMovablePinEnterToWinBox()) >= 0) rule = BotRule.CheckMovablePinEnterToWinBox;
        else if ((pick = p.CheckOnBackOpponentPinPositionISClose()) >= 0) rule = BotRule.CheckOnBackOpponentPinPositionISClose;
        else if ((pick = p.CheckOnFrontOpponentPinPositionISClose()) >= 0) rule = BotRule.CheckOnFrontOpponentPinPositionISClose;
        else if ((pick = p.CheckMovablePinCloseToWinBox()) >= 0) rule = BotRule.CheckMovablePinCloseToWinBox;
        else { pick = p.Fallback(); rule = BotRule.Fallback; }
        return pick;
    }

    /// <summary>What the rules read, gathered once per decision without allocating.</summary>
    private ref struct Position
    {
        private readonly ref readonly MatchState _s;
        private readonly int _seat, _dice, _movableMask;
        // Opponent pins standing on a cell and not finished, in board order (board-wide pin ids).
        private OpponentList _opponents;
        private readonly int _opponentCount;
        // Loop cells holding at least one opponent pin (only loop cells are ever shared between seats).
        private readonly ulong _occupied;

        public Position(in MatchState s, int movableMask)
        {
            _s = ref s;
            _seat = s.Turn;
            _dice = s.Dice;
            _movableMask = movableMask;
            _opponentCount = 0;
            _occupied = 0;
            for (int q = 0; q < 16; q++)
            {
                int qSeat = q >> 2;
                if (qSeat == _seat || !s.InPlay(qSeat) || s.SameSide(_seat, qSeat)) continue;
                int idx = s.Pins[q];
                if (idx < 0 || idx >= BoardGeometry.WinIndex) continue;
                _opponents[_opponentCount++] = (byte)q;
                int cell = BoardMap.CellOf(qSeat, idx);
                if (BoardMap.IsLoop(cell)) _occupied |= 1UL << cell;
            }
        }

        private readonly bool Movable(int k) => (_movableMask & (1 << k)) != 0;
        private readonly int Index(int k) => _s.Pin(_seat, k);

        /// <summary>Index reached after k steps along this seat's own route (a "Master" pin without a capture wraps).</summary>
        private readonly int RouteIndex(int from, int k)
        {
            int r = from + k;
            if (r > BoardGeometry.LastLoopIndex && _s.Mode == MatchMode.Master && !_s.HasCaptured(_seat)) r -= LoopCells;
            return r;
        }

        private readonly bool OpponentAt(int ownIndex)
        {
            if (ownIndex < 0) return false;
            int cell = BoardMap.CellOf(_seat, ownIndex);
            return BoardMap.IsLoop(cell) && (_occupied & (1UL << cell)) != 0;
        }

        /// <summary>Rule 1: a pin whose landing cell holds an opponent (safe or not). A yard pin is tested at index dice − 1.</summary>
        public readonly int CheckIsDestinationPinOpponentPin()
        {
            if (_opponentCount == 0) return -1;
            for (int k = 0; k < 4; k++)
                if (Movable(k) && OpponentAt(RouteIndex(Index(k), _dice))) return k;
            return -1;
        }

        /// <summary>Rule 2: the first movable pin in the yard.</summary>
        public readonly int CheckPinIsInHome()
        {
            for (int k = 0; k < 4; k++)
                if (Movable(k) && Index(k) == MatchState.Yard) return k;
            return -1;
        }

        /// <summary>
        /// Rule 3: among pins at 46 or more, one with no opponent a dice number or more cells ahead (up to 57)
        /// first, in order; otherwise the pin whose such opponent stands at the lowest path index.
        /// </summary>
        public readonly int CheckMovablePinEnterToWinBox()
        {
            if (_opponentCount == 0) return -1;
            int best = -1, bestValue = int.MaxValue, counter = 0;
            for (int k = 0; k < 4; k++)
            {
                int from = Index(k);
                if (!Movable(k) || from < 46) continue;
                int value = -1;
                for (int step = 0; from + step <= BoardGeometry.WinIndex; step++)
                {
                    if (step >= _dice && OpponentAt(RouteIndex(from, step))) { value = from + step; break; }
                }
                if (value < 0) value = ++counter;
                if (value < bestValue) { bestValue = value; best = k; }
            }
            return best;
        }

        /// <summary>
        /// Rule 4: a pin off the safe cells that an opponent could reach within six cells of its own path (its own
        /// cell included, never past its index 50); the one threatened at the lowest index on that opponent's path.
        /// </summary>
        public readonly int CheckOnBackOpponentPinPositionISClose()
        {
            if (_opponentCount == 0) return -1;
            // Loop cells holding a candidate, so the walks below skip empty cells without looking at the pins.
            ulong candidateCells = 0;
            for (int k = 0; k < 4; k++)
            {
                if (!Movable(k) || Index(k) < 0) continue;
                int own = BoardMap.CellOf(_seat, Index(k));
                if (BoardMap.IsLoop(own) && !BoardMap.IsSafe(own)) candidateCells |= 1UL << own;
            }
            if (candidateCells == 0) return -1;
            int recorded = 0, best = -1, bestValue = int.MaxValue;
            for (int o = 0; o < _opponentCount; o++)
            {
                int q = _opponents[o];
                int qSeat = q >> 2, qIdx = _s.Pins[q];
                if (qIdx > 50) continue;
                int end = Math.Min(qIdx + 6, 51);
                for (int i = qIdx; i < end; i++)
                {
                    int cell = BoardMap.CellOf(qSeat, i);
                    if ((candidateCells & (1UL << cell)) == 0) continue;
                    int hit = -1;
                    for (int k = 0; k < 4 && hit < 0; k++)
                    {
                        if (!Movable(k) || Index(k) < 0) continue;
                        int own = BoardMap.CellOf(_seat, Index(k));
                        if (own == cell && !BoardMap.IsSafe(own)) hit = k;
                    }
                    if (hit < 0) continue;
                    if ((recorded & (1 << hit)) == 0)
                    {
                        recorded |= 1 << hit;
                        if (i < bestValue) { bestValue = i; best = hit; }
                    }
                    break;
                }
            }
            return best;
        }

        /// <summary>
        /// Rule 5: a pin (index 51 or less) whose nearest opponent within the next cells below its index 51 stands
        /// at least a dice number ahead; the lowest such index. Never selects on a six.
        /// </summary>
        public readonly int CheckOnFrontOpponentPinPositionISClose()
        {
            if (_opponentCount == 0) return -1;
            int best = -1, bestValue = int.MaxValue;
            for (int k = 0; k < 4; k++)
            {
                int from = Index(k);
                if (!Movable(k) || from > 51) continue;
                int end = Math.Min(from + 6, 51);
                for (int j = from; j < end; j++)
                {
                    if (!OpponentAt(j)) continue;
                    if (j - from >= _dice && j < bestValue) { bestValue = j; best = k; }
                    break;
                }
            }
            return best;
        }

        /// <summary>
        /// Rule 6: the most advanced candidate (index 45 or less, or an unsafe pin at 46+ that stays below 52) that
        /// passes no opponent on its own cell or the cells it crosses; if every candidate does, the last in order.
        /// </summary>
        public readonly int CheckMovablePinCloseToWinBox()
        {
            Span<int> order = stackalloc int[4];
            int n = 0, lastInListOrder = -1;
            for (int k = 0; k < 4; k++)
            {
                int idx = Index(k);
                if (!Movable(k)) continue;
                bool candidate = idx <= 45
                    || (!BoardMap.IsSafe(BoardMap.CellOf(_seat, idx)) && idx + _dice <= 51);
                if (!candidate) continue;
                // Insertion by value 58 − index keeps equal values in list order (a stable sort).
                int at = n;
                while (at > 0 && 58 - Index(order[at - 1]) > 58 - idx) { order[at] = order[at - 1]; at--; }
                order[at] = k;
                n++;
                lastInListOrder = k;
            }
            if (n == 0) return -1;
            if (_opponentCount == 0) return order[0];
            for (int c = 0; c < n; c++)
            {
                int from = Index(order[c]);
                bool passes = false;
                for (int t = 0; t < _dice && !passes; t++) passes = OpponentAt(from + t);
                if (!passes) return order[c];
            }
            return lastInListOrder;
        }

        /// <summary>
        /// The stall: move the most advanced movable pin. It finishes whenever any pin can (a pin ahead of one
        /// that lands on 57 would overshoot and is not movable), and otherwise closes on the win box.
        /// </summary>
        public readonly int Fallback()
        {
            int best = -1;
            for (int k = 0; k < 4; k++)
                if (Movable(k) && (best < 0 || Index(k) > Index(best))) best = k;
            return best;
        }
    }

    [System.Runtime.CompilerServices.InlineArray(12)]
    private struct OpponentList
    {
        private byte _first;
    }
}
