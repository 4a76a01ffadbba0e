/*
 * Runs whole matches from joining to payout against a test server, and covers how a search for
 * players ends, how missed turns lead to removal and which requests are refused. MatchDriver joins
 * the clients and plays their turns; the tests then compare the events each client collected with
 * the stakes, prizes and balances in the test backend. Search times pass only when a test advances
 * the server's clock, so waits of many seconds take no real time and their limits can be checked
 * to the second. Seeds make the dice repeatable where a match is played through.
 */
using Zorvik.Models.Events;
using Zorvik.Rules.Play;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.Server.Tests.Rooms;

public sealed class MatchTests
{
    /// <summary>
    /// Connects u1, u2 and so on at the same time; the list still follows the numbers, because
    /// Task.WhenAll keeps the order of its tasks. The caller disposes the clients.
    /// </summary>
    private static async Task<List<TestClient>> ClientsAsync(RoomTestServer server, int count) =>
        [.. await Task.WhenAll(Enumerable.Range(1, count).Select(i => server.ConnectAsync("u" + i)))];

    /// <summary>
    /// Plays one match with two seats and one with four, as seating and prizes differ between them.
    /// Everything after PlayAsync looks back over collected events and backend records, so nothing
    /// there has to wait.
    /// </summary>
    [Theory]
    [InlineData(2, 11UL)]
    [InlineData(4, 12UL)]
    public async Task ASeededMatchPlaysToItsResultWithStakesAndPrizesFromTheBetList(int seats, ulong seed)
    {
        await using var server = await RoomTestServer.StartAsync(seed: seed);
        var clients = await ClientsAsync(server, seats);
        var lobby = $"multiplayer_Classic_50_{seats}";
        // The room claims a stake of 5; the bet list says 50, and that is what is taken.
        await MatchDriver.JoinAsync(clients, lobby, "m1", seats, MatchDriver.Properties(lobby, "m1", "Classic", "5", seats, "bet-50"));

        var driver = new MatchDriver(server, clients, MatchMode.Classic, seats);
        var results = await driver.PlayAsync();

        // Each client saw the whole roster, and its own position first.
        foreach (var c in clients)
        {
            var roster = MatchDriver.Read<List<Playerdata>>(c.Events.Last(e => e.Code == (int)LudoEvent.SET_PLAYER_DATA));
            // Two players sit opposite each other on positions 0 and 2; four fill 0 to 3.
            Assert.Equal(seats == 2 ? [0, 2] : [0, 1, 2, 3], roster.Select(p => p.position));
            Assert.All(roster, p => Assert.Equal(50, p.BetAmount));
            // Each client gets its own list, starting with its own position: a player on 2 must
            // find 2 in the first entry.
            var positions = MatchDriver.Read<List<PositionModel>>(c.Events.First(e => e.Code == (int)LudoEvent.SET_POSITION));
            var mine = MatchDriver.Read<List<Playerdata>>(c.Events.Last(e => e.Code == (int)LudoEvent.SET_PLAYER_DATA)).Single(p => p.UserId == c.UserId);
            Assert.Equal(mine.position, positions[0].Pos);
            Assert.Equal(seats, positions.Count);
            var prizes = MatchDriver.Read<WinAmountData>(c.Events.First(e => e.Code == (int)LudoEvent.SET_WIN_AMOUNT_ON_START));
            // Two stakes of 50 make 100 and pay 90 to the winner alone. Four make 200 and pay 130
            // and 50.
            Assert.Equal(seats == 2 ? (90L, 0L) : (130L, 50L), (prizes.Winner1st, prizes.Winner2nd));
            MatchDriver.CheckEventShapes(c);
        }
        Assert.Equal(Enumerable.Range(1, seats), results.Select(r => r.Rank));
        Assert.True(results[0].IsWinner);
        Assert.Equal(seats == 2 ? "90" : "130", results[0].Amount);
        // For the last player Amount is the stake it lost, not a payment; its balance of 950 below
        // confirms that.
        Assert.Equal("50", results[^1].Amount);
        Assert.False(results[^1].IsWinner);
        // Ranks are announced in finishing order, so the events must read 1, 2 and so on up to the
        // number of seats, with none repeated.
        var ranks = clients[0].Events.Where(e => e.Code == (int)LudoEvent.SET_PLAYER_WIN_RANK)
            .Select(e => MatchDriver.Read<RankDataModel>(e).Rank).ToList();
        Assert.Equal(Enumerable.Range(1, seats), ranks);

        // All seats are charged in one call, and the single prize call must carry the same match
        // value, which ties the payout to these stakes.
        var stake = Assert.Single(server.Backend.StakeCalls);
        Assert.All(stake.Stakes, s => Assert.Equal(50, s.Amount));
        var paid = Assert.Single(server.Backend.PrizeCalls);
        Assert.Equal(stake.Match, paid.Match);
        var winner = results[0].UserId!;
        // Accounts start at 1000, so the winner ends with 1040 after a two-seat match and 1080
        // after a four-seat one.
        Assert.Equal(1000 - 50 + (seats == 2 ? 90 : 130), server.Backend.Balances[winner]);
        Assert.Equal(950, server.Backend.Balances[results[^1].UserId!]);
        // The backend must no longer hold a current room for anyone once the match is over.
        Assert.All(clients, c => Assert.Null(server.Backend.CurrentRooms[c.UserId!]));
        foreach (var c in clients) await c.DisposeAsync();
    }

