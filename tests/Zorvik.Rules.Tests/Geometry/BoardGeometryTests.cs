/*
 * Checks the standard board's geometry, the numeric BoardMap that must agree with it, and the
 * loader's refusal of faulty board files. Paths, seats, safe cells and lock cells are tested
 * against one shared board, mostly by name, with Square turning a name into a grid position. The
 * loader tests start from a fresh copy of the embedded JSON, damage one thing and expect a message
 * that names the fault.
 */
using System.Text.Json.Nodes;
using Zorvik.Rules.Geometry;

namespace Zorvik.Rules.Tests.Geometry;

public class BoardGeometryTests
{
    private static readonly BoardGeometry Board = BoardGeometry.Standard;

    /// <summary>
    /// The centre is rounded down to its square: a centre at (6.5, 13.5) lies in column 6, row 13.
    /// A name without a place on the board fails the calling test.
    /// </summary>
    private static (int Col, int Row) Square(string name)
    {
        Assert.True(Board.TryGetCentre(name, out double x, out double y), $"no place for {name}");
        return ((int)Math.Floor(x), (int)Math.Floor(y));
    }

    [Fact]
    public void EverySeatPathRunsFromItsStartCellOverFiftyOneLoopCellsIntoItsOwnHomeColumnAndWinBox()
    {
        var loopNames = Board.LoopCells.Select(c => c.Name).ToList();
        Assert.Equal(52, loopNames.Distinct().Count());
        // Shared by all four seats, so a home cell listed by two of them is caught.
        var seen = new HashSet<string>();
        for (int seat = 0; seat < 4; seat++)
        {
            var path = Board.Seats[seat].Path;
            // The layout of a path: index 0 is the loop cell behind the start, 1 the start cell, 1
            // to 51 the loop, 52 to 56 the home column and 57 the win box.
            Assert.Equal(58, path.Count);
            // Start cells 13 loop cells apart, in the direction of travel.
            Assert.Equal(loopNames[13 * seat], path[1]);
            var loopPart = path.Skip(1).Take(51).ToList();
            Assert.Equal(51, loopPart.Distinct().Count());
            Assert.All(loopPart, n => Assert.Contains(n, loopNames));
            var own = path.Skip(52).ToList();
            Assert.All(own, n => Assert.DoesNotContain(n, loopNames));
            Assert.All(own, n => Assert.True(seen.Add(n), $"{n} belongs to two seats"));
            Assert.Equal(Board.Seats[seat].WinBox.Name, path[57]);
            // A pin walks cell by cell: every step of the path up to the last home cell is to a neighbouring square.
            for (int i = 1; i < 56; i++)
            {
                var (c0, r0) = Square(path[i]);
                var (c1, r1) = Square(path[i + 1]);
                // The larger of the two distances must be exactly 1, so diagonal steps pass, but a
                // jump or two cells on one square do not. The last step compared is from 55 to 56;
                // the step into the win box is left out.
                Assert.True(Math.Max(Math.Abs(c1 - c0), Math.Abs(r1 - r0)) == 1, $"seat {seat}: {path[i]} -> {path[i + 1]} is a jump");
            }
        }
    }

    [Fact]
    public void SeatsGoClockwiseFromTheBottomLeftAndEachStartsInFrontOfItsYard()
    {
        Assert.Equal(["BottomLeft", "TopLeft", "TopRight", "BottomRight"], Board.Seats.Select(s => s.Corner));
        int half = Board.GridSize / 2;
        for (int seat = 0; seat < 4; seat++)
        {
            var g = Board.Seats[seat];
            // Rows count downwards, so a small row is at the top. On the 15-wide grid half is 7.
            bool left = g.Yard.Col < half, top = g.Yard.Row < half;
            Assert.Equal(seat is 0 or 1, left);
            Assert.Equal(seat is 1 or 2, top);
            var (col, row) = Square(g.Path[1]);
            // The yard's rectangle is widened by one square on each side: a yard of size 6 at
            // column 0 accepts columns -1 to 6.
            bool touchesYard = col >= g.Yard.Col - 1 && col <= g.Yard.Col + g.Yard.Size && row >= g.Yard.Row - 1 && row <= g.Yard.Row + g.Yard.Size;
            Assert.True(touchesYard, $"seat {seat}'s start cell {g.Path[1]} is not beside its yard");
            Assert.Equal(4, g.YardSpots.Count);
        }
    }

