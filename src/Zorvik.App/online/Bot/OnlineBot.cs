using System.Globalization;
using System.Text.Json;
using Zorvik.App.Platform;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Models.Protocol;
using Zorvik.Models.Rpc;
using Zorvik.Rules.Play;
using Zorvik.Rules.Players;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App.Online;

/// <summary>
/// A player without a screen: signs in (or up) a bot account, looks for a random table the way the stake dialog
/// does, and plays its seat with the computer's rules from the match server's events until the match ends.
/// Driven by <see cref="Tick"/> with the caller's clock, so tests step it with their own time.
/// </summary>
public sealed class OnlineBot : IDisposable
{
    public enum Phase { Connecting, SigningIn, ChoosingStake, Searching, Playing, Ended, Failed }

    /// <summary>Delays before the bot rolls and before it picks a pin (the computer's own pace).</summary>
    public double RollDelay = 0.8;
    public double PinDelay = 1.5;

    private readonly RoomServiceClient _client;
    private readonly Uri _server;
    private readonly string _name;
    private readonly string _password;
    private readonly int _players;
    private readonly string _mode;
    private readonly MoveLatencyLog? _latency;

    private bool _triedSignUp;
    private string _bet = "";
    private BetDataModel? _chosen;
    private readonly Dictionary<string, int> _positions = new(StringComparer.Ordinal);
    private MatchState _board;
    private double _now;
    private double _rollAt = -1;
    private double _pinAt = -1;
    private int _dice;
    private int _sixes;
    private bool _tapPending;
    private bool _searchPending;
    private volatile bool _holdSearch;

    /// <summary>
    /// A private table by code: with <paramref name="create"/> the bot opens it (at the lowest "Private" stake,
    /// for its player count) and waits there, otherwise it joins the table of that code.
    /// </summary>
    public sealed record PrivateTable(string Code, bool Create);

    private PrivateTable? _table;

    /// <summary>A team-up table: with no code the bot makes its pair's share code (<see cref="ShareCode"/>), else it joins that pair.</summary>
    public sealed record TeamUpTable(string? PartnerCode);

    private TeamUpTable? _teamUp;

    /// <summary>Plays a team-up table instead of a random one; set before <see cref="Start"/>.</summary>
    public TeamUpTable? TeamUp
    {
        get => _teamUp;
        set
        {
            _teamUp = value;
            _board = MatchState.Create(MatchSetup.Online(ParseMode(_mode), 4, value is not null));
            _board.SeatMask = 0;
        }
    }

    /// <summary>The share code of the bot's pair, once the backend has answered.</summary>
    public string ShareCode { get; private set; } = "";

    /// <summary>Sits at a private table instead of a random one; set before <see cref="Start"/>.</summary>
    public PrivateTable? Table { get => _table; set => _table = value; }

    public OnlineBot(Uri server, string name, string password, int players = 2, string mode = "Classic", MoveLatencyLog? latency = null, RoomServiceClient? client = null)
    {
        _server = server;
        _name = name;
        _password = password;
        _players = players is >= 2 and <= 4 ? players : 2;
        _mode = mode;
        _latency = latency;
        _client = client ?? new RoomServiceClient();
        _client.ConnectedToMaster += OnConnectedToMaster;
        _client.WebRpcResponse += OnWebRpc;
        _client.JoinRandomFailed += (_, _) => CreateRoom();
        _client.JoinRoomFailed += (code, message) => Fail($"could not join a table: {code} {message}");
        _client.JoinedRoom += OnJoined;
        _client.EventReceived += OnEvent;
        _client.Disconnected += (cause, message, _) => { if (State is not (Phase.Ended or Phase.Failed)) Fail($"disconnected: {cause} {message}"); };
        _board = MatchState.Create(MatchSetup.Online(ParseMode(mode), 4));
        _board.SeatMask = 0;
    }

