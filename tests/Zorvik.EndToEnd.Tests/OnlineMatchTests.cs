using Zorvik.App;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.EndToEnd.Tests;

[CollectionDefinition("EndToEnd", DisableParallelization = true)]
public sealed class EndToEndCollection;

[Collection("EndToEnd")]
public sealed class OnlineMatchTests
{
    /// <summary>Plays the local seat: rolls when the dice is offered, takes the first offered pin.</summary>
    internal static void PlayLocalSeat(OnlineClient c)
    {
        var gc = c.Gc;
        var mine = GameController.StoredTurnIsMine();
        if (!mine) return;
        if (DiceController.ValidToRoll && DiceController.instance is { } die && die.Node.ActiveInHierarchy
            && die.PlayerOnTurn?.UserId == c.UserId && die.Node.Collider?.Enabled == true)
        {
            var before = c.Events.Count(e => e.Code == (byte)LudoEvent.RESPONSE_DICE_NUMBER);
            c.PressKey(Key.Space);
            c.AwaitDelivery(() => c.Events.Count(e => e.Code == (byte)LudoEvent.RESPONSE_DICE_NUMBER) > before, "the roll's answer");
            return;
        }
        var t = gc.ContainerIndexOfStoredTurn();
        if (t >= 0 && !PinMovement.PinMove && gc.PinContainerList[t].Pins.Any(p => p.IsOffered && p.TapAreaEnabled))
        {
            var before = c.Events.Count(e => e.Code is (byte)LudoEvent.RESPONSE_PIN_SELECTED or (byte)LudoEvent.WARNING_MESSAGE);
            c.PressKey(Key.D1);
            if (PinMovement.PinMove)
                c.AwaitDelivery(() => c.Events.Count(e => e.Code is (byte)LudoEvent.RESPONSE_PIN_SELECTED or (byte)LudoEvent.WARNING_MESSAGE) > before, "the move's answer");
        }
    }

