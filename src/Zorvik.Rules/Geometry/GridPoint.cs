namespace Zorvik.Rules.Geometry;

/// <summary>A point in grid units: the square (c, r) spans [c, c+1] × [r, r+1], so its centre is (c+0.5, r+0.5).</summary>
public sealed record GridPoint
{
    public double X { get; init; }
    public double Y { get; init; }
}
