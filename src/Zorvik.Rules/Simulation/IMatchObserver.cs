using Zorvik.Rules.Play;

namespace Zorvik.Rules.Simulation;

/// <summary>Sees every roll and move of a simulated match, with the state before and after (for property checks).</summary>
public interface IMatchObserver
{
    void OnRoll(in MatchState before, in RollResult roll, in MatchState after);
    void OnMove(in MatchState before, in MoveResult move, in MatchState after);
}
