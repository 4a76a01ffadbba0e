using Zorvik.Rules.Geometry;

namespace Zorvik.Rules.Play;

/// <summary>
/// A whole match position in 40 bytes: sixteen pin indices, the seat on turn, the pending dice number, the
/// per-seat dice counters, capture and chooser flags, and the finishing order. Copy it freely; change it only
/// through <see cref="Match"/>.
/// </summary>
public struct MatchState
{
    public const int PinsPerSeat = 4;
    public const int Yard = -1;

    /// <summary>Board index of each pin (-1 yard, 0..51 loop, 52..56 home column, 57 win box).</summary>
    public PinIndices Pins;
    /// <summary>Sixes in a row per seat (<c>GetPlayerSixCount</c>).</summary>
    public SeatBytes SixCount;
    /// <summary>Rolls in a row without a six while all four pins are in the yard (<c>GetPlayerTurnCount</c>).</summary>
    public SeatBytes YardRolls;
    /// <summary>Seats in the order they brought their last pin home; <see cref="FinishedCount"/> entries are used.</summary>
    public SeatBytes FinishOrder;
    public MatchMode Mode;
    public bool TeamUp;
    public bool FirstFinishEnds;
    /// <summary>Bit s set when seat s takes part.</summary>
    public byte SeatMask;
    /// <summary>Seat on turn.</summary>
    public byte Turn;
    /// <summary>The number rolled that the seat on turn must now move by; 0 while a roll is due.</summary>
    public byte Dice;
    /// <summary>Bit s set once seat s has captured an opponent pin ("Master" home entry).</summary>
    public byte CapturedMask;
    /// <summary>Bit s set once seat s has used the dice-number chooser ("Master").</summary>
    public byte ChooserUsedMask;
    public byte FinishedCount;
    public bool IsOver;

    public static MatchState Create(MatchSetup setup, int firstSeat = -1)
    {
        if (!Enum.IsDefined(setup.Mode)) throw new ArgumentOutOfRangeException(nameof(setup), setup.Mode, "unknown match mode");
        byte mask = MatchSetup.SeatMaskFor(setup.SeatCount);
        if (setup.TeamUp && setup.SeatCount != 4) throw new ArgumentException("team-up needs four seats", nameof(setup));
        if (firstSeat < 0) firstSeat = 0;
        if (firstSeat > 3 || (mask & (1 << firstSeat)) == 0) throw new ArgumentOutOfRangeException(nameof(firstSeat), firstSeat, "the first seat must take part");
        var s = new MatchState
        {
            Mode = setup.Mode,
            TeamUp = setup.TeamUp,
            FirstFinishEnds = setup.FirstFinishEnds && !setup.TeamUp,
            SeatMask = mask,
            Turn = (byte)firstSeat,
        };
        for (int p = 0; p < 16; p++)
            s.Pins[p] = (sbyte)(setup.Mode == MatchMode.Quick && (mask & (1 << (p >> 2))) != 0 ? 1 : Yard);
        return s;
    }

    public readonly int Pin(int seat, int pin) => Pins[seat * PinsPerSeat + pin];

    public void SetPin(int seat, int pin, int index)
    {
        if (index < Yard || index > BoardGeometry.WinIndex) throw new ArgumentOutOfRangeException(nameof(index), index, "board index must be -1..57");
        Pins[seat * PinsPerSeat + pin] = (sbyte)index;
    }

    public readonly bool InPlay(int seat) => (SeatMask & (1 << seat)) != 0;

    public readonly int SeatCount => System.Numerics.BitOperations.PopCount(SeatMask);

    public readonly bool HasCaptured(int seat) => (CapturedMask & (1 << seat)) != 0;

    public readonly bool ChooserUsed(int seat) => (ChooserUsedMask & (1 << seat)) != 0;

    /// <summary>All four pins of the seat are in its win box.</summary>
    public readonly bool IsFinished(int seat)
    {
        int b = seat * PinsPerSeat;
        return Pins[b] == BoardGeometry.WinIndex && Pins[b + 1] == BoardGeometry.WinIndex
            && Pins[b + 2] == BoardGeometry.WinIndex && Pins[b + 3] == BoardGeometry.WinIndex;
    }

    /// <summary>All four pins of the seat are in its yard (the forced-six rule).</summary>
    public readonly bool AllInYard(int seat)
    {
        int b = seat * PinsPerSeat;
        return Pins[b] == Yard && Pins[b + 1] == Yard && Pins[b + 2] == Yard && Pins[b + 3] == Yard;
    }

    /// <summary>Team-up partners sit opposite: 0 with 2, 1 with 3.</summary>
    public static int Partner(int seat) => seat ^ 2;

    /// <summary>Pins of these seats are on the same side: the same seat, or partners in team-up.</summary>
    public readonly bool SameSide(int a, int b) => a == b || (TeamUp && a == (b ^ 2));

    public readonly int FinishedSeat(int place) => FinishOrder[place];
}
