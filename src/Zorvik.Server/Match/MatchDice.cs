using System.Security.Cryptography;
using Zorvik.Rules.Dice;

namespace Zorvik.Server.Match;

/// <summary>Makes the dice of one match.</summary>
public interface IMatchDiceFactory
{
    IDiceSource Create(string roomName);
}

/// <summary>A fast generator per match, seeded from the operating system's cryptographic source.</summary>
public sealed class CryptoSeededDiceFactory : IMatchDiceFactory
{
    public IDiceSource Create(string roomName) => new FastDice(BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)));
}
