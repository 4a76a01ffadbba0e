namespace Zorvik.Rules.Dice;

/// <summary>Where dice numbers come from. The rules never draw; the caller does, through one of these.</summary>
public interface IDiceSource
{
    /// <summary>A uniformly random whole number 1..6.</summary>
    int Roll();

    /// <summary>A uniformly random whole number 0..<paramref name="count"/>-1 (for random movers).</summary>
    int Next(int count);
}