    internal static void PlayUntil(OnlineClient c, Func<bool> done, int maxFrames, string what)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            PlayLocalSeat(c);
            c.Tick();
        }
        throw new Xunit.Sdk.XunitException($"{what}: not reached; errors: {string.Join(" | ", c.Errors)}");
    }

    /// <summary>Every seat's pins on the client's board, by user id, in pin order.</summary>
    internal static Dictionary<string, int[]> Board(OnlineClient c) =>
        c.Gc.gamePlayers.Where(p => p.UserId.Length > 0 && c.Gc.ContainerAtPosition(p.Position) is not null)
            .ToDictionary(p => p.UserId, p => c.Gc.ContainerAtPosition(p.Position)!.Pins.Select(pin => pin.CurrentBoardIndex).ToArray());

    [Fact]
    public async Task A_whole_two_seat_match_against_a_server_bot_ends_with_the_result_the_board_shows()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 7);
        using var c = new OnlineClient(server);
        c.SignUp("asha");
        c.JoinMatch(players: 2);

        c.RunUntil(() => c.Gc.SearchingPlayer is { } s && s.Node.ActiveSelf && s.Names[0].Content.Length > 0, 500, "the search panel with the local player");
        Assert.Equal(PlayerSearchingScript.WaitingName, c.Gc.SearchingPlayer!.Names[1].Content);
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 1000, "bots fill the table when the search ends");
        c.Tick();
        Assert.False(c.Gc.SearchingPlayer.Node.ActiveSelf);
        Assert.True(c.Gc.WinAmountPanel!.ActiveSelf);

        PlayUntil(c, () => c.Got(LudoEvent.NEW_GAME_WIN), 400_000, "the end of the match");
        c.Tick();
        Assert.Empty(c.Errors);
        var results = c.Events.Where(e => e.Code == (byte)LudoEvent.NEW_GAME_WIN).Select(e => e.Content).Last();
        Assert.True(WireJson.TryDeserialize<List<WinnerModel>>(results, out var list));
        var winner = list!.Single(w => w.Rank == 1);
        // The winner's seat wears the first-place badge and its pins have left the board, as the server ranked it.
        var seat = c.Gc.GetPlayer(winner.UserId!)!;
        Assert.True(seat.ImgWinRank!.Node.ActiveSelf);
        Assert.Equal("rank_sprites_0", seat.ImgWinRank.Picture);
        Assert.All(seat.Pins, p => Assert.False(p.Node.ActiveSelf));
        Assert.True(c.Gc.WinLooseDialog!.Node.ActiveSelf);
        var mine = list!.Single(w => w.UserId == c.UserId);
        Assert.Equal(mine.IsWinner, c.Gc.WinLooseDialog.WinPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(7UL)]
    public async Task A_whole_Master_match_ends_every_move_on_the_server_s_cell_including_the_second_lap(ulong seed)
    {
        await using var server = await LoopbackServer.StartAsync(seed);
        using var c = new OnlineClient(server);
        c.SignUp("mira");
        c.JoinMatch(players: 2, mode: Constants.GameMode_Master);
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 1000, "bots fill the table when the search ends");

        // Each pin's cell as the server last moved it; a capture sends the pin to its yard.
        var server_ = new Dictionary<(string, int), int>();
        var read = 0;
        void ReadServerMoves()
        {
            foreach (var e in c.Events.Skip(read))
            {
                if (e.Code == (byte)LudoEvent.RESPONSE_PIN_SELECTED && WireJson.TryDeserialize<PinToMove>(e.Content, out var m) && m!.UserId is { } u)
                    server_[(u, m.PinIndex)] = m.PosTo;
                if (e.Code == (byte)LudoEvent.PIN_BITE && WireJson.TryDeserialize<Online_PinBite>(e.Content, out var b) && b!.UserId is { } v)
                    server_[(v, b.BitePinIndex)] = -1;
            }
            read = c.Events.Count;
        }
        var checkedMoves = 0;
        var mismatches = new List<string>();
        // A move can end inside the dispatch of its own event, before the event is listed: it is checked after the frame.
        var finished = new List<(string User, int Pin, int From, int To)>();
        void OnFinished(PinHandeller pin, int from, int to)
        {
            var seat = c.Gc.gamePlayers.First(p => p.UserId.Length > 0 && c.Gc.ContainerAtPosition(p.Position) == pin.Container);
            finished.Add((seat.UserId, pin.Container!.Pins.IndexOf(pin), from, to));
        }
        PinMovement.Instance!.MoveFinished += OnFinished;
        for (var i = 0; i < 400_000 && !c.Got(LudoEvent.NEW_GAME_WIN); i++)
        {
            PlayLocalSeat(c);
            c.Tick();
            ReadServerMoves();
            foreach (var (user, k, from, to) in finished)
            {
                checkedMoves++;
                // A seat that has just been ranked leaves the board, its last walk with it.
                if (to == -1 && c.Gc.GetPlayer(user)?.ImgWinRank?.Node.ActiveSelf == true) continue;
                var expected = server_.GetValueOrDefault((user, k), -1);
                if (expected != to) mismatches.Add($"{user} pin {k}: {from} -> {to}, server {expected}");
            }
            finished.Clear();
        }
        Assert.True(c.Got(LudoEvent.NEW_GAME_WIN), "the match did not end");
        Assert.Empty(c.Errors);
        Assert.Empty(mismatches);
        Assert.True(checkedMoves > 20, $"only {checkedMoves} moves");
        // The match did take a pin round a second lap: the server moved it to a cell below the one it left.
        var wrapped = c.Events.Where(e => e.Code == (byte)LudoEvent.RESPONSE_PIN_SELECTED)
            .Select(e => WireJson.TryDeserialize<PinToMove>(e.Content, out var m) ? m! : null)
            .Count(m => m is not null && m.PosFrom >= 0 && m.PosTo < m.PosFrom);
        Assert.True(wrapped > 0, "no pin went round a second lap");
    }

    /// <summary>
    /// The server's catch-up for a return, from <paramref name="from"/> on: exactly one (119 … 118), with every
    /// seat's pins and absence count, and the turns each seat has missed so far.
    /// </summary>
    internal static (List<UpdatedPlayerPosition> Seats, Dictionary<string, int> Missed) CatchUp(OnlineClient c, int from)
    {
        var since = c.Events.Skip(from).ToList();
        Assert.Single(since, e => e.Code == (byte)LudoEvent.FORE_GROUND_STATUS_ON_UPDATE);
        Assert.Single(since, e => e.Code == (byte)LudoEvent.FORE_GROUND_STATUS_OFF_UPDATE);
        var on = since.FindIndex(e => e.Code == (byte)LudoEvent.FORE_GROUND_STATUS_ON_UPDATE);
        var off = since.FindIndex(e => e.Code == (byte)LudoEvent.FORE_GROUND_STATUS_OFF_UPDATE);
        var inside = since.Skip(on).Take(off - on).ToList();
        Assert.True(WireJson.TryDeserialize<List<UpdatedPlayerPosition>>(
            Assert.Single(inside, e => e.Code == (byte)LudoEvent.UPDATED_PLAYER_DATA).Content, out var seats));
        var missed = new Dictionary<string, int>();
        foreach (var e in inside.Where(e => e.Code == (byte)LudoEvent.RESPONSE_TURN_SKIP))
        {
            Assert.True(WireJson.TryDeserialize<List<TurnSkipModel>>(e.Content, out var skips));
            foreach (var skip in skips!) missed[skip.UserId!] = skip.TurnSkip;
        }
        return (seats!, missed);
    }

    /// <summary>A seat's pins as the server lists them, in pin order, every yard index as -1 (as the board has them).</summary>
    internal static int[] ServerPins(UpdatedPlayerPosition seat) =>
        seat.PinIndexes!.OrderBy(p => p.PinName).Select(p => p._PinIndex < 0 ? -1 : p._PinIndex).ToArray();

    /// <summary>Every seat on the client's board as the server has it: its pins, and one mark per miss or absence.</summary>
    internal static void AssertBoardIsTheServers(OnlineClient c, List<UpdatedPlayerPosition> seats, Dictionary<string, int> missed)
    {
        foreach (var seat in seats)
        {
            var player = c.Gc.GetPlayer(seat.UserId!)!;
            Assert.Equal(ServerPins(seat), c.Gc.ContainerAtPosition(player.Position)!.Pins.Select(p => p.CurrentBoardIndex).ToArray());
            // Misses and absences share the five marks: each count shows that many from the first on.
            var marks = Math.Min(5, Math.Max(seat.BgCount, missed.GetValueOrDefault(seat.UserId!)));
            Assert.Equal(marks, player.RedBall.Count(b => b.ActiveSelf));
        }
    }

    [Fact]
    public async Task A_connection_cut_mid_match_is_rejoined_and_the_board_catches_up_with_the_server()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 11);
        using var c = new OnlineClient(server);
        c.SignUp("ravi");
        c.JoinMatch(players: 2);
        var room = c.Client.CurrentRoom!.Name;
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 1000, "the start");
        PlayUntil(c, () => c.Events.Count(e => e.Code == (byte)LudoEvent.RESPONSE_PIN_SELECTED) >= 6, 100_000, "a few moves");

        // The socket goes; the server keeps the seat and the match goes on without the player.
        c.Client.Disconnect();
        c.AwaitDelivery(() => c.Client.State == ClientState.Disconnected, "the disconnection");
        // Time may only move once the server has dropped the seat, or its first time-out gets the extra time.
        c.AwaitDelivery(() => server.OpenConnections == 0, "the server dropping the seat");
        c.RoomTimeAlone(40);

        var connected = false;
        c.Client.ConnectedToMaster += () => connected = true;
        c.Client.ReconnectToMaster();
        c.AwaitDelivery(() => connected, "the reconnection");
        var joined = false;
        c.Client.JoinedRoom += _ => joined = true;
        var from = c.Events.Count;
        c.Client.OpRejoinRoom(room);
        c.AwaitDelivery(() => joined, "the rejoin");
        EventController.Instance!.OnRejoined();
        c.AwaitDelivery(() => c.Events.Skip(from).Any(e => e.Code == (byte)LudoEvent.FORE_GROUND_STATUS_OFF_UPDATE), "the catch-up");
        c.Engine.RunFrame();

        var (seats, missed) = CatchUp(c, from);
        AssertBoardIsTheServers(c, seats, missed);
        // With this seed the absent seat's turn came twice in the 40 s: both ran out and the server rolled and
        // moved for it. The return is one absence, counted when the app says it is back.
        var mine = seats.Single(s => s.UserId == c.UserId);
        var theirs = seats.Single(s => s.UserId != c.UserId);
        Assert.Equal((1, 0), (mine.BgCount, theirs.BgCount));
        Assert.Equal(new Dictionary<string, int> { [c.UserId] = 2 }, missed);
        Assert.Equal(2, c.Gc.GetPlayer(c.UserId)!.RedBall.Count(b => b.ActiveSelf));
        Assert.NotNull(GameController.StoredTurn());
        Assert.False(c.Gc.LoaderPanel!.ActiveSelf);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public async Task A_four_seat_match_of_a_client_two_online_bots_and_a_server_bot_ends_alike_on_every_client()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 5);
        using var c = new OnlineClient(server);
        c.SignUp("mira");
        c.JoinMatch(players: 4);
        c.RunUntil(() => c.Got(LudoEvent.SET_GAME_MODE_AND_TIMER), 200, "the search");

        // Two bot accounts search the same stake, mode and size, and take seats in the client's table.
        c.Bots.Add(new OnlineBot(server.Rooms, "botnorth", "secret-bot-1", players: 4));
        c.Bots.Add(new OnlineBot(server.Rooms, "boteast", "secret-bot-2", players: 4));
        foreach (var bot in c.Bots) bot.Start();
        c.AwaitBots(() => c.Bots.All(b => b.State == OnlineBot.Phase.Playing), "both bots at the table");
        var search = c.Gc.SearchingPlayer!;
        c.AwaitDelivery(() => search.Names.Skip(1).Count(n => n.Content != PlayerSearchingScript.WaitingName) == 2, "two opponent slots filled");
        Assert.True(search.Entries[3].ActiveSelf);

        // The search ends; a server bot takes the fourth seat and the match starts.
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 1000, "the start");
        c.Tick();
        Assert.Equal(4, c.Gc.gamePlayers.Count(p => p.UserId.Length > 0 && p.Node.ActiveSelf));

        // Mid-match, between two turns: every client has heard the same moves and shows the same board.
        int Moves() => c.Events.Count(e => e.Code == (byte)LudoEvent.RESPONSE_PIN_SELECTED);
        PlayUntil(c, () => Moves() >= 40 && !PinMovement.PinMove && c.Events[^1].Code == (byte)LudoEvent.SET_TURN
            && c.Bots.All(b => b.MovesHeard == Moves()), 300_000, "forty moves");
        foreach (var (user, pins) in Board(c))
            foreach (var bot in c.Bots)
                Assert.Equal(pins, bot.PinsOf(user));

        PlayUntil(c, () => c.Got(LudoEvent.NEW_GAME_WIN) && c.Bots.All(b => b.Done), 600_000, "the end of the match");
        c.Tick();
        Assert.Empty(c.Errors);
        Assert.All(c.Bots, b => Assert.Equal(OnlineBot.Phase.Ended, b.State));
        Assert.All(c.Bots, b => Assert.True(b.MovesMade > 0));

        var results = c.Events.Last(e => e.Code == (byte)LudoEvent.NEW_GAME_WIN).Content;
        Assert.True(WireJson.TryDeserialize<List<WinnerModel>>(results, out var list));
        Assert.Equal(4, list!.Count);
        foreach (var bot in c.Bots)
            Assert.Equal(list.Select(w => (w.UserId, w.Rank)), bot.Result!.Select(w => (w.UserId, w.Rank)));
    }
}
