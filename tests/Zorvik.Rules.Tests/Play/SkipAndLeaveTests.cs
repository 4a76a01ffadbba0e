/*
 * Checks how a match carries on when a turn is skipped or a seat leaves, with a rolled number
 * still waiting to be played. The tests build a state, roll to leave that number pending, call
 * Match.SkipTurn or Match.Leave, and then read the turn, dice, pins and ranks from the same state.
 * Leave returns whether the match is now over, and once it is, a further SkipTurn throws.
 */
using Zorvik.Rules.Play;
using static Zorvik.Rules.Tests.Positions;

namespace Zorvik.Rules.Tests.Play;

public class SkipAndLeaveTests
{
    [Fact]
    public void ASkippedTurnDropsThePendingNumberAndEndsTheRunOfSixes()
    {
        var s = Make("0:10 1:10");
        // The six is played, 10 to 16, and earns another roll. The second six is left pending for
        // the skip to drop.
        Match.Roll(ref s, 6); Match.Move(ref s, 0);
        Match.Roll(ref s, 6);
        Assert.Equal(1, Match.SkipTurn(ref s));
        Assert.Equal((0, 0), ((int)s.Dice, (int)s.SixCount[0]));
        // The pin is on 16 and not 22, so the dropped six was not played.
        Assert.Equal(16, s.Pin(0, 0));
        Match.Roll(ref s, 2); Match.Move(ref s, 0);
        // Back on turn, seat 0's next two sixes are not a third.
        Match.Roll(ref s, 6); Match.Move(ref s, 0);
        Assert.Equal(RollOutcome.MustMove, Match.Roll(ref s, 6).Outcome);
    }

    [Theory]
    // setup, position, seat on turn (it has rolled a 3), seat that left earlier (-1 none), leaving seat, over, ranks of seats 0..3
    [InlineData("local2", "0:10 2:20", 0, -1, 2, true, "1,0,0,0")]              // the one left wins
    [InlineData("local4", "0:10 1:20 2:30 3:40", 1, -1, 1, false, "0,0,0,0")]   // three play on
    [InlineData("classic4", "0:57,57,57,57 1:20 2:30 3:40", 1, -1, 2, false, "1,0,0,0")]
    [InlineData("classic4", "0:57,57,57,57 1:20 2:30 3:40", 1, 3, 2, true, "1,2,0,0")]   // seat 1 is left: second place
    [InlineData("teamup", "0:10 1:20 2:30 3:40", 3, -1, 3, true, "1,2,1,0")]    // the leaver's team forfeits
    [InlineData("teamup", "0:57,57,57,57 1:20 2:30 3:40", 1, -1, 0, false, "0,0,0,0")] // a seat home already changes nothing
    public void LeavingTheMatch(string kind, string position, int turn, int leftBefore, int leaver, bool over, string ranks)
    {
        var setup = kind switch
        {
            "local2" => MatchSetup.Local(2),
            "local4" => MatchSetup.Local(4),
            "classic4" => MatchSetup.Online(MatchMode.Classic, 4),
            _ => MatchSetup.Online(MatchMode.Classic, 4, teamUp: true),
        };
        var s = Make(position, turn: turn, setup: setup);
        // Make places pins only, so a seat 0 that starts home has to be entered in the finishing
        // order by hand.
        if (s.IsFinished(0)) { s.FinishOrder[0] = 0; s.FinishedCount = 1; }
        // The earlier leaver goes before the roll and must not end the match by itself.
        if (leftBefore >= 0) Assert.False(Match.Leave(ref s, leftBefore));
        Assert.Equal(RollOutcome.MustMove, Match.Roll(ref s, 3).Outcome);

        Assert.Equal(over, Match.Leave(ref s, leaver));
        Assert.Equal(over, s.IsOver);
        // Rank 0 means no place. A leaver gets none, and in team-up even a seat already home has
        // none until the match is over.
        Assert.Equal(ranks, string.Join(",", Enumerable.Range(0, 4).Select(seat => Match.Rank(s, seat))));
        // A leaver that was not home goes out of play and its pins return to the yard. A seat
        // already home skips these checks, because its leaving changes nothing.
        if (!s.IsFinished(leaver))
        {
            Assert.False(s.InPlay(leaver));
            for (int k = 0; k < 4; k++) Assert.Equal(-1, s.Pin(leaver, k));
        }
        // When the leaver held the turn, the turn must pass on and the pending 3 must go, or the
        // next seat would inherit a number it did not roll.
        if (!over && turn == leaver)
        {
            Assert.NotEqual(leaver, s.Turn);
            Assert.Equal(0, s.Dice);
        }
    }

    [Fact]
    public void ALeaverIsSkippedInTheTurnOrderAndCannotLeaveTwice()
    {
        var s = MatchState.Create(MatchSetup.Local(4));
        Match.Leave(ref s, 2);
        var order = new List<int>();
        // With all pins in the yard a 1 is unplayable, so each roll passes the turn and the list
        // records the order without seat 2.
        for (int i = 0; i < 4; i++) { order.Add(s.Turn); Match.Roll(ref s, 1); }
        Assert.Equal([0, 1, 3, 0], order);
        Assert.Throws<ArgumentOutOfRangeException>(() => Match.Leave(ref s, 2));
        Match.Leave(ref s, 1);
        // Seats 2 and 1 are gone, so seat 3 leaving makes seat 0 the winner as the last one in
        // play.
        Assert.True(Match.Leave(ref s, 3));
        Assert.Equal(0, Match.Winner(s));
        Assert.Throws<RuleViolationException>(() => Match.SkipTurn(ref s));
    }
}
