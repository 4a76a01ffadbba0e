namespace Zorvik.App.Shell.Art;

/// <summary>A small seeded generator (xorshift) so generated art and sound come out the same on every run and runtime.</summary>
public sealed class ArtRandom(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _state = x;
    }

    /// <summary>A number in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>A number in [-1, 1).</summary>
    public float NextSigned() => Next() * 2f - 1f;
}
