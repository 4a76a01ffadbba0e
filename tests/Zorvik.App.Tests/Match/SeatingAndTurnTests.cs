/*
 * Checks how a match seats its players, deals colours and passes the turn. Each table is opened
 * with a player count, a token colour and perhaps computer opponents, and the seats are read
 * directly after loading. The turn tests use rolls of 1 while all pins are in the yard: nothing
 * can move, so each roll simply hands the turn on. Timing checks count match time in frames of
 * 0.02 s, so their limits leave room for rounding to whole frames.
 */
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Tests.Match;

[Collection("Match")]
public sealed class SeatingAndTurnTests
{
    /// <summary>
    /// The order is the same cycle of Red, Green, Yellow, Blue, only begun elsewhere: token 2
    /// starts at Yellow and, after Blue, wraps to Red.
    /// </summary>
    [Theory]
    [InlineData(0, "Red,Green,Yellow,Blue")]
    [InlineData(1, "Green,Yellow,Blue,Red")]
    [InlineData(2, "Yellow,Blue,Red,Green")]
    [InlineData(3, "Blue,Red,Green,Yellow")]
    public void Colour_order_starts_at_the_token_colour_and_wraps(int token, string expected)
    {
        Assert.Equal(expected, string.Join(",", GameController.GetBoardColorOrder((Utility.ColorIndex)token)));
    }

    [Fact]
    public void Two_local_players_sit_opposite_with_the_first_and_third_colours()
    {
        using var t = new MatchTable(players: 2, tokenColor: 0);
        Assert.Equal("Player 1", t.Seat(0).Name);
        Assert.Equal("Player 2", t.Seat(2).Name);
        Assert.Equal(Utility.ColorIndex.Red, t.Seat(0).ColorIndex);
        // Colours go by seat, not by player number: the second player sits at seat 2 and so gets
        // the third colour, and seat 1 stays hidden.
        Assert.Equal(Utility.ColorIndex.Yellow, t.Seat(2).ColorIndex);
        Assert.True(t.Seat(0).Panel!.ActiveSelf);
        Assert.True(t.Seat(2).Panel!.ActiveSelf);
        Assert.False(t.Seat(1).Panel!.ActiveSelf);
        Assert.False(t.Gc.PinContainerList[1].Node.ActiveSelf);
        // The seat's pawns take the seat colour.
        Assert.Equal(GameScreenLayout.SeatColors[2], t.Pin(2, 0).Node.GetChild(0).Color);
        Assert.Equal("100 k Gold", t.Gc.WinningAmount!.Content);
    }

    [Fact]
    public void A_computer_match_with_three_players_and_green_seats_you_and_two_computers()
    {
        // Three players fill seats 0 to 2 in order, unlike two players, who sit opposite. Token 1
        // starts the colours at Green.
        using var t = new MatchTable(players: 3, computer: true, tokenColor: 1);
        Assert.Equal(("You", Utility.ColorIndex.Green), (t.Seat(0).Name, t.Seat(0).ColorIndex));
        Assert.Equal(("Computer 1", Utility.ColorIndex.Yellow), (t.Seat(1).Name, t.Seat(1).ColorIndex));
        Assert.Equal(("Computer 2", Utility.ColorIndex.Blue), (t.Seat(2).Name, t.Seat(2).ColorIndex));
        // Seat positions, panel sides and dice places follow the seat index.
        Assert.Equal(new[] { 0, 1, 2, 3 }, t.Gc.gamePlayers.Select(p => p.Position));
        Assert.Equal(Utility.PlayerAlignment.Right, t.Seat(2).Alignment);
        Assert.Equal(Utility.DiceAlignment.Top, t.Seat(1).DiceAlignment);
        Assert.Equal(Utility.DiceAlignment.Bottom, t.Seat(3).DiceAlignment);
    }

    /// <summary>
    /// Two players alternate between seats 0 and 2; with three or four, the turn goes up by one
    /// seat and wraps after the last one in play.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 2, 0, 2, 0 })]
    [InlineData(3, new[] { 0, 1, 2, 0, 1 })]
    [InlineData(4, new[] { 0, 1, 2, 3, 0 })]
    public void Turns_go_round_the_seats_in_play(int players, int[] expected)
    {
        // Rolls of 1 with every pin in the yard move nothing, so each turn passes.
        using var t = new MatchTable(players, dice: new ScriptedDice(Enumerable.Repeat(1, 12).ToArray()));
        var seen = new List<int>();
        for (var i = 0; i < expected.Length; i++)
        {
            // Read before the roll, since the roll and the wait after it pass the turn on.
            seen.Add(GameController.PlayerTurnIndex);
            Assert.True(t.Gc.GetPlayer(GameController.PlayerTurnIndex)!.DiceObject!.ActiveSelf, "the seat on turn shows its dice");
            t.Roll();
            t.Wait(0.6);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Computer_seats_roll_by_themselves_after_0_8_seconds_and_the_human_waits()
    {
        using var t = new MatchTable(players: 2, computer: true, dice: new ScriptedDice(1, 1, 1));
        // Three seconds is far beyond the computer's 0.8 s delay, so a human seat that rolled by
        // itself would be noticed.
        t.Wait(3);
        Assert.Equal(0, GameController.PlayerTurnIndex);
        Assert.True(DiceController.ValidToRoll, "the human's dice waits for a tap");

        t.Roll();
        t.StepUntil(() => GameController.PlayerTurnIndex == 2);
        var turnStart = t.Now;
        // The computer's roll (its sound and animation) starts 0.8 s after its turn began, with no tap.
        t.StepUntil(() => t.Plays("dice_roll") == 2, 200);
        // The human's roll was the first dice sound, so the second marks the computer's. The range
        // allows a frame or two around 0.8 s.
        Assert.InRange(t.Now - turnStart, 0.78, 0.84);
    }

    [Fact]
    public void The_cells_of_the_seat_on_turn_blink_and_return_to_their_colour_when_the_turn_passes()
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(1));
        t.Wait(0.3);
        var cell = t.Seat(0).Cell[0];
        var tints = new HashSet<byte>();
        // Samples 20 frames, 0.4 s of the blink. The set keeps each red value once, so its size
        // tells a moving tint from a constant one.
        for (var i = 0; i < 20; i++) { t.Step(); tints.Add(cell.Tint.R); }
        Assert.True(tints.Count > 5, "the tint moves while the seat is on turn");
        // 0.4 of 255 is 102; the limit of 130 allows for samples that miss the lowest point.
        Assert.True(tints.Min() < 130, "the blink dips towards 0.4");

        t.Roll();
        t.Wait(0.6);
        Assert.Equal(2, GameController.PlayerTurnIndex);
        // The blink changes only the tint, which must return to white, while the seat's colour
        // stays in the node.
        Assert.Equal(Rgba.White, cell.Tint);
        Assert.Equal(GameScreenLayout.SeatColors[0], cell.Node.Color);
    }
}
