namespace Zorvik.Rules.Geometry;

/// <summary>A square of the 15×15 grid: column from the left, row from the top (row 0 is the top row).</summary>
public sealed record GridCell
{
    public string Name { get; init; } = "";
    public int Col { get; init; }
    public int Row { get; init; }
}
