using System.Text.Json;
using System.Text.Json.Serialization;
using Zorvik.Rules.Play;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Match;

// What a match keeps in its room's grain storage, and its return from there.
public sealed partial class MatchPlugin
{
    /// <summary>What the match does when its turn timer fires; stored with the deadline, so a restored match resumes it.</summary>
    private enum Pending { None, BeginTurn, Finish, BotRoll, RollTimeout, PinTimeout, Move }

    private Pending _pending;
    private int _pendingSeat, _pendingPin;
    private DateTimeOffset _pendingDue;

    /// <summary>Starts the turn timer for <paramref name="what"/> and remembers it, deadline and all.</summary>
    private void After(double seconds, Pending what, MatchSeat? seat = null, int pin = 0)
    {
        _pending = what;
        _pendingSeat = seat?.Position ?? 0;
        _pendingPin = pin;
        _pendingDue = Clock.GetUtcNow() + TimeSpan.FromSeconds(Math.Max(0, seconds));
        Arm();
    }

    private void Arm()
    {
        _turnTimer?.Dispose();
        _turnTimer = null;
        if (_pending == Pending.None) return;
        var due = _pendingDue - Clock.GetUtcNow();
        _turnTimer = Room.StartTimer(due < TimeSpan.Zero ? TimeSpan.Zero : due, null, _onTurnTimer ??= OnTurnTimerAsync);
    }

    private Func<Task>? _onTurnTimer;

    // Every arming replaces the timer before it, so the step that fires is the one the fields describe.
    private Task OnTurnTimerAsync()
    {
        var (what, position, pin) = (_pending, _pendingSeat, _pendingPin);
        _pending = Pending.None;
        switch (what)
        {
            case Pending.None: return Task.CompletedTask;
            case Pending.BeginTurn: BeginTurn(); return Task.CompletedTask;
            case Pending.Finish: return FinishAsync();
            case Pending.BotRoll: Roll(SeatAt(position), timedOut: false); return Task.CompletedTask;
            case Pending.RollTimeout: return RollTimedOutAsync(SeatAt(position));
            case Pending.PinTimeout: return PinTimedOutAsync(SeatAt(position));
            default: return Move(SeatAt(position), pin);
        }
    }

    private void StopTurnTimer()
    {
        _pending = Pending.None;
        _turnTimer?.Dispose();
        _turnTimer = null;
    }

    // ---- Format 1 --------------------------------------------------------------------------------------------

    private const int StateFormat = 1;

    private sealed record SeatRecord(string UserId, PlayerCard Card, bool IsBot, int Actor, int Position, bool Inited, int Misses,
        bool ExtraTimeUsed, int BgCount, bool Left, int Rank, int ChosenNumber);

    /// <summary>The rules' position field by field (its in-memory layout is not a storage format).</summary>
    private sealed record BoardRecord(sbyte[] Pins, byte[] SixCount, byte[] YardRolls, byte[] FinishOrder, MatchMode Mode, bool TeamUp,
        bool FirstFinishEnds, byte SeatMask, byte Turn, byte Dice, byte CapturedMask, byte ChooserUsedMask, byte FinishedCount, bool IsOver);

    private sealed record MatchRecord(int Format, string MatchId, string Phase, long SearchEndsMs, bool LastCall, int Stake, long Prize1st,
        long Prize2nd, string? BetId, int BotCount, bool StakesHeld, bool Settled, string? Settling, bool WrongLobby, BoardRecord Board,
        string TurnStep, long DeadlineMs, bool LastMoveCaptured, string Pending, int PendingSeat, int PendingPin, long PendingDueMs,
        IReadOnlyList<SeatRecord> Seats);

    [JsonSourceGenerationOptions(JsonSerializerDefaults.General)]
    [JsonSerializable(typeof(MatchRecord))]
    private sealed partial class StateJson : JsonSerializerContext;

    public override bool SaveState(Utf8JsonWriter json)
    {
        var s = _state;
        var board = new BoardRecord(Copy(s.Pins, 16), Copy(s.SixCount), Copy(s.YardRolls), Copy(s.FinishOrder), s.Mode, s.TeamUp, s.FirstFinishEnds,
            s.SeatMask, s.Turn, s.Dice, s.CapturedMask, s.ChooserUsedMask, s.FinishedCount, s.IsOver);
        JsonSerializer.Serialize(json, new MatchRecord(StateFormat, _matchId, _phase.ToString(), _searchEnds.ToUnixTimeMilliseconds(), _lastCall,
            _stake, _prize1st, _prize2nd, _betId, _botCount, _stakesHeld, _settled, _settling, _wrongLobby, board, _turnStep.ToString(),
            _deadline.ToUnixTimeMilliseconds(), _lastMoveCaptured, _pending.ToString(), _pendingSeat, _pendingPin, _pendingDue.ToUnixTimeMilliseconds(),
            _seats.Select(x => new SeatRecord(x.UserId, x.Card, x.IsBot, x.Actor, x.Position, x.Inited, x.Misses, x.ExtraTimeUsed, x.BgCount,
                x.Left, x.Rank, x.ChosenNumber)).ToList()), StateJson.Default.MatchRecord);
        return true;
    }

