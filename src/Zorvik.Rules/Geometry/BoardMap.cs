namespace Zorvik.Rules.Geometry;

/// <summary>
/// The standard board compiled to small tables for the rules: every place a pin can stand has a cell id
/// (0..51 loop positions, 52..71 home columns, 72..75 win boxes), and two pins share a cell exactly when their
/// ids are equal, whichever path reached it.
/// </summary>
public static class BoardMap
{
    public const int CellCount = BoardGeometry.LoopLength + BoardGeometry.SeatCount * BoardGeometry.HomeColumnLength + BoardGeometry.SeatCount;
    public const int NoCell = 255;

    private static readonly byte[] CellOfTable;
    private static readonly bool[] SafeTable;
    private static readonly string[] NameTable;

    static BoardMap()
    {
        var b = BoardGeometry.Standard;
        var ids = new Dictionary<string, byte>(StringComparer.Ordinal);
        NameTable = new string[CellCount];
        SafeTable = new bool[CellCount];
        for (int i = 0; i < BoardGeometry.LoopLength; i++)
        {
            ids[b.LoopCells[i].Name] = (byte)i;
            NameTable[i] = b.LoopCells[i].Name;
            SafeTable[i] = b.LoopCells[i].Safe;
        }
        for (int s = 0; s < BoardGeometry.SeatCount; s++)
        {
            for (int k = 0; k < BoardGeometry.HomeColumnLength; k++)
            {
                int id = BoardGeometry.LoopLength + s * BoardGeometry.HomeColumnLength + k;
                ids[b.Seats[s].HomeColumn[k].Name] = (byte)id;
                NameTable[id] = b.Seats[s].HomeColumn[k].Name;
            }
            int win = CellCount - BoardGeometry.SeatCount + s;
            ids[b.Seats[s].WinBox.Name] = (byte)win;
            NameTable[win] = b.Seats[s].WinBox.Name;
        }
        CellOfTable = new byte[BoardGeometry.SeatCount * BoardGeometry.PathLength];
        for (int s = 0; s < BoardGeometry.SeatCount; s++)
            for (int i = 0; i < BoardGeometry.PathLength; i++)
                CellOfTable[s * BoardGeometry.PathLength + i] = ids[b.Seats[s].Path[i]];
    }

    /// <summary>Cell id at a board index of a seat's path, or <see cref="NoCell"/> for the yard (negative index).</summary>
    public static int CellOf(int seat, int index) =>
        index < 0 ? NoCell : CellOfTable[seat * BoardGeometry.PathLength + index];

    /// <summary>True for a "StopPoint" cell, where nothing is captured.</summary>
    public static bool IsSafe(int cell) => cell < CellCount && SafeTable[cell];

    public static string CellName(int cell) => NameTable[cell];

    /// <summary>True when the cell is one of the 52 loop cells (the only cells pins of different seats share).</summary>
    public static bool IsLoop(int cell) => cell < BoardGeometry.LoopLength;
}
