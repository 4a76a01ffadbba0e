/*
 * Plays local two-player matches with scripted rolls and checks where pins go, which sounds play
 * and who is on turn next. The tests share one pattern: place pins, roll, let enough frames pass
 * and read the board. Two players sit at seats 0 and 2, so a turn index still at 0 shows that the
 * seat earned another roll, and 2 shows that the turn passed. A pin's index counts along its own
 * seat's path: -1 is the yard, 1 the cell where it comes out and 57 the win box.
 */
namespace Zorvik.App.Tests.Match;

[Collection("Match")]
public sealed class PinMoveTests
{
    [Fact]
    public void A_six_with_every_pin_in_the_yard_brings_the_last_pin_out_at_once_with_the_safe_cell_sound()
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(6));
        t.Roll();
        // With four equal choices the game does not ask: it takes the last pin, number 3, and puts
        // it on index 1.
        Assert.Equal(1, t.Pin(0, 3).CurrentBoardIndex);
        Assert.Equal(t.Gc.PinContainerList[0].PinPath[1], t.Pin(0, 3).CurrentBoardName);
        Assert.Equal(new[] { -1, -1, -1 }, Enumerable.Range(0, 3).Select(k => t.Pin(0, k).CurrentBoardIndex));
        Assert.Equal(1, t.Plays("safe_cell"));
        Assert.Equal(0, t.Offered(0));
        Assert.False(t.Pin(0, 3).BaseBoard!.ActiveSelf);
        // The six earns another roll for the same seat.
        t.Wait(0.6);
        Assert.Equal(0, GameController.PlayerTurnIndex);
    }

    [Fact]
    public void A_six_with_one_pin_out_offers_all_four_and_waits_for_a_choice()
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(6));
        // From 5 this pin can go to 11, and the six also lets the other three come out, so there
        // are four different choices.
        t.Place(0, 0, 5);
        t.Roll();
        // Two seconds without input show that the game does not choose by itself here.
        t.Wait(2);
        Assert.Equal(4, t.Offered(0));
        Assert.All(t.Gc.PinContainerList[0].Pins, p => Assert.True(p.IsPinValidToClick));
        Assert.Equal(5, t.Pin(0, 0).CurrentBoardIndex);

        // A tap on another seat's pin does nothing; a tap on an offered pin moves it.
        t.H.Tap(t.Pin(2, 0).Node);
        Assert.Equal(4, t.Offered(0));
        t.H.Tap(t.Pin(0, 0).Node);
        t.Wait(1.0);
        Assert.Equal(11, t.Pin(0, 0).CurrentBoardIndex);
        Assert.Equal(0, t.Offered(0));
    }

    /// <summary>
    /// The win box needs an exact roll: 54 + 3 and 52 + 5 give 57 and move, while 56 + 3 gives 59
    /// and does not. An expected value of -1 stands for "stays where it is".
    /// </summary>
    [Theory]
    [InlineData(56, 3, -1)]
    [InlineData(54, 3, 57)]
    [InlineData(52, 5, 57)]
    public void A_roll_past_the_win_box_is_not_offered(int from, int dice, int expected)
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(dice));
        t.Place(0, 0, from);
        t.Roll();
        t.Wait(1.2);
        if (expected < 0)
        {
            Assert.Equal(from, t.Pin(0, 0).CurrentBoardIndex);
            // With nothing to move, the game is either still marked as having no movable pin or
            // has already passed the turn; both are accepted.
            Assert.True(t.Pm.EmptyMovablePins || GameController.PlayerTurnIndex == 2);
        }
        else
        {
            Assert.Equal(57, t.Pin(0, 0).CurrentBoardIndex);
            Assert.True(t.Pin(0, 0).PinWinStatus);
            Assert.Equal(1, t.Plays("win_box"));
        }
    }

    [Fact]
    public void Two_offered_pins_on_one_cell_move_without_a_choice_and_on_different_cells_wait()
    {
        // The script serves both seats in turn: 2 for seat 0, 1 for seat 2, then 2 for seat 0
        // again.
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(2, 1, 2));
        t.Place(0, 0, 8);
        t.Place(0, 1, 8);
        t.Roll();
        t.Wait(0.5);
        // Either pin would give the same result, so no choice is asked for, and the later pin,
        // number 1, goes from 8 to 10.
        Assert.Equal(10, t.Pin(0, 1).CurrentBoardIndex);
        Assert.Equal(8, t.Pin(0, 0).CurrentBoardIndex);

        t.Wait(0.6);
        Assert.Equal(2, GameController.PlayerTurnIndex);
        // Seat 2 has all its pins in the yard, so its roll of 1 moves nothing and the turn comes
        // back to seat 0.
        t.Roll();
        t.Wait(0.6);
        t.Roll();
        t.Wait(1);
        // The pins now stand on 8 and 10, so the same roll gives two different results and the
        // player must choose.
        Assert.Equal(2, t.Offered(0));
        t.H.PressKey(Zorvik.App.Platform.Key.D2);
        t.Wait(0.5);
        Assert.Equal(12, t.Pin(0, 1).CurrentBoardIndex);
    }

    [Fact]
    public void A_move_of_four_from_ten_walks_four_cells_in_0_6_seconds_with_a_step_sound_each()
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(4));
        t.Place(0, 0, 10);
        t.H.PressKey(Zorvik.App.Platform.Key.Space);
        t.StepUntil(() => t.Pin(0, 0).CurrentBoardIndex == 11, 40);
        // The index became 11 during the frame just run, so timing starts one frame back. On 0.02
        // s frames a 0.15 s step takes up to 8 frames, 0.16 s, so four steps may need 0.64 s,
        // which lies within the range checked below.
        var start = t.Now - MatchTable.Frame;
        var seen = new List<int>();
        t.StepUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != t.Pin(0, 0).CurrentBoardIndex) seen.Add(t.Pin(0, 0).CurrentBoardIndex);
            // Also asks for the final cell and normal size, so that the clock does not stop as
            // soon as the index alone shows 14.
            return t.Pin(0, 0).CurrentBoardName == t.Gc.PinContainerList[0].PinPath[14] && t.Pin(0, 0).Node.LocalScale.X == 1f;
        }, 60);
        // Four steps of 0.15 s, each ending on the first frame at or after its time.
        Assert.InRange(t.Now - start, 0.58, 0.70);
        // The first cell is added by hand because sampling may begin after it; Distinct removes it
        // if it was seen as well.
        Assert.Equal(new[] { 11, 12, 13, 14 }, seen.Prepend(11).Distinct());
        Assert.Equal(4, t.Plays("pin_step"));
        var cell = t.Gc.PinContainerList[0].PinPath[14].LocalPosition;
        Assert.Equal(cell.X, t.Pin(0, 0).Node.LocalPosition.X, 3);
        Assert.Equal(GameScreenLayout.PinHeight, t.Pin(0, 0).Node.LocalPosition.Y, 3);
    }

    [Fact]
    public void Landing_alone_on_a_lone_opponent_sends_it_home_cell_by_cell_and_the_capturer_plays_again()
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(3));
        // Seat 0 index 16 and seat 2 index 42 name the same loop cell.
        t.Place(0, 0, 13);
        t.Place(2, 0, 42);
        Assert.Equal(t.Gc.PinContainerList[0].PinPath[16].Name, t.Gc.PinContainerList[2].PinPath[42].Name);
        t.Roll();
        t.StepUntil(() => t.Pin(0, 0).CurrentBoardIndex == 16 && t.Plays("capture") == 1, 100);
        var walked = new HashSet<float>();
        // Folds X and Z into one number, so that the set counts the different places the pin
        // passes through on its way back.
        t.StepUntil(() => { walked.Add(t.Pin(2, 0).Node.LocalPosition.X + 100 * t.Pin(2, 0).Node.LocalPosition.Z); return t.Pin(2, 0).CurrentBoardIndex == -1; }, 400);
        // A pin that jumped straight home would leave only a few places; the way back from index
        // 42 must give more than 30.
        Assert.True(walked.Count > 30, "the captured pin walks back over the cells");
        Assert.Null(t.Pin(2, 0).CurrentBoardName);
        Assert.Equal(t.Pin(2, 0).PinHomePosition, t.Pin(2, 0).Node.LocalPosition);
        t.Wait(0.6);
        // The turn index is still 0 because the capture earned another roll.
        Assert.Equal(0, GameController.PlayerTurnIndex);
    }

    public static TheoryData<string, int[], int> NoCapture => new()
    {
        // (case, seat-2 indices on the landing cell, own pin already there (1) or not (0))
        { "two opponents", [42, 42], 0 },
        { "own pin already there", [42], 1 },
    };

    [Theory]
    [MemberData(nameof(NoCapture))]
    public void No_capture_against_a_pair_or_when_joining_an_own_pin(string _, int[] opponents, int ownThere)
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(3));
        t.Place(0, 0, 13);
        for (var k = 0; k < opponents.Length; k++) t.Place(2, k, opponents[k]);
        if (ownThere == 1) t.Place(0, 1, 16);
        t.Roll();
        // With an own pin on 16, both pins can move by 3, so pin 0 has to be chosen. In the other
        // case it is the only movable pin and goes without a choice.
        t.H.PressKey(Zorvik.App.Platform.Key.D1);
        t.Wait(1.5);
        Assert.Equal(16, t.Pin(0, 0).CurrentBoardIndex);
        Assert.All(Enumerable.Range(0, opponents.Length), k => Assert.Equal(42, t.Pin(2, k).CurrentBoardIndex));
        Assert.Equal(0, t.Plays("capture"));
        // A three without a capture earns no extra roll, so the turn passes.
        Assert.Equal(2, GameController.PlayerTurnIndex);
    }

    [Fact]
    public void Nothing_is_captured_on_a_safe_cell()
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(3));
        // Index 9 of seat 0 is the safe cell Loop08; seat 2 reaches it at index 35.
        t.Place(0, 0, 6);
        t.Place(2, 0, 35);
        // The cell's tag marks it as safe. The roll takes seat 0 from 6 to 9, exactly where the
        // opponent stands.
        Assert.Equal("StopPoint", t.Gc.PinContainerList[0].PinPath[9].Tag);
        t.Roll();
        t.Wait(1.5);
        Assert.Equal(35, t.Pin(2, 0).CurrentBoardIndex);
        Assert.Equal(1, t.Plays("safe_cell"));
        Assert.False(t.Pm.PinHit);
        Assert.Equal(2, GameController.PlayerTurnIndex);
    }

    [Fact]
    public void The_fourth_pin_home_ends_the_match_with_the_result_popup_and_no_next_turn()
    {
        using var t = new MatchTable(players: 2, names: ["Asha", "Ravi"], dice: new ScriptedDice(2));
        for (var k = 0; k < 3; k++) t.Place(0, k, 57);
        // Three pins are already home, so this one finishes the match with 55 + 2 = 57.
        t.Place(0, 3, 55);
        PlayerController? ended = null;
        t.Gc.MatchEnded += p => ended = p;
        t.Roll();
        t.Wait(2);
        Assert.Same(t.Seat(0), ended);
        var popup = t.Gc.WinLosePopupForOfflineAndComp!;
        Assert.True(popup.Node.ActiveSelf);
        Assert.Equal("Asha", popup.PlayersName[0].Content);
        // Both dice stay hidden, which shows that no seat was given another turn.
        Assert.False(t.Seat(0).DiceObject!.ActiveSelf);
        Assert.False(t.Seat(2).DiceObject!.ActiveSelf);
        var z = popup.Partical!.LocalEulerAngles.Z;
        t.Wait(0.5);
        // The picture turns about 50 degrees in half a second. Adding 360 before the remainder
        // keeps the difference right across a full turn: from 350 to 40 gives 50.
        Assert.InRange((popup.Partical.LocalEulerAngles.Z - z + 360) % 360, 48, 52);
    }
}
