using System.Numerics;
using Zorvik.Rules.Dice;
using Zorvik.Rules.Play;

namespace Zorvik.Rules.Players;

/// <summary>Moves one of the movable pins, each with the same chance.</summary>
public static class RandomPlayer
{
    /// <summary>A pin number 0..3 of the seat on turn, or -1 when nothing can move.</summary>
    public static int Choose<TRandom>(in MatchState s, ref TRandom random) where TRandom : IDiceSource
    {
        uint mask = (uint)Match.MovablePins(s);
        if (mask == 0) return -1;
        int pick = random.Next(BitOperations.PopCount(mask));
        for (; pick > 0; pick--) mask &= mask - 1;
        return BitOperations.TrailingZeroCount(mask);
    }
}
