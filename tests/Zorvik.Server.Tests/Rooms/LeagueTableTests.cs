/*
 * Runs private tables whose code is registered with the test backend as a league, and checks
 * seating, start time, stakes and payouts. Each test must register the league before anyone joins,
 * since the room is opened under that same code. One test lets the clock start the match and plays
 * it through MatchDriver; the other starts it by request and expects it to be called off. Money is
 * checked in the backend's recorded calls and balances.
 */
using Zorvik.Models.Events;
using Zorvik.Rules.Play;
using static Zorvik.Models.Events.ModelSocialProfile;
using Zorvik.Server.Contracts;
using Zorvik.Server.Match;

namespace Zorvik.Server.Tests.Rooms;

/// <summary>League tables: the league entries set the fee, the prize, who sits and when the table starts.</summary>
public sealed class LeagueTableTests
{
    /// <summary>
    /// The code is both the room name and the key of the league in the backend.
    /// </summary>
    private const string Lobby = "private_table", Code = "21234567";

    [Theory]
    [InlineData(30, 200)]
    [InlineData(0, 150)]
    public async Task ALeagueTablePlaysForItsFeeAndPrizeSeatsOnlyItsEntrantsAndStartsAfterItsWait(int fee, int prize)
    {
        await using var server = await RoomTestServer.StartAsync(seed: 11);
        // The third value is the wait in minutes, which the clock steps below rely on.
        server.Backend.Leagues[Code] = new LeagueTable(fee, prize, 5, ["u1", "u2"]);
        // Only u1 and u2 are entrants; u3 is there to be turned away.
        List<TestClient> clients = [.. await Task.WhenAll(Enumerable.Range(1, 3).Select(i => server.ConnectAsync("u" + i)))];
        // The creator's own stake and bet id are not the league's: they are ignored, not refused.
        var props = MatchDriver.Properties(Lobby, Code, "Classic", "500", 4, "bet-p500");
        await MatchDriver.JoinAsync(clients[..2], Lobby, Code, 4, props);

        // The room itself lets the stranger in; the refusal comes afterwards, as an event from the
        // match.
        var stranger = await clients[2].JoinOrCreateAsync(Code, Lobby, 4, plugins: ["CustomPlugin"], properties: new() { ["RoomProperties"] = props.Json });
        Assert.Equal("joinedRoom", stranger.Op);
        var refused = MatchDriver.Read<NoPlayerFound>(await clients[2].ExpectEventAsync(LudoEvent.NO_PLAYER_FOUND));
        Assert.Equal(MatchPlugin.TEXT_NOT_ENTERED, refused.Msg);

        // The wait is the league's; its master would start then. Should it not, the server does a minute later.
        server.Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(59));
        // At 5:59 the table has neither started nor been called off; the next second completes the
        // five-minute wait plus one minute.
        Assert.False(clients[0].HasUntaken(m => m.Op == "event" && m.Code is (int)LudoEvent.GAME_RUNNING or (int)LudoEvent.NO_PLAYER_FOUND));
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Two seats although the room allows four, because the final result lists only those who
        // play.
        var results = await new MatchDriver(server, clients[..2], MatchMode.Classic, 2).PlayAsync();
        var prizes = MatchDriver.Read<WinAmountData>(clients[0].Events.Last(e => e.Code == (int)LudoEvent.SET_WIN_AMOUNT_ON_START));
        // The whole prize goes to first place.
        Assert.Equal((prize, 0L), (prizes.Winner1st, prizes.Winner2nd));
        var winner = results.Single(r => r.Rank == 1).UserId!;
        var loser = results.Single(r => r.Rank == 2).UserId!;
        // One call carries both stakes, even in the free case, where each amount is 0. Sorting
        // makes the backend's order irrelevant.
        Assert.Equal([("u1", fee), ("u2", fee)], Assert.Single(server.Backend.StakeCalls).Stakes.Select(s => (s.UserId, s.Amount)).Order());
        // Payouts of zero are left out, so a loser listed with 0 does not fail this.
        Assert.Equal([(winner, prize)], Assert.Single(server.Backend.PrizeCalls).Payouts.Where(p => p.Amount > 0).Select(p => (p.UserId, p.Amount)));
        // Balances start at 1000. With fee 30 and prize 200 the winner ends at 1170 and the loser
        // at 970; the 500 in the room properties plays no part.
        Assert.Equal(1000 - fee + prize, server.Backend.Balances[winner]);
        Assert.Equal(1000 - fee, server.Backend.Balances[loser]);
        Assert.Equal(1000, server.Backend.Balances["u3"]);
        foreach (var c in clients) await c.DisposeAsync();
    }

    [Fact]
    public async Task AnEntrantShortOfTheFeeEndsTheStartAndNobodyIsCharged()
    {
        await using var server = await RoomTestServer.StartAsync(seed: 3);
        server.Backend.Leagues[Code] = new LeagueTable(400, 1000, 1, ["u1", "u2"]);
        // Below the fee of 400, while u1 could pay it.
        server.Backend.Balances["u2"] = 100;
        List<TestClient> clients = [.. await Task.WhenAll(Enumerable.Range(1, 2).Select(i => server.ConnectAsync("u" + i)))];
        await MatchDriver.JoinAsync(clients, Lobby, Code, 4, MatchDriver.Properties(Lobby, Code, "Classic", "400", 4, "league"));
        // The first client asks for the start, so the clock need not move.
        await clients[0].RaiseAsync(LudoEvent.START_PRIVATE_GAME, null);
        var ended = MatchDriver.Read<NoPlayerFound>(await clients[1].ExpectEventAsync(LudoEvent.NO_PLAYER_FOUND));
        Assert.Contains("Nobody was charged", ended.Msg);
        // The solvent entrant keeps the full 1000 too: either both stakes are taken or neither.
        Assert.Equal((1000L, 100L), (server.Backend.Balances["u1"], server.Backend.Balances["u2"]));
        Assert.Empty(server.Backend.PrizeCalls);
        foreach (var c in clients) await c.DisposeAsync();
    }
}
