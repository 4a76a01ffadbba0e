using Zorvik.Rules.Play;
using static Zorvik.Rules.Tests.Positions;

namespace Zorvik.Rules.Tests.Play;

public class MovablePinsTests
{
    [Theory]
    // seat 0's pins, dice, movable pins, the pin moved without asking (-1: the player chooses)
    [InlineData("-1,-1,-1,-1", 6, "0,1,2,3", 3)]   // all in the yard: the last comes out by itself
    [InlineData("-1,-1,-1,-1", 5, "", -1)]
    [InlineData("10,-1,-1,-1", 6, "0,1,2,3", -1)]  // one out, three in: all offered, wait for a choice
    [InlineData("10,-1,-1,-1", 3, "0", 0)]
    [InlineData("56,-1,-1,-1", 3, "", -1)]         // 56 + 3 passes the win box
    [InlineData("54,-1,-1,-1", 3, "0", 0)]         // lands exactly on 57
    [InlineData("51,-1,-1,-1", 6, "0,1,2,3", -1)]
    [InlineData("57,57,57,56", 1, "3", 3)]          // a finished pin never moves
    [InlineData("20,20,-1,-1", 4, "0,1", 1)]        // two on one cell: the last of them goes
    [InlineData("20,21,-1,-1", 4, "0,1", -1)]
    [InlineData("52,53,54,55", 6, "", -1)]          // a six with nothing to move
    [InlineData("52,53,54,55", 5, "0", 0)]
    [InlineData("1,1,1,1", 2, "0,1,2,3", 3)]        // "Quick" start: all on the start cell
    public void PinsThatMayMoveAndTheAutomaticChoice(string pins, int dice, string movable, int auto)
    {
        var s = Make("0:" + pins, dice: dice);
        Assert.Equal(Mask(movable), Match.MovablePins(s, 0, dice));
        Assert.Equal(Mask(movable), Match.MovablePins(s));
        Assert.Equal(auto, Match.AutoChoice(s));
    }

    [Fact]
    public void BlocksDoNotStopAPin()
    {
        // Two opponent pins on the cells a pin passes and lands on do not make it unmovable.
        var s = Make("0:10 1:=12,=12 2:=14,=14", dice: 4);
        Assert.Equal(Mask("0"), Match.MovablePins(s));
    }

    [Theory]
    // mode, seat has captured, from, dice, destination (-1: may not move)
    [InlineData(MatchMode.Classic, false, -1, 6, 1)]
    [InlineData(MatchMode.Classic, false, -1, 5, -1)]
    [InlineData(MatchMode.Classic, false, 50, 6, 56)]
    [InlineData(MatchMode.Classic, false, 54, 3, 57)]
    [InlineData(MatchMode.Classic, false, 54, 4, -1)]
    [InlineData(MatchMode.Classic, false, 57, 1, -1)]
    [InlineData(MatchMode.Master, false, 50, 6, 4)]     // no capture yet: round the loop again, over index 0
    [InlineData(MatchMode.Master, false, 51, 1, 0)]     // the loop cell behind the start cell
    [InlineData(MatchMode.Master, false, 46, 5, 51)]
    [InlineData(MatchMode.Master, false, 0, 3, 3)]
    [InlineData(MatchMode.Master, true, 50, 6, 56)]
    [InlineData(MatchMode.Master, true, 0, 6, 6)]
    [InlineData(MatchMode.Quick, false, 50, 6, 56)]
    public void WhereAPinLands(MatchMode mode, bool captured, int from, int dice, int to)
    {
        var s = Make("", setup: MatchSetup.Online(mode, 4), capturedMask: captured ? 1 : 0);
        Assert.Equal(to, Match.Destination(s, 0, from, dice));
    }

    [Theory]
    [InlineData(10, 14, "11,12,13,14")]
    [InlineData(-1, 1, "1")]                 // out of the yard at once, no walk
    [InlineData(49, 55, "50,51,52,53,54,55")]
    [InlineData(49, 3, "50,51,0,1,2,3")]     // a "Master" pin going round again
    [InlineData(20, 20, "")]
    public void TheCellsAWalkPasses(int from, int to, string route)
    {
        Span<sbyte> into = stackalloc sbyte[8];
        int n = Match.Route(from, to, into);
        Assert.Equal(route, string.Join(",", into[..n].ToArray()));
    }
}