    public Phase State { get; private set; } = Phase.Connecting;
    public RoomServiceClient Client => _client;
    public string UserId => _client.UserId ?? "";
    public string Error { get; private set; } = "";
    public List<WinnerModel>? Result { get; private set; }
    public int MovesMade { get; private set; }
    /// <summary>True from a roll or pin choice leaving until the match server has answered it.</summary>
    public bool AwaitingAnswer { get; private set; }
    /// <summary>Moves of every player the bot has heard of.</summary>
    public int MovesHeard { get; private set; }
    /// <summary>Pin choices the match server refused (a bot that reads the rules as the server does makes none).</summary>
    public int PinsRefused { get; private set; }
    /// <summary>The table the bot sat down at; empty before it joins.</summary>
    public string RoomName { get; private set; } = "";
    /// <summary>True once the match server has given out its first turn.</summary>
    public bool MatchStarted { get; private set; }

    /// <summary>
    /// While set, a bot that has its stake waits before it looks for a table. A load run lets bots search in
    /// turns, so that tables fill up rather than every bot opening its own in the same instant. May be
    /// cleared from another thread; the search starts on the next tick.
    /// </summary>
    public bool HoldSearch { get => _holdSearch; set => _holdSearch = value; }
    /// <summary>True while the bot has its stake and waits for <see cref="HoldSearch"/> to clear.</summary>
    public bool ReadyToSearch => Volatile.Read(ref _searchPending);

    /// <summary>The bot's picture of a player's pins (board indices, pin order); empty for an unknown player.</summary>
    public int[] PinsOf(string userId) =>
        _positions.TryGetValue(userId, out var seat) ? Enumerable.Range(0, 4).Select(k => _board.Pin(seat, k)).ToArray() : [];
    /// <summary>Every line worth a log: what the bot decided and why it stopped.</summary>
    public event Action<string>? Said;

    public void Start() => _client.Connect(_server, Constants.RoomServiceAppVersion);

    /// <summary>Delivers what arrived and acts when a delay is due; <paramref name="now"/> is in seconds.</summary>
    public void Tick(double now)
    {
        _now = now;
        _client.Service();
        if (_searchPending && !_holdSearch)
        {
            Volatile.Write(ref _searchPending, false);
            JoinRandom();
        }
        if (_rollAt >= 0 && _now >= _rollAt)
        {
            _rollAt = -1;
            AwaitingAnswer = true;
            Raise(LudoEvent.SEND_DICE_NUMBER, new Dictionary<string, string> { ["UserId"] = UserId });
        }
        if (_pinAt >= 0 && _now >= _pinAt)
        {
            _pinAt = -1;
            ChoosePin();
        }
    }

    public bool Done => State is Phase.Ended or Phase.Failed;

    private static MatchMode ParseMode(string mode) => Enum.TryParse<MatchMode>(mode, out var m) ? m : MatchMode.Classic;

    private void Say(string line) => Said?.Invoke($"{_name}: {line}");

    private void Fail(string why)
    {
        Error = why;
        State = Phase.Failed;
        Say(why);
    }

    // ---- account and table ----

    private void OnConnectedToMaster()
    {
        if (State == Phase.Connecting)
        {
            State = Phase.SigningIn;
            SignIn(signUp: false);
        }
    }

    private void SignIn(bool signUp)
    {
        var data = new Dictionary<string, string?>
        {
            ["registerType"] = signUp ? "Signup" : "Login", ["userName"] = _name, ["Nickname"] = signUp ? _name : "", ["password"] = _password,
            ["emailid"] = signUp ? _name + "@bots.invalid" : "", ["MobileNo"] = signUp ? BotMobile(_name) : null, ["FacebookId"] = null, ["GoogleId"] = null,
            ["photo"] = null, ["ReferralCode"] = "", ["country_code"] = "+91", ["country"] = "India", ["deviceId"] = "bot-" + _name,
            ["deviceType"] = "Bot", ["latitude"] = "", ["longitude"] = "", ["devicetoken"] = "",
        };
        Call("createuserprofile", data);
    }

    // A stable ten-digit number per bot name: sign-up wants one.
    private static string BotMobile(string name)
    {
        var h = 17u;
        foreach (var ch in name) h = h * 31 + ch;
        return "9" + (h % 1_000_000_000u).ToString("D9", CultureInfo.InvariantCulture);
    }

    private void Call(string method, object? data)
    {
        var request = WireJson.Serialize(new RpcRequestModel
        {
            Method = method, Data = data is null ? null : JsonSerializer.SerializeToElement(data, data.GetType(), WireJson.Options),
        });
        _client.OpWebRpc(method, request);
    }

