using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Models.Room;
using Zorvik.Rules.Dice;
using Zorvik.Rules.Play;
using LudoRules = Zorvik.Rules.Play.Match;
using Zorvik.Server.Contracts;
using Zorvik.Server.Rooms.Plugins;
using static Zorvik.Models.Events.ModelSocialProfile;

using Zorvik.Server.Hosting;

namespace Zorvik.Server.Match;

/// <summary>
/// The match server ("CustomPlugin"): the authority over one room's match. It seats the members, searches for
/// players (and fills with bots), takes the stakes, draws the dice, moves pins, enforces the action time,
/// ranks the players and pays the prizes, and tells the members everything through match events.
/// Runs on the room's single thread, so nothing here is locked.
/// </summary>
public sealed partial class MatchPlugin : RoomPlugin
{
    private enum Phase { Searching, Starting, Running, Over }

    private readonly MatchSettings _settings;
    private readonly IDiceSource _dice;
    private readonly List<MatchSeat> _seats = [];
    private readonly MatchMode _mode;
    private readonly int _capacity;
    private readonly bool _isRandom, _isPrivate, _isTeamUp;
    private string _matchId;
    private Phase _phase = Phase.Searching;
    private IRoomTimer? _searchTimer;
    private DateTimeOffset _searchEnds;
    private int _stake;
    private long _prize1st, _prize2nd;
    private string? _betId;
    private int _botCount;
    private bool _stakesHeld, _settled, _wrongLobby;
    private string? _settling;
    private IRoomTimer? _settleTimer;
    private int _settleFailures;
    private bool _lastCall;
    private LeagueTable? _league;

    /// <summary>The bet id a league table plays under: its terms come from the league entries, not the bet list.</summary>
    private const string LeagueBetId = "league";

    /// <summary>How long a league table stays open after its wait, for its master to start it (or the server, should none).</summary>
    private const int LeagueGraceSeconds = 60;

    public const string TEXT_STAKE_NOT_OFFERED = "This table's stake is not offered. Nobody was charged.";
    public const string TEXT_NOT_ENTERED = "This league table is only for the players entered in it. Nobody was charged.";

    public MatchPlugin(IRoomContext room, IOptions<MatchSettings> settings, IMatchDiceFactory dice) : base(room)
    {
        _settings = settings.Value;
        _dice = dice.Create(room.Name);
        _matchId = room.Name + ":" + Guid.NewGuid().ToString("N");
        var lobby = room.Settings.Lobby;
        _isPrivate = lobby.Contains("private", StringComparison.OrdinalIgnoreCase);
        _isTeamUp = lobby.StartsWith("team_up", StringComparison.OrdinalIgnoreCase);
        _isRandom = !_isPrivate && !_isTeamUp;
        _capacity = _isTeamUp ? 4 : Math.Clamp(room.Settings.MaxPlayers, 2, 4);
        Description = room.Properties.TryGetValue(RoomNames.RoomPropertiesKey, out var json)
            && WireJson.TryDeserialize<RoomProperties>(json, out var p) ? p! : new RoomProperties();
        _mode = Enum.TryParse<MatchMode>(Description.GameMode, ignoreCase: true, out var mode) && Enum.IsDefined(mode) ? mode : MatchMode.Classic;
    }

    /// <summary>What the room's creator wrote into "RoomProperties"; only the mode and the bet id are trusted.</summary>
    private RoomProperties Description { get; }

    private TimeProvider Clock => Room.Time;
    private int ActionTime => Math.Max(1, _settings.ActionTimeSeconds);

    // ---- Room lifecycle ------------------------------------------------------------------------------------

    public override async Task OnRoomCreatedAsync()
    {
        ServerMetrics.RoomOpened();
        await ResolveBetAsync(_capacity);
        if (_wrongLobby)
        {
            // Listed where it is not what it says: it leaves the lobby, and whoever comes is told and seated nowhere.
            _phase = Phase.Over;
            Room.SetState(isVisible: false);
            return;
        }
        var wait = _isRandom ? _settings.SearchSeconds
            : _league is { } league ? league.WaitMinutes * 60 + LeagueGraceSeconds
            : _settings.PrivateWaitSeconds;
        _searchEnds = Clock.GetUtcNow() + TimeSpan.FromSeconds(wait);
        _searchTimer = Room.StartTimer(TimeSpan.FromSeconds(wait), null, SearchEndedAsync);
    }

