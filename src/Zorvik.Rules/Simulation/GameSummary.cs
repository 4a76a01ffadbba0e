using Zorvik.Rules.Play;

namespace Zorvik.Rules.Simulation;

/// <summary>The end of one simulated match.</summary>
/// <param name="Completed">The match ended before the roll limit.</param>
/// <param name="Rolls">Rolls made, third sixes and unplayable rolls included.</param>
/// <param name="Moves">Pin moves made.</param>
/// <param name="Captures">Pins sent back to a yard.</param>
/// <param name="Final">The last state: ranks, finishing order, winner.</param>
public readonly record struct GameSummary(bool Completed, int Rolls, int Moves, int Captures, MatchState Final)
{
    public int Winner => Match.Winner(Final);
}
