using System.Text.Json;

namespace Zorvik.Rules.Geometry;

/// <summary>
/// The board as data: the 52-cell loop, each seat's yard, path, home column and win box, and the grid places the
/// client draws them at. The standard board ships embedded in this assembly (<see cref="Standard"/>,
/// <see cref="OpenStandardData"/>); every load is validated.
/// </summary>
public sealed record BoardGeometry
{
    public const int LoopLength = 52;
    public const int SeatCount = 4;
    public const int SeatSpacing = LoopLength / SeatCount;
    public const int LastLoopIndex = 51;
    public const int FirstHomeIndex = 52;
    public const int WinIndex = 57;
    public const int PathLength = WinIndex + 1;
    public const int HomeColumnLength = WinIndex - FirstHomeIndex;
    public const string ResourceName = "Zorvik.Rules.board.json";

    private static readonly Lazy<BoardGeometry> StandardBoard = new(() =>
    {
        using var stream = OpenStandardData();
        return Load(stream);
    });

    public int GridSize { get; init; }
    public GridSquare Centre { get; init; } = new();
    public IReadOnlyList<LoopCell> LoopCells { get; init; } = [];
    public IReadOnlyList<SeatGeometry> Seats { get; init; } = [];

    /// <summary>The board every match is played on.</summary>
    public static BoardGeometry Standard => StandardBoard.Value;

    /// <summary>The embedded board file, for readers that want the raw JSON (the client's board layout).</summary>
    public static Stream OpenStandardData() =>
        typeof(BoardGeometry).Assembly.GetManifestResourceStream(ResourceName)
        ?? throw new BoardDataException($"board data resource '{ResourceName}' is missing from the assembly");

    public static BoardGeometry Load(Stream json)
    {
        BoardGeometry? board;
        try
        {
            board = JsonSerializer.Deserialize<BoardGeometry>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new BoardDataException($"board data is not valid JSON: {e.Message}", e);
        }
        if (board is null) throw new BoardDataException("board data is empty (null)");
        BoardValidator.Validate(board);
        return board;
    }

    public static BoardGeometry Parse(string json)
    {
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json));
        return Load(stream);
    }

    /// <summary>Name of the cell at board index 0..57 of a seat's path.</summary>
    public string CellName(int seat, int index)
    {
        if ((uint)seat >= SeatCount) throw new ArgumentOutOfRangeException(nameof(seat), seat, "seat must be 0..3");
        if ((uint)index >= PathLength) throw new ArgumentOutOfRangeException(nameof(index), index, "board index must be 0..57");
        return Seats[seat].Path[index];
    }

    /// <summary>True when the named cell is a loop cell marked safe ("StopPoint").</summary>
    public bool IsSafe(string cellName)
    {
        foreach (var c in LoopCells)
            if (c.Name == cellName) return c.Safe;
        return false;
    }

    /// <summary>The lock cell at the entry of each seat's home column, in seat order.</summary>
    public IEnumerable<string> LockCells => Seats.Select(s => s.LockCell);

    /// <summary>Where a named cell or spot is drawn: the centre of its square, in grid units.</summary>
    public bool TryGetCentre(string name, out double x, out double y)
    {
        foreach (var c in LoopCells)
            if (c.Name == name) { x = c.Col + 0.5; y = c.Row + 0.5; return true; }
        foreach (var s in Seats)
        {
            foreach (var c in s.HomeColumn)
                if (c.Name == name) { x = c.Col + 0.5; y = c.Row + 0.5; return true; }
            foreach (var p in s.YardSpots)
                if (p.Name == name) { x = p.X; y = p.Y; return true; }
            if (s.WinBox.Name == name) { x = s.WinBox.X; y = s.WinBox.Y; return true; }
        }
        x = y = 0;
        return false;
    }

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };
}
