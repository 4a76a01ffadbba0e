using System.Security.Cryptography;

namespace Zorvik.Rules.Dice;

/// <summary>
/// Dice for real matches: every number comes straight from the operating system's cryptographic generator,
/// so no seed can be learnt from earlier rolls.
/// </summary>
public sealed class CryptoDice : IDiceSource
{
    public int Roll() => RandomNumberGenerator.GetInt32(1, 7);

    public int Next(int count) => RandomNumberGenerator.GetInt32(count);
}
