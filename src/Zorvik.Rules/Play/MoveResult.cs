namespace Zorvik.Rules.Play;

/// <summary>What one move did.</summary>
/// <param name="Seat">The seat that moved.</param>
/// <param name="Pin">Pin number 0..3 within the seat.</param>
/// <param name="From">Board index before the move (-1 from the yard).</param>
/// <param name="To">Destination board index.</param>
/// <param name="CapturedPin">Board-wide pin id 0..15 sent back to its yard, or -1.</param>
/// <param name="CapturedFrom">Index (on its owner's path) the captured pin stood on, or -1.</param>
/// <param name="PinFinished">The pin reached its win box (57).</param>
/// <param name="SeatFinished">That was the seat's fourth pin home.</param>
/// <param name="ExtraTurn">The same seat rolls again.</param>
/// <param name="MatchOver">The match has ended with this move.</param>
/// <param name="NextSeat">Seat on turn now (the mover on an extra turn; unchanged when the match is over).</param>
public readonly record struct MoveResult(
    int Seat, int Pin, int From, int To, int CapturedPin, int CapturedFrom,
    bool PinFinished, bool SeatFinished, bool ExtraTurn, bool MatchOver, int NextSeat)
{
    public bool Captured => CapturedPin >= 0;

    /// <summary>The turn passed to another seat, or the match ended.</summary>
    public bool TurnEnded => !ExtraTurn;
}