    [Fact]
    public async Task BotsFillTheEmptySeatsOfARandomMatchWhenTheSearchEnds()
    {
        await using var server = await RoomTestServer.StartAsync(new Dictionary<string, string?> { ["Match:BotsEnabled"] = "true" }, seed: 5);
        var clients = await ClientsAsync(server, 1);
        const string lobby = "multiplayer_Quick_50_4";
        await MatchDriver.JoinAsync(clients, lobby, "bots", 4, MatchDriver.Properties(lobby, "bots", "Quick", "50", 4, "bet-50"));
        // Skips the whole 30-second search. With bots enabled the empty seats are filled at that
        // point, and no time for a last call has to pass.
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        // Rosters also go out while the table is filling, so the predicate reads each one and
        // waits for the one with four players.
        var roster = MatchDriver.Read<List<Playerdata>>(await clients[0].ExpectAsync(
            m => m.Op == "event" && m.Code == (int)LudoEvent.SET_PLAYER_DATA && MatchDriver.Read<List<Playerdata>>(m).Count == 4, "the full roster"));
        Assert.Equal(3, roster.Count(p => p.UserId!.StartsWith("bot-")));

        // The driver gets just the one real client; the bots' turns come from the server, and the
        // results still list four players.
        var results = await new MatchDriver(server, clients, MatchMode.Quick, 4).PlayAsync();
        Assert.Equal(4, results.Count);
        Assert.Single(results, r => r.Rank == 1);
        // Only the person stakes and is paid; bots have no account.
        Assert.Equal(["u1"], Assert.Single(server.Backend.StakeCalls).Stakes.Select(s => s.UserId));
        Assert.Equal(["u1"], Assert.Single(server.Backend.PrizeCalls).Payouts.Select(p => p.UserId));
        MatchDriver.CheckEventShapes(clients[0]);
    }

    /// <summary>
    /// Follows the timeline of a lonely search: nothing at 29 seconds, a 15-second last call at 30,
    /// still no refusal at 44, and NO_PLAYER_FOUND at 45 without a stake taken. Checking one second
    /// before each limit shows that neither event comes early.
    /// </summary>
    [Fact]
    public async Task WithoutBotsTheSearchEndsWithNoPlayerFound()
    {
        await using var server = await RoomTestServer.StartAsync();
        var clients = await ClientsAsync(server, 1);
        const string lobby = "multiplayer_Classic_50_2";
        await MatchDriver.JoinAsync(clients, lobby, "alone", 2, MatchDriver.Properties(lobby, "alone", "Classic", "50", 2, "bet-50"));
        var info = MatchDriver.Read<GameInfoDataModel>(clients[0].Events.First(e => e.Code == (int)LudoEvent.SET_GAME_MODE_AND_TIMER));
        Assert.Equal((30L, false, "alone"), (info.TotalSecond, info.IsPrivate, info.RoomName));
        server.Clock.Advance(TimeSpan.FromSeconds(29));
        Assert.False(clients[0].HasUntaken(m => m.Op == "event" && m.Code is (int)LudoEvent.NO_PLAYER_FOUND or (int)LudoEvent.SHOW_WAITING_TIMER));
        // The search ends short: one last call in the waiting dialog, while the room still takes a player.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var wait = MatchDriver.Read<WaitTimerDataModel>(await clients[0].ExpectEventAsync(LudoEvent.SHOW_WAITING_TIMER));
        Assert.Equal(15, wait.TotalSeconds);
        server.Clock.Advance(TimeSpan.FromSeconds(14));
        Assert.False(clients[0].HasUntaken(m => m.Op == "event" && m.Code == (int)LudoEvent.NO_PLAYER_FOUND));
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var none = MatchDriver.Read<NoPlayerFound>(await clients[0].ExpectEventAsync(LudoEvent.NO_PLAYER_FOUND));
        Assert.Equal(lobby, none.LobbyName);
        Assert.Empty(server.Backend.StakeCalls);
    }

