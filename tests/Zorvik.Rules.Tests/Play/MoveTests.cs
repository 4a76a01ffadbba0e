using Zorvik.Rules.Play;
using static Zorvik.Rules.Tests.Positions;

namespace Zorvik.Rules.Tests.Play;

public class MoveTests
{
    // Seat 0 moves its pin 0 by the dice; "=N" is the cell seat 0 reaches at index N. Index 14 (seat 1's start
    // cell) and 9 (a star) are safe; 13 and 20 are not.
    [Theory]
    // position, dice, team-up, captured board-wide pin (-1 none), seat on turn afterwards
    [InlineData("0:10 1:=13", 3, false, 4, 0)]                // alone with one opponent: captured, play again
    [InlineData("0:10 3:=13", 3, false, 12, 0)]
    [InlineData("0:10 1:=13,=13", 3, false, -1, 1)]           // two of one colour are safe
    [InlineData("0:10 1:=13 2:=13", 3, false, -1, 1)]         // two of different colours too
    [InlineData("0:10,13 1:=13", 3, false, -1, 1)]            // joining an own pin captures nothing
    [InlineData("0:10 1:=14", 4, false, -1, 1)]               // safe start cell
    [InlineData("0:5 2:=9", 4, false, -1, 1)]                 // safe star cell
    [InlineData("0:-1 3:=1", 6, false, -1, 0)]                // out of the yard onto an opponent on the start cell
    [InlineData("0:14 1:=20", 6, false, 4, 0)]                // a capture on a six
    [InlineData("0:10 2:=13", 3, true, -1, 1)]                // team-up: a partner is never captured
    [InlineData("0:10 1:=13", 3, true, 4, 0)]                 // ... an opponent is
    [InlineData("0:10 1:=13 2:=13", 3, true, -1, 1)]          // a partner beside the opponent shelters it
    [InlineData("0:50 1:=51", 1, false, 4, 0)]                // the last loop cell before the home column
    public void TheCaptureRule(string position, int dice, bool teamUp, int captured, int next)
    {
        var setup = teamUp ? MatchSetup.Online(MatchMode.Classic, 4, teamUp: true) : MatchSetup.Local(4);
        var s = Make(position, setup: setup);
        Assert.Equal(RollOutcome.MustMove, Match.Roll(ref s, dice).Outcome);
        int victimFrom = captured >= 0 ? s.Pins[captured] : -1;
        var m = Match.Move(ref s, 0);
        Assert.Equal(captured, m.CapturedPin);
        Assert.Equal(victimFrom, m.CapturedFrom);
        Assert.Equal(next, m.NextSeat);
        Assert.Equal(next, s.Turn);
        if (captured >= 0)
        {
            Assert.Equal(-1, s.Pins[captured]);
            Assert.True(s.HasCaptured(0));
        }
        else Assert.False(s.HasCaptured(0));
        // Every other pin stays where it was.
        var before = Make(position, setup: setup);
        for (int q = 1; q < 16; q++)
            if (q != captured) Assert.Equal(before.Pins[q], s.Pins[q]);
    }

    [Theory]
    // seat 0's pins, dice, pin moved, extra roll, seat finished, match over (local rules, four seats)
    [InlineData("10", 6, 0, true, false, false)]
    [InlineData("10", 5, 0, false, false, false)]
    [InlineData("54", 3, 0, true, false, false)]                // a pin home plays again
    [InlineData("57,57,57,54", 3, 3, false, true, true)]        // the fourth home ends the local match
    [InlineData("57,57,57,51", 6, 3, false, true, true)]        // even on a six
    public void FinishingAndPlayingAgain(string pins, int dice, int pin, bool extra, bool seatDone, bool over)
    {
        var s = Make("0:" + pins + " 1:20");
        Match.Roll(ref s, dice);
        var m = Match.Move(ref s, pin);
        Assert.Equal((extra, seatDone, over), (m.ExtraTurn, m.SeatFinished, m.MatchOver));
        Assert.Equal(over, s.IsOver);
        if (over)
        {
            Assert.Equal(0, Match.Winner(s));
            Assert.Throws<RuleViolationException>(() => Match.Roll(ref s, 3));
        }
    }

    /// <summary>Seats on turn when every roll is a 1 and no pin is out (so no roll is playable).</summary>
    [Theory]
    [InlineData(2, "0,2,0,2,0")]
    [InlineData(3, "0,1,2,0,1")]
    [InlineData(4, "0,1,2,3,0")]
    public void TurnOrder(int seats, string expected)
    {
        var s = MatchState.Create(MatchSetup.Local(seats));
        var order = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            order.Add(s.Turn);
            Match.Roll(ref s, 1);
        }
        Assert.Equal(expected, string.Join(",", order));
    }

    [Fact]
    public void AbsentSeatsNeverMoveAndCannotBeFirst()
    {
        var s = MatchState.Create(MatchSetup.Local(2));
        Assert.False(s.InPlay(1));
        Assert.False(s.InPlay(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => MatchState.Create(MatchSetup.Local(2), firstSeat: 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => MatchState.Create(MatchSetup.Local(5)));
        Assert.Throws<ArgumentException>(() => MatchState.Create(MatchSetup.Online(MatchMode.Classic, 3, teamUp: true)));
    }
}
