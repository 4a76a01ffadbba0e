/*
 * Joins test clients to a room and plays their match, comparing what the server sends with a
 * second copy of the position. JoinAsync comes first; then PlayAsync or PlayUntilAsync repeats
 * NextTurnAsync, which waits for a turn or the final result and hands the turn to PlayTurnAsync.
 * There the server's dice number and pin are fed to the rules library, and its outcome must equal
 * the events. Server events are read from the first client only, and time moves only where the
 * driver advances the room clock. CheckEventShapes is separate and looks at a client's whole
 * record afterwards.
 */
using System.Reflection;
using System.Text.Json;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Rules.Play;
using LudoRules = Zorvik.Rules.Play.Match;
using Zorvik.Rules.Players;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.Server.Tests.Rooms;

/// <summary>
/// Plays a match between scripted clients in lockstep with the room clock, keeping its own copy of the
/// position with the rules library and checking every server event against it.
/// </summary>
public sealed class MatchDriver(RoomTestServer server, IReadOnlyList<TestClient> clients, MatchMode mode, int seats)
{
    /// <summary>
    /// Holds no real position until the first SET_TURN; after that each roll and move updates it by
    /// reference.
    /// </summary>
    private MatchState _mirror;

    /// <summary>Picks the pin a scripted client sends; the computer's choice unless told otherwise.</summary>
    public Func<MatchState, int> Choose { get; set; } = s => ComputerPlayer.Choose(s);

    /// <summary>Users whose clients never act: their turns run out.</summary>
    public HashSet<string> Idle { get; } = [];

    /// <summary>
    /// Counts over the driver's whole life, so the maxTurns limit is a total and does not start
    /// again with each call.
    /// </summary>
    public int Turns { get; private set; }
    public int Captures { get; private set; }
    public int ExtraTimes { get; private set; }
    /// <summary>
    /// Its queue sets the pace: each event the driver waits for is taken from this client, even
    /// when another one acts.
    /// </summary>
    public TestClient Observer => clients[0];

    public static RoomPropertiesJson Properties(string lobby, string room, string mode, string bet, int players, string? betId) =>
        new(WireJson.Serialize(new Models.Room.RoomProperties
        {
            LobbyName = lobby, BetId = betId, BetType = "Online", GameMode = mode, BetAmount = bet, MaxPlayer = players, GameRoom = room,
        }));

    public sealed record RoomPropertiesJson(string Json);

    /// <summary>Every client joins the room and opens its match screen; returns when the match runs.</summary>
    public static async Task JoinAsync(IReadOnlyList<TestClient> clients, string lobby, string room, int maxPlayers, RoomPropertiesJson props)
    {
        // Clients join one after another, so the first in the list opens the room and gets the
        // lowest member number.
        foreach (var c in clients)
        {
            var joined = await c.JoinOrCreateAsync(room, lobby, maxPlayers, plugins: ["CustomPlugin"],
                properties: new() { ["RoomProperties"] = props.Json });
            Assert.Equal("joinedRoom", joined.Op);
            await c.RaiseAsync(LudoEvent.SEND_GAME_INIT, $"{{\"UserId\":\"{c.UserId}\"}}");
            // Waits for this client's match screen before the next one joins. GAME_RUNNING is left
            // untaken, for PlayAsync or the caller to take.
            await c.ExpectEventAsync(LudoEvent.SET_GAME_MODE_AND_TIMER);
        }
    }

    /// <summary>Two clients at a Classic table of 50 chips for two, the match running.</summary>
    public static Task JoinTwoAsync(IReadOnlyList<TestClient> clients, string room)
    {
        const string lobby = "multiplayer_Classic_50_2";
        return JoinAsync(clients, lobby, room, 2, Properties(lobby, room, "Classic", "50", 2, "bet-50"));
    }

    /// <summary>The position as the rules have it after the events seen so far.</summary>
    public MatchState Mirror => _mirror;

    /// <summary>Plays until the final result; returns it.</summary>
    public async Task<List<WinnerModel>> PlayAsync(int maxTurns = 2000)
    {
        // Takes the start event, so this can run only while that event is still waiting; for a
        // match already under way use PlayUntilAsync.
        await Observer.ExpectEventAsync(LudoEvent.GAME_RUNNING);
        while (true)
        {
            if (await NextTurnAsync(maxTurns) is { } result) return result;
        }
    }

