/*
 * Plays matches between test clients and an in-process room server, and checks what each client
 * receives and what the test backend records when players leave, drop out, return, start early or
 * chat. A test first seats its clients, either through RunningAsync or by its own join steps, then
 * raises events as a client would. Waiting for an event on one client also sets the order of
 * steps, because the next action must not overtake the server's answer. Events keeps the messages
 * that a wait has already taken, so the tests can look back over it afterwards. Lists of winners
 * are told apart by length: one entry announces a leaver, one entry per seat is the final result.
 */
using Zorvik.Models.Events;
using Zorvik.Rules.Play;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.Server.Tests.Rooms;

/// <summary>Leaving, absences, early starts and chat during a match.</summary>
public sealed class MatchExitTests
{
    /// <summary>
    /// Seats the given number of clients in the room named "room" and returns once each has seen
    /// GAME_RUNNING, so a test can act at once. The seed is fixed at 7 to make runs repeat. The
    /// caller owns the server and the clients and has to dispose both.
    /// </summary>
    private static async Task<(RoomTestServer Server, List<TestClient> Clients)> RunningAsync(int seats, string mode = "Classic",
        string kind = "multiplayer", IDictionary<string, string?>? settings = null)
    {
        var server = await RoomTestServer.StartAsync(settings, seed: 7);
        // Task.WhenAll returns results in the order of its tasks, not of their completion, so
        // clients[0] is u1 and clients[1] is u2 however the connections race.
        List<TestClient> clients = [.. await Task.WhenAll(Enumerable.Range(1, seats).Select(i => server.ConnectAsync("u" + i)))];
        // Two Classic seats, for example, give "multiplayer_Classic_50_2".
        var lobby = $"{kind}_{mode}_50_{seats}";
        await MatchDriver.JoinAsync(clients, lobby, "room", seats, MatchDriver.Properties(lobby, "room", mode, "50", seats, "bet-50"));
        foreach (var c in clients) await c.ExpectEventAsync(LudoEvent.GAME_RUNNING);
        return (server, clients);
    }

    [Fact]
    public async Task ALeaverGetsLeavePlayerTheOthersItsResultAndTheLastOneWins()
    {
        var (server, clients) = await RunningAsync(3, settings: new Dictionary<string, string?>());
        await using var _ = server;
        // Three seats take 0, 1, 2; bet-50 has no three-seat entry, so this table plays without stakes.
        await clients[1].RaiseAsync(LudoEvent.LEAVE_ROOM, "{\"UserId\":\"u2\",\"winnerpos\":null,\"RoomCode\":null,\"IsLeave\":true}");
        await clients[1].ExpectEventAsync(LudoEvent.LEAVE_PLAYER);
        foreach (var c in new[] { clients[0], clients[2] })
        {
            // The first of three to leave takes the lowest free place, rank 3. Assert.Single also
            // shows that the remaining players are not placed yet.
            var entry = Assert.Single(MatchDriver.Read<List<WinnerModel>>(await c.ExpectEventAsync(LudoEvent.NEW_GAME_WIN)));
            Assert.Equal(("u2", true, false, 3), (entry.UserId, entry.IsLeftRoom, entry.IsWinner, entry.Rank));
        }
        // Checked only after both others have received their notice; any earlier, the event could
        // be missing merely because it had not been sent yet.
        Assert.False(clients[1].HasUntaken(m => m.Op == "event" && m.Code == (int)LudoEvent.NEW_GAME_WIN));

        await clients[2].RaiseAsync(LudoEvent.LEAVE_ROOM, "{\"UserId\":\"u3\",\"IsLeave\":true}");
        // u3's leaving can bring another one-entry notice to u1, so the wait asks for three
        // entries, which only the final result has.
        var final = MatchDriver.Read<List<WinnerModel>>(await clients[0].ExpectAsync(
            m => m.Op == "event" && m.Code == (int)LudoEvent.NEW_GAME_WIN && m.Json.GetArrayLength() == 3, "the result"));
        // Places are filled from the bottom in the order of leaving: u2 left first and is third,
        // u3 left next and is second, and u1, who stayed, is first without finishing a pin run.
        Assert.Equal(["u1", "u3", "u2"], final.Select(w => w.UserId));
        Assert.Equal([1, 2, 3], final.Select(w => w.Rank));
        Assert.True(final[0].IsWinner);
        Assert.Equal([false, true, true], final.Select(w => w.IsLeftRoom));
        foreach (var c in clients) MatchDriver.CheckEventShapes(c);
        foreach (var c in clients) await c.DisposeAsync();
    }

