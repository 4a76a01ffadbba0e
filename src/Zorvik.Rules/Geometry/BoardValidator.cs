/*
 * Throws on the first broken rule of a loaded board, and returns silently when all of them hold.
 * Validate checks the grid size and centre, then walks the shared loop, then passes each seat to
 * ValidateSeat. Two sets filled along the way carry used names and occupied squares from the loop
 * into the seats, so clashes show up across the whole board. The order matters: seat paths are
 * compared with loop cells by name, so the loop must have passed first.
 */
namespace Zorvik.Rules.Geometry;

/// <summary>Checks the invariants the rules rely on, so a bad board file fails at load with a clear message.</summary>
internal static class BoardValidator
{
    public static void Validate(BoardGeometry b)
    {
        Require(b.GridSize is >= 7 and <= 64, $"GridSize must be 7..64, got {b.GridSize}");
        Require(b.Centre is not null && b.Centre.Size > 0, "Centre square is missing");
        // Ordinal comparison treats names differing only in case as distinct, matching the == used
        // on path entries below.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var places = new HashSet<(int, int)>();

        // A null list becomes an empty one, so it fails the count check with a clear message
        // instead of a null reference.
        var loop = b.LoopCells ?? [];
        Require(loop.Count == BoardGeometry.LoopLength, $"the loop must have {BoardGeometry.LoopLength} cells, got {loop.Count}");
        for (int i = 0; i < loop.Count; i++)
        {
            var c = loop[i];
            Require(c is not null, $"loop cell {i} is null");
            AddCell(b, names, places, c!.Name, c.Col, c.Row, $"loop cell {i}");
            var next = loop[(i + 1) % loop.Count];
            // The larger of the two offsets must be 1, so diagonal steps pass while a repeated
            // square (0) or a gap (2) fails. The modulo also pairs the last cell with cell 0,
            // closing the loop.
            Require(next is not null && Math.Max(Math.Abs(next.Col - c.Col), Math.Abs(next.Row - c.Row)) == 1,
                $"loop cells {c.Name} and {next?.Name} follow each other but are not neighbours on the grid");
        }

        var seats = b.Seats ?? [];
        Require(seats.Count == BoardGeometry.SeatCount, $"the board must have {BoardGeometry.SeatCount} seats, got {seats.Count}");
        for (int s = 0; s < seats.Count; s++)
        {
            var seat = seats[s];
            Require(seat is not null, $"seat {s} is null");
            // Seat 0 was null-checked in the first pass, so reading its start is valid for each
            // later seat.
            ValidateSeat(b, seat!, s, seats[0]!.StartLoopIndex, names, places);
        }
    }

