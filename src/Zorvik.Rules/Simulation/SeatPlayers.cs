using System.Runtime.CompilerServices;

namespace Zorvik.Rules.Simulation;

/// <summary>The player kind of each of the four seats (seats not in play are ignored).</summary>
[InlineArray(4)]
public struct SeatPlayers
{
    private PlayerKind _first;

    public static SeatPlayers All(PlayerKind kind)
    {
        var p = new SeatPlayers();
        for (int i = 0; i < 4; i++) p[i] = kind;
        return p;
    }

    /// <summary>The computer on one seat, random movers on the others.</summary>
    public static SeatPlayers ComputerAt(int seat)
    {
        var p = All(PlayerKind.Random);
        p[seat] = PlayerKind.Computer;
        return p;
    }
}
