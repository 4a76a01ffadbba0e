/*
 * Checks how pins that share a cell are shrunk and spread, both on the loop and in the win boxes,
 * and how position updates and cell matching treat them. Pins are first put in place without any
 * layout; a call to ResizeAllPins or ResizeAllWinPins then arranges them, and the tests measure
 * offsets from the cell's centre. Each seat counts cells from its own start, so one loop cell has
 * a different index for each seat, and equal indices mean different cells.
 */
using System.Numerics;
using Zorvik.Models.Events;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App.Tests.Match;

[Collection("Match")]
public sealed class SharedCellLayoutTests
{
    // Seat 0 index 16 and seat 2 index 42 are the same loop cell; the four seats reach loop cell Loop20 at
    // 21 (seat 0), 8 (seat 1), 47 (seat 2) and 34 (seat 3).
    private static readonly (int Seat, int Index)[] OnLoop20 =
        [(0, 21), (1, 8), (2, 47), (3, 34), (0, 21), (1, 8), (2, 47), (3, 34), (0, 21), (1, 8)];

    /// <summary>
    /// Puts the first so many entries of OnLoop20 on the board, at most ten. The used array counts
    /// per seat, so a seat that comes up again supplies its next pin: five pins are pins 0 and 1 of
    /// seat 0 and pin 0 of each other seat.
    /// </summary>
    private static MatchTable Table(int pins)
    {
        var t = new MatchTable(players: 4);
        var used = new int[4];
        for (var i = 0; i < pins; i++)
        {
            var (seat, index) = OnLoop20[i];
            t.Place(seat, used[seat]++, index);
        }
        return t;
    }

    /// <summary>Pins on the shared cell in board order (seat 0's pins first), as (dx, dz, scale) from the cell.</summary>
    private static List<(float Dx, float Dz, float Scale)> Spread(MatchTable t)
    {
        var cell = t.Gc.PinContainerList[0].PinPath[21].LocalPosition;
        // Cells are compared by name, since each seat reaches Loop20 under another index. Offsets
        // are rounded to two decimals so that they can be compared exactly.
        return t.Gc.GameBoardPins.Where(p => p.CurrentBoardName?.Name == "Loop20")
            .Select(p => (MathF.Round(p.Node.LocalPosition.X - cell.X, 2), MathF.Round(p.Node.LocalPosition.Z - cell.Z, 2), p.Node.LocalScale.X)).ToList();
    }

    [Fact]
    public void Two_pins_share_a_cell_at_0_6_one_unit_left_and_right_and_the_survivor_returns_to_the_centre()
    {
        using var t = Table(2);
        t.Pm.ResizeAllPins();
        Assert.Equal([(-1f, 0f, 0.6f), (1f, 0f, 0.6f)], Spread(t));
        Assert.All(t.Gc.GameBoardPins.Where(p => p.CurrentBoardName?.Name == "Loop20"), p => Assert.Equal(GameScreenLayout.PinHeight, p.Node.LocalPosition.Y));

        // Moves seat 1's pin off the cell. The next layout must give the remaining pin its full
        // size and the centre again.
        t.Place(1, 0, 30);
        t.Pm.ResizeAllPins();
        Assert.Equal([(0f, 0f, 1f)], Spread(t));
    }

    /// <summary>
    /// The second value is a pin's place in board order, counted from zero: 7 and 6 mean the last
    /// of seven pins, which sits one unit along +z at scale 0.4.
    /// </summary>
    [Theory]
    [InlineData(7, 6, 0f, 1f, 0.4f)]
    [InlineData(9, 8, 0f, 0f, 0.4f)]
    [InlineData(5, 2, 0f, 0f, 0.6f)]
    [InlineData(6, 5, 0f, 1f, 0.5f)]
    public void Crowded_cells_follow_their_pattern(int pins, int nth, float dx, float dz, float scale)
    {
        using var t = Table(pins);
        t.Pm.ResizeAllPins();
        var order = t.Gc.GameBoardPins.Where(p => p.CurrentBoardName?.Name == "Loop20").ToList();
        var cell = t.Gc.PinContainerList[0].PinPath[21].LocalPosition;
        var p = order[nth];
        Assert.Equal(dx, p.Node.LocalPosition.X - cell.X, 3);
        Assert.Equal(dz, p.Node.LocalPosition.Z - cell.Z, 3);
        Assert.Equal(scale, p.Node.LocalScale.X);
        Assert.Equal(GameScreenLayout.PinHeight, p.Node.LocalPosition.Y);
    }

    [Fact]
    public void Ten_pins_on_one_cell_keep_their_sizes_and_places()
    {
        using var t = Table(10);
        var before = t.Gc.GameBoardPins.Select(p => (p.Node.LocalPosition, p.Node.LocalScale)).ToList();
        t.Pm.ResizeAllPins();
        // No pattern is applied to ten pins, so the call must leave each pin's position and scale
        // just as they were.
        Assert.Equal(before, t.Gc.GameBoardPins.Select(p => (p.Node.LocalPosition, p.Node.LocalScale)).ToList());
    }

