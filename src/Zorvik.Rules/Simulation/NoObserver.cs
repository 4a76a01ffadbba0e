using Zorvik.Rules.Play;

namespace Zorvik.Rules.Simulation;

/// <summary>The observer that watches nothing; the simulator's fast path.</summary>
public struct NoObserver : IMatchObserver
{
    public readonly void OnRoll(in MatchState before, in RollResult roll, in MatchState after) { }
    public readonly void OnMove(in MatchState before, in MoveResult move, in MatchState after) { }
}