    /// <summary>Plays turns of a running match (its GAME_RUNNING already taken) until <paramref name="done"/> holds between two turns.</summary>
    public async Task PlayUntilAsync(Func<bool> done, int maxTurns = 2000)
    {
        // Tested before each turn, so no turn is played if the condition already holds.
        while (!done())
        {
            if (await NextTurnAsync(maxTurns) is not null) throw new Xunit.Sdk.XunitException("the match ended first");
        }
    }

    private bool _started;

    /// <summary>Plays the next turn; the result when the match ended instead or during it.</summary>
    private async Task<List<WinnerModel>?> NextTurnAsync(int maxTurns)
    {
        // Result lists shorter than the number of seats do not count as an end here.
        var next = await Observer.ExpectAsync(m => IsFinal(m) || (m.Op == "event" && m.Code == (int)LudoEvent.SET_TURN), "the next turn or the result");
        if (next.Code == (int)LudoEvent.NEW_GAME_WIN) return Read<List<WinnerModel>>(next);
        var turn = Read<TurnModel>(next);
        if (!_started)
        {
            // The rules cannot know who begins, so the first turn's seat is taken from the server;
            // later turns are checked against the mirror.
            _mirror = MatchState.Create(MatchSetup.Online(mode, seats), turn.Pos);
            _started = true;
        }
        // The mirror has already worked out whose turn follows, including extra turns, and the
        // server must agree.
        Assert.Equal(_mirror.Turn, turn.Pos);
        if (++Turns > maxTurns) throw new Xunit.Sdk.XunitException($"no result after {maxTurns} turns");
        return await PlayTurnAsync(turn);
    }

    /// <summary>
    /// NEW_GAME_WIN can also arrive with fewer entries; only a list with one entry for each seat
    /// ends the match.
    /// </summary>
    private bool IsFinal(ServerMessage m) => m.Op == "event" && m.Code == (int)LudoEvent.NEW_GAME_WIN && m.Json.GetArrayLength() == seats;

