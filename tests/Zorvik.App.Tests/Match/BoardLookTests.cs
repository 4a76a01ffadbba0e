/*
 * Checks how the board is coloured, which of its parts are marked static for the cached picture,
 * and what its padlock notice says. Most tests build a whole match table and inspect its nodes,
 * stepping frames where the blink matters. The colour formula is tested alone, through the
 * function that combines a cell's own colour with its tint.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Tests.Match;

[Collection("Match")]
public sealed class BoardLookTests
{
    [Fact]
    public void The_blinking_cells_of_the_seat_on_turn_only_ever_get_brighter_than_their_colour()
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(1));
        t.Wait(0.3);
        var seat = GameScreenLayout.SeatColors[0];
        var cell = t.Seat(0).Cell[0];
        // Largest rise of green and blue together over the seat's colour. Red is left out because
        // it hardly moves: at the bottom of the blink it goes from 226 to 239, while green and
        // blue gain 89 and 87.
        var brightest = 0;
        for (var i = 0; i < 40; i++)
        {
            t.Step();
            var c = cell.Node.Color;
            Assert.True(c.R >= seat.R && c.G >= seat.G && c.B >= seat.B, $"frame {i}: {c} is darker than {seat}");
            brightest = Math.Max(brightest, c.G + c.B - seat.G - seat.B);
        }
        // Without this the test would also pass on a cell that never blinks. The full swing is
        // 176, so 80 leaves room for frames that miss the bottom.
        Assert.True(brightest > 80, "the pulse is plainly visible");
    }

    /// <summary>
    /// The grey tint moves each channel about 45% of the way to white: green goes from 58 to 58 +
    /// 0.45 × 197, about 147. The red tint multiplies instead, so green and blue fall to 0.
    /// </summary>
    [Theory]
    [InlineData(255, 255, 255, 226, 58, 62)]     // no blink: the colour itself
    [InlineData(102, 102, 102, 239, 147, 149)]   // the bottom of the blink: well on the way to white
    [InlineData(255, 0, 0, 226, 0, 0)]           // a coloured tint still multiplies
    public void A_cells_drawn_colour_from_its_material_and_tint(byte tr, byte tg, byte tb, byte r, byte g, byte b) =>
        Assert.Equal(new Rgba(r, g, b), BoardCell.DrawnColour(GameScreenLayout.SeatColors[0], new Rgba(tr, tg, tb)));

    [Fact]
    public void The_board_is_drawn_from_a_cached_picture_except_the_cells_that_blink_and_everything_that_moves()
    {
        using var t = new MatchTable(players: 4);
        // Gathers the cells of all four seats, not only the seat on turn, as each of them blinks
        // when its turn comes.
        var blinking = new HashSet<Node>(Enumerable.Range(0, 4).SelectMany(s => t.Seat(s).Cell).Select(c => c.Node));
        var board = t.H.Engine.Find("GameBoard/Board")!;
        var meshes = new List<MeshRenderer>();
        board.GetComponentsInChildren(meshes, includeInactive: true);
        // The loop below would pass on an empty list, so the board must have meshes first.
        Assert.NotEmpty(meshes);
        // A blinking cell's own marks (the star on a start cell) are drawn with it.
        bool Blinks(Node? n) => n is not null && (blinking.Contains(n) || Blinks(n.Parent));
        // Works both ways: a blinking mesh marked static would freeze in the picture, and a still
        // one not marked would be left out of it.
        foreach (var m in meshes) Assert.True(m.Static != Blinks(m.Node), m.Node.Name);

        var pieces = new List<MeshRenderer>();
        for (var s = 0; s < 4; s++) t.Gc.PinContainerList[s].Node.GetComponentsInChildren(pieces, includeInactive: true);
        // Makes sure pawns were really collected, because Assert.All passes on an empty list.
        Assert.Contains(pieces, p => p.Mesh == MeshKind.Pawn);
        Assert.All(pieces, p => Assert.False(p.Static));
    }

    [Fact]
    public void The_padlock_notice_claims_no_capture_rule_and_Master_states_its_own()
    {
        using var t = new MatchTable(players: 2);
        var popup = t.Seat(0).LockCells[0].GetComponent<Kill1ToEnterHnadeller>()!.PopupOpenkill1enter!;
        var notice = popup.Find("Text")!.GetComponent<Zorvik.App.Platform.Ui.Text>()!.Content;
        // Ties the text on screen to the constant, so the wording check below holds for what the
        // player reads. The stem "captur" catches capture, captured and capturing in any case.
        Assert.Equal(Kill1ToEnterHnadeller.NoticeText, notice);
        // A "Classic" match, the only one showing the lock, sends nobody back round for want of a capture.
        Assert.DoesNotContain("captur", notice, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Zorvik.App.LocalPlay.RulesTexts.Classic.Lines, l => l.Contains("home column only after", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(Zorvik.App.LocalPlay.RulesTexts.Master.Lines, l => l.Contains("only after you have captured", StringComparison.Ordinal));
    }
}