    [Fact]
    public void SafeCellsAreTheFourStartCellsAndTheFourCellsEightAfterThem()
    {
        var safe = Board.LoopCells.Where(c => c.Safe).Select(c => c.Name).ToHashSet();
        // Index 9 is eight steps past the start cell at index 1, which gives two safe cells per
        // seat and eight in all.
        var expected = Enumerable.Range(0, 4).SelectMany(s => new[] { Board.Seats[s].Path[1], Board.Seats[s].Path[9] }).ToHashSet();
        Assert.Equal(expected, safe);
        Assert.All(expected, n => Assert.True(Board.IsSafe(n)));
        // The cell right after a safe one and the first home cell are both ordinary cells to
        // IsSafe.
        Assert.False(Board.IsSafe(Board.Seats[0].Path[10]));
        Assert.False(Board.IsSafe(Board.Seats[0].Path[52]));
    }

    [Fact]
    public void LockCellsStandAtTheEntryOfEachHomeColumn()
    {
        // Index 52 is the first cell after the loop part. The comparison is ordered, so LockCells
        // must be listed by seat.
        Assert.Equal(Enumerable.Range(0, 4).Select(s => Board.Seats[s].Path[52]), Board.LockCells);
    }

    /// <summary>
    /// Index i of a seat is loop position (13 * seat + i - 1) modulo 52. Seat 2 at 51 gives 76,
    /// which is 24, and seat 0 at 25 gives 24 as well. Index 0 of seat 0 gives -1, which wraps to
    /// 51.
    /// </summary>
    [Theory]
    [InlineData(0, 14, 1, 1)]   // seat 1's start cell
    [InlineData(0, 27, 2, 1)]
    [InlineData(0, 40, 3, 1)]
    [InlineData(1, 40, 0, 1)]   // seat 1 at its 40 passes seat 0's start
    [InlineData(2, 51, 0, 25)]
    [InlineData(3, 12, 0, 51)]  // seat 0's last loop cell before its home column
    [InlineData(0, 0, 1, 39)]   // index 0: the loop cell just behind the start cell
    public void PathsOfDifferentSeatsNameTheSameLoopCell(int seatA, int indexA, int seatB, int indexB)
    {
        Assert.Equal(Board.CellName(seatA, indexA), Board.CellName(seatB, indexB));
        Assert.Equal(BoardMap.CellOf(seatA, indexA), BoardMap.CellOf(seatB, indexB));
    }

