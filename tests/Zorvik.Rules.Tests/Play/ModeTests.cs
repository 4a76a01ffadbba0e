/*
 * Plays short scripted positions to pin down where the modes and team play differ: when the match
 * ends, how the seats rank, where pins start and when a pin may enter its home column. Make or
 * MatchState.Create builds one MatchState, and Play rolls and moves on it by ref, so each call
 * starts from the turn and pins the last one left. Where a test needs a seat on turn out of order,
 * it writes s.Turn itself before the next Play.
 */
using Zorvik.Rules.Play;
using static Zorvik.Rules.Tests.Positions;

namespace Zorvik.Rules.Tests.Play;

public class ModeTests
{
    /// <summary>Seat on turn rolls the number and moves the given pin (it must be playable).</summary>
    private static MoveResult Play(ref MatchState s, int seat, int dice, int pin)
    {
        // Every call also checks the turn order: a seat given out of turn fails here, before the
        // roll changes the state.
        Assert.Equal(seat, s.Turn);
        Assert.Equal(RollOutcome.MustMove, Match.Roll(ref s, dice).Outcome);
        return Match.Move(ref s, pin);
    }

    [Fact]
    public void ClassicOnlinePlaysOnForSecondAndThirdPlace()
    {
        // Seats 0, 1 and 2 each have one pin short of 57, by 3, 2 and 1, so a single roll brings
        // each home. Seat 3 never moves and takes fourth place as the only seat left.
        var s = Make("0:57,57,57,54 1:57,57,57,55 2:57,57,57,56 3:30", setup: MatchSetup.Online(MatchMode.Classic, 4));
        var m = Play(ref s, 0, 3, 3);
        Assert.True(m.SeatFinished);
        Assert.False(m.MatchOver);
        Assert.False(m.ExtraTurn);             // a seat with all four home has no more turns
        Assert.Equal(1, s.Turn);
        Play(ref s, 1, 2, 3);
        Assert.Equal(2, s.Turn);
        m = Play(ref s, 2, 1, 3);
        Assert.True(m.MatchOver);
        Assert.Equal((1, 2, 3, 4), (Match.Rank(s, 0), Match.Rank(s, 1), Match.Rank(s, 2), Match.Rank(s, 3)));
    }