    [Fact]
    public async Task APlayerWhoComesDuringTheLastCallSeesItsTimeAndStartsTheMatch()
    {
        // A search of 10 seconds instead of 30 shows that its length is configurable, while the
        // last call keeps its 15 seconds.
        await using var server = await RoomTestServer.StartAsync(new Dictionary<string, string?> { ["Match:SearchSeconds"] = "10" });
        var clients = await ClientsAsync(server, 1);
        const string lobby = "multiplayer_Classic_50_3";
        var props = MatchDriver.Properties(lobby, "last", "Classic", "50", 3, null);
        await MatchDriver.JoinAsync(clients, lobby, "last", 3, props);
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        await clients[0].ExpectEventAsync(LudoEvent.SHOW_WAITING_TIMER);
        server.Clock.Advance(TimeSpan.FromSeconds(6));
        // Connects six seconds into the last call, so the newcomer must be told 15 - 6 = 9
        // seconds, not a fresh 15.
        await using var second = await server.ConnectAsync("u2");
        await MatchDriver.JoinAsync([second], lobby, "last", 3, props);
        Assert.Equal(9, MatchDriver.Read<WaitTimerDataModel>(await second.ExpectEventAsync(LudoEvent.SHOW_WAITING_TIMER)).TotalSeconds);
        // The third player fills the last seat, and the match starts at once with the clock
        // standing still.
        await using var third = await server.ConnectAsync("u3");
        await MatchDriver.JoinAsync([third], lobby, "last", 3, props);
        foreach (var c in new[] { clients[0], second, third }) await c.ExpectEventAsync(LudoEvent.GAME_RUNNING);
        Assert.DoesNotContain(clients[0].Events, e => e.Code == (int)LudoEvent.NO_PLAYER_FOUND);
        foreach (var c in clients) await c.DisposeAsync();
    }