    /// <summary>Plays one turn; the result when the match ended during it (a player removed).</summary>
    private async Task<List<WinnerModel>?> PlayTurnAsync(TurnModel turn)
    {
        // Null in two cases: the user's client is marked idle, or no client has this user and the
        // server plays the seat.
        var actor = clients.FirstOrDefault(c => c.UserId == turn.UserId && !Idle.Contains(c.UserId!));
        var idle = actor is null && clients.Any(c => c.UserId == turn.UserId);
        // An acting client asks for the roll. For an idle one the full turn time has to run out,
        // while a seat without a client needs one second.
        if (actor is not null) await actor.RaiseAsync(LudoEvent.SEND_DICE_NUMBER, $"{{\"UserId\":\"{actor.UserId}\"}}");
        else server.Clock.Advance(TimeSpan.FromSeconds(idle ? turn.TotalActiontime : 1));

        var answer = await Observer.ExpectAsync(m => IsFinal(m) || (m.Op == "event" && m.Code is (int)LudoEvent.RESPONSE_DICE_NUMBER or (int)LudoEvent.EXTRA_TIMER), "the roll");
        if (answer.Code == (int)LudoEvent.EXTRA_TIMER)
        {
            // A connected player's first time-out in the match: the same turn waits once more.
            var extra = Read<TurnModel>(answer);
            Assert.Equal((turn.UserId, turn.Pos), (extra.UserId, extra.Pos));
            ExtraTimes++;
            // The second wait has its own length, taken from the event, and ends in a roll.
            server.Clock.Advance(TimeSpan.FromSeconds(extra.TotalActiontime));
            answer = await Observer.ExpectAsync(m => IsFinal(m) || (m.Op == "event" && m.Code == (int)LudoEvent.RESPONSE_DICE_NUMBER), "the roll");
        }
        if (IsFinal(answer)) return Read<List<WinnerModel>>(answer);
        var dice = Read<DiceNumberModel>(answer);
        Assert.Equal(turn.UserId, dice.UserId);
        // The server's number is played on the mirror, and the rules then say whether a pin must
        // move.
        var roll = LudoRules.Roll(ref _mirror, dice.Dice_Number);
        Assert.Equal(roll.Number, dice.Dice_Number);
        if (roll.Outcome != RollOutcome.MustMove)
        {
            Assert.False(dice.IsAutoMove);
            // With no move to make the turn ends here; the clock step lets the server go on to the
            // next one.
            server.Clock.Advance(TimeSpan.FromSeconds(1.5));
            return null;
        }
        // The server moves by itself when no client acts for the seat or when the rules find an
        // automatic choice. Otherwise it must wait for the player.
        Assert.Equal(actor is null || LudoRules.AutoChoice(_mirror) >= 0, dice.IsAutoMove);
        // Stays -1 when the server picks the pin, which skips the comparison with the client's
        // choice below.
        int chosen = -1;
        if (dice.IsAutoMove)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(1.5));
        }
        else
        {
            chosen = Choose(_mirror);
            // The actor cannot be null here: the check above requires an automatic move whenever
            // it is.
            await actor!.RaiseAsync(LudoEvent.PIN_SELECTED, PinSelection(actor.UserId!, chosen, _mirror.Pin(_mirror.Turn, chosen), dice.Dice_Number));
        }
        var move = Read<ModelJson.PinToMove>(await Observer.ExpectEventAsync(LudoEvent.RESPONSE_PIN_SELECTED));
        if (chosen >= 0) Assert.Equal(chosen, move.PinIndex);
        // Plays the pin the server reported, so the mirror follows automatic moves too; start, end
        // and number must then match.
        var result = LudoRules.Move(ref _mirror, move.PinIndex);
        Assert.Equal((result.From, result.To, dice.Dice_Number), (move.PosFrom, move.PosTo, move.Dice_Number));
        if (result.Captured)
        {
            Captures++;
            var bite = Read<Online_PinBite>(await Observer.ExpectEventAsync(LudoEvent.PIN_BITE));
            // The rules number pins across all seats and the event within one seat, four to each:
            // pin 6 is index 2.
            Assert.Equal(result.CapturedPin % 4, bite.BitePinIndex);
            Assert.Equal(turn.UserId, bite.BiteBy_UserId);
        }
        // Awaited only when the rules say the pin got home; the event must also agree on whether
        // the player goes again.
        if (result.PinFinished)
        {
            var home = Read<PinMoveDoneModel>(await Observer.ExpectEventAsync(LudoEvent.PIN_WIN_HOME));
            Assert.Equal(result.ExtraTurn, home.IsRepeatMyTurn);
        }
        // Server timers stand still until the clock moves; this step lets the next turn or the
        // result come.
        server.Clock.Advance(TimeSpan.FromSeconds(4));
        return null;
    }

    /// <summary>
    /// All values go out as strings, numbers and flags included. PosTo is not worked out: a pin at
    /// -1 sends 1 and a pin at 12 sends 0, and the real target is checked in the server's answer.
    /// </summary>
    public static string PinSelection(string user, int pin, int from, int dice) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["UserId"] = user, ["PinName"] = pin.ToString(), ["PosFrom"] = from.ToString(), ["PosTo"] = from < 0 ? "1" : "0",
        ["Dice_Number"] = dice.ToString(), ["IsRepeatMyTurn"] = "False", ["IsMove"] = "True",
    });

    /// <summary>
    /// Fails the test with the record's name and the message when the content does not parse, so
    /// callers get a value they need not check.
    /// </summary>
    public static T Read<T>(ServerMessage m)
    {
        Assert.True(WireJson.TryDeserialize<T>(m.Content, out var value), $"{typeof(T).Name} from {m}");
        return value!;
    }

    // ---- The members of every event ------------------------------------------------------------------------

    private static readonly Dictionary<LudoEvent, (Type Record, bool Array)> Shapes = new()
    {
        [LudoEvent.SET_PLAYER_DATA] = (typeof(Playerdata), true),
        [LudoEvent.SET_POSITION] = (typeof(PositionModel), true),
        [LudoEvent.SET_TURN] = (typeof(TurnModel), false),
        [LudoEvent.RESPONSE_TURN_SKIP] = (typeof(TurnSkipModel), true),
        [LudoEvent.EXTRA_TIMER] = (typeof(TurnModel), false),
        [LudoEvent.SHOW_WAITING_TIMER] = (typeof(WaitTimerDataModel), false),
        [LudoEvent.BOT_OPPONENT_CONTAINER_PIN_COUNT] = (typeof(BotPinList), true),
        [LudoEvent.PIN_BITE] = (typeof(Online_PinBite), false),
        [LudoEvent.WARNING_MESSAGE] = (typeof(WarningMessage), false),
        [LudoEvent.START_GAME] = (typeof(WelcomeMessage), false),
        [LudoEvent.PIN_WIN_HOME] = (typeof(PinMoveDoneModel), false),
        [LudoEvent.FOREGROUND_COUNT] = (typeof(BgCountModel), false),
        [LudoEvent.DESTROY_PIN] = (typeof(BackgroundUserId), false),
        [LudoEvent.NO_PLAYER_FOUND] = (typeof(NoPlayerFound), false),
        [LudoEvent.SET_WIN_AMOUNT_ON_START] = (typeof(WinAmountData), false),
        [LudoEvent.SET_GAME_MODE_AND_TIMER] = (typeof(GameInfoDataModel), false),
        [LudoEvent.SET_PLAYER_WIN_RANK] = (typeof(RankDataModel), false),
        [LudoEvent.NEW_GAME_WIN] = (typeof(WinnerModel), true),
        [LudoEvent.RESPONSE_DICE_NUMBER] = (typeof(DiceNumberModel), false),
        [LudoEvent.RESPONSE_PIN_SELECTED] = (typeof(ModelJson.PinToMove), false),
        [LudoEvent.UPDATED_PLAYER_DATA] = (typeof(UpdatedPlayerPosition), true),
        [LudoEvent.GAME_RUNNING] = (typeof(GameRun), false),
    };

    /// <summary>
    /// Every event a client received has exactly the members of its record, in declaration order, and only
    /// codes the server may send. Chat echoes are checked by the chat test itself.
    /// </summary>
    public static void CheckEventShapes(TestClient client)
    {
        // The added codes are allowed but have no record here, so their members are not checked.
        var serverCodes = Shapes.Keys.Select(k => (int)k).Concat([9, 22, 31, 118, 119]).ToHashSet();
        foreach (var m in client.Events)
        {
            Assert.True(serverCodes.Contains(m.Code) || m.Code is 25 or 26 or 27, $"unexpected event code in {m}");
            // The match itself sends as 0; code 9 and the chat echoes are exempt.
            if (m.Code is not (9 or 25 or 26 or 27)) Assert.Equal(0, m.Body.GetProperty("sender").GetInt32());
            if (!Shapes.TryGetValue((LudoEvent)m.Code, out var shape)) continue;
            var json = m.Json;
            // A single object is wrapped in a list, so both kinds go through the same member
            // check.
            var items = shape.Array ? json.EnumerateArray().ToList() : [json];
            if (shape.Array) Assert.Equal(JsonValueKind.Array, json.ValueKind);
            foreach (var item in items) CheckMembers(item, shape.Record, m);
        }
    }

    private static void CheckMembers(JsonElement item, Type record, ServerMessage m)
    {
        // Reflection promises no order for fields, so they are sorted by metadata token to get the
        // order of declaration.
        var expected = record.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).Select(f => f.Name).ToList();
        // Compares names and order together, so a missing, extra or moved member fails.
        Assert.Equal(expected, item.EnumerateObject().Select(p => p.Name).ToList());
        foreach (var f in record.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = item.GetProperty(f.Name);
            // Pins are checked by the same method, one level down; a null list is accepted. Fields
            // of types not named in this chain are checked by name only.
            if (f.FieldType == typeof(List<PinIndex>) && value.ValueKind == JsonValueKind.Array)
                foreach (var pin in value.EnumerateArray()) CheckMembers(pin, typeof(PinIndex), m);
            else if (f.FieldType == typeof(int) || f.FieldType == typeof(long)) Assert.Equal(JsonValueKind.Number, value.ValueKind);
            else if (f.FieldType == typeof(bool)) Assert.True(value.ValueKind is JsonValueKind.True or JsonValueKind.False, $"{f.Name} in {m}");
            else if (f.FieldType == typeof(string)) Assert.True(value.ValueKind is JsonValueKind.String or JsonValueKind.Null, $"{f.Name} in {m}");
        }
    }
}
