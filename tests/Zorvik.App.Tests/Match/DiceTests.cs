/*
 * Rolls scripted dice on a match table and checks the die's pose, the timing of a roll and the
 * turn rules that hang on sixes. Each test builds its own MatchTable, rolls, lets time pass with
 * Wait or StepUntil, and then reads the outcome from the table and from static members of
 * DiceController and GameController. Because that state is static, the class belongs to the
 * "Match" collection, whose tests run one after another.
 */
using System.Numerics;

namespace Zorvik.App.Tests.Match;

[Collection("Match")]
public sealed class DiceTests
{
    [Theory]
    [InlineData(1, 0, 0, 90)]
    [InlineData(2, -90, 0, 0)]
    [InlineData(3, 0, 0, 0)]
    [InlineData(4, 180, 0, 0)]
    [InlineData(5, 90, 0, 0)]
    [InlineData(6, 0, 90, -90)]
    public void A_roll_turns_the_die_to_its_face_and_the_drawn_die_shows_that_number(int n, float x, float y, float z)
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(n));
        t.Roll();
        var die = t.Seat(0).Die!;
        // Compared without tolerance, so the die must land exactly on the listed angles: a 6 has
        // to read (0, 90, -90).
        Assert.Equal(new Vector3(x, y, z), die.Dice!.LocalEulerAngles);
        Assert.Equal(Vector3.One, die.Dice.LocalScale);
        Assert.Equal(n, DiceController.LastDiceNumber);
        Assert.Equal(n, die.Node.GetChild(1).GetComponent<Zorvik.App.Platform.Rendering.MeshRenderer>()!.Variant);
    }

    [Fact]
    public void The_roll_lasts_0_2_seconds_and_grows_then_shrinks_the_die()
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(3));
        var die = t.Seat(0).Die!;
        t.H.PressKey(Zorvik.App.Platform.Key.Space);
        // Starts the span one frame before the current time, so the frame before this point counts
        // as part of the roll.
        var start = t.Now - MatchTable.Frame;
        var scales = new List<float>();
        // The condition also samples: it stores the scale before it tests the number, so the last
        // entry is the scale at the moment the 3 is published.
        t.StepUntil(() => { scales.Add(die.Dice!.LocalScale.X); return DiceController.LastDiceNumber == 3; }, 30);
        Assert.InRange(t.Now - start, 0.19, 0.25);
        Assert.True(scales.Max() > 1.1f, "the die grows during the first half");
        Assert.Equal(1f, scales[^1]);
        Assert.Equal(1, t.Plays("dice_roll"));
    }

    [Fact]
    public void A_seat_with_all_pins_in_the_yard_gets_a_six_on_its_fourth_roll_and_a_natural_six_restarts_the_count()
    {
        // Seat 0 rolls 1, 3, 5, then 2 becomes 6; seat 2 rolls in between.
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(1, 4, 3, 4, 5, 4, 2));
        var rolled = new List<(int Drawn, int Rolled)>();
        // The event is static, so the handler must come off in the finally block or it would go on
        // recording rolls of later tests.
        DiceController.NumberDrawn += Record;
        try
        {
            for (var i = 0; i < 7; i++) { t.Roll(); t.Wait(0.6); }
        }
        finally { DiceController.NumberDrawn -= Record; }
        // Seat 0 rolls at positions 0, 2, 4 and 6 of the list, so entry 6 is its fourth roll: 2
        // was drawn, 6 was played.
        Assert.Equal((2, 6), rolled[6]);
        Assert.Equal(1, t.Pin(0, 3).CurrentBoardIndex);
        Assert.Equal(0, t.Gc.PinContainerList[0].GetPlayerTurnCount);
        void Record(int d, int r) => rolled.Add((d, r));
    }

    [Fact]
    public void Three_sixes_in_a_row_end_the_turn_without_a_move_and_the_third_six_stays_on_the_die()
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(6, 6, 6));
        t.Place(0, 0, 10);
        t.Place(0, 1, 20);
        t.Roll();
        t.H.PressKey(Zorvik.App.Platform.Key.D1);
        // Waits for the landing (10 + 6 = 16) and for the die to accept a roll, because the second
        // six must belong to the same turn.
        t.StepUntil(() => DiceController.ValidToRoll && GameController.PlayerTurnIndex == 0 && t.Pin(0, 0).CurrentBoardIndex == 16, 200);
        t.Wait(0.1);
        t.Roll();
        t.H.PressKey(Zorvik.App.Platform.Key.D1);
        t.StepUntil(() => t.Pin(0, 0).CurrentBoardIndex == 22 && DiceController.ValidToRoll, 200);
        t.Wait(0.1);
        t.Roll();
        // Pin 0 on 22 has room for six more cells, so the empty offer comes from the third six and
        // not from a blocked board.
        Assert.Equal(0, t.Offered(0));
        Assert.Equal(6, DiceController.FaceOf(t.Seat(0).Die!.Dice!.LocalEulerAngles));
        Assert.False(t.Gc.Allow);
        t.Wait(0.6);
        // Two players sit at seats 0 and 2, so the turn after seat 0 is index 2, not 1.
        Assert.Equal(2, GameController.PlayerTurnIndex);
        Assert.Equal(22, t.Pin(0, 0).CurrentBoardIndex);
        Assert.Equal(0, t.Gc.PinContainerList[0].GetPlayerSixCount);
    }

    [Fact]
    public void A_six_that_moves_nothing_passes_the_turn_and_keeps_the_six_count()
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(6));
        // From 53 a six would need cell 59, but the path ends at 57, so none of the four pins can
        // move.
        for (var k = 0; k < 4; k++) t.Place(0, k, 53);
        t.Roll();
        Assert.True(t.Pm.EmptyMovablePins);
        t.Wait(0.6);
        Assert.Equal(2, GameController.PlayerTurnIndex);
        // The count stays at 1 here, unlike after a third six, where it goes back to 0.
        Assert.Equal(1, t.Gc.PinContainerList[0].GetPlayerSixCount);
    }

    [Fact]
    public void The_first_turn_of_a_local_match_belongs_to_seat_0()
    {
        // The last number is static and outlives a match; a leftover 6 must not affect who starts
        // the next one.
        DiceController.LastDiceNumber = 6;
        using var t = new MatchTable(players: 4);
        Assert.Equal(0, GameController.PlayerTurnIndex);
        Assert.True(GameController.IsFirstTurn);
    }
}