    private void OnWebRpc(WebRpcResponseBody body)
    {
        if (body.Parameters is null || !body.Parameters.TryGetValue("0", out var json)
            || !WireJson.TryDeserialize<RpcResponseModel>(json, out var answer) || answer is null) return;
        switch (answer.Method)
        {
            case "createuserprofile" when State == Phase.SigningIn:
                if (answer.Status && _teamUp is { } team)
                {
                    State = Phase.Searching;
                    Call("team-up-room", team.PartnerCode is { } partner
                        ? new Dictionary<string, string?> { ["bet"] = "50", ["playerAction"] = "join", ["shareCode"] = partner, ["userId"] = UserId }
                        : new Dictionary<string, string?> { ["lobby"] = Constants.GAMETYPE_TEAM_UP, ["gameVariation"] = _mode, ["bet"] = "50", ["playerAction"] = "play", ["userId"] = UserId });
                }
                else if (answer.Status && _table is { Create: false } join)
                {
                    State = Phase.Searching;
                    _client.OpJoinRoom(join.Code);
                }
                else if (answer.Status)
                {
                    State = Phase.ChoosingStake;
                    Call("betlist", null);
                }
                else if (!_triedSignUp)
                {
                    _triedSignUp = true;
                    SignIn(signUp: true);
                }
                else Fail("the account could not sign in: " + answer.Message);
                break;
            case "team-up-room" when State == Phase.Searching && _teamUp is not null:
                if (!answer.Status || answer.Data is not { } td || !WireJson.TryDeserialize<TeamUpData>(td.GetRawText(), out var code) || code is null)
                {
                    Fail("no team-up code: " + answer.Message);
                    return;
                }
                ShareCode = code.ShareCode;
                RoomSessionManager.RequestTeamUpRoom(_client, Constants.GAMETYPE_TEAM_UP, code.RoomName, 4, code.GameVariation, code.Bet);
                break;
            case "betlist" when State == Phase.ChoosingStake:
                var offered = answer.Data is { ValueKind: JsonValueKind.Array } d && WireJson.TryDeserialize<List<BetDataModel>>(d.GetRawText(), out var list)
                    ? list : [];
                var bets = _table is null ? MultiplayerModeDialogController.OnlineBets(offered) : ChallengeModeDialogController.PrivateBets(offered);
                if (bets.Count == 0) { Fail("no online stakes are offered"); return; }
                _chosen = bets[0];
                _bet = _chosen.BetAmt.ToString(CultureInfo.InvariantCulture);
                State = Phase.Searching;
                if (_holdSearch) Volatile.Write(ref _searchPending, true);
                else JoinRandom();
                break;
        }
    }

    private void JoinRandom()
    {
        if (State != Phase.Searching || _chosen is null) return;
        if (_table is { Create: true } table)
        {
            RoomSessionManager.RequestPrivateTable(_client, Constants.GAMETYPE_PRIVATE_TABLE, table.Code, _players, _mode, _bet, _chosen.Type.ToString(), _chosen.BetId);
            return;
        }
        RoomSessionManager.RequestRandomRoom(_client, Constants.GAMETYPE_MULTIPLAYER, "", _players, _mode, _bet, _chosen.Type.ToString(), _chosen.BetId);
    }

    private void CreateRoom()
    {
        if (State != Phase.Searching || _chosen is null) return;
        var room = Shell.Lobby.LobbyController.NewRoomName(_mode, UserId, DateTime.Now);
        RoomSessionManager.RequestJoinOrCreateRoom(_client, Constants.GAMETYPE_MULTIPLAYER, room, _players, _mode, _bet, _chosen.Type.ToString(), _chosen.BetId);
    }