    /// <summary>
    /// u2 never answers. Its first time-out leads to extra time, the following ones are counted,
    /// and with two skips allowed the third counted miss removes it and ends the match for u1.
    /// </summary>
    [Fact]
    public async Task MissedTurnsAreAnsweredAutomaticallyCountedAndEndInRemoval()
    {
        await using var server = await RoomTestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Match:ActionTimeSeconds"] = "5", ["Match:TurnSkipsAllowed"] = "2",
        }, seed: 3);
        var clients = await ClientsAsync(server, 2);
        const string lobby = "multiplayer_Classic_50_2";
        await MatchDriver.JoinAsync(clients, lobby, "idle", 2, MatchDriver.Properties(lobby, "idle", "Classic", "50", 2, "bet-50"));
        var driver = new MatchDriver(server, clients, MatchMode.Classic, 2);
        driver.Idle.Add("u2");
        var results = await driver.PlayAsync();

        var skips = clients[0].Events.Where(e => e.Code == (int)LudoEvent.RESPONSE_TURN_SKIP)
            .Select(e => Assert.Single(MatchDriver.Read<List<TurnSkipModel>>(e))).ToList();
        // The count that goes past the allowed 2 is announced too, before the removal takes
        // effect.
        Assert.Equal([1, 2, 3], skips.Select(s => s.TurnSkip));
        Assert.All(skips, s => Assert.Equal("u2", s.UserId));
        // Before the first miss was counted the player got its extra time, once in the match.
        Assert.Equal(1, driver.ExtraTimes);
        var extra = MatchDriver.Read<TurnModel>(Assert.Single(clients[0].Events, e => e.Code == (int)LudoEvent.EXTRA_TIMER));
        // Both times are 10 because the event is sent as the extra time begins, with nothing used
        // up yet.
        Assert.Equal(("u2", 10, 10), (extra.UserId, extra.Remainingtime, extra.TotalActiontime));
        // FindIndex returns -1 for a missing event, which would also count as earlier; the
        // Assert.Single on EXTRA_TIMER above rules that out.
        Assert.True(clients[0].Events.ToList().FindIndex(e => e.Code == (int)LudoEvent.EXTRA_TIMER)
            < clients[0].Events.ToList().FindIndex(e => e.Code == (int)LudoEvent.RESPONSE_TURN_SKIP));
        var removed = results.Single(r => r.UserId == "u2");
        Assert.True(removed.IsLeftRoom);
        Assert.Equal((2, "50", false), (removed.Rank, removed.Amount, removed.IsWinner));
        Assert.Equal((1, true), (results.Single(r => r.UserId == "u1").Rank, results.Single(r => r.UserId == "u1").IsWinner));
        // The removed player was told too: its result entry says it left.
        Assert.Contains(clients[1].Events, e => e.Code == (int)LudoEvent.NEW_GAME_WIN && MatchDriver.Read<List<WinnerModel>>(e).Any(w => w.UserId == "u2" && w.IsLeftRoom));
        Assert.Single(server.Backend.PrizeCalls);
    }

    /// <summary>
    /// Sends requests that must have no effect, then one proper roll. Its answer marks the point by
    /// which the earlier ones should have been dealt with, and the history must show just that roll
    /// and the first turn.
    /// </summary>
    [Fact]
    public async Task ChoicesTheRulesDoNotAllowAreRefusedAndChangeNothing()
    {
        await using var server = await RoomTestServer.StartAsync(seed: 21);
        var clients = await ClientsAsync(server, 2);
        const string lobby = "multiplayer_Classic_50_2";
        await MatchDriver.JoinAsync(clients, lobby, "rules", 2, MatchDriver.Properties(lobby, "rules", "Classic", "50", 2, "bet-50"));
        var turn = MatchDriver.Read<TurnModel>(await clients[0].ExpectEventAsync(LudoEvent.SET_TURN));
        var onTurn = clients.Single(c => c.UserId == turn.UserId);
        var other = clients.Single(c => c != onTurn);

        // The other player may not roll, choose a number outside "Master", or move.
        await other.RaiseAsync(LudoEvent.SEND_DICE_NUMBER, $"{{\"UserId\":\"{other.UserId}\"}}");
        // This one comes from the player on turn but in Classic, where a chosen number does not
        // count. The value rolled is left open, since a 6 may still come up by chance.
        await onTurn.RaiseAsync(LudoEvent.SELECT_DICE_NUMBER, $"{{\"UserId\":\"{onTurn.UserId}\",\"DiceNo\":6}}");
        await other.RaiseAsync(LudoEvent.PIN_SELECTED, MatchDriver.PinSelection(other.UserId!, 0, -1, 6));
        await other.RaiseAsync((LudoEvent)105, "{\"Dice_Number\":6}");
        await onTurn.RaiseAsync(LudoEvent.SEND_DICE_NUMBER, $"{{\"UserId\":\"{onTurn.UserId}\"}}");
        var dice = MatchDriver.Read<DiceNumberModel>(await clients[0].ExpectEventAsync(LudoEvent.RESPONSE_DICE_NUMBER));
        Assert.Equal(onTurn.UserId, dice.UserId);
        Assert.Single(clients[0].Events, e => e.Code == (int)LudoEvent.RESPONSE_DICE_NUMBER);
        // A second SET_TURN would mean that one of the refused requests had moved the match on.
        Assert.Single(clients[0].Events, e => e.Code == (int)LudoEvent.SET_TURN);
        // The server's own events carry sender 0. A 105 with another sender would mean that the
        // client's made-up dice event had been passed on to the table.
        Assert.DoesNotContain(clients[0].Events, e => e.Code == 105 && e.Body.GetProperty("sender").GetInt32() != 0);
    }
}
