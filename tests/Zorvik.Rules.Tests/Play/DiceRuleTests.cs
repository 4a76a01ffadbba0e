/*
 * Tests what a roll does to a match: the forced six for a full yard, the third six in a row, the
 * one number a Master seat may pick, and refused calls. Each test builds a position with Make,
 * where "0:10,-1,-1,-1" places seat 0's pins by path index and -1 is the yard. It then passes the
 * state by reference through Match.Roll and Match.Move, a roll that can be played being followed
 * by its move. Setting Turn back to 0 skips the other seats.
 */
using Zorvik.Rules.Play;
using static Zorvik.Rules.Tests.Positions;

namespace Zorvik.Rules.Tests.Play;

public class DiceRuleTests
{
    /// <summary>Seat 0 rolls the draws one after another (other seats' turns in between change nothing of its counters).</summary>
    private static string RollsInARow(ref MatchState s, string draws)
    {
        var got = new List<string>();
        foreach (var d in draws.Split(','))
        {
            // A roll that moves nothing hands the turn on, so it is given back to seat 0 before
            // each draw.
            s.Turn = 0;
            var r = Match.Roll(ref s, int.Parse(d));
            // The exclamation mark tells a six made by the rule from one that was drawn: a draw of
            // 2 turned into a six is noted as "6!".
            got.Add(r.Number + (r.Forced ? "!" : ""));
            if (r.Outcome == RollOutcome.MustMove) s.Dice = 0; // the pin is not moved: the yard stays full
        }
        return string.Join(",", got);
    }

    /// <summary>
    /// In the first row the draws 1, 3 and 5 are counted, so the fourth draw, a 2, becomes a six. A
    /// forced six restarts the count as a natural one does, which is why eight ones give a six at
    /// the fourth and at the eighth roll.
    /// </summary>
    [Theory]
    [InlineData("-1,-1,-1,-1", "1,3,5,2", "1,3,5,6!")]
    [InlineData("-1,-1,-1,-1", "1,3,5,6,2", "1,3,5,6,2")]          // the fourth roll was a six anyway
    [InlineData("-1,-1,-1,-1", "2,6,1,2,3,4", "2,6,1,2,3,6!")]     // a natural six starts the count again
    [InlineData("-1,-1,-1,-1", "1,1,1,1,1,1,1,1", "1,1,1,6!,1,1,1,6!")]
    [InlineData("10,-1,-1,-1", "1,2,3,4,5,1,2", "1,2,3,4,5,1,2")]   // a pin out: no correction
    [InlineData("57,57,57,-1", "1,2,3,4,5", "1,2,3,4,5")]          // finished pins are not in the yard
    public void AYardFullOfPinsGetsASixOnItsFourthRollInARowWithoutOne(string pins, string draws, string expected)
    {
        var s = Make("0:" + pins);
        Assert.Equal(expected, RollsInARow(ref s, draws));
    }

    [Fact]
    public void TheYardCountCarriesOverACaptureThatEmptiesTheBoard()
    {
        // The count stands at two after 2 and 3. The two ones rolled with a pin out neither add to
        // it nor clear it, so the 4 is the third and the 5 comes out as a six.
        var s = Make("0:-1,-1,-1,-1");
        Assert.Equal("2,3", RollsInARow(ref s, "2,3"));
        s.SetPin(0, 0, 20);                       // out and about ...
        Assert.Equal("1,1", RollsInARow(ref s, "1,1"));
        s.SetPin(0, 0, -1);                       // ... and captured
        Assert.Equal("4,6!", RollsInARow(ref s, "4,5"));
    }

    [Fact]
    public void TheThirdSixInARowMovesNothingAndPassesTheTurn()
    {
        // The first two sixes take the pin from 10 to 16 and 22, and each grants an extra turn, so
        // Turn needs no reset. The third must leave the pin at 22.
        var s = Make("0:10,-1,-1,-1");
        Assert.Equal(RollOutcome.MustMove, Match.Roll(ref s, 6).Outcome);
        Assert.True(Match.Move(ref s, 0).ExtraTurn);
        Assert.Equal(RollOutcome.MustMove, Match.Roll(ref s, 6).Outcome);
        Assert.True(Match.Move(ref s, 0).ExtraTurn);
        var before = s;
        var third = Match.Roll(ref s, 6);
        Assert.Equal(RollOutcome.ThirdSix, third.Outcome);
        Assert.Equal(6, third.Number);
        Assert.Equal(1, third.NextSeat);
        Assert.Equal(1, s.Turn);
        // Dice 0 means that no number is waiting for a move, so the next seat can roll at once.
        Assert.Equal(0, s.Dice);
        Assert.Equal(before.Pin(0, 0), s.Pin(0, 0));
        // The count starts again: two more sixes of seat 0 later are not a third.
        s.Turn = 0;
        Assert.Equal(RollOutcome.MustMove, Match.Roll(ref s, 6).Outcome);
        Match.Move(ref s, 0);
        Assert.Equal(RollOutcome.MustMove, Match.Roll(ref s, 6).Outcome);
    }