    public override async Task OnPlayerJoinedAsync(RoomPlayer player, bool rejoined)
    {
        var seat = SeatOf(player.UserId);
        if (seat is not null)
        {
            // Back on its kept seat after a lost connection. The app tells it is back with FOREGROUND, which
            // counts the absence and answers with the catch-up; one sent here as well would carry the count
            // from before the absence and race the counted one to the app.
            seat.Actor = player.ActorNumber;
            return;
        }
        if (_wrongLobby)
        {
            Room.SendEvent((byte)LudoEvent.NO_PLAYER_FOUND, WireJson.Serialize(new NoPlayerFound
            {
                Msg = "This table's stake does not match its lobby. Please choose a table again.", LobbyName = Room.Settings.Lobby,
            }), 0, [player.ActorNumber]);
            return;
        }
        if (_league is { } table && !table.Entrants.Contains(player.UserId, StringComparer.Ordinal))
        {
            Room.SendEvent((byte)LudoEvent.NO_PLAYER_FOUND, WireJson.Serialize(new NoPlayerFound { Msg = TEXT_NOT_ENTERED, LobbyName = Room.Settings.Lobby }),
                0, [player.ActorNumber]);
            Room.RemovePlayer(player.ActorNumber, Models.Protocol.DisconnectCauses.Removed);
            return;
        }
        if (_phase != Phase.Searching || _seats.Count >= _capacity)
        {
            Room.RemovePlayer(player.ActorNumber, Models.Protocol.DisconnectCauses.RoomClosed);
            return;
        }
        var card = await CardAsync(player.UserId);
        seat = new MatchSeat(player.UserId, card, isBot: false) { Actor = player.ActorNumber, Position = FreePosition() };
        _seats.Add(seat);
        if (_seats.Count(s => s.Inited) > 0) Broadcast(LudoEvent.SET_PLAYER_DATA, Roster());
    }

    public override Task OnPlayerLeftAsync(RoomPlayer player, PlayerLeaveReason reason)
    {
        if (SeatOf(player.UserId) is not { } seat) return Task.CompletedTask;
        seat.Actor = 0;
        if (_phase == Phase.Searching)
        {
            _seats.Remove(seat);
            Broadcast(LudoEvent.SET_PLAYER_DATA, Roster());
            return Task.CompletedTask;
        }
        // Gone from the room without a word (time-to-live ended): it leaves the match too.
        return _phase == Phase.Running && !seat.Left ? LeaveMatchAsync(seat, removed: false) : Task.CompletedTask;
    }

    public override async Task OnRoomClosingAsync()
    {
        ServerMetrics.RoomClosed();
        if (_phase == Phase.Running) ServerMetrics.MatchEnded(result: false);
        _searchTimer?.Dispose();
        _turnTimer?.Dispose();
        // No gift can be delivered in this room any more: what was paid and not delivered goes back.
        await CallBankAsync(b => b.RefundUndeliveredGiftsAsync(Room.Name, CancellationToken.None), "gift refunds");
        _settleTimer?.Dispose();
        // No room ends with stakes held: what the match did not settle is given back. Should the ledger fail
        // now, the escrow stays held and the server's sweep refunds it.
        if (_stakesHeld && !_settled && Room.Bank is { } bank)
        {
            try
            {
                await bank.RefundStakesAsync(_matchId, CancellationToken.None);
                _settled = true;
            }
            catch (Exception e)
            {
                Room.Log.LogError(e, "Room {Room}: stakes of {Match} could not be refunded at close; the sweep will", Room.Name, _matchId);
            }
        }
        foreach (var s in Humans) await CallBankAsync(b => b.SetCurrentRoomAsync(s.UserId, null, CancellationToken.None), "current room");
    }

