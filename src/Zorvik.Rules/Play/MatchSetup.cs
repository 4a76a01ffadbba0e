namespace Zorvik.Rules.Play;

/// <summary>
/// What a match is played by. <see cref="FirstFinishEnds"/> is true for the local rules (the first seat home wins
/// and the match ends) and for "Quick"; online "Classic" and "Master" play on for the places.
/// </summary>
public readonly record struct MatchSetup(MatchMode Mode, int SeatCount, bool TeamUp, bool FirstFinishEnds)
{
    /// <summary>Local pass-and-play and computer matches: always "Classic", ended by the first seat home.</summary>
    public static MatchSetup Local(int seatCount) => new(MatchMode.Classic, seatCount, false, true);

    /// <summary>An online match of the given mode; team-up needs four seats.</summary>
    public static MatchSetup Online(MatchMode mode, int seatCount, bool teamUp = false) =>
        new(mode, seatCount, teamUp, mode == MatchMode.Quick);

    /// <summary>Seats in play as a bit mask: two seats sit opposite (0 and 2), three take 0, 1, 2.</summary>
    public static byte SeatMaskFor(int seatCount) => seatCount switch
    {
        2 => 0b0101,
        3 => 0b0111,
        4 => 0b1111,
        _ => throw new ArgumentOutOfRangeException(nameof(seatCount), seatCount, "a match has 2, 3 or 4 seats"),
    };
}
