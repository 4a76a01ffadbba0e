using Zorvik.Rules.Geometry;
using Zorvik.Rules.Play;

namespace Zorvik.Rules.Tests;

/// <summary>
/// Builds positions from a short text: "0:10,-1,-1,-1 1:=13" puts seat 0's pins on its indices 10, yard, yard,
/// yard and seat 1's first pin on the cell that seat 0 reaches at index 13 ("=N" is always seat 0's index N, so a
/// table reads on one path). Pins not named stay where the mode starts them.
/// </summary>
internal static class Positions
{
    /// <param name="rotate">Seats turned by this many places (seat k plays as seat k + rotate), "=N" with them.</param>
    public static MatchState Make(string pins, int turn = 0, int dice = 0, MatchSetup? setup = null, int capturedMask = 0, int rotate = 0)
    {
        var s = MatchState.Create(setup ?? MatchSetup.Local(4), (turn + rotate) & 3);
        foreach (var group in pins.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = group.Split(':');
            int seat = (int.Parse(parts[0]) + rotate) & 3;
            var values = parts[1].Split(',');
            for (int k = 0; k < values.Length; k++)
            {
                string v = values[k];
                s.SetPin(seat, k, v.StartsWith('=') ? SameCell(seat, int.Parse(v[1..]), rotate & 3) : int.Parse(v));
            }
        }
        s.Dice = (byte)dice;
        s.CapturedMask = (byte)(((capturedMask << rotate) | (capturedMask >> (4 - rotate))) & 0xF);
        return s;
    }

    /// <summary>The index on <paramref name="seat"/>'s path of the loop cell at <paramref name="from"/>'s index <paramref name="index"/>.</summary>
    public static int SameCell(int seat, int index, int from = 0)
    {
        if (seat == from) return index;
        int cell = BoardMap.CellOf(from, index);
        for (int j = 1; j <= BoardGeometry.LastLoopIndex; j++)
            if (BoardMap.CellOf(seat, j) == cell) return j;
        if (BoardMap.CellOf(seat, 0) == cell) return 0;
        throw new ArgumentException($"seat {from}'s index {index} is not a loop cell seat {seat} passes");
    }

    /// <summary>Pin numbers 0..3 as a bit mask, written like "0,2" ("" for none).</summary>
    public static int Mask(string pins) =>
        pins.Split(',', StringSplitOptions.RemoveEmptyEntries).Aggregate(0, (m, p) => m | 1 << int.Parse(p));
}