    /// <summary>The room settles this match itself: it plays on, or its settlement is being retried.</summary>
    public override bool HoldsMatch(string matchId) =>
        matchId == _matchId && _stakesHeld && !_settled && (_phase is Phase.Starting or Phase.Running || _settling is not null);

    /// <summary>The room stays while a settlement waits for the ledger, so the money and its retry are not lost.</summary>
    public override bool KeepsRoom => _settling is not null;

    /// <summary>
    /// Settles the match's escrow: on a ledger failure the same settlement runs again after a back-off, for as
    /// long as the ledger fails. Nothing counts as settled before the ledger has committed it.
    /// </summary>
    private async Task SettleAsync(string what, Func<IMatchBank, Task> settle)
    {
        if (_settled || Room.Bank is not { } bank) return;
        _settling = what;
        try
        {
            await settle(bank);
            _settled = true;
            _settling = null;
            _settleFailures = 0;
            // Players read the result only once the room remembers it was settled.
            Room.StoreBeforeNotices();
        }
        catch (Exception e)
        {
            var delay = Math.Min(_settings.SettleRetryMaxSeconds, _settings.SettleRetrySeconds * Math.Pow(2, Math.Min(_settleFailures, 30)));
            _settleFailures++;
            Room.Log.LogError(e, "Room {Room}: {What} of {Match} not settled (attempt {Attempt}); again in {Delay} s",
                Room.Name, what, _matchId, _settleFailures, delay);
            _settleTimer?.Dispose();
            _settleTimer = Room.StartTimer(TimeSpan.FromSeconds(Math.Max(0.01, delay)), null, () => SettleAsync(what, settle));
        }
    }

    // ---- Events from members -------------------------------------------------------------------------------

    public override async Task OnEventAsync(RoomPlayer sender, RoomEvent roomEvent)
    {
        var code = (LudoEvent)roomEvent.Code;
        if (code is LudoEvent.SEND_MESSAGE_EVENT or LudoEvent.SEND_TEXT_MESSAGE_EVENT or LudoEvent.SEND_EMOJI_MESSAGE_EVENT)
        {
            OnChat(sender, code, roomEvent.Content);
            return;
        }
        if (SeatOf(sender.UserId) is not { } seat)
        {
            Drop(sender, code, "the sender has no seat in the match");
            return;
        }
        switch (code)
        {
            case LudoEvent.SEND_GAME_INIT: OnInit(seat); await TryStartAsync(); break;
            case LudoEvent.SEND_DICE_NUMBER: OnRollAsked(seat); break;
            case LudoEvent.PIN_SELECTED: await OnPinSelectedAsync(seat, roomEvent.Content); break;
            case LudoEvent.SELECT_DICE_NUMBER: OnNumberChosen(seat, roomEvent.Content); break;
            case LudoEvent.START_PRIVATE_GAME or LudoEvent.ON_PRESS_PLAY_GAME: await OnStartEarlyAsync(sender, code); break;
            case LudoEvent.LEAVE_ROOM: await OnLeaveRoomAsync(seat); break;
            case LudoEvent.FOREGROUND: await OnForegroundAsync(seat); break;
            default: Drop(sender, code, "members do not send this event"); break;
        }
    }

    private void Drop(RoomPlayer sender, LudoEvent code, string why) =>
        Room.Log.LogInformation("Room {Room}: event {Code} of actor {Actor} dropped: {Why}", Room.Name, (int)code, sender.ActorNumber, why);

