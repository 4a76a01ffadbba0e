namespace Zorvik.Rules.Geometry;

/// <summary>A square block of the grid: top-left square and side length (yards are 6, the centre is 3).</summary>
public sealed record GridSquare
{
    public int Col { get; init; }
    public int Row { get; init; }
    public int Size { get; init; }

    public bool Contains(double x, double y) => x >= Col && x <= Col + Size && y >= Row && y <= Row + Size;

    public bool Contains(int col, int row) => col >= Col && col < Col + Size && row >= Row && row < Row + Size;
}