    private void OnJoined(RoomState room)
    {
        if (State != Phase.Searching) return;
        State = Phase.Playing;
        RoomName = room.Name;
        Say("joined " + room.Name);
        if (_teamUp is not null)
        {
            // The team goes with the pair's code, as the app's lobby chooses it.
            var others = room.Players.Values.Where(p => !p.IsLocal).OrderBy(p => p.ActorNumber)
                .Select(p => new Shell.Lobby.LobbyController.Member(p.CustomProperties.GetValueOrDefault(Shell.Lobby.LobbyController.KEY_ROOM_NAME) ?? "",
                    p.CustomProperties.GetValueOrDefault(Shell.Lobby.LobbyController.KEY_TEAM_NAME) ?? "")).ToList();
            _client.OpSetPlayerProperties(new Dictionary<string, string?>
            {
                [Shell.Lobby.LobbyController.KEY_ROOM_NAME] = ShareCode,
                [Shell.Lobby.LobbyController.KEY_TEAM_NAME] = Shell.Lobby.LobbyController.TeamChoice(ShareCode, others, ""),
            });
        }
        Raise(LudoEvent.SEND_GAME_INIT, new Dictionary<string, string> { ["UserId"] = UserId });
    }

    private void Raise(LudoEvent code, object payload) => _client.OpRaiseEvent((byte)code, WireJson.Serialize(payload));

    // ---- the match ----

    private void OnEvent(byte code, string? content, int sender)
    {
        switch ((LudoEvent)code)
        {
            case LudoEvent.SET_PLAYER_DATA when Parse<List<Playerdata>>(content, out var roster):
                foreach (var p in roster) if (p.UserId is { Length: > 0 } id) _positions[id] = p.position;
                break;
            case LudoEvent.SET_POSITION when Parse<List<PositionModel>>(content, out var seats):
                _board.SeatMask = 0;
                foreach (var s in seats) if (s.Pos is >= 0 and <= 3) _board.SeatMask |= (byte)(1 << s.Pos);
                break;
            case LudoEvent.SET_TURN when Parse<TurnModel>(content, out var turn):
                _pinAt = -1;
                MatchStarted = true;
                if (turn.UserId == UserId) _rollAt = _now + RollDelay;
                else _sixes = 0; // a turn that passed on ends its sixes, however it ended
                break;
            case LudoEvent.RESPONSE_DICE_NUMBER when Parse<DiceNumberModel>(content, out var roll):
                if (roll.UserId == UserId) AwaitingAnswer = false;
                if (roll.UserId != UserId) break;
                // Sixes in a row, as the rules count them: the third one moves nothing and passes the turn.
                _sixes = roll.Dice_Number == 6 ? _sixes + 1 : 0;
                var thirdSix = _sixes >= 3;
                if (thirdSix) _sixes = 0;
                if (roll.IsAutoMove || thirdSix) break;
                _dice = roll.Dice_Number;
                if (_dice is >= 1 and <= 6 && Match.MovablePins(_board, Seat(UserId), _dice) != 0) _pinAt = _now + PinDelay;
                break;
            case LudoEvent.RESPONSE_PIN_SELECTED when Parse<PinToMove>(content, out var move):
                MovesHeard++;
                if (move.UserId is { } mover && _positions.TryGetValue(mover, out var seat) && move.PinIndex is >= 0 and <= 3 && move.PosTo is >= -1 and <= 57)
                    _board.SetPin(seat, move.PinIndex, move.PosTo);
                if (move.UserId is { } who) _latency?.Arrived(who, this);
                if (move.UserId == UserId) AwaitingAnswer = _tapPending = false;
                break;
            case LudoEvent.PIN_BITE when Parse<Online_PinBite>(content, out var bite):
                if (bite.UserId is { } owner && _positions.TryGetValue(owner, out var bitten) && bite.BitePinIndex is >= 0 and <= 3)
                    _board.SetPin(bitten, bite.BitePinIndex, MatchState.Yard);
                break;
            case LudoEvent.UPDATED_PLAYER_DATA when Parse<List<UpdatedPlayerPosition>>(content, out var all):
                foreach (var p in all)
                    if (p.UserId is { } id && _positions.TryGetValue(id, out var at))
                        foreach (var pin in p.PinIndexes ?? [])
                            if (pin.PinName is >= 0 and <= 3) _board.SetPin(at, pin.PinName, Math.Clamp(pin._PinIndex, -1, 57));
                break;
            case LudoEvent.WARNING_MESSAGE:
                // A refused pin choice starts no move: its tap must not be timed against a later one.
                if (_tapPending)
                {
                    _tapPending = false;
                    PinsRefused++;
                    _latency?.Refused(UserId);
                }
                AwaitingAnswer = false;
                break;
            case LudoEvent.RESPONSE_TURN_SKIP:
                if (Parse<List<TurnSkipModel>>(content, out var skips) && skips.Exists(k => k.UserId == UserId)) _sixes = 0;
                AwaitingAnswer = false;
                break;
            case LudoEvent.NEW_GAME_WIN when Parse<List<WinnerModel>>(content, out var results):
                Result = results;
                End("the match is over");
                break;
            case LudoEvent.LEAVE_PLAYER:
                End("left the match");
                break;
            case LudoEvent.NO_PLAYER_FOUND:
                End("no player found");
                break;
        }
    }