    private void OnInit(MatchSeat seat)
    {
        seat.Inited = true;
        if (_phase == Phase.Searching && Unpriced())
        {
            EndSearch(TEXT_STAKE_NOT_OFFERED);
            return;
        }
        if (_phase is Phase.Searching or Phase.Starting)
        {
            Broadcast(LudoEvent.SET_PLAYER_DATA, Roster());
            SendTo(seat, LudoEvent.SET_GAME_MODE_AND_TIMER, GameInfo());
            if (_lastCall && _phase == Phase.Searching) SendTo(seat, LudoEvent.SHOW_WAITING_TIMER, new WaitTimerDataModel { TotalSeconds = SearchSecondsLeft });
            return;
        }
        // A screen opened again during the match (a plain join after a failed rejoin): the whole picture.
        SendTo(seat, LudoEvent.SET_PLAYER_DATA, Roster());
        SendTo(seat, LudoEvent.SET_GAME_MODE_AND_TIMER, GameInfo());
        SendStartEvents(seat);
        if (_phase == Phase.Running) SendCatchUp(seat, counted: false);
        else SendTo(seat, LudoEvent.NEW_GAME_WIN, Results(_seats));
    }

    private async Task OnStartEarlyAsync(RoomPlayer sender, LudoEvent code)
    {
        if (_phase != Phase.Searching || sender.ActorNumber != Room.MasterActor || _seats.Count < 2)
        {
            Drop(sender, code, "only the room's master starts a table early, during the search, with two players or more");
            return;
        }
        if (code == LudoEvent.START_PRIVATE_GAME) Room.SendEvent((byte)LudoEvent.START_PRIVATE_GAME, "null", sender.ActorNumber);
        await StartAsync();
    }

    private void OnNumberChosen(MatchSeat seat, string? content)
    {
        if (!WireJson.TryDeserialize<DiceNoSelected>(content, out var chosen)) return;
        if (_mode != MatchMode.Master || _phase != Phase.Running || _turnStep != TurnStep.AwaitRoll || OnTurn != seat
            || _state.ChooserUsed(seat.Position) || chosen!.DiceNo is < 1 or > 6)
        {
            Room.Log.LogInformation("Room {Room}: dice number choice of {User} not honoured", Room.Name, seat.UserId);
            return;
        }
        seat.ChosenNumber = chosen.DiceNo;
    }

    private async Task OnLeaveRoomAsync(MatchSeat seat)
    {
        SendTo(seat, LudoEvent.LEAVE_PLAYER, new PinWinHome { UserId = seat.UserId, IsLeave = true });
        if (_phase == Phase.Searching)
        {
            _seats.Remove(seat);
            Broadcast(LudoEvent.SET_PLAYER_DATA, Roster());
        }
        else if (_phase == Phase.Running && !seat.Left)
        {
            await LeaveMatchAsync(seat, removed: false);
        }
    }

    // ---- Search and start ----------------------------------------------------------------------------------

    private async Task TryStartAsync()
    {
        // A league table keeps to its schedule even when full: its master starts it once the wait is over.
        if (_phase == Phase.Searching && _league is null && _seats.Count == _capacity && _seats.All(s => s.IsBot || s.Inited)) await StartAsync();
    }

    private async Task SearchEndedAsync()
    {
        if (_phase != Phase.Searching) return;
        if (_seats.Count == _capacity || (_league is not null && _seats.Count >= 2))
        {
            // A league table whose master did not start it after the wait starts here, with whoever came.
            await StartAsync();
        }
        else if (_isRandom && _settings.BotsEnabled && _seats.Count > 0)
        {
            while (_seats.Count < _capacity)
            {
                var card = BotCards.Card(_dice, ++_botCount);
                _seats.Add(new MatchSeat(card.UserId, card, isBot: true) { Position = FreePosition() });
            }
            await StartAsync();
        }
        else if (_isRandom && _settings.LastCallSeconds > 0 && !_lastCall && _seats.Count > 0)
        {
            // One last call: the room stays open a little longer and its members see the waiting dialog.
            _lastCall = true;
            _searchEnds = Clock.GetUtcNow() + TimeSpan.FromSeconds(_settings.LastCallSeconds);
            _searchTimer = Room.StartTimer(TimeSpan.FromSeconds(_settings.LastCallSeconds), null, SearchEndedAsync);
            Broadcast(LudoEvent.SHOW_WAITING_TIMER, new WaitTimerDataModel { TotalSeconds = _settings.LastCallSeconds });
        }
        else
        {
            EndSearch("No player found. Please try again later.");
        }
    }