    [Fact]
    public void FinishedSeatsAreSkippedInTheTurnOrder()
    {
        var s = Make("0:57,57,57,57 1:10 2:10 3:10", turn: 3, setup: MatchSetup.Online(MatchMode.Classic, 4));
        // Make only places pins, so the finishing record is written by hand to agree with seat 0's
        // four pins on 57.
        s.FinishOrder[0] = 0;
        s.FinishedCount = 1;
        Play(ref s, 3, 2, 0);
        // After seat 3 the order wraps to seat 0, which is home, and goes on to seat 1.
        Assert.Equal(1, s.Turn);
        Assert.Equal(3, Match.NextSeat(s, 2));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void LocalRulesEndTheMatchWithTheFirstSeatHome(int seats)
    {
        // Only seats 0 and 2 are named because both are in play with two seats as well as with
        // three. The roll takes the last pin from 53 to 57.
        var s = Make("0:20 2:57,57,57,53", turn: 2, setup: MatchSetup.Local(seats));
        var m = Play(ref s, 2, 4, 3);
        Assert.True(m.MatchOver);
        Assert.Equal(2, Match.Winner(s));
        Assert.Equal(1, Match.Rank(s, 2));
        // Rank 0 means no place: local rules rank the winner alone, while the online match of two
        // below gives the other seat rank 2.
        Assert.Equal(0, Match.Rank(s, 0));
    }

    [Fact]
    public void ClassicOnlineWithTwoSeatsEndsWithTheFirstHome()
    {
        var s = Make("0:57,57,57,53 2:20", setup: MatchSetup.Online(MatchMode.Classic, 2));
        Assert.True(Play(ref s, 0, 4, 3).MatchOver);
        Assert.Equal((1, 2), (Match.Rank(s, 0), Match.Rank(s, 2)));
    }

    [Fact]
    public void QuickStartsEveryPinOnItsStartCellAndEndsWithTheFirstSeatHome()
    {
        var s = MatchState.Create(MatchSetup.Online(MatchMode.Quick, 3));
        // With three seats, seat 3 is absent and its pins stay at -1, while the others start on
        // index 1 instead of in the yard.
        for (int seat = 0; seat < 4; seat++)
            for (int k = 0; k < 4; k++)
                Assert.Equal(seat < 3 ? 1 : -1, s.Pin(seat, k));
        // No forced six in "Quick": nothing is in the yard.
        for (int i = 0; i < 4; i++) { s.Turn = 0; Match.Roll(ref s, 2); if (s.Dice != 0) Match.Move(ref s, 0); }
        // Four rolls of 2 from index 1 pass 3, 5 and 7 and end on 9. The turn is handed back to
        // seat 0 before each roll.
        Assert.Equal(9, s.Pin(0, 0));

        s = Make("0:57,57,57,55 1:10 2:10", setup: MatchSetup.Online(MatchMode.Quick, 3));
        Assert.True(Play(ref s, 0, 2, 3).MatchOver);
        Assert.Equal(0, Match.Winner(s));
    }

    [Fact]
    public void MasterPinsEnterTheirHomeColumnOnlyAfterTheirSeatHasCaptured()
    {
        // Seat 1's pin waits at seat 0's index 30, clear of the first two moves, so neither can
        // capture by accident.
        var s = Make("0:49,10 1:=30", setup: MatchSetup.Online(MatchMode.Master, 4));
        var m = Play(ref s, 0, 5, 0);
        Assert.Equal(2, m.To);                         // 50, 51, 0, 1, 2: round again
        Assert.Equal(1, s.Turn);
        s.Turn = 0;
        m = Play(ref s, 0, 3, 1);                      // 10 -> 13: nobody there
        Assert.False(m.Captured);
        // The victim is set straight onto the landing cell. SameCell turns seat 0's index 16 into
        // seat 1's own index for that cell.
        s.SetPin(1, 0, SameCell(1, 16));
        s.Turn = 0;
        m = Play(ref s, 0, 3, 1);                      // 13 -> 16 captures
        Assert.True(m.Captured);
        Assert.True(s.HasCaptured(0));
        // Pin 0 repeats the opening roll of 5 from 49; with a capture made, 49 + 5 is now 54 in
        // the home column. The turn needs no reset, since the capture gave seat 0 another one.
        s.SetPin(0, 0, 49);
        m = Play(ref s, 0, 5, 0);
        Assert.Equal(54, m.To);
    }

    [Fact]
    public void MasterCapturesAlsoHappenOnTheSecondLap()
    {
        // Seat 0's index 2 on its second lap is the same cell as on its first.
        var s = Make("0:50 1:=2", setup: MatchSetup.Online(MatchMode.Master, 4));
        // The pin walks 51, 0, 1, 2, so it meets seat 1 after passing the end of the loop.
        var m = Play(ref s, 0, 4, 0);
        Assert.Equal(2, m.To);
        Assert.True(m.Captured);
    }

    [Fact]
    public void TeamUpIsWonWhenBothPartnersAreHome()
    {
        var setup = MatchSetup.Online(MatchMode.Classic, 4, teamUp: true);
        // Partners sit opposite: 0 with 2, and 1 with 3. Seats 0 and 1 come home first, one from
        // each team, so neither team is complete yet.
        var s = Make("0:57,57,57,54 1:57,57,57,55 2:57,57,57,50 3:20", setup: setup);
        var m = Play(ref s, 0, 3, 3);
        Assert.True(m.SeatFinished);
        Assert.False(m.MatchOver);
        Assert.Equal(-1, Match.WinningTeam(s));
        m = Play(ref s, 1, 2, 3);
        Assert.True(m.SeatFinished);
        Assert.False(m.MatchOver);
        Assert.Equal(2, s.Turn);
        Play(ref s, 2, 3, 3);                          // 50 -> 53, not home yet
        Assert.Equal(3, s.Turn);                      // seats 0 and 1 are done
        Play(ref s, 3, 1, 0);
        Assert.Equal(2, s.Turn);
        m = Play(ref s, 2, 4, 3);
        Assert.True(m.MatchOver);
        Assert.Equal(0, Match.WinningTeam(s));
        Assert.Equal(0, Match.Winner(s));
        // Ranks go by team: seat 3 shares second place with seat 1 though its pin is still on the
        // loop.
        Assert.Equal((1, 2, 1, 2), (Match.Rank(s, 0), Match.Rank(s, 1), Match.Rank(s, 2), Match.Rank(s, 3)));
    }

    [Fact]
    public void QuickTeamUpStillNeedsBothPartners()
    {
        var setup = MatchSetup.Online(MatchMode.Quick, 4, teamUp: true);
        // Seat 0 gets home with 54 + 3, which would end a Quick match without teams, but its
        // partner, seat 2, is still on index 10.
        var s = Make("0:57,57,57,54 1:10 2:10 3:10", setup: setup);
        Assert.False(Play(ref s, 0, 3, 3).MatchOver);
    }
}
