namespace Zorvik.Rules.Geometry;

/// <summary>One of the 52 cells of the shared loop; <see cref="Safe"/> marks a "StopPoint" cell.</summary>
public sealed record LoopCell
{
    public string Name { get; init; } = "";
    public int Col { get; init; }
    public int Row { get; init; }
    public bool Safe { get; init; }
}