    private int SearchSecondsLeft => Math.Max(0, (int)Math.Ceiling((_searchEnds - Clock.GetUtcNow()).TotalSeconds));

    private void EndSearch(string message)
    {
        _phase = Phase.Over;
        Room.SetState(isOpen: false, isVisible: false);
        Broadcast(LudoEvent.NO_PLAYER_FOUND, new NoPlayerFound { Msg = message, LobbyName = Room.Settings.Lobby });
    }

    private async Task StartAsync()
    {
        _phase = Phase.Starting;
        _searchTimer?.Dispose();
        Room.SetState(isOpen: false);
        var count = _seats.Count;
        var moved = Seat(count);
        if (count != _capacity) await ResolveBetAsync(count);
        if (!await TakeStakesAsync()) return;

        _state = MatchState.Create(MatchSetup.Online(_mode, count, _isTeamUp && count == 4), _seats[_dice.Next(count)].Position);
        _phase = Phase.Running;
        ServerMetrics.MatchStarted();
        foreach (var s in Humans) await CallBankAsync(b => b.SetCurrentRoomAsync(s.UserId, Room.Name, CancellationToken.None), "current room");
        if (moved || _botCount > 0) Broadcast(LudoEvent.SET_PLAYER_DATA, Roster());
        foreach (var s in _seats) SendStartEvents(s);
        if (_isPrivate) Broadcast(LudoEvent.HIDE_PRIVATE_GAME_DIALOG, null);
        BeginTurn();
    }

