namespace Zorvik.Rules.Dice;

/// <summary>
/// A small, fast, seeded generator (xoshiro128**, seeded through SplitMix64) for tests and the simulator:
/// the same seed gives the same match. A value type, so the simulator's hot path calls it without boxing.
/// </summary>
public struct FastDice : IDiceSource
{
    private uint _a, _b, _c, _d;

    public FastDice(ulong seed)
    {
        ulong x = seed;
        ulong r1 = SplitMix(ref x), r2 = SplitMix(ref x);
        _a = (uint)r1; _b = (uint)(r1 >> 32); _c = (uint)r2; _d = (uint)(r2 >> 32);
        if ((_a | _b | _c | _d) == 0) _a = 1;
    }

    public int Roll() => Next(6) + 1;

    /// <summary>Lemire's multiply-and-reject: unbiased for any count.</summary>
    public int Next(int count)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count), count, "count must be positive");
        uint n = (uint)count;
        ulong m = (ulong)NextUInt() * n;
        uint low = (uint)m;
        if (low < n)
        {
            uint threshold = (0u - n) % n;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * n;
                low = (uint)m;
            }
        }
        return (int)(m >> 32);
    }

    public uint NextUInt()
    {
        uint result = uint.RotateLeft(_b * 5, 7) * 9;
        uint t = _b << 9;
        _c ^= _a; _d ^= _b; _b ^= _c; _a ^= _d;
        _c ^= t;
        _d = uint.RotateLeft(_d, 11);
        return result;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