    /// <summary>
    /// Team-up: partners sit opposite whatever order they joined in; a seat that leaves sends its pins home on
    /// the boards and forfeits for its team, whose partners both lose while the others both win half the prize.
    /// </summary>
    [Fact]
    public async Task ATeamUpLeaverForfeitsForItsTeamAndBothWinnersShareThePrize()
    {
        await using var server = await RoomTestServer.StartAsync(seed: 9);
        List<TestClient> clients = [.. await Task.WhenAll(Enumerable.Range(1, 4).Select(i => server.ConnectAsync("u" + i)))];
        const string lobby = "team_up";
        // No bet id is sent here. The stake of 50 alone has to lead the room to its prizes, which
        // the 90 for each winner below confirms.
        var props = MatchDriver.Properties(lobby, "team", "Quick", "50", 4, null);
        // Partners join directly after each other, so seats handed out by join order would put
        // them side by side. The position checks below would then fail.
        var teams = new[] { "Team_1", "Team_1", "Team_2", "Team_2" };
        // Joins run one at a time to keep their order fixed. Each player's team_name is sent
        // before its SEND_GAME_INIT, so the team is known by the time the last player's init lets
        // the match start.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal("joinedRoom", (await clients[i].JoinOrCreateAsync("team", lobby, 4, plugins: ["CustomPlugin"],
                properties: new() { ["RoomProperties"] = props.Json })).Op);
            await clients[i].SendAsync("setPlayerProperties", new { properties = new Dictionary<string, string> { ["team_name"] = teams[i] } });
            await clients[i].RaiseAsync(LudoEvent.SEND_GAME_INIT, $"{{\"UserId\":\"u{i + 1}\"}}");
        }
        // The first SET_TURN comes after seating, so the last SET_PLAYER_DATA received by then is
        // the full roster.
        var turn = MatchDriver.Read<TurnModel>(await clients[0].ExpectEventAsync(LudoEvent.SET_TURN));
        var roster = MatchDriver.Read<List<Playerdata>>(clients[0].Events.Last(e => e.Code == (int)LudoEvent.SET_PLAYER_DATA));
        var position = roster.ToDictionary(p => p.UserId!, p => p.position);
        Assert.Equal(position["u1"] + 2, position["u2"]);
        // The modulo lets the pair wrap round the four seats: with u3 on 3, u4 has to be on (3 +
        // 2) % 4 = 1.
        Assert.Equal((position["u3"] + 2) % 4, position["u4"] % 4);
        // The seat opposite the one on turn: Pos 1 gives 3, and Pos 3 gives 1.
        var partner = roster.Single(p => p.position == (turn.Pos + 2) % 4).UserId;
        Assert.Equal(partner, turn.PartnerUserId);

        await clients[2].RaiseAsync(LudoEvent.LEAVE_ROOM, "{\"UserId\":\"u3\",\"IsLeave\":true}");
        await clients[2].ExpectEventAsync(LudoEvent.LEAVE_PLAYER);
        // "Quick" starts every pin on its start cell: all four walk back to the yard on the others' boards.
        var home = MatchDriver.Read<List<BotPinList>>(await clients[0].ExpectEventAsync(LudoEvent.BOT_OPPONENT_CONTAINER_PIN_COUNT));
        Assert.Equal([(0, 1), (1, 1), (2, 1), (3, 1)], home.Select(p => (p.PinName, p._PinIndex)));
        Assert.All(home, p => Assert.Equal("u3", p.UserId));
        // Ranks count teams here, so the leaver gets 2, where a leaver among four single players
        // would be placed fourth.
        var left = Assert.Single(MatchDriver.Read<List<WinnerModel>>(await clients[3].ExpectEventAsync(LudoEvent.NEW_GAME_WIN)));
        Assert.Equal(("u3", 2, true, false), (left.UserId, left.Rank, left.IsLeftRoom, left.IsWinner));

        var final = MatchDriver.Read<List<WinnerModel>>(await clients[0].ExpectAsync(
            m => m.Op == "event" && m.Code == (int)LudoEvent.NEW_GAME_WIN && m.Json.GetArrayLength() == 4, "the result"));
        // Partners share a rank, so their order in the list means nothing and the entries are
        // looked up by user.
        var byUser = final.ToDictionary(w => w.UserId!);
        Assert.Equal((1, true, "90"), (byUser["u1"].Rank, byUser["u1"].IsWinner, byUser["u1"].Amount));
        Assert.Equal((1, true, "90"), (byUser["u2"].Rank, byUser["u2"].IsWinner, byUser["u2"].Amount));
        // u4 loses through its partner although it stayed: IsLeftRoom is false but the rank is 2.
        // A loser's Amount shows the stake of 50, not a payment; the payouts below give it 0.
        Assert.Equal((2, false, "50", false), (byUser["u4"].Rank, byUser["u4"].IsWinner, byUser["u4"].Amount, byUser["u4"].IsLeftRoom));
        Assert.Equal((2, false, true), (byUser["u3"].Rank, byUser["u3"].IsWinner, byUser["u3"].IsLeftRoom));
        // One call pays the whole match. Four stakes of 50 make 200, of which the winning partners
        // get 90 each, 180 together.
        var (_, payouts) = Assert.Single(server.Backend.PrizeCalls);
        Assert.Equal(90, payouts.Single(p => p.UserId == "u1").Amount);
        Assert.Equal(90, payouts.Single(p => p.UserId == "u2").Amount);
        Assert.All(payouts.Where(p => p.UserId is "u3" or "u4"), p => Assert.Equal(0, p.Amount));
        foreach (var c in clients) MatchDriver.CheckEventShapes(c);
        foreach (var c in clients) await c.DisposeAsync();
    }

    /// <summary>
    /// Each FOREGROUND adds one absence, gives the sender a catch-up and tells the opponent the new
    /// count. The sixth also removes the sender, which ends a two-seat match in the opponent's
    /// favour.
    /// </summary>
    [Fact]
    public async Task AReturnFromTheBackgroundIsCountedAndCaughtUpAndTheSixthTakesThePlayerOut()
    {
        var (server, clients) = await RunningAsync(2);
        await using var _ = server;
        var turn = MatchDriver.Read<TurnModel>(await clients[0].ExpectEventAsync(LudoEvent.SET_TURN));
        // The player who is not on turn goes away. Nobody rolls and the clock is not moved, so the
        // turn stays with the opponent through all six rounds and the expected UserId stays the
        // same.
        var away = clients.Single(c => c.UserId != turn.UserId);
        var other = clients.Single(c => c != away);
        for (var n = 1; n <= 6; n++)
        {
            // The message claims a BgCount of 0 in every round, yet the answers must run from 1 to
            // 6: the server keeps its own count and does not take the client's.
            await away.RaiseAsync(LudoEvent.FOREGROUND, $"{{\"UserId\":\"{away.UserId}\",\"BgCount\":0,\"Pos\":0,\"BetAmount\":null}}");
            var order = new List<int>();
            foreach (var code in new[] { 119, 20, 180, 21, 118 })
                order.Add((await away.ExpectAsync(m => m.Op == "event" && m.Code == code, "catch-up " + code)).Code);
            // The waits above have taken this round's events, so the last one with code 20 belongs
            // to round n and not to the round before.
            var count = MatchDriver.Read<BgCountModel>(away.Events.Last(e => e.Code == 20));
            // In round 3 this expects a count of 3, together with the id of the player on turn,
            // not of the one who returned.
            Assert.Equal((n, turn.UserId, false), (count.BgCount, count.UserId, count.IsDiceEnable));
            var pins = MatchDriver.Read<List<UpdatedPlayerPosition>>(away.Events.Last(e => e.Code == 180));
            Assert.Equal(2, pins.Count);
            Assert.All(pins, p => Assert.Equal(4, p.PinIndexes!.Count));
            var marks = MatchDriver.Read<BackgroundUserId>(await other.ExpectEventAsync(LudoEvent.DESTROY_PIN));
            Assert.Equal(n, marks.BgCount);
            // The catch-up goes to the returning player alone.
            Assert.False(other.HasUntaken(m => m.Op == "event" && m.Code is 119 or 118 or 20));
        }
        // Two entries mark the final result; a one-entry notice about the leaver does not match.
        var result = MatchDriver.Read<List<WinnerModel>>(await other.ExpectAsync(
            m => m.Op == "event" && m.Code == (int)LudoEvent.NEW_GAME_WIN && m.Json.GetArrayLength() == 2, "the result"));
        Assert.Equal((other.UserId, true), (result[0].UserId, result[0].IsWinner));
        Assert.True(result.Single(r => r.UserId == away.UserId).IsLeftRoom);
        MatchDriver.CheckEventShapes(away);
        foreach (var c in clients) await c.DisposeAsync();
    }

    /// <summary>
    /// A seat whose connection drops mid-match: its turns run out without the extra time (nobody is there to use
    /// it), count as misses and are rolled and moved by the server. Back on the seat, the player gets one
    /// catch-up, when it says it is back: one absence, every seat's pins as the rules have them, and the misses.
    /// </summary>
    [Fact]
    public async Task ADroppedSeatMissesItsTurnsAndComesBackToOneCatchUpWithTheAbsenceAndTheMisses()
    {
        // The dropped seat has to outlast two missed turns of its own, or rejoinRoom below would
        // find no seat to return to.
        var (server, clients) = await RunningAsync(2, settings: new Dictionary<string, string?> { ["Rooms:MinDroppedSeatMs"] = "120000" });
        await using var _ = server;
        var (here, gone) = (clients[0], clients[1]);
        // Cuts the connection without LEAVE_ROOM, so the server has to treat this as a drop and
        // not as a departure.
        await gone.AbortAsync();
        // The room has dropped the seat once the others hear of it; only then may time move.
        await here.ExpectAsync(m => m.Op == "playerActivityChanged" && m.Body.GetProperty("player").GetProperty("isInactive").GetBoolean(), "the drop");

        var driver = new MatchDriver(server, clients, MatchMode.Classic, 2);
        // The driver answers for the players it runs; one listed in Idle is left alone, so its
        // turns run out.
        driver.Idle.Add(gone.UserId!);
        // Reads the whole event history on each call, which lets the PlayUntilAsync condition
        // notice new misses. It also requires each skip event to carry exactly one entry.
        List<TurnSkipModel> Skips() => here.Events.Where(e => e.Code == (int)LudoEvent.RESPONSE_TURN_SKIP)
            .Select(e => Assert.Single(MatchDriver.Read<List<TurnSkipModel>>(e))).ToList();
        await driver.PlayUntilAsync(() => Skips().Count == 2);
        Assert.Equal([(gone.UserId, 1), (gone.UserId, 2)], Skips().Select(k => (k.UserId, k.TurnSkip)));
        Assert.Equal(0, driver.ExtraTimes);

        await using var back = await server.ConnectAsync(gone.UserId);
        // Rejoining only restores the seat. The catch-up waits for the FOREGROUND sent next, as
        // the check on 119 and 118 shows.
        Assert.Equal("joinedRoom", (await back.ReplyAsync(await back.SendAsync("rejoinRoom", new { room = "room" }))).Op);
        await back.RaiseAsync(LudoEvent.FOREGROUND, $"{{\"UserId\":\"{gone.UserId}\",\"BgCount\":0,\"Pos\":0,\"BetAmount\":null}}");
        await back.ExpectAsync(m => m.Op == "event" && m.Code == 118, "the end of the catch-up");

        // Nothing came before the FOREGROUND's answer: its 119 and 118 are the only ones.
        Assert.Equal([119, 118], back.Events.Where(e => e.Code is 119 or 118).Select(e => e.Code));
        // The drop and the FOREGROUND after it are one absence, so the count is 1, not 2, whatever
        // number of turns was missed meanwhile.
        Assert.Equal(1, MatchDriver.Read<BgCountModel>(back.Events.Single(e => e.Code == (int)LudoEvent.FOREGROUND_COUNT)).BgCount);
        var seats = MatchDriver.Read<List<UpdatedPlayerPosition>>(back.Events.Single(e => e.Code == (int)LudoEvent.UPDATED_PLAYER_DATA));
        // Sorting compares the user id first, so u1 comes before u2 and the check does not depend
        // on the order of seats in the event.
        Assert.Equal([(here.UserId, 0), (gone.UserId, 1)], seats.Select(p => (p.UserId, p.BgCount)).Order());
        var roster = MatchDriver.Read<List<Playerdata>>(here.Events.Last(e => e.Code == (int)LudoEvent.SET_PLAYER_DATA));
        foreach (var seat in seats)
        {
            // The event names users while the driver's Mirror board is asked by position, so the
            // roster translates. Pins are sorted by PinName to line up with k from 0 to 3.
            var position = roster.Single(p => p.UserId == seat.UserId).position;
            Assert.Equal(Enumerable.Range(0, 4).Select(k => driver.Mirror.Pin(position, k)), seat.PinIndexes!.OrderBy(p => p.PinName).Select(p => p._PinIndex));
        }
        // The returning player gets one event with the total of 2, not a replay of the two single
        // misses that the opponent saw.
        var missed = MatchDriver.Read<List<TurnSkipModel>>(back.Events.Single(e => e.Code == (int)LudoEvent.RESPONSE_TURN_SKIP));
        Assert.Equal([(gone.UserId, 2)], missed.Select(k => (k.UserId, k.TurnSkip)));
        var marks = MatchDriver.Read<BackgroundUserId>(await here.ExpectEventAsync(LudoEvent.DESTROY_PIN));
        Assert.Equal(1, marks.BgCount);

        // Connected again, the player's next time-out gets the extra time it never had while it was gone.
        await driver.PlayUntilAsync(() => driver.ExtraTimes == 1);
        MatchDriver.CheckEventShapes(back);
        MatchDriver.CheckEventShapes(here);
        foreach (var c in clients) await c.DisposeAsync();
    }

    /// <summary>
    /// Covers a stake sent with an unlisted bet id and one sent with no id. Joining succeeds in
    /// both cases; the refusal follows SEND_GAME_INIT as a NO_PLAYER_FOUND with its own text, while
    /// three of the four seats are still empty, and no stake call reaches the backend.
    /// </summary>
    [Theory]
    [InlineData("private_table", "77", "nope")]
    [InlineData("team_up", "150", null)]
    public async Task ATableByCodeAtAStakeTheBetListDoesNotOfferIsRefusedBeforeAnyonePays(string lobby, string bet, string? betId)
    {
        await using var server = await RoomTestServer.StartAsync();
        await using var host = await server.ConnectAsync("u1");
        var joined = await host.JoinOrCreateAsync("24681357", lobby, 4, plugins: ["CustomPlugin"],
            properties: new() { ["RoomProperties"] = MatchDriver.Properties(lobby, "24681357", "Classic", bet, 4, betId).Json });
        Assert.Equal("joinedRoom", joined.Op);
        await host.RaiseAsync(LudoEvent.SEND_GAME_INIT, "{\"UserId\":\"u1\"}");
        var refused = MatchDriver.Read<NoPlayerFound>(await host.ExpectEventAsync(LudoEvent.NO_PLAYER_FOUND));
        Assert.Equal(Zorvik.Server.Match.MatchPlugin.TEXT_STAKE_NOT_OFFERED, refused.Msg);
        Assert.Empty(server.Backend.StakeCalls);
    }

    [Fact]
    public async Task OnlyTheMasterStartsAPrivateTableEarlyAndChatGoesOutInTheSeatsName()
    {
        await using var server = await RoomTestServer.StartAsync();
        // All three connect, but only the first two join. The third stays outside to try the room
        // after the match has started.
        List<TestClient> clients = [.. await Task.WhenAll(Enumerable.Range(1, 3).Select(i => server.ConnectAsync("u" + i)))];
        const string lobby = "private_table";
        await MatchDriver.JoinAsync(clients[..2], lobby, "21234567", 4, MatchDriver.Properties(lobby, "21234567", "Master", "20", 4, "bet-p20"));
        var info = MatchDriver.Read<GameInfoDataModel>(clients[0].Events.Last(e => e.Code == (int)LudoEvent.SET_GAME_MODE_AND_TIMER));
        Assert.True(info.IsPrivate);

        // Chat goes to the members in the seat's own name, whatever name the sender wrote.
        await clients[1].RaiseAsync(LudoEvent.SEND_MESSAGE_EVENT, "{\"UserId\":\"u2\",\"UserName\":\"Someone else\",\"Message\":\"hello \\u263A\"}");
        foreach (var c in clients[..2])
        {
            var echo = await c.ExpectEventAsync(LudoEvent.SEND_MESSAGE_EVENT);
            var said = MatchDriver.Read<TextChatSendModel>(echo);
            Assert.Equal(("u2", "Name of u2", "hello \u263A"), (said.UserId, said.UserName, said.Message));
            // The sender is the player's number in the room, counted from 1 in join order, so u2
            // is 2.
            Assert.Equal(2, echo.Body.GetProperty("sender").GetInt32());
        }

        // u2 asks first and is not the master. Sender 1 on the START_PRIVATE_GAME that arrives
        // shows that u1's request started the match.
        await clients[1].RaiseAsync(LudoEvent.START_PRIVATE_GAME, null);
        await clients[0].RaiseAsync(LudoEvent.START_PRIVATE_GAME, null);
        foreach (var c in clients[..2])
        {
            var start = await c.ExpectEventAsync(LudoEvent.START_PRIVATE_GAME);
            Assert.Equal(1, start.Body.GetProperty("sender").GetInt32());
            await c.ExpectEventAsync(LudoEvent.HIDE_PRIVATE_GAME_DIALOG);
            await c.ExpectEventAsync(LudoEvent.GAME_RUNNING);
        }
        // Two players of a four-seat table sit opposite, and the two-seat stake of the bet list applies.
        var roster = MatchDriver.Read<List<Playerdata>>(clients[0].Events.Last(e => e.Code == (int)LudoEvent.SET_PLAYER_DATA));
        Assert.Equal([0, 2], roster.Select(p => p.position));
        var prizes = MatchDriver.Read<WinAmountData>(clients[0].Events.Last(e => e.Code == (int)LudoEvent.SET_WIN_AMOUNT_ON_START));
        // Two stakes of 20 make 40, of which the winner gets 36.
        Assert.Equal(36, prizes.Winner1st);
        // Two of the four seats are still empty, but an early start closes the table, so the join
        // is answered with an error code.
        var late = await clients[2].SendAsync("joinRoom", new { room = "21234567" });
        Assert.Equal(32765, (await clients[2].ReplyAsync(late)).Body.GetProperty("code").GetInt32());

        // "Master" honours one chosen number per player, on its own turn.
        var turn = MatchDriver.Read<TurnModel>(await clients[0].ExpectEventAsync(LudoEvent.SET_TURN));
        var onTurn = clients.Single(c => c.UserId == turn.UserId);
        // The choice has to reach the server before the roll, because SEND_DICE_NUMBER is what
        // uses it up.
        await onTurn.RaiseAsync(LudoEvent.SELECT_DICE_NUMBER, $"{{\"UserId\":\"{onTurn.UserId}\",\"DiceNo\":6}}");
        await onTurn.RaiseAsync(LudoEvent.SEND_DICE_NUMBER, $"{{\"UserId\":\"{onTurn.UserId}\"}}");
        // Read from u1 whoever rolled, since the result goes to the whole table.
        var dice = MatchDriver.Read<DiceNumberModel>(await clients[0].ExpectEventAsync(LudoEvent.RESPONSE_DICE_NUMBER));
        Assert.Equal(6, dice.Dice_Number);
        foreach (var c in clients) await c.DisposeAsync();
    }
}