    [Fact]
    public void CompiledMapAgreesWithTheNamedBoard()
    {
        for (int seat = 0; seat < 4; seat++)
            for (int i = 0; i <= 57; i++)
            {
                int cell = BoardMap.CellOf(seat, i);
                Assert.Equal(Board.CellName(seat, i), BoardMap.CellName(cell));
                Assert.Equal(Board.IsSafe(Board.CellName(seat, i)), BoardMap.IsSafe(cell));
            }
        // The map answers -1 with NoCell instead of throwing, while the named board rejects an
        // index or seat past its end.
        Assert.Equal(BoardMap.NoCell, BoardMap.CellOf(0, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Board.CellName(0, 58));
        Assert.Throws<ArgumentOutOfRangeException>(() => Board.CellName(4, 1));
    }

    [Fact]
    public void TheFileBesideTheAssemblyIsTheEmbeddedBoard()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "board.json");
        using var embedded = new StreamReader(BoardGeometry.OpenStandardData());
        Assert.Equal(embedded.ReadToEnd(), File.ReadAllText(beside));
        Assert.Equal(52, BoardGeometry.Load(File.OpenRead(beside)).LoopCells.Count);
    }

    /// <summary>
    /// Parses anew on each call, so a test may change the tree without touching another test's
    /// data.
    /// </summary>
    private static JsonObject StandardJson()
    {
        using var r = new StreamReader(BoardGeometry.OpenStandardData());
        return JsonNode.Parse(r.ReadToEnd())!.AsObject();
    }

    /// <summary>
    /// The first string selects a case in the test below, the second is a part of the expected
    /// message. A fault name without a case there leaves the board intact, and the test then fails
    /// because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> BrokenBoards => new()
    {
        { "loop-short", "the loop must have 52 cells" },
        { "duplicate-name", "is used twice" },
        { "start-off", "13 loop cells after" },
        { "path-wrong", "path index 5 must be loop cell" },
        { "path-short", "the path has 58 entries" },
        { "lock-elsewhere", "lock cell" },
        { "loop-jump", "are not neighbours" },
        { "shared-square", "shares grid square" },
        { "off-grid", "lies outside the 15×15 grid" },
        { "seat-missing", "must have 4 seats" },
        { "seats-out-of-order", "seats must be listed 0..3" },
        { "yard-spot-outside", "lies outside its yard" },
        { "win-box-outside", "outside the centre square" },
        { "null-home-cell", "home cell 2 is null" },
        { "not-json", "not valid JSON" },
        { "wrong-type", "not valid JSON" },
        { "unknown-member", "not valid JSON" },
        { "null", "empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenBoards))]
    public void ABrokenBoardFileFailsToLoadWithAMessageThatSaysWhy(string fault, string expected)
    {
        var j = StandardJson();
        var loop = j["LoopCells"]!.AsArray();
        var seats = j["Seats"]!.AsArray();
        string text;
        // Faults that are no board object at all replace the whole text; the others edit the tree,
        // which is written out afterwards.
        switch (fault)
        {
            case "not-json": text = "{ \"GridSize\": 15, "; break;
            case "null": text = "null"; break;
            default:
                switch (fault)
                {
                    case "loop-short": loop.RemoveAt(51); break;
                    case "duplicate-name": loop[3]!["Name"] = "Loop02"; break;
                    case "start-off": seats[1]!["StartLoopIndex"] = 14; break;
                    case "path-wrong": seats[2]!["Path"]!.AsArray()[5] = "Loop40"; break;
                    case "path-short": seats[0]!["Path"]!.AsArray().RemoveAt(57); break;
                    case "lock-elsewhere": seats[3]!["LockCell"] = "Loop38"; break;
                    case "loop-jump": loop[10]!["Col"] = 3; loop[10]!["Row"] = 3; break;
                    case "shared-square":
                        // The numbers are read out and assigned as new values, because a JsonNode
                        // that already has a parent cannot be placed in a second one.
                        seats[0]!["HomeColumn"]!.AsArray()[0]!["Col"] = loop[20]!["Col"]!.GetValue<int>();
                        seats[0]!["HomeColumn"]!.AsArray()[0]!["Row"] = loop[20]!["Row"]!.GetValue<int>();
                        break;
                    // Columns run from 0 to 14, so 15 is the first one outside.
                    case "off-grid": seats[0]!["HomeColumn"]!.AsArray()[0]!["Col"] = 15; break;
                    case "seat-missing": seats.RemoveAt(3); break;
                    case "seats-out-of-order": seats[1]!["Seat"] = 2; break;
                    // 14.5 is still on the grid but at its right edge, while seat 0's yard is on
                    // the left.
                    case "yard-spot-outside": seats[0]!["YardSpots"]!.AsArray()[0]!["X"] = 14.5; break;
                    case "win-box-outside": seats[1]!["WinBox"]!["X"] = 0.5; break;
                    case "null-home-cell": seats[1]!["HomeColumn"]!.AsArray()[2] = null; break;
                    case "wrong-type": j["GridSize"] = "fifteen"; break;
                    case "unknown-member": j["Colour"] = "red"; break;
                }
                text = j.ToJsonString();
                break;
        }
        // Assert.Throws wants exactly this type, so a JsonException escaping from the parser would
        // fail the rows about invalid JSON.
        var e = Assert.Throws<BoardDataException>(() => BoardGeometry.Parse(text));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void TheStandardBoardRoundTripsThroughItsOwnLoader()
    {
        var again = BoardGeometry.Parse(StandardJson().ToJsonString());
        Assert.Equal(Board.Seats.Select(s => string.Join(",", s.Path)), again.Seats.Select(s => string.Join(",", s.Path)));
    }
}
