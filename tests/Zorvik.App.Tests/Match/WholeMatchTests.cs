using Zorvik.Rules.Dice;
using Zorvik.Rules.Play;
using Zorvik.Rules.Players;
using RulesMatch = Zorvik.Rules.Play.Match;

namespace Zorvik.App.Tests.Match;

/// <summary>
/// Whole computer matches on the match screen, mirrored move by move on the pure rules: every number rolled,
/// every pin the computer picks, every destination and capture, the seat on turn and the winner agree.
/// </summary>
[Collection("Match")]
public sealed class WholeMatchTests
{
    [Theory]
    [InlineData(2, 11UL)]
    [InlineData(3, 7UL)]
    [InlineData(4, 1UL)]
    public void A_seeded_computer_match_agrees_with_the_rules_on_every_move(int players, ulong seed)
    {
        var state = MatchState.Create(MatchSetup.Local(players));
        var rolls = 0;
        var moves = 0;
        var captures = 0;
        var failures = new List<string>();
        var screenCapture = -1;
        var walking = new HashSet<int>();

        void OnDrawn(int drawn, int rolled)
        {
            rolls++;
            if (state.Turn != GameController.PlayerTurnIndex) failures.Add($"roll {rolls}: rules have seat {state.Turn} on turn, screen {GameController.PlayerTurnIndex}");
            var r = RulesMatch.Roll(ref state, drawn);
            if (r.Number != rolled) failures.Add($"roll {rolls}: rules rolled {r.Number}, screen {rolled}");
        }

        void OnMoved(PinHandeller pin, int from, int to)
        {
            moves++;
            var seat = pin.CorrespondingPinContainerIndex;
            var k = Array.IndexOf(GameController.instance!.PinContainerList[seat].Pins, pin);
            // A captured pin walks home over several frames and only then takes index -1 on screen.
            for (var p = 0; p < 16; p++)
            {
                var shown = GameController.instance!.PinContainerList[p >> 2].Pins[p & 3].CurrentBoardIndex;
                if (p == seat * 4 + k) shown = from;
                if (walking.Contains(p) && shown != -1) continue;
                walking.Remove(p);
                if (shown != state.Pins[p]) failures.Add($"move {moves}: pin {p} at {shown} on screen, {state.Pins[p]} in the rules");
            }
            var expected = ComputerPlayer.Choose(state, out var rule);
            if (expected != k) failures.Add($"move {moves}: rules pick pin {expected} ({rule}), screen moved pin {k}");
            var m = RulesMatch.Move(ref state, k);
            if (m.From != from || m.To != to) failures.Add($"move {moves}: rules {m.From}->{m.To}, screen {from}->{to}");
            if (m.CapturedPin != screenCapture) failures.Add($"move {moves}: rules captured pin {m.CapturedPin}, screen pin {screenCapture}");
            screenCapture = -1;
        }

        void OnCapture(IReadOnlyList<PinHandeller> captured)
        {
            captures++;
            var p = captured[0].CorrespondingPinContainerIndex * 4 + Array.IndexOf(GameController.instance!.PinContainerList[captured[0].CorrespondingPinContainerIndex].Pins, captured[0]);
            // The capture rule runs as the move ends, just before the move is reported.
            screenCapture = p;
            walking.Add(p);
        }

        PlayerController? winner = null;
        // The first roll comes with the screen's first frame, so listen before it opens.
        DiceController.NumberDrawn += OnDrawn;
        using var t = new MatchTable(players, computer: true, autoplay: true, dice: new SeededDice(seed));
        t.Pm.MoveFinished += OnMoved;
        t.Pm.CaptureStarted += OnCapture;
        t.Gc.MatchEnded += w => winner = w;
        try
        {
            t.StepUntil(() => winner is not null || failures.Count > 0, 400_000);
        }
        finally
        {
            DiceController.NumberDrawn -= OnDrawn;
        }

        Assert.Empty(failures.Take(5));
        Assert.True(state.IsOver);
        Assert.Equal(RulesMatch.Winner(state), winner!.Position);
        Assert.True(moves > 40 && rolls > moves);
    }

    /// <summary>The seeded generator behind the interface the screen draws from.</summary>
    private sealed class SeededDice(ulong seed) : IDiceSource
    {
        private FastDice _dice = new(seed);
        public int Roll() => _dice.Roll();
        public int Next(int count) => _dice.Next(count);
    }
}
