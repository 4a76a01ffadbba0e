/*
 * Drives a running match from turn to turn until it ends. BeginTurn opens a turn and sets a timer;
 * a member's event or that timer leads to Roll, which passes the turn on, schedules a server move
 * or waits for a pin, and Move then schedules the next turn or the finish. LeaveMatchAsync can cut
 * in at any step and may end the match early through FinishAsync, which ranks, announces and pays.
 * The steps share _state, _turnStep and _deadline, and member input is accepted only when the
 * phase, the step and the seat on turn all fit.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Zorvik.Models.Events;
using Zorvik.Rules.Geometry;
using Zorvik.Rules.Play;
using LudoRules = Zorvik.Rules.Play.Match;
using Zorvik.Rules.Players;
using Zorvik.Server.Contracts;
using Zorvik.Server.Rooms.Plugins;
using static Zorvik.Models.Events.ModelSocialProfile;

using Zorvik.Server.Hosting;

namespace Zorvik.Server.Match;

// Turns: rolls, pin choices, time-outs, leavers, the end.
public sealed partial class MatchPlugin
{
    /// <summary>
    /// The step decides which input counts: a roll only in AwaitRoll, a pin only in AwaitPin. In
    /// Animating both are refused, so the boards can catch up before the next scheduled step.
    /// </summary>
    private enum TurnStep { None, AwaitRoll, AwaitPin, Animating }

    /// <summary>
    /// StartAsync creates this before the phase becomes Running; code that reads the turn or the
    /// pins relies on that order. The rules change it through ref calls.
    /// </summary>
    private MatchState _state;
    private TurnStep _turnStep;
    private IRoomTimer? _turnTimer;
    /// <summary>
    /// Read by Remaining for the countdown a returning player sees. Expiry itself comes from the
    /// timers, so set both together.
    /// </summary>
    private DateTimeOffset _deadline;
    private bool _lastMoveCaptured;

    private MatchSeat OnTurn => SeatAt(_state.Turn);

    // Loops, not predicates: every event and turn looks seats up, and a capturing lambda allocates each time.
    private MatchSeat SeatAt(int position)
    {
        foreach (var s in _seats) if (s.Position == position) return s;
        throw new InvalidOperationException($"No seat at position {position}.");
    }

    /// <summary>
    /// Whole seconds left, rounded up, so 0.2 s still shows as 1. The upper bound takes the larger
    /// of the two allowances because extra time may exceed the action time; outside the waiting
    /// steps it is 0.
    /// </summary>
    private int Remaining => _turnStep is TurnStep.AwaitRoll or TurnStep.AwaitPin
        ? Math.Clamp((int)Math.Ceiling((_deadline - Clock.GetUtcNow()).TotalSeconds), 0, Math.Max(ActionTime, _settings.ExtraTimeSeconds))
        : 0;

    private void BeginTurn()
    {
        if (_phase != Phase.Running) return;
        var seat = OnTurn;
        _turnStep = TurnStep.AwaitRoll;
        _deadline = Clock.GetUtcNow() + TimeSpan.FromSeconds(ActionTime);
        // Timers are set before the events that announce them go out, so a member's answer never finds them missing.
        if (seat.IsBot) After(_settings.BotRollDelaySeconds, Pending.BotRoll, seat);
        else After(ActionTime, Pending.RollTimeout, seat);
        Broadcast(LudoEvent.SET_TURN, new TurnModel
        {
            UserId = seat.UserId,
            Color = seat.Position.ToString(CultureInfo.InvariantCulture),
            Pos = seat.Position,
            Remainingtime = ActionTime,
            TotalActiontime = ActionTime,
            BgCount = seat.BgCount,
            IsOpponentPinBite = _lastMoveCaptured,
            PartnerUserId = _state.TeamUp ? SeatAt(MatchState.Partner(seat.Position)).UserId : null,
        });
        // Cleared only after SET_TURN has carried it, so a capture made by Move is reported with
        // one turn start and not repeated at the next.
        _lastMoveCaptured = false;
    }

    private void OnRollAsked(MatchSeat seat)
    {
        // Roll leaves AwaitRoll at once, so a second tap on the dice fails here instead of drawing
        // again.
        if (_phase != Phase.Running || _turnStep != TurnStep.AwaitRoll || OnTurn != seat)
        {
            Room.Log.LogInformation("Room {Room}: roll of {User} refused: not on turn to roll", Room.Name, seat.UserId);
            return;
        }
        Roll(seat, timedOut: false);
    }

    private void Roll(MatchSeat seat, bool timedOut)
    {
        StopTurnTimer();
        var chosen = seat.ChosenNumber;
        // A chosen number serves one roll: it is cleared before the rules see it, even when the
        // mode or an already used chooser turns it into 0, meaning no choice.
        seat.ChosenNumber = 0;
        var result = LudoRules.Roll(ref _state, _dice.Roll(), _mode == MatchMode.Master && !_state.ChooserUsed(seat.Position) ? chosen : 0);
        // A value of 0 or more is the pin the rules pick by themselves; -1 leaves the choice open.
        var auto = result.Outcome == RollOutcome.MustMove ? LudoRules.AutoChoice(_state) : -1;
        // The server moves for a bot, for a player whose roll timed out, and where the rules
        // already picked the pin. Only a player with a real choice reaches AwaitPin.
        var serverMoves = result.Outcome == RollOutcome.MustMove && (seat.IsBot || timedOut || auto >= 0);
        if (result.Outcome != RollOutcome.MustMove)
        {
            _turnStep = TurnStep.Animating;
            // No pin moves after this roll. BeginTurn then reads the turn from the state, so the
            // same seat or another may roll next.
            After(_settings.AfterRollSeconds, Pending.BeginTurn);
        }
        else if (serverMoves)
        {
            _turnStep = TurnStep.Animating;
            var pin = auto >= 0 ? auto : ComputerPlayer.Choose(_state);
            After(seat.IsBot ? _settings.BotMoveDelaySeconds : _settings.AutoMoveDelaySeconds, Pending.Move, seat, pin);
        }
        else
        {
            _turnStep = TurnStep.AwaitPin;
            // Choosing a pin gets a full action time of its own; seconds left over from the roll
            // are not carried on.
            _deadline = Clock.GetUtcNow() + TimeSpan.FromSeconds(ActionTime);
            After(ActionTime, Pending.PinTimeout, seat);
        }
        Broadcast(LudoEvent.RESPONSE_DICE_NUMBER, new DiceNumberModel
        {
            UserId = seat.UserId,
            Position = seat.Position,
            Dice_Number = result.Number,
            Remainingtime = ActionTime,
            TotalActiontime = ActionTime,
            IsAutoMove = serverMoves,
            IsDiceRotate = true,
        });
    }

    private async Task OnPinSelectedAsync(MatchSeat seat, string? content)
    {
        // Unreadable content comes back as -1 and is caught by the range test, which must stay
        // ahead of CanMove so that the rules only see pins 0 to 3.
        var pin = PinNameOf(content);
        string? refusal = null;
        if (_phase != Phase.Running || OnTurn != seat || _turnStep != TurnStep.AwaitPin) refusal = "It is not your turn to move a pin.";
        else if (pin is < 0 or > 3) refusal = "That is not one of your pins.";
        else if (!LudoRules.CanMove(_state, pin)) refusal = $"That pin cannot move by {_state.Dice}.";
        // A refusal leaves the timer and the step alone, so the player can choose again until the
        // time runs out.
        if (refusal is not null)
        {
            Room.Log.LogInformation("Room {Room}: pin choice of {User} refused: {Why}", Room.Name, seat.UserId, refusal);
            SendTo(seat, LudoEvent.WARNING_MESSAGE, new WarningMessage { UserId = seat.UserId, Message = refusal });
            return;
        }
        await Move(seat, pin);
    }

    private async Task RollTimedOutAsync(MatchSeat seat)
    {
        // The order matters: extra time first, then the miss, and only then does the server act.
        // When MissedAsync returns true the seat has left and LeaveMatchAsync has already arranged
        // what follows, so no roll may be made for it.
        if (GrantExtraTime(seat, Pending.RollTimeout)) return;
        if (await MissedAsync(seat)) return;
        Roll(seat, timedOut: true);
    }

    private async Task PinTimedOutAsync(MatchSeat seat)
    {
        if (GrantExtraTime(seat, Pending.PinTimeout)) return;
        if (await MissedAsync(seat)) return;
        // The dice are already drawn at this step, so only the pin is chosen for the player.
        await Move(seat, ComputerPlayer.Choose(_state));
    }

    /// <summary>
    /// Once per match a connected player whose time ran out gets the extra time: the same step waits again and
    /// EXTRA_TIMER restarts the ring. A player whose connection is gone has nobody to use it.
    /// </summary>
    private bool GrantExtraTime(MatchSeat seat, Pending timedOut)
    {
        var extra = _settings.ExtraTimeSeconds;
        if (extra <= 0 || seat.ExtraTimeUsed || seat.IsBot || seat.Actor == 0 || Room.FindPlayer(seat.Actor) is not { IsActive: true })
            return false;
        seat.ExtraTimeUsed = true;
        _deadline = Clock.GetUtcNow() + TimeSpan.FromSeconds(extra);
        // The same pending step is set again and _turnStep stays as it was, so a late answer is
        // still accepted. When this time runs out too, ExtraTimeUsed makes it count as a miss.
        After(extra, timedOut, seat);
        Broadcast(LudoEvent.EXTRA_TIMER, new TurnModel
        {
            UserId = seat.UserId,
            Color = seat.Position.ToString(CultureInfo.InvariantCulture),
            Pos = seat.Position,
            Remainingtime = extra,
            TotalActiontime = extra,
            BgCount = seat.BgCount,
            IsOpponentPinBite = false,
            PartnerUserId = _state.TeamUp ? SeatAt(MatchState.Partner(seat.Position)).UserId : null,
        });
        return true;
    }

    /// <summary>Counts a missed action; true when it was one too many and the player is out.</summary>
    private async Task<bool> MissedAsync(MatchSeat seat)
    {
        seat.Misses++;
        Broadcast(LudoEvent.RESPONSE_TURN_SKIP, new List<TurnSkipModel> { new() { Pos = seat.Position, UserId = seat.UserId, TurnSkip = seat.Misses } });
        // With 3 skips allowed, misses 1 to 3 return false and the fourth removes the player.
        if (seat.Misses <= _settings.TurnSkipsAllowed) return false;
        await LeaveMatchAsync(seat, removed: true);
        return true;
    }

    private async Task Move(MatchSeat seat, int pin)
    {
        StopTurnTimer();
        // Read before the rules call, which takes the state by reference and may change the dice
        // the events below must report.
        var dice = _state.Dice;
        var r = LudoRules.Move(ref _state, pin);
        var actionTime = _settings.MoveActionTime.ToString(CultureInfo.InvariantCulture);
        // Cells the pin walks on the boards. Leaving the yard (From below 0) is one step; a To
        // below From means the pin passed the end of the loop, so with a loop of 52 a move from 50
        // to 3 is 3 + 52 - 50 = 5 cells.
        var cells = r.From < 0 ? 1 : r.To >= r.From ? r.To - r.From : r.To + BoardGeometry.LoopLength - r.From;
        // The pause grows with the distance: 4 cells at a MoveActionTime of 300 give 4 * 300 /
        // 1200.0 = 1 second, plus the margin. Too short a pause would start the next turn while
        // pins still walk.
        var wait = cells * _settings.MoveActionTime / 1200.0 + _settings.AnimationMarginSeconds;
        if (r.Captured) wait += Math.Max(0, r.CapturedFrom) * _settings.CaptureSecondsPerCell;
        _turnStep = TurnStep.Animating;
        After(wait, r.MatchOver ? Pending.Finish : Pending.BeginTurn);

        Broadcast(LudoEvent.RESPONSE_PIN_SELECTED, new ModelJson.PinToMove
        {
            UserId = seat.UserId, Dice_Number = dice, PinIndex = pin, PosFrom = r.From, PosTo = r.To, ActionTime = actionTime,
        });
        if (r.Captured)
        {
            // Captured pins are numbered across all seats. With 4 pins a seat, number 9 is seat 9
            // / 4 = 2 and its pin 9 % 4 = 1.
            var owner = SeatAt(r.CapturedPin / MatchState.PinsPerSeat);
            Broadcast(LudoEvent.PIN_BITE, new Online_PinBite
            {
                BitePinIndex = r.CapturedPin % MatchState.PinsPerSeat, UserId = owner.UserId, ActionTime = actionTime, BiteBy_UserId = seat.UserId,
            });
            _lastMoveCaptured = true;
        }
        if (r.PinFinished)
        {
            Broadcast(LudoEvent.PIN_WIN_HOME, new PinMoveDoneModel
            {
                PinIndexes = Pins(seat), UserId = seat.UserId, Dice_Number = dice, IsMove = true, IsRepeatMyTurn = r.ExtraTurn,
            });
        }
        // Runs after the home event, so members see the pin arrive before the rank is announced.
        PlaceFinishers();
        await Task.CompletedTask;
    }

    /// <summary>Ranks every seat the rules have placed and that has no rank yet.</summary>
    private void PlaceFinishers()
    {
        for (var i = 0; i < _state.FinishedCount; i++)
        {
            var seat = SeatAt(_state.FinishOrder[i]);
            // Rank 0 means not placed yet. This check lets the method run after each move and
            // again at the end without announcing a rank twice.
            if (seat.Rank != 0) continue;
            // In team-up this 1 is provisional: FinalRanks overwrites it once the winning team is
            // known.
            seat.Rank = _state.TeamUp ? 1 : i + 1;
            Broadcast(LudoEvent.SET_PLAYER_WIN_RANK, new RankDataModel { UserId = seat.UserId, Pos = seat.Position, Rank = seat.Rank });
        }
    }

    /// <summary>
    /// A seat that left is shown with its pins in the yard, whatever the state still holds for it.
    /// </summary>
    private List<PinIndex> Pins(MatchSeat seat) =>
        Enumerable.Range(0, MatchState.PinsPerSeat)
            .Select(k => new PinIndex { PinName = k, _PinIndex = seat.Left ? MatchState.Yard : _state.Pin(seat.Position, k) }).ToList();

    // ---- Leaving -------------------------------------------------------------------------------------------

    /// <summary>
    /// A player is out of a running match. A player already home keeps its place; any other takes the last free
    /// place (in team-up its team forfeits) and loses its stake, and its pins walk back to the yard on the boards
    /// (BOT_OPPONENT_CONTAINER_PIN_COUNT). The match ends when the rules say so, or when no person plays on.
    /// </summary>
    private async Task LeaveMatchAsync(MatchSeat seat, bool removed)
    {
        // Once the rules have ended the match its finish is already scheduled, so a player leaving
        // during the last animation does not alter the result.
        if (seat.Left || _phase != Phase.Running || _state.IsOver) return;
        seat.Left = true;
        var over = false;
        if (!_state.IsFinished(seat.Position))
        {
            // ToList takes the positions now; read after LudoRules.Leave they could already be
            // changed.
            var onBoard = Enumerable.Range(0, MatchState.PinsPerSeat)
                .Where(k => _state.Pin(seat.Position, k) != MatchState.Yard)
                .Select(k => new BotPinList { PinName = k, _PinIndex = _state.Pin(seat.Position, k), UserId = seat.UserId }).ToList();
            // Places fill from the back: with four seats the first leaver gets 4 - 0 = 4, the next
            // 4 - 1 = 3. Seats that left after finishing are not counted, as they hold a front
            // place.
            seat.Rank = _state.TeamUp ? 2 : _seats.Count - _seats.Count(s => s != seat && s.Left && !KeptPlace(s));
            // Taken before Leave, which may hand the turn on. If another seat is on turn, its
            // running step and timer are left undisturbed.
            var wasOnTurn = _state.Turn == seat.Position;
            over = LudoRules.Leave(ref _state, seat.Position);
            if (onBoard.Count > 0) BroadcastExcept(seat, LudoEvent.BOT_OPPONENT_CONTAINER_PIN_COUNT, onBoard);
            if (wasOnTurn && !over)
            {
                _turnStep = TurnStep.Animating;
                After(_settings.AfterRollSeconds, Pending.BeginTurn);
            }
        }
        var entry = new List<WinnerModel> { Result(seat) };
        // A removed player did not ask to go and is told the result too; one who left by itself is
        // skipped.
        if (removed) Broadcast(LudoEvent.NEW_GAME_WIN, entry);
        else BroadcastExcept(seat, LudoEvent.NEW_GAME_WIN, entry);
        Room.Log.LogInformation("Room {Room}: {User} is out of the match ({Why})", Room.Name, seat.UserId, removed ? "removed" : "left");

        var playing = _seats.Where(s => !s.Left && _state.InPlay(s.Position) && !_state.IsFinished(s.Position)).ToList();
        // Outside team-up one remaining player ends the match: with three seats, one home and one
        // leaving, the third has nobody to play against.
        if (over || playing.Count == 0 || (!_state.TeamUp && playing.Count == 1) || playing.All(s => s.IsBot))
        {
            _state.IsOver = true;
            await FinishAsync();
        }
    }

    /// <summary>A seat whose pins were all home before it left: it keeps its place and its prize.</summary>
    private bool KeptPlace(MatchSeat s) => _state.InPlay(s.Position) && _state.IsFinished(s.Position);

    // ---- The end -------------------------------------------------------------------------------------------

    private async Task FinishAsync()
    {
        if (_phase != Phase.Running) return;
        // Set before the first await, so a second call, from the scheduled finish or from a
        // leaver, stops at the check above.
        _phase = Phase.Over;
        ServerMetrics.MatchEnded(result: true);
        _turnStep = TurnStep.None;
        StopTurnTimer();
        // Ranks must be complete before the results and payouts below, since prizes are derived
        // from them.
        PlaceFinishers();
        FinalRanks();
        Broadcast(LudoEvent.NEW_GAME_WIN, Results(_seats));
        // The result is announced without waiting for the ledger; SettleAsync retries by itself if
        // the payment fails.
        if (_stakesHeld) await SettleAsync("prizes", PayPrizes(Payouts()));
        foreach (var s in Humans) await CallBankAsync(b => b.SetCurrentRoomAsync(s.UserId, null, CancellationToken.None), "current room");
    }

    /// <summary>
    /// Places for the seats the rules did not place (a match ended early, "Quick"): after the finishers, by
    /// how far their pins got; team-up places both partners of the winning team first.
    /// </summary>
    private void FinalRanks()
    {
        if (_state.TeamUp)
        {
            var winners = LudoRules.WinningTeam(_state);
            if (winners < 0)
            {
                // Ended without the rules' verdict (nobody plays on): a team that lost a seat loses.
                var leaver = _seats.FirstOrDefault(Lost);
                // The lowest bit of a position is its team: 0 and 2 are team 0, 1 and 3 team 1. A
                // leaver at 3 gives 1 - 1 = 0, so team 0 wins; with no leaver team 0 is taken.
                winners = leaver is null ? 0 : 1 - (leaver.Position & 1);
            }
            foreach (var s in _seats) s.Rank = (s.Position & 1) == winners ? 1 : 2;
            return;
        }
        // Continues after the best-placed seats and ignores leavers, who hold the back places.
        // With one seat home at 1 and one leaver at 4, the other two get 2 and 3.
        var next = _seats.Where(s => !Lost(s) && s.Rank > 0).Select(s => s.Rank).DefaultIfEmpty(0).Max() + 1;
        // The ordering is buffered before the first rank is written, so changing Rank inside the
        // loop does not disturb the filter. Equal progress goes to the lower position.
        foreach (var s in _seats.Where(s => !Lost(s) && s.Rank == 0).OrderByDescending(Progress).ThenBy(s => s.Position))
        {
            s.Rank = next++;
            Broadcast(LudoEvent.SET_PLAYER_WIN_RANK, new RankDataModel { UserId = s.UserId, Pos = s.Position, Rank = s.Rank });
        }
    }

    /// <summary>
    /// Pins at 5, 0, -1 and -1 count 6 + 1 + 0 + 0 = 7; adding one makes a pin on cell 0 worth more
    /// than one at -1.
    /// </summary>
    private int Progress(MatchSeat s) =>
        Enumerable.Range(0, MatchState.PinsPerSeat).Sum(k => _state.Pin(s.Position, k) + 1);

    private bool Lost(MatchSeat s) => s.Left && !KeptPlace(s);

    /// <summary>
    /// The Lost test comes first because a leaver can hold rank 2, as in a two-player match, and
    /// must not draw the second prize.
    /// </summary>
    private long Prize(MatchSeat s) => Lost(s) ? 0 : s.Rank switch { 1 => _prize1st, 2 => _prize2nd, _ => 0 };

    private WinnerModel Result(MatchSeat s)
    {
        var prize = Prize(s);
        // First place is a win even at a table without prizes. The amount below is the prize for a
        // winner and the lost stake for anyone else.
        var won = !Lost(s) && (prize > 0 || s.Rank == 1);
        return new WinnerModel
        {
            UserId = s.UserId,
            UserName = s.Card.UserName,
            Rank = s.Rank,
            Amount = (won ? prize : _stake).ToString(CultureInfo.InvariantCulture),
            IsLeftRoom = s.Left,
            IsWinner = won,
            Pos = s.Position,
        };
    }

    private List<WinnerModel> Results(IEnumerable<MatchSeat> seats) => seats.OrderBy(s => s.Rank).Select(Result).ToList();

    // ---- Background and return -----------------------------------------------------------------------------

    private async Task OnForegroundAsync(MatchSeat seat)
    {
        // With no match to return to, the app still gets the opening and closing events around an
        // empty list, so its gate does not stay open.
        if (_phase != Phase.Running || seat.Left)
        {
            SendTo(seat, LudoEvent.FORE_GROUND_STATUS_ON_UPDATE, null);
            SendTo(seat, LudoEvent.UPDATED_PLAYER_DATA, new List<UpdatedPlayerPosition>());
            SendTo(seat, LudoEvent.FORE_GROUND_STATUS_OFF_UPDATE, null);
            return;
        }
        // Raised before the catch-up so that the count sent includes this absence. With a limit of
        // 3, the third return still gets its catch-up and then leaves the match.
        seat.BgCount++;
        SendCatchUp(seat, counted: true);
        if (seat.BgCount >= _settings.BackgroundLimit) await LeaveMatchAsync(seat, removed: false);
    }

    /// <summary>
    /// What a returning player needs, in the order its event gate expects: 119 opens the gate, then the turn,
    /// every seat's pins, the turns each seat has missed (its own while it was away among them), the absence
    /// marks, and 118.
    /// </summary>
    private void SendCatchUp(MatchSeat seat, bool counted)
    {
        // Looks up the seat on turn, so the match state must exist: call this only while the match
        // runs.
        var turn = OnTurn;
        SendTo(seat, LudoEvent.FORE_GROUND_STATUS_ON_UPDATE, null);
        SendTo(seat, LudoEvent.FOREGROUND_COUNT, new BgCountModel
        {
            BgCount = seat.BgCount,
            Remainingtime = Remaining,
            Pos = turn.Position,
            Color = turn.Position.ToString(CultureInfo.InvariantCulture),
            UserId = turn.UserId,
            TotalActiontime = ActionTime,
            IsDiceEnable = turn == seat && _turnStep == TurnStep.AwaitRoll,
            IsOpponentPinBite = false,
        });
        SendTo(seat, LudoEvent.UPDATED_PLAYER_DATA, _seats.Where(s => !s.Left).Select(s => new UpdatedPlayerPosition
        {
            UserId = s.UserId, PinIndexes = Pins(s), BgCount = s.BgCount, IsBackGround = false,
        }).ToList());
        var missed = _seats.Where(s => !s.Left && s.Misses > 0)
            .Select(s => new TurnSkipModel { Pos = s.Position, UserId = s.UserId, TurnSkip = s.Misses }).ToList();
        if (missed.Count > 0) SendTo(seat, LudoEvent.RESPONSE_TURN_SKIP, missed);
        // Only a return from the background is announced to the room; a screen opened again
        // through OnInit adds no absence.
        if (counted)
        {
            Broadcast(LudoEvent.DESTROY_PIN, new BackgroundUserId
            {
                UserId = null, BgCount = seat.BgCount, Pos = seat.Position, BetAmount = _stake.ToString(CultureInfo.InvariantCulture),
            });
        }
        SendTo(seat, LudoEvent.FORE_GROUND_STATUS_OFF_UPDATE, null);
    }
}