    private int Seat(string userId) => _positions.TryGetValue(userId, out var s) ? s : 0;

    private void ChoosePin()
    {
        var seat = Seat(UserId);
        if (Match.MovablePins(_board, seat, _dice) == 0) return;
        var pin = ComputerPlayer.Choose(_board, seat, _dice, out _);
        if (pin < 0) return;
        var from = _board.Pin(seat, pin);
        var to = Match.Destination(_board, seat, from, _dice);
        MovesMade++;
        AwaitingAnswer = true;
        _tapPending = true;
        _latency?.Tapped(UserId);
        Raise(LudoEvent.PIN_SELECTED, new Match_PinSelected(UserId, pin, from, to, _dice).Content);
    }

    private void End(string why)
    {
        if (Done) return;
        State = Phase.Ended;
        _rollAt = _pinAt = -1;
        AwaitingAnswer = false;
        Say(why);
        if (_client.InRoom) _client.OpLeaveRoom(becomeInactive: false);
    }

    private static bool Parse<T>(string? content, out T value) where T : class
    {
        if (WireJson.TryDeserialize<T>(content, out var v) && v is not null) { value = v; return true; }
        value = null!;
        return false;
    }

    public void Dispose() => _client.Dispose();

    // The pin choice as the match screen sends it: every value as text, in order.
    private readonly record struct Match_PinSelected(string UserId, int Pin, int From, int To, int Dice)
    {
        public Models.Match.PinSelectedData Content => new()
        {
            UserId = UserId,
            PinName = Pin.ToString(CultureInfo.InvariantCulture),
            PosFrom = From.ToString(CultureInfo.InvariantCulture),
            PosTo = To.ToString(CultureInfo.InvariantCulture),
            Dice_Number = Dice.ToString(CultureInfo.InvariantCulture),
            IsRepeatMyTurn = "False",
            IsMove = "True",
        };
    }
}

/// <summary>
/// Time from a player's pin tap (the choice leaving) to the move starting (the server's answer arriving) on
/// every client that hears it, in one process. Real time: this is for load runs, not tests.
/// </summary>
public sealed class MoveLatencyLog
{
    private readonly object _gate = new();
    private readonly Dictionary<string, (long At, int Seq)> _tapped = new(StringComparer.Ordinal);
    private readonly Dictionary<(object Listener, string Mover), int> _seen = new();
    private readonly List<double> _ms = new();
    private int _seq;

    public void Tapped(string userId)
    {
        lock (_gate) _tapped[userId] = (System.Diagnostics.Stopwatch.GetTimestamp(), ++_seq);
    }

    /// <summary>The server refused the last tap of <paramref name="userId"/>: no move will answer it.</summary>
    public void Refused(string userId)
    {
        lock (_gate) _tapped.Remove(userId);
    }

    /// <summary>A client heard a move of <paramref name="moverId"/>; each tap counts once per client.</summary>
    public void Arrived(string moverId, object listener)
    {
        lock (_gate)
        {
            if (!_tapped.TryGetValue(moverId, out var tap)) return;
            if (_seen.TryGetValue((listener, moverId), out var seq) && seq == tap.Seq) return;
            _seen[(listener, moverId)] = tap.Seq;
            _ms.Add(System.Diagnostics.Stopwatch.GetElapsedTime(tap.At).TotalMilliseconds);
        }
    }

    public double[] Samples()
    {
        lock (_gate) return _ms.ToArray();
    }
}
