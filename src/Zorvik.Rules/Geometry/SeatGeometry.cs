namespace Zorvik.Rules.Geometry;

/// <summary>Everything the board holds for one seat: its yard, its home column, its win box and its path.</summary>
public sealed record SeatGeometry
{
    public int Seat { get; init; }

    /// <summary>"BottomLeft", "TopLeft", "TopRight" or "BottomRight".</summary>
    public string Corner { get; init; } = "";

    /// <summary>Loop position (0..51) of the seat's start cell, path index 1.</summary>
    public int StartLoopIndex { get; init; }

    public GridSquare Yard { get; init; } = new();
    public IReadOnlyList<NamedPoint> YardSpots { get; init; } = [];

    /// <summary>Path indices 52..56, in the direction of travel.</summary>
    public IReadOnlyList<GridCell> HomeColumn { get; init; } = [];

    /// <summary>Name of the cell that carries the lock at the entry of the home column.</summary>
    public string LockCell { get; init; } = "";

    /// <summary>Path index 57: where finished pins stand, the centre of the seat's win triangle.</summary>
    public NamedPoint WinBox { get; init; } = new();

    /// <summary>Corners of the seat's triangle of the centre square, in grid units.</summary>
    public IReadOnlyList<GridPoint> WinTriangle { get; init; } = [];

    /// <summary>
    /// Cell names by board index 0..57. Index 0 names the loop cell just behind the start cell: no pin stops
    /// there under the local rules, but a "Master" pin that may not yet turn in passes it on its next lap.
    /// </summary>
    public IReadOnlyList<string> Path { get; init; } = [];
}