    /// <summary>The positions of the seats taken: two players sit opposite. Team-up partners sit opposite too.</summary>
    private bool Seat(int count)
    {
        var mask = MatchSetup.SeatMaskFor(count);
        var positions = Enumerable.Range(0, 4).Where(p => (mask & (1 << p)) != 0).ToList();
        var order = _seats.OrderBy(s => s.Position).ToList();
        if (_isTeamUp && count == 4)
        {
            // Members of the first team take 0 and 2, the others 1 and 3.
            var team = (MatchSeat s) => Room.FindPlayerByUserId(s.UserId)?.Properties.GetValueOrDefault("team_name") ?? "";
            var first = team(order[0]);
            var mine = order.Where(s => team(s) == first).Take(2).ToList();
            var theirs = order.Except(mine).ToList();
            if (mine.Count == 2) order = [mine[0], theirs[0], mine[1], theirs[1]];
        }
        var moved = false;
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i].Position != positions[i]) moved = true;
            order[i].Position = positions[i];
        }
        _seats.Sort((a, b) => a.Position.CompareTo(b.Position));
        return moved;
    }

    private int FreePosition()
    {
        var mask = MatchSetup.SeatMaskFor(_capacity);
        for (var p = 0; p < 4; p++)
            if ((mask & (1 << p)) != 0 && _seats.All(s => s.Position != p)) return p;
        return 0;
    }

    /// <summary>
    /// The stake and prizes come from the server's bet list, found by the room's bet id (or, for tables that
    /// name none, by the stake and the table size); a table whose bet is not on the list plays for nothing.
    /// </summary>
    private async Task ResolveBetAsync(int players)
    {
        _stake = 0;
        _prize1st = _prize2nd = 0;
        if (Room.Bank is not { } bank) return;
        if (_isPrivate)
        {
            if (!await ReadLeagueAsync(bank)) return;
            if (_league is { } league)
            {
                // A league table plays for the league's fee and prize, whatever its creator wrote.
                _betId = LeagueBetId;
                _stake = league.EntryFee;
                (_prize1st, _prize2nd) = (league.Prize, 0);
                return;
            }
        }
        IReadOnlyList<BetOffer> bets;
        try
        {
            bets = await bank.GetBetsAsync(CancellationToken.None);
        }
        catch (Exception e)
        {
            Room.Log.LogError(e, "Room {Room}: the bet list could not be read", Room.Name);
            return;
        }
        var kind = _isPrivate ? "Private" : "Online";
        var offer = bets.FirstOrDefault(b => b.BetId == Description.BetId && b.Players == players)
            ?? bets.FirstOrDefault(b => _betId is not null && b.BetId == _betId && b.Players == players)
            ?? bets.FirstOrDefault(b => b.BetAmount.ToString(CultureInfo.InvariantCulture) == Description.BetAmount
                && b.Players == players && (_isTeamUp || b.Mode == kind));
        if (offer is not null && RoomNames.LobbyStake(Room.Settings.Lobby) is { } lobbyStake && offer.BetAmount != lobbyStake)
        {
            Room.Log.LogWarning("Room {Room}: bet \"{Bet}\" stakes {Amount} but its lobby {Lobby} says {LobbyStake}; the table is refused",
                Room.Name, offer.BetId, offer.BetAmount, Room.Settings.Lobby, lobbyStake);
            _wrongLobby = true;
            return;
        }
        if (offer is null)
        {
            Room.Log.LogWarning("Room {Room}: bet \"{Bet}\" of {Amount} for {Players} is not on the bet list; the match is played without stakes",
                Room.Name, Description.BetId, Description.BetAmount, players);
            return;
        }
        _betId = offer.BetId;
        _stake = offer.BetAmount;
        var win = (long)offer.WinAmount;
        if (_isTeamUp) (_prize1st, _prize2nd) = (win / 2, 0);
        else if (players >= 3 && _mode != MatchMode.Quick && win >= 2L * _stake) (_prize1st, _prize2nd) = (win - _stake, _stake);
        else (_prize1st, _prize2nd) = (win, 0);
    }

    /// <summary>The league table of this room's code, if any; false when the league entries could not be read.</summary>
    private async Task<bool> ReadLeagueAsync(IMatchBank bank)
    {
        try
        {
            _league = await bank.GetLeagueTableAsync(Room.Name, CancellationToken.None);
            return true;
        }
        catch (Exception e)
        {
            Room.Log.LogError(e, "Room {Room}: the league entries could not be read", Room.Name);
            return false;
        }
    }

    // A table by code plays only at a stake of the bet list (or a league's terms): another is refused before anyone pays.
    private bool Unpriced() => !_isRandom && Room.Bank is not null && _stake == 0 && _betId != LeagueBetId;

    private async Task<bool> TakeStakesAsync()
    {
        // A free league table still opens its match in the ledger, so that its prize is paid once, like any other.
        var stakes = Humans.Where(_ => _stake > 0 || _league is not null).Select(s => new Stake(s.UserId, _stake)).ToList();
        if (stakes.Count == 0 || Room.Bank is not { } bank) return true;
        StakeOutcome outcome;
        try
        {
            outcome = await bank.TakeStakesAsync(_matchId, stakes, CancellationToken.None);
        }
        catch (Exception e)
        {
            // The stakes may have been committed before the failure was seen: whatever was taken goes back.
            Room.Log.LogError(e, "Room {Room}: stakes could not be taken", Room.Name);
            EndSearch("The match could not start: the stakes could not be taken. Nobody was charged.");
            _stakesHeld = true;
            await SettleAsync("refund", b => b.RefundStakesAsync(_matchId, CancellationToken.None));
            return false;
        }
        if (outcome == StakeOutcome.InsufficientBalance)
        {
            EndSearch("The match could not start: a player does not have enough chips for this table. Nobody was charged.");
            return false;
        }
        _stakesHeld = true;
        Room.StoreBeforeNotices();
        return true;
    }

    private IEnumerable<MatchSeat> Humans => _seats.Where(s => !s.IsBot);

    private MatchSeat? SeatOf(string userId)
    {
        foreach (var s in _seats) if (s.UserId == userId) return s;
        return null;
    }

    private async Task<PlayerCard> CardAsync(string userId)
    {
        PlayerCard? card = null;
        if (Room.Bank is { } bank)
        {
            try { card = await bank.GetPlayerCardAsync(userId, CancellationToken.None); }
            catch (Exception e) { Room.Log.LogWarning(e, "Room {Room}: no player card for {User}", Room.Name, userId); }
        }
        return card ?? new PlayerCard(userId, userId, "", "", "", 0, false);
    }

    private async Task CallBankAsync(Func<IMatchBank, Task> call, string what)
    {
        if (Room.Bank is not { } bank) return;
        try { await call(bank); }
        catch (Exception e) { Room.Log.LogError(e, "Room {Room}: the ledger failed on {What}", Room.Name, what); }
    }

    // ---- Sending -------------------------------------------------------------------------------------------

    private void Broadcast(LudoEvent code, object? payload) => Room.SendEventPayload((byte)code, payload);

    private void SendTo(MatchSeat seat, LudoEvent code, object? payload)
    {
        if (seat.IsBot || seat.Actor == 0) return;
        Room.SendEventPayload((byte)code, payload, 0, [seat.Actor]);
    }

    private void BroadcastExcept(MatchSeat except, LudoEvent code, object? payload)
    {
        var to = _seats.Where(s => s != except && !s.IsBot && s.Actor != 0).Select(s => s.Actor).ToList();
        // Members without a match seat (none in a running match) would miss it otherwise; they have no board.
        if (to.Count > 0) Room.SendEventPayload((byte)code, payload, 0, to);
    }

    private List<Playerdata> Roster() => _seats.OrderBy(s => s.Position).Select(s => new Playerdata
    {
        ActorNr = s.Actor.ToString(CultureInfo.InvariantCulture),
        UserId = s.UserId,
        UserName = s.Card.UserName,
        Chips = s.Card.Chips,
        CountryFlag = s.Card.CountryFlag,
        ProfilePic = s.Card.ProfilePic,
        ColorIndex = s.Position.ToString(CultureInfo.InvariantCulture),
        BetAmount = _stake,
        position = s.Position,
        countryName = s.Card.CountryName,
    }).ToList();

    private GameInfoDataModel GameInfo() => new()
    {
        RoomName = Room.Name,
        IsPrivate = _isPrivate,
        TotalSecond = _phase == Phase.Searching ? SearchSecondsLeft : 0,
    };

    /// <summary>The start of the match as one member sees it: its own position first.</summary>
    private void SendStartEvents(MatchSeat seat)
    {
        if (seat.IsBot) return;
        var positions = _seats.Select(s => s.Position).OrderBy(p => (p - seat.Position + 4) % 4)
            .Select(p => new PositionModel { Pos = p }).ToList();
        SendTo(seat, LudoEvent.SET_POSITION, positions);
        SendTo(seat, LudoEvent.SET_WIN_AMOUNT_ON_START, new WinAmountData { Winner1st = _prize1st, Winner2nd = _prize2nd });
        SendTo(seat, LudoEvent.START_GAME, new WelcomeMessage { Message = "The match has started. Good luck!" });
        SendTo(seat, LudoEvent.GAME_RUNNING, new GameRun { isGameRunning = true });
    }

    /// <summary>Reads the pin number of a pin-selection object; its other members are the server's to work out.</summary>
    private static int PinNameOf(string? content)
    {
        if (string.IsNullOrEmpty(content) || content.Length > 4096) return -1;
        // One pass of a reader over the text's bytes (no document per choice): the last "PinName" of the object
        // counts; the whole text must be JSON.
        Span<byte> utf8 = stackalloc byte[Encoding.UTF8.GetMaxByteCount(content.Length)];
        utf8 = utf8[..Encoding.UTF8.GetBytes(content, utf8)];
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return -1;
            }
            var pin = -1;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isPin = reader.ValueTextEquals("PinName"u8);
                reader.Read();
                if (isPin)
                {
                    pin = reader.TokenType switch
                    {
                        JsonTokenType.String when !reader.ValueIsEscaped && int.TryParse(reader.ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var n) => n,
                        JsonTokenType.String when reader.ValueIsEscaped && int.TryParse(reader.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) => n,
                        JsonTokenType.Number when reader.TryGetInt32(out var n) => n,
                        _ => -1,
                    };
                }
                reader.Skip();
            }
            while (reader.Read()) { }
            return pin;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return -1;
        }
    }
}