    [Fact]
    public void Finished_pins_spread_in_their_win_box_and_the_pattern_turns_with_the_box()
    {
        using var t = new MatchTable(players: 4);
        t.Place(0, 0, 57);
        t.Pm.ResizeAllWinPins();
        // The stored position is the reference point for the spread in the win box, not the place
        // where the pin ends up.
        var stored = new Vector2(t.Pin(0, 0).CorrespondingPositionX, t.Pin(0, 0).CorrespondingPositionZ);
        Assert.Equal(stored.X - 1.6f, t.Pin(0, 0).Node.LocalPosition.X, 3);
        Assert.Equal(1f, t.Pin(0, 0).Node.LocalScale.X);
        Assert.Equal(GameScreenLayout.WinPinHeight, t.Pin(0, 0).Node.LocalPosition.Y);

        t.Place(0, 1, 57);
        t.Pm.ResizeAllWinPins();
        Assert.Equal(stored.X, t.Pin(0, 0).Node.LocalPosition.X, 3);
        // The offsets depend on the count: a lone pin sits at -1.6 in full size, while two sit at
        // 0 and -3 with the second at scale 0.8.
        Assert.Equal(stored.X - 3f, t.Pin(0, 1).Node.LocalPosition.X, 3);
        Assert.Equal(0.8f, t.Pin(0, 1).Node.LocalScale.X);

        // Container 2's lone pin goes the other way, container 1's along +z.
        t.Place(2, 0, 57);
        t.Place(1, 0, 57);
        t.Pm.ResizeAllWinPins();
        Assert.Equal(t.Pin(2, 0).CorrespondingPositionX + 1.6f, t.Pin(2, 0).Node.LocalPosition.X, 3);
        Assert.Equal(t.Pin(1, 0).CorrespondingPositionZ + 1.6f, t.Pin(1, 0).Node.LocalPosition.Z, 3);
    }

    [Fact]
    public void The_win_spread_centres_on_the_seat_s_triangle()
    {
        using var t = new MatchTable(players: 4);
        for (var s = 0; s < 4; s++)
        for (var k = 0; k < 3; k++) t.Place(s, k, 57);
        t.Pm.ResizeAllWinPins();
        var geo = Zorvik.Rules.Geometry.BoardGeometry.Standard;
        for (var s = 0; s < 4; s++)
        {
            var centre = GameScreenLayout.GridToWorld(geo.Seats[s].WinBox.X, geo.Seats[s].WinBox.Y);
            // Single pins lie off the centre, so the test averages the three positions and
            // compares that with the centre of the win box.
            var mean = Enumerable.Range(0, 3).Select(k => t.Pin(s, k).Node.LocalPosition).Aggregate(Vector3.Zero, (a, b) => a + b) / 3;
            Assert.Equal(centre.X, mean.X, 2);
            Assert.Equal(centre.Z, mean.Z, 2);
        }
    }

    [Fact]
    public void A_position_update_moves_only_what_differs_and_puts_a_negative_index_in_the_yard()
    {
        using var t = new MatchTable(players: 2);
        t.Place(0, 0, 12);
        var seat = t.Seat(0);
        var untouched = new UpdatedPlayerPosition { PinIndexes = [new PinIndex { PinName = 0, _PinIndex = 12 }] };
        // The odd scale serves as a marker: an update that names the index the pin already has
        // must leave the pin alone, scale included.
        t.Pin(0, 0).Node.LocalScale = new Vector3(0.3f);
        seat.UpdatePinsPosition(untouched);
        Assert.Equal(0.3f, t.Pin(0, 0).Node.LocalScale.X);

        seat.UpdatePinsPosition(new UpdatedPlayerPosition
        {
            BgCount = 2,
            PinIndexes = [new PinIndex { PinName = 0, _PinIndex = -5 }, new PinIndex { PinName = 1, _PinIndex = 57 }],
        });
        // The update sent -5, but the yard is stored as -1, with no cell and the pin back at its
        // home position.
        Assert.Equal(-1, t.Pin(0, 0).CurrentBoardIndex);
        Assert.Null(t.Pin(0, 0).CurrentBoardName);
        Assert.Equal(t.Pin(0, 0).PinHomePosition, t.Pin(0, 0).Node.LocalPosition);
        Assert.True(t.Pin(0, 1).PinWinStatus);
        // The update's BgCount of 2 also lights the first two skip marks.
        Assert.Equal(new[] { true, true, false, false, false }, seat.RedBall.Select(b => b.ActiveSelf));
    }

    [Fact]
    public void Matched_pins_skip_the_capture_rule_when_no_cell_is_shared()
    {
        using var t = new MatchTable(players: 2);
        t.Place(0, 0, 12);
        // Index 12 of seat 2 is the loop cell that seat 0 reaches at 38, half a loop of 26 cells
        // away, so the two pins do not meet.
        t.Place(2, 0, 12);
        t.Pm.SelectedPin = t.Pin(0, 0);
        t.Pm.GetMatchedPinsOnSameBoardCell();
        // Both pins enter the first list although they stand apart; the second stays empty, and so
        // no hit is recorded.
        Assert.Equal(2, t.Pm.MatchedPinsPinList.Count);
        Assert.Empty(t.Pm.MatchedPinsList);
        Assert.False(t.Pm.PinHit);
    }
}