    private static void ValidateSeat(BoardGeometry b, SeatGeometry seat, int s, int firstStart,
        HashSet<string> names, HashSet<(int, int)> places)
    {
        string who = $"seat {s}";
        Require(seat.Seat == s, $"{who}: seats must be listed 0..3 in order, found Seat {seat.Seat}");
        Require(seat.StartLoopIndex is >= 0 and < BoardGeometry.LoopLength, $"{who}: StartLoopIndex {seat.StartLoopIndex} is outside 0..51");
        // Counted from seat 0's start, not the preceding seat's, and wrapped at the loop's end.
        // For seat 0 it equals its own start.
        int expectedStart = (firstStart + s * BoardGeometry.SeatSpacing) % BoardGeometry.LoopLength;
        Require(seat.StartLoopIndex == expectedStart,
            $"{who}: start must be {BoardGeometry.SeatSpacing} loop cells after the previous seat's (expected {expectedStart}, got {seat.StartLoopIndex})");

        Require(seat.Yard is not null && seat.Yard.Size > 0, $"{who}: yard is missing");
        // The far edge may touch the border: on a 15-wide grid a yard of size 6 fits at column 9
        // (9 + 6 = 15) but not at 10.
        Require(seat.Yard!.Col >= 0 && seat.Yard.Row >= 0 && seat.Yard.Col + seat.Yard.Size <= b.GridSize && seat.Yard.Row + seat.Yard.Size <= b.GridSize,
            $"{who}: yard lies outside the grid");
        var spots = seat.YardSpots ?? [];
        Require(spots.Count == 4, $"{who}: a yard has 4 spots, got {spots.Count}");
        foreach (var p in spots)
        {
            Require(p is not null && !string.IsNullOrWhiteSpace(p.Name), $"{who}: a yard spot has no name");
            // Spots share the name set with cells but claim no grid square, as their coordinates
            // may be fractional.
            Require(names.Add(p!.Name), $"{who}: name '{p.Name}' is used twice");
            // The double overload of Contains applies, so a spot exactly on any yard edge passes.
            Require(seat.Yard.Contains(p.X, p.Y), $"{who}: yard spot {p.Name} lies outside its yard");
        }

        var home = seat.HomeColumn ?? [];
        Require(home.Count == BoardGeometry.HomeColumnLength, $"{who}: the home column has {BoardGeometry.HomeColumnLength} cells, got {home.Count}");
        for (int k = 0; k < home.Count; k++)
        {
            Require(home[k] is not null, $"{who}: home cell {k} is null");
            AddCell(b, names, places, home[k].Name, home[k].Col, home[k].Row, $"{who} home cell {k}");
        }
        Require(home.Any(h => h.Name == seat.LockCell), $"{who}: lock cell '{seat.LockCell}' is not a cell of its home column");

        Require(seat.WinBox is not null && !string.IsNullOrWhiteSpace(seat.WinBox.Name), $"{who}: win box has no name");
        Require(names.Add(seat.WinBox!.Name), $"{who}: name '{seat.WinBox.Name}' is used twice");
        Require(b.Centre.Contains(seat.WinBox.X, seat.WinBox.Y), $"{who}: win box lies outside the centre square");
        var tri = seat.WinTriangle ?? [];
        Require(tri.Count == 3 && tri.All(p => p is not null && b.Centre.Contains(p.X, p.Y)),
            $"{who}: the win triangle needs 3 corners inside the centre square");

        var path = seat.Path ?? [];
        Require(path.Count == BoardGeometry.PathLength, $"{who}: the path has {BoardGeometry.PathLength} entries (index 0..57), got {path.Count}");
        // With start 0, index 0 maps to (0 + 0 - 1 + 52) % 52 = 51 and index 51 to 50, so each
        // loop cell appears once. Adding the length keeps the remainder from going negative.
        for (int i = 0; i <= BoardGeometry.LastLoopIndex; i++)
        {
            // Index 1 is the start cell; index 0 is the loop cell just behind it.
            string expected = b.LoopCells[(seat.StartLoopIndex + i - 1 + BoardGeometry.LoopLength) % BoardGeometry.LoopLength].Name;
            Require(path[i] == expected, $"{who}: path index {i} must be loop cell {expected} (loop order from the start cell), got '{path[i]}'");
        }
        for (int k = 0; k < home.Count; k++)
            Require(path[BoardGeometry.FirstHomeIndex + k] == home[k].Name,
                $"{who}: path index {BoardGeometry.FirstHomeIndex + k} must be home cell {home[k].Name}, got '{path[BoardGeometry.FirstHomeIndex + k]}'");
        Require(path[BoardGeometry.WinIndex] == seat.WinBox.Name, $"{who}: path index 57 must be its win box {seat.WinBox.Name}");
    }

    /// <summary>
    /// Registers the cell as it checks it: Add returns false for a value already present, so a cell
    /// must be passed in only once.
    /// </summary>
    private static void AddCell(BoardGeometry b, HashSet<string> names, HashSet<(int, int)> places, string? name, int col, int row, string what)
    {
        Require(!string.IsNullOrWhiteSpace(name), $"{what} has no name");
        Require(names.Add(name!), $"{what}: name '{name}' is used twice");
        Require(col >= 0 && row >= 0 && col < b.GridSize && row < b.GridSize, $"{what} ({name}) lies outside the {b.GridSize}×{b.GridSize} grid");
        Require(places.Add((col, row)), $"{what} ({name}) shares grid square ({col}, {row}) with another cell");
    }

    /// <summary>
    /// Callers build the message even when the check passes, so it must not dereference anything
    /// that may still be null.
    /// </summary>
    private static void Require(bool ok, string message)
    {
        if (!ok) throw new BoardDataException("invalid board data: " + message);
    }
}
