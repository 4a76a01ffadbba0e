namespace Zorvik.Rules.Geometry;

/// <summary>A named spot that is not a grid square of its own (yard spots, win boxes), in grid units.</summary>
public sealed record NamedPoint
{
    public string Name { get; init; } = "";
    public double X { get; init; }
    public double Y { get; init; }
}
