using System.Runtime.CompilerServices;

namespace Zorvik.Rules.Play;

/// <summary>One small counter per seat.</summary>
[InlineArray(4)]
public struct SeatBytes
{
    private byte _first;
}