    [Fact]
    public void ASixThatCannotBePlayedPassesTheTurnButStillCountsTowardsTheThird()
    {
        // The path ends at 57, and even the rearmost pin would need 52 + 6 = 58, so no pin can use
        // the six.
        var s = Make("0:52,53,54,55");
        var r = Match.Roll(ref s, 6);
        Assert.Equal(RollOutcome.NoMovablePin, r.Outcome);
        Assert.Equal(1, s.Turn);
        Assert.Equal(1, s.SixCount[0]);
        s.Turn = 0;
        Assert.Equal(RollOutcome.NoMovablePin, Match.Roll(ref s, 6).Outcome);
        s.Turn = 0;
        Assert.Equal(RollOutcome.ThirdSix, Match.Roll(ref s, 6).Outcome);
        // The third six clears the count as it passes the turn.
        Assert.Equal(0, s.SixCount[0]);
    }

    [Fact]
    public void ARollOtherThanSixClearsTheSixCount()
    {
        // Two sixes, a 2, then two more sixes. Had the 2 not cleared the count, the first six
        // after it would be the third and would not allow a move.
        var s = Make("0:10,-1,-1,-1");
        Match.Roll(ref s, 6); Match.Move(ref s, 0);
        Match.Roll(ref s, 6); Match.Move(ref s, 0);
        Match.Roll(ref s, 2); Match.Move(ref s, 0);
        // The 2 gives no extra turn, so seat 0 has to be put back on turn.
        s.Turn = 0;
        Match.Roll(ref s, 6); Match.Move(ref s, 0);
        Assert.Equal(RollOutcome.MustMove, Match.Roll(ref s, 6).Outcome);
    }

    [Fact]
    public void MasterSeatsPickOneNumberEachPerMatch()
    {
        var s = Make("0:10 1:20", setup: MatchSetup.Online(MatchMode.Master, 4));
        // The pick replaces the draw: the 2 is ignored and the pin goes from 10 to 15.
        var r = Match.Roll(ref s, 2, chosen: 5);
        Assert.Equal((5, true), (r.Number, r.Chosen));
        Match.Move(ref s, 0);
        Assert.Equal(15, s.Pin(0, 0));
        Assert.True(s.ChooserUsed(0));
        // Seat 1 still has its own pick.
        Assert.Equal(4, Match.Roll(ref s, 1, chosen: 4).Number);
        Match.Move(ref s, 0);
        s.Turn = 0;
        var again = s;
        // A second pick is refused in the same match, but the seat can still roll normally, as the
        // next line shows.
        Assert.Throws<RuleViolationException>(() => Match.Roll(ref again, 2, chosen: 3));
        Assert.Equal(2, Match.Roll(ref s, 2).Number);
    }

    [Fact]
    public void AChosenSixCountsLikeARolledOne()
    {
        var s = Make("0:-1,-1,-1,-1", setup: MatchSetup.Online(MatchMode.Master, 2));
        var r = Match.Roll(ref s, 1, chosen: 6);
        Assert.Equal(RollOutcome.MustMove, r.Outcome);
        Assert.Equal(1, s.SixCount[0]);
        // The yard count follows the number played, not the draw: the drawn 1 would have counted
        // as a roll without a six.
        Assert.Equal(0, s.YardRolls[0]);
    }

    /// <summary>
    /// A chosen 0 means no pick, so in the last two rows it is the draw that is refused.
    /// </summary>
    [Theory]
    [InlineData(MatchMode.Classic, 1, 3)]   // no chooser outside "Master"
    [InlineData(MatchMode.Quick, 1, 3)]
    [InlineData(MatchMode.Master, 1, 7)]    // not a dice number
    [InlineData(MatchMode.Master, 0, 0)]    // nor is the draw
    [InlineData(MatchMode.Master, 7, 0)]
    public void RollsThatAreNotDiceNumbersOrNotAllowedAreRefused(MatchMode mode, int drawn, int chosen)
    {
        var s = Make("0:10", setup: MatchSetup.Online(mode, 4));
        var before = s;
        // Either exception type is accepted. If nothing is thrown, e is null and the failure
        // message reads "accepted".
        var e = Record.Exception(() => Match.Roll(ref s, drawn, chosen));
        Assert.True(e is RuleViolationException or ArgumentOutOfRangeException, e?.ToString() ?? "accepted");
        // A refused roll must neither use up a seat's pick nor pass the turn.
        Assert.Equal(before.ChooserUsedMask, s.ChooserUsedMask);
        Assert.Equal(before.Turn, s.Turn);
    }

    [Fact]
    public void OutOfOrderCallsAreRefusedAndChangeNothing()
    {
        var s = Make("0:10,20");
        Assert.Throws<RuleViolationException>(() => Match.Move(ref s, 0));         // roll first
        Match.Roll(ref s, 3);
        Assert.Throws<RuleViolationException>(() => Match.Roll(ref s, 4));         // move first
        Assert.Throws<RuleViolationException>(() => Match.Move(ref s, 2));         // a yard pin with a 3
        // A pin number outside 0 to 3 is an argument error, not a breach of the rules.
        Assert.Throws<ArgumentOutOfRangeException>(() => Match.Move(ref s, 4));
        // After all the refusals the pins are where they were, and the 3 still waits for seat 0 to
        // move.
        Assert.Equal((10, 20, 3, 0), (s.Pin(0, 0), s.Pin(0, 1), (int)s.Dice, (int)s.Turn));
        Assert.False(Match.CanMove(s, 2));
        Assert.True(Match.CanMove(s, 1));
    }
}
