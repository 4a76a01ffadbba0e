using Microsoft.Extensions.DependencyInjection;
using Zorvik.Rules.Play;
using Zorvik.Server.Contracts;
using Zorvik.Server.Match;
using Zorvik.Server.Rooms;
using Zorvik.Server.Rooms.Storage;

namespace Zorvik.Server.Tests.Rooms;

public sealed class SettlementTests
{
    /// <summary>Waits, with a bound, for something the room's own turns bring about.</summary>
    private static async Task EventuallyAsync(Func<Task<bool>> done, string what)
    {
        var bound = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!await done())
        {
            if (DateTime.UtcNow > bound) Assert.Fail("Timed out waiting for " + what);
            await Task.Delay(5);
        }
    }

    private static Task EventuallyAsync(Func<bool> done, string what) => EventuallyAsync(() => Task.FromResult(done()), what);

    [Fact]
    public async Task APrizeTheLedgerCannotTakeIsRetriedWhileTheRoomWaitsAndArrivesOnce()
    {
        await using var server = await RoomTestServer.StartAsync(seed: 11);
        var clients = await Task.WhenAll(server.ConnectAsync("u1"), server.ConnectAsync("u2"));
        const string lobby = "multiplayer_Classic_50_2";
        await MatchDriver.JoinAsync(clients, lobby, "down", 2, MatchDriver.Properties(lobby, "down", "Classic", "50", 2, "bet-50"));
        server.Backend.LedgerDown = true;
        var results = await new MatchDriver(server, clients, MatchMode.Classic, 2).PlayAsync();
        var match = Assert.Single(server.Backend.StakeCalls).Match;
        var room = server.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>("down");
        await EventuallyAsync(() => !server.Backend.PrizeCalls.IsEmpty, "the first prize attempt");
        Assert.True(await room.HoldsMatch(match));
        foreach (var c in clients) await c.DisposeAsync();

        // Far longer than the room's empty time: every back-off step brings one more attempt, and the room stays.
        for (var step = 0; step < 12; step++)
        {
            var tried = server.Backend.PrizeCalls.Count;
            server.Clock.Advance(TimeSpan.FromSeconds(30));
            await EventuallyAsync(() => server.Backend.PrizeCalls.Count > tried, "a retry");
            // A call of our own waits for the room's turn that failed, and so for the retry it set up.
            Assert.True(await room.HoldsMatch(match));
        }
        Assert.Empty(server.Backend.Settled);
        // The sweep leaves a match its room still settles alone.
        Assert.Equal(0, await server.Services.GetRequiredService<EscrowSweep>().SweepAsync(server.Backend, default));
        Assert.Empty(server.Backend.RefundCalls);

        server.Backend.LedgerDown = false;
        var before = server.Backend.PrizeCalls.Count;
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        await EventuallyAsync(() => server.Backend.Settled.ContainsKey(match), "the prize");
        Assert.Equal("paid", server.Backend.Settled[match]);
        Assert.Equal(1000 - 50 + 90, server.Backend.Balances[results[0].UserId!]);
        Assert.Equal(950, server.Backend.Balances[results[1].UserId!]);

        // Settled, the empty room ends and tries no more.
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        await EventuallyAsync(async () => !await room.IsLive(), "the room's end");
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(before + 1, server.Backend.PrizeCalls.Count);
    }

    [Fact]
    public async Task TheSweepRefundsStakesAndClearsCurrentRoomsThatNoLiveRoomHolds()
    {
        await using var server = await RoomTestServer.StartAsync();
        var backend = server.Backend;
        backend.Balances["p1"] = 200;
        backend.Balances["p2"] = 200;
        Assert.Equal(StakeOutcome.Taken, await backend.TakeStakesAsync("gone:abc", [new Stake("p1", 50), new Stake("p2", 50)], default));
        await backend.SetCurrentRoomAsync("p1", "gone", default);
        await backend.SetCurrentRoomAsync("p3", "also-gone", default);

        // A live room's match and members are left alone.
        var clients = await Task.WhenAll(server.ConnectAsync("u1"), server.ConnectAsync("u2"));
        const string lobby = "multiplayer_Classic_50_2";
        await MatchDriver.JoinAsync(clients, lobby, "live", 2, MatchDriver.Properties(lobby, "live", "Classic", "50", 2, "bet-50"));
        var live = Assert.Single(backend.StakeCalls, c => c.Match.StartsWith("live:", StringComparison.Ordinal)).Match;

        server.Clock.Advance(TimeSpan.FromSeconds(60));
        await EventuallyAsync(() => backend.Settled.ContainsKey("gone:abc"), "the sweep");
        Assert.Equal("refunded", backend.Settled["gone:abc"]);
        Assert.Equal((200L, 200L), (backend.Balances["p1"], backend.Balances["p2"]));
        await EventuallyAsync(() => backend.CurrentRooms["p3"] is null && backend.CurrentRooms["p1"] is null, "the dead current rooms cleared");
        Assert.Equal("live", backend.CurrentRooms["u1"]);
        Assert.False(backend.Settled.ContainsKey(live));
        // The gone room's undelivered gift payments go back with its stakes; the live room's stay.
        Assert.Contains("gone", backend.GiftRefunds);
        Assert.DoesNotContain("live", backend.GiftRefunds);
        foreach (var c in clients) await c.DisposeAsync();
    }

    [Fact]
    public async Task ATableWhoseBetIsNotItsLobbysStakeTakesNobody()
    {
        await using var server = await RoomTestServer.StartAsync();
        await using var creator = await server.ConnectAsync("u1");
        await using var joiner = await server.ConnectAsync("u2");
        const string lobby = "multiplayer_Classic_50_4";
        // The creator names the 100 bet in the 50 lobby.
        var props = MatchDriver.Properties(lobby, "dear", "Classic", "50", 4, "bet-100");
        var joined = await creator.JoinOrCreateAsync("dear", lobby, 4, plugins: ["CustomPlugin"], properties: new() { ["RoomProperties"] = props.Json });
        Assert.Equal("joinedRoom", joined.Op);
        var refused = MatchDriver.Read<Zorvik.Models.Events.ModelSocialProfile.NoPlayerFound>(await creator.ExpectEventAsync(Zorvik.Models.Events.LudoEvent.NO_PLAYER_FOUND));
        Assert.Contains("does not match its lobby", refused.Msg);
        await joiner.JoinOrCreateAsync("dear", lobby, 4, plugins: ["CustomPlugin"], properties: new() { ["RoomProperties"] = props.Json });
        await joiner.ExpectEventAsync(Zorvik.Models.Events.LudoEvent.NO_PLAYER_FOUND);
        await joiner.RaiseAsync(Zorvik.Models.Events.LudoEvent.SEND_GAME_INIT, "{\"UserId\":\"u2\"}");
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Empty(server.Backend.StakeCalls);
        Assert.Equal(1000, server.Backend.Balances["u2"]);
    }

    [Fact]
    public async Task ARestoredMatchWhoseMembersNeverComeBackEndsByTheAbsenceRulesAndIsPaidOnce()
    {
        var backend = new FakeBackend();
        var clock = new ManualTimeProvider();
        var storage = new MemoryRoomStorage();
        var settings = new Dictionary<string, string?> { ["Match:ActionTimeSeconds"] = "5", ["Match:ExtraTimeSeconds"] = "0", ["Rooms:MinDroppedSeatMs"] = "60000" };
        const string lobby = "multiplayer_Classic_50_2";
        string match;
        await using (var first = await RoomTestServer.StartAsync(settings, seed: 11, backend: backend, clock: clock, storage: storage))
        {
            var clients = await Task.WhenAll(first.ConnectAsync("u1"), first.ConnectAsync("u2"));
            await MatchDriver.JoinAsync(clients, lobby, "away", 2, MatchDriver.Properties(lobby, "away", "Classic", "50", 2, "bet-50"));
            var driver = new MatchDriver(first, clients, MatchMode.Classic, 2);
            await driver.Observer.ExpectEventAsync(Zorvik.Models.Events.LudoEvent.GAME_RUNNING);
            await driver.PlayUntilAsync(() => driver.Turns >= 6);
            match = Assert.Single(backend.StakeCalls).Match;
            foreach (var c in clients) await c.AbortAsync();
        }

        // Started again on the same storage: the sweep asks the room about its escrow, the room comes back from
        // storage and holds its match; nobody is refunded.
        await using var second = await RoomTestServer.StartAsync(settings, seed: 11, backend: backend, clock: clock, storage: storage);
        var room = second.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>("away");
        Assert.True(await room.HoldsMatch(match));
        Assert.Empty(backend.RefundCalls);

        // Nobody comes back: turns run out, seats wait their time and go, and the match ends with its prize.
        for (var step = 0; step < 200 && !backend.Settled.ContainsKey(match); step++)
        {
            clock.Advance(TimeSpan.FromSeconds(5));
            await room.IsLive();
        }
        await EventuallyAsync(() => backend.Settled.ContainsKey(match), "the settlement");
        Assert.Equal("paid", backend.Settled[match]);
        Assert.Equal(2000 - 100 + 90, backend.Balances["u1"] + backend.Balances["u2"]);
        Assert.Single(backend.PrizeCalls);
    }
}