    public override async Task RestoreStateAsync(string state)
    {
        var r = JsonSerializer.Deserialize(state, StateJson.Default.MatchRecord) ?? throw new JsonException("The stored match is empty.");
        if (r.Format != StateFormat) throw new JsonException($"Stored match format {r.Format} is not one this server reads.");
        _matchId = r.MatchId;
        _phase = Enum.Parse<Phase>(r.Phase);
        _searchEnds = DateTimeOffset.FromUnixTimeMilliseconds(r.SearchEndsMs);
        _lastCall = r.LastCall;
        (_stake, _prize1st, _prize2nd, _betId, _botCount) = (r.Stake, r.Prize1st, r.Prize2nd, r.BetId, r.BotCount);
        (_stakesHeld, _settled, _wrongLobby) = (r.StakesHeld, r.Settled, r.WrongLobby);
        // A league table still searching keeps its door list; should the entries be gone, nobody new sits down.
        if (_betId == LeagueBetId && _phase == Phase.Searching && Room.Bank is { } bank && (!await ReadLeagueAsync(bank) || _league is null))
            _league = new LeagueTable(_stake, (int)_prize1st, 0, []);
        var b = r.Board;
        var s = new MatchState
        {
            Mode = b.Mode, TeamUp = b.TeamUp, FirstFinishEnds = b.FirstFinishEnds, SeatMask = b.SeatMask, Turn = b.Turn, Dice = b.Dice,
            CapturedMask = b.CapturedMask, ChooserUsedMask = b.ChooserUsedMask, FinishedCount = b.FinishedCount, IsOver = b.IsOver,
        };
        for (var i = 0; i < 16; i++) s.Pins[i] = b.Pins[i];
        for (var i = 0; i < 4; i++) (s.SixCount[i], s.YardRolls[i], s.FinishOrder[i]) = (b.SixCount[i], b.YardRolls[i], b.FinishOrder[i]);
        _state = s;
        _turnStep = Enum.Parse<TurnStep>(r.TurnStep);
        _deadline = DateTimeOffset.FromUnixTimeMilliseconds(r.DeadlineMs);
        _lastMoveCaptured = r.LastMoveCaptured;
        _seats.Clear();
        foreach (var x in r.Seats)
        {
            _seats.Add(new MatchSeat(x.UserId, x.Card, x.IsBot)
            {
                Actor = x.Actor, Position = x.Position, Inited = x.Inited, Misses = x.Misses, ExtraTimeUsed = x.ExtraTimeUsed, BgCount = x.BgCount,
                Left = x.Left, Rank = x.Rank, ChosenNumber = x.ChosenNumber,
            });
        }
        // The timers again, from their deadlines.
        _searchTimer?.Dispose();
        if (_phase == Phase.Searching)
        {
            var left = _searchEnds - Clock.GetUtcNow();
            _searchTimer = Room.StartTimer(left < TimeSpan.Zero ? TimeSpan.Zero : left, null, SearchEndedAsync);
        }
        (_pending, _pendingSeat, _pendingPin, _pendingDue) = (Enum.Parse<Pending>(r.Pending), r.PendingSeat, r.PendingPin,
            DateTimeOffset.FromUnixTimeMilliseconds(r.PendingDueMs));
        if (_phase == Phase.Running) Arm();
        // A settlement that was waiting for the ledger goes on waiting, and trying.
        if (r.Settling == "prizes") await SettleAsync("prizes", PayPrizes(Payouts()));
        else if (r.Settling == "refund") await SettleAsync("refund", bank => bank.RefundStakesAsync(_matchId, CancellationToken.None));
    }

    private static sbyte[] Copy(PinIndices pins, int count)
    {
        var a = new sbyte[count];
        for (var i = 0; i < count; i++) a[i] = pins[i];
        return a;
    }

    private static byte[] Copy(SeatBytes bytes) => [bytes[0], bytes[1], bytes[2], bytes[3]];

    private List<Payout> Payouts() => Humans.Select(s => new Payout(s.UserId, (int)Prize(s), s.Rank)).ToList();

    private Func<IMatchBank, Task> PayPrizes(List<Payout> payouts) => bank => bank.PayPrizesAsync(_matchId, payouts, CancellationToken.None);
}
