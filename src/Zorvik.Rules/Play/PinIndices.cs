using System.Runtime.CompilerServices;

namespace Zorvik.Rules.Play;

/// <summary>Board indices of the sixteen pins; pin p belongs to seat p / 4 and is its pin number p % 4.</summary>
[InlineArray(16)]
public struct PinIndices
{
    private sbyte _first;
}
