using Zorvik.Rules.Play;
using Zorvik.Rules.Players;
using static Zorvik.Rules.Tests.Positions;

namespace Zorvik.Rules.Tests.Players;

public class ComputerPlayerTests
{
    // Seat 0 chooses. "=N" is the cell seat 0 reaches at index N. Safe cells on seat 0's path: 1, 9, 14, 22, 27,
    // 35, 40, 48.
    public static TheoryData<string, int, bool, int, BotRule> Decisions => new()
    {
        // capture first, ahead of leaving the yard, even on a safe cell
        { "0:10,20,-1,-1 1:=16", 6, false, 0, BotRule.CheckIsDestinationPinOpponentPin },
        { "0:8,-1,-1,-1 1:=14", 6, false, 0, BotRule.CheckIsDestinationPinOpponentPin },
        // a yard pin is tested at index 5 with a six, though it would land on 1
        { "0:30,-1,-1,-1 2:=5", 6, false, 1, BotRule.CheckIsDestinationPinOpponentPin },
        { "0:30,-1,-1,-1 2:=45", 6, false, 1, BotRule.CheckPinIsInHome },
        // near the win box: a pin with no opponent a dice number or more ahead first ...
        { "0:47,20 1:=30", 3, false, 0, BotRule.CheckMovablePinEnterToWinBox },
        { "0:46,49 1:=48", 1, false, 1, BotRule.CheckMovablePinEnterToWinBox },
        { "0:46,48 1:=47 2:=50", 3, false, 1, BotRule.CheckMovablePinEnterToWinBox },  // opponents closer than the dice are passed over
        // ... else the lowest path index of such an opponent, ties in list order
        { "0:47,46 1:=49", 1, false, 0, BotRule.CheckMovablePinEnterToWinBox },
        // run from a chaser up to six cells behind, never off a safe cell
        { "0:20,30 1:=27", 2, false, 1, BotRule.CheckOnBackOpponentPinPositionISClose },
        { "0:20,35 1:=32", 2, false, 1, BotRule.CheckMovablePinCloseToWinBox },
        // the threatened pin with the lowest index on its chaser's own path, not the nearest chaser
        { "0:20,32 1:=19 2:=28", 2, false, 1, BotRule.CheckOnBackOpponentPinPositionISClose },
        // chase without passing: an opponent a dice number or more (up to five) ahead
        { "0:20,30 1:=35", 4, false, 1, BotRule.CheckOnFrontOpponentPinPositionISClose },
        { "0:20,30 1:=32", 4, false, 0, BotRule.CheckMovablePinCloseToWinBox },
        { "0:20,30 1:=31", 4, false, 0, BotRule.CheckMovablePinCloseToWinBox },        // one, two or three ahead: passed over
        { "0:20,30 1:=33", 4, false, 0, BotRule.CheckMovablePinCloseToWinBox },
        { "0:20,30 1:=34", 4, false, 1, BotRule.CheckIsDestinationPinOpponentPin },    // four ahead is a capture
        { "0:20,30,57,57 1:=35", 6, false, 0, BotRule.CheckMovablePinCloseToWinBox },  // never on a six
        // the most advanced candidate that passes no opponent
        { "0:40,44,47,-1", 3, false, 2, BotRule.CheckMovablePinCloseToWinBox },
        { "0:40,44,48,-1", 3, false, 1, BotRule.CheckMovablePinCloseToWinBox },        // 48 is safe
        { "0:40,44,49,-1", 3, false, 1, BotRule.CheckMovablePinCloseToWinBox },        // 49 + 3 is past 51
        { "0:30,10,20 1:=12 2:=22 3:=32", 4, false, 2, BotRule.CheckMovablePinCloseToWinBox }, // all pass one: the last in list order
        // the stall: nothing selects, the most advanced pin still moves
        { "0:48,50,57,57", 3, false, 1, BotRule.Fallback },
        { "0:48,53,57,57", 4, false, 1, BotRule.Fallback },
        // one choice, or one cell: no decision
        { "0:10", 3, false, 0, BotRule.AutoChoice },
        { "0:-1,-1,-1,-1", 6, false, 3, BotRule.AutoChoice },
        // a partner is no opponent
        { "0:10,30 2:=13", 3, false, 0, BotRule.CheckIsDestinationPinOpponentPin },
        { "0:10,30 2:=13", 3, true, 1, BotRule.CheckMovablePinCloseToWinBox },
        { "0:10,30 2:=13 1:=45", 3, true, 1, BotRule.CheckMovablePinCloseToWinBox },
    };

    private static MatchSetup Setup(bool teamUp) => teamUp ? MatchSetup.Online(MatchMode.Classic, 4, teamUp: true) : MatchSetup.Local(4);

