/*
 * Tests the random player and the dice by counting many seeded draws and comparing the counts with
 * an even spread. The generator goes to RandomPlayer.Choose by ref, so successive picks continue
 * one sequence, and the fixed seeds make every run give the same counts.
 */
using Zorvik.Rules.Dice;
using Zorvik.Rules.Play;
using Zorvik.Rules.Players;
using static Zorvik.Rules.Tests.Positions;

namespace Zorvik.Rules.Tests.Players;

public class RandomPlayerTests
{
    [Theory]
    [InlineData("0:10,20,-1,30", 3, "0,1,3")]
    [InlineData("0:-1,-1,-1,-1", 6, "0,1,2,3")]
    [InlineData("0:56,57,20,-1", 1, "0,2")]
    public void EveryMovablePinIsPickedEquallyOftenAndNoOtherEver(string position, int dice, string movable)
    {
        var s = Make(position, dice: dice);
        var random = new FastDice(42);
        var counts = new int[4];
        const int draws = 60_000;
        for (int i = 0; i < draws; i++) counts[RandomPlayer.Choose(s, ref random)]++;
        int mask = Mask(movable);
        int n = System.Numerics.BitOperations.PopCount((uint)mask);
        // Three movable pins give 20,000 expected picks each. Counts of 20,200, 19,900 and 19,900
        // would add 2 + 0.5 + 0.5, a chi-square of 3.
        double expected = (double)draws / n, chi2 = 0;
        for (int k = 0; k < 4; k++)
        {
            // A pin that may not move must have no picks at all, and it stays out of the sum.
            if ((mask & (1 << k)) == 0) { Assert.Equal(0, counts[k]); continue; }
            chi2 += (counts[k] - expected) * (counts[k] - expected) / expected;
        }
        // Far beyond the 99.9 % point of chi-square with up to 3 degrees of freedom (16.3): a real bias, not chance.
        Assert.True(chi2 < 25, $"counts {string.Join(",", counts)}, chi-square {chi2:F1}");
    }

    [Fact]
    public void NothingMovableIsNoPick()
    {
        var s = Make("0:-1,-1,-1,-1", dice: 4);
        var random = new FastDice(1);
        Assert.Equal(-1, RandomPlayer.Choose(s, ref random));
    }

    [Fact]
    public void SeededDiceAreUniformAndReplayable()
    {
        var a = new FastDice(7);
        var b = new FastDice(7);
        // Seven slots let a roll index its own counter; slot 0 must stay empty.
        var counts = new int[7];
        for (int i = 0; i < 60_000; i++)
        {
            int r = a.Roll();
            Assert.Equal(r, b.Roll());
            counts[r]++;
        }
        Assert.Equal(0, counts[0]);
        // Each number is expected 10,000 times, and the band allows 5 % either way.
        Assert.All(counts.Skip(1), c => Assert.InRange(c, 9_500, 10_500));
        // These dice take no seed, so only the range 1 to 6 is checked.
        var crypto = new CryptoDice();
        for (int i = 0; i < 1000; i++) Assert.InRange(crypto.Roll(), 1, 6);
    }
}
