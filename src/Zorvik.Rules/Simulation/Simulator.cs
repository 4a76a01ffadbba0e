using Zorvik.Rules.Dice;
using Zorvik.Rules.Play;
using Zorvik.Rules.Players;

namespace Zorvik.Rules.Simulation;

/// <summary>
/// Plays whole matches: any mix of random movers and computer choosers, any mode, 2–4 seats. Dice and the random
/// movers' choices come from two seeded streams, so a seed replays the same match. Nothing on the way allocates.
/// In "Master" a computer seat makes its one-time dice-number pick (<see cref="ComputerPlayer.ChooseDiceNumber"/>).
/// </summary>
public static class Simulator
{
    /// <summary>Far above any real match (a four-seat match takes a few hundred rolls); reaching it is a fault.</summary>
    public const int DefaultRollLimit = 20_000;

    public static GameSummary Play(MatchSetup setup, in SeatPlayers players, ulong seed, int firstSeat = 0)
    {
        var observer = new NoObserver();
        return Play(setup, players, seed, ref observer, firstSeat);
    }

    public static GameSummary Play<TObserver>(MatchSetup setup, in SeatPlayers players, ulong seed, ref TObserver observer,
        int firstSeat = 0, int rollLimit = DefaultRollLimit) where TObserver : struct, IMatchObserver
    {
        var dice = new FastDice(seed);
        var choices = new FastDice(seed ^ 0x5DEECE66DUL);
        var state = MatchState.Create(setup, firstSeat);
        return Play(ref state, players, ref dice, ref choices, ref observer, rollLimit);
    }

    /// <summary>Plays on from <paramref name="state"/> until the match ends or <paramref name="rollLimit"/> rolls.</summary>
    public static GameSummary Play<TDice, TObserver>(ref MatchState state, in SeatPlayers players, ref TDice dice,
        ref FastDice choices, ref TObserver observer, int rollLimit = DefaultRollLimit)
        where TDice : IDiceSource where TObserver : struct, IMatchObserver
    {
        int rolls = 0, moves = 0, captures = 0;
        while (!state.IsOver && rolls < rollLimit)
        {
            var before = state;
            bool computer = players[state.Turn] == PlayerKind.Computer;
            // The computer's one-time pick in "Master"; random movers never pick.
            int chosen = computer && state.Mode == MatchMode.Master ? ComputerPlayer.ChooseDiceNumber(state) : 0;
            var roll = Match.Roll(ref state, dice.Roll(), chosen);
            rolls++;
            observer.OnRoll(before, roll, state);
            if (roll.Outcome != RollOutcome.MustMove) continue;

            int pin = computer
                ? ComputerPlayer.Choose(state)
                : RandomPlayer.Choose(state, ref choices);
            before = state;
            var move = Match.Move(ref state, pin);
            moves++;
            if (move.Captured) captures++;
            observer.OnMove(before, move, state);
        }
        return new GameSummary(state.IsOver, rolls, moves, captures, state);
    }
}