    [Theory]
    [MemberData(nameof(Decisions))]
    public void TheRulesInTheirOrder(string position, int dice, bool teamUp, int pin, BotRule rule)
    {
        var s = Make(position, dice: dice, setup: Setup(teamUp));
        Assert.Equal((pin, rule), (ComputerPlayer.Choose(s, out var got), got));
        Assert.True(Match.CanMove(s, pin));
    }

    [Theory]
    [MemberData(nameof(Decisions))]
    public void TheSameDecisionFromEverySeat(string position, int dice, bool teamUp, int pin, BotRule rule)
    {
        for (int r = 1; r < 4; r++)
        {
            var board = Make(position, setup: Setup(teamUp), rotate: r);
            Assert.Equal((pin, rule), (ComputerPlayer.Choose(board, r, dice, out var got), got));
        }
    }

    [Fact]
    public void ThreatenedPinsTiedOnTheirChasersPathsGoByTheChasersBoardOrder()
    {
        // Both pins stand one cell ahead of their chasers, at index 7 of each chaser's path: seat 1 comes first on the board.
        var s = Make("0:20,33 1:=19 2:=32", dice: 2);
        Assert.Equal((0, BotRule.CheckOnBackOpponentPinPositionISClose), (ComputerPlayer.Choose(s, out var rule), rule));
        // Turned by two seats, the chaser of pin 1 sits on seat 0 and is first on the board.
        var turned = Make("0:20,33 1:=19 2:=32", setup: MatchSetup.Local(4), rotate: 2);
        Assert.Equal(1, ComputerPlayer.Choose(turned, 2, 2, out _));
    }

    [Fact]
    public void AnyPositionGetsAMovablePinOrNoneWhenNothingMoves()
    {
        var random = new Zorvik.Rules.Dice.FastDice(2024);
        var setups = new[] { MatchSetup.Local(4), MatchSetup.Local(2), MatchSetup.Online(MatchMode.Master, 4), MatchSetup.Online(MatchMode.Classic, 4, teamUp: true) };
        for (int i = 0; i < 20_000; i++)
        {
            var setup = setups[i % setups.Length];
            var s = MatchState.Create(setup);
            for (int q = 0; q < 16; q++)
                if (s.InPlay(q / 4)) s.Pins[q] = (sbyte)(random.Next(59) - 1);
            if (setup.Mode == MatchMode.Master) s.CapturedMask = (byte)random.Next(16);
            int seat;
            do seat = random.Next(4); while (!s.InPlay(seat));
            int dice = random.Roll();
            int pin = ComputerPlayer.Choose(s, seat, dice, out var rule);
            int movable = Match.MovablePins(s, seat, dice);
            if (movable == 0) Assert.Equal((-1, BotRule.None), (pin, rule));
            else Assert.True((movable & (1 << pin)) != 0, $"position {i}: pin {pin} by {rule} cannot move");
        }
    }

    [Fact]
    public void NothingToMoveIsNoChoice()
    {
        var s = Make("0:-1,-1,-1,-1 1:20", dice: 5);
        Assert.Equal(-1, ComputerPlayer.Choose(s, out var rule));
        Assert.Equal(BotRule.None, rule);
        Assert.Throws<ArgumentOutOfRangeException>(() => ComputerPlayer.Choose(s, 0, 7, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => ComputerPlayer.Choose(s, 4, 3, out _));
    }

    [Theory]
    // position, mode, seat 0 has captured, seat 0 has picked, the number it picks (0: none)
    [InlineData("0:10 1:=13", MatchMode.Master, false, false, 3)]
    [InlineData("0:10 1:=13 2:=16", MatchMode.Master, false, false, 6)]   // the highest that captures
    [InlineData("0:10 1:=14", MatchMode.Master, false, false, 0)]         // safe: no capture to make
    [InlineData("0:10 1:=13,=13", MatchMode.Master, false, false, 0)]     // two are safe
    [InlineData("0:-1,-1,-1,-1 1:=1", MatchMode.Master, false, false, 0)] // the start cell is safe
    [InlineData("0:10 1:=13", MatchMode.Master, true, false, 0)]          // already free to go home
    [InlineData("0:10 1:=13", MatchMode.Master, false, true, 0)]          // the pick is spent
    [InlineData("0:10 1:=13", MatchMode.Classic, false, false, 0)]
    public void TheOneTimeDiceNumberPick(string position, MatchMode mode, bool captured, bool used, int expected)
    {
        var s = Make(position, setup: MatchSetup.Online(mode, 4), capturedMask: captured ? 1 : 0);
        if (used) s.ChooserUsedMask = 1;
        Assert.Equal(expected, ComputerPlayer.ChooseDiceNumber(s));
        if (expected == 0) return;
        Match.Roll(ref s, 1, expected);
        Assert.True(Match.Move(ref s, ComputerPlayer.Choose(s)).Captured);
    }
}
