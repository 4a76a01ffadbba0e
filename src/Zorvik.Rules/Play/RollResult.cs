namespace Zorvik.Rules.Play;

/// <summary>What one roll did.</summary>
/// <param name="Seat">The seat that rolled.</param>
/// <param name="Number">The number in effect: the draw, the chosen number, or the forced six.</param>
/// <param name="Forced">The yard rule replaced the draw by a six.</param>
/// <param name="Chosen">The number came from the dice-number chooser.</param>
/// <param name="Outcome">Move, or the turn passed.</param>
/// <param name="MovablePins">Bit k set when pin number k may move (0 unless the outcome is a move).</param>
/// <param name="NextSeat">Seat on turn after the roll (the roller when it must move).</param>
public readonly record struct RollResult(int Seat, int Number, bool Forced, bool Chosen, RollOutcome Outcome, int MovablePins, int NextSeat)
{
    public bool TurnEnded => Outcome != RollOutcome.MustMove;
}
