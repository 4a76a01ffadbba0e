using Microsoft.Extensions.DependencyInjection;
using Zorvik.Server.Rooms;

namespace Zorvik.Server.Tests.Rooms;

/// <summary>
/// Members of one room sending at the same moment, each connection's operations entering the room from its own
/// reading thread (the room lives on their silo) or through the grain (a member on another silo): the room takes
/// one turn at a time, and every member sees the same one order, each sender's events in the order it sent them.
/// </summary>
public sealed class DirectEntryTests
{
    private static readonly Dictionary<string, string?> Unlimited = new()
    {
        ["Rooms:MessagesPerSecond"] = "100000", ["Rooms:MessageBurst"] = "100000",
    };

    [Fact]
    public async Task SendersAtOnceIntoOneRoomAreSeenByEveryMemberInOneOrder()
    {
        await using var server = await RoomTestServer.StartAsync(Unlimited);
        var members = new List<TestClient>();
        for (var i = 0; i < 4; i++) members.Add(await server.ConnectAsync($"m{i}"));
        try
        {
            await SendAtOnceAsync(members, "at-once", perSender: 250);
            Assert.NotNull(server.Services.GetRequiredService<LocalRooms>().Find("at-once"));
        }
        finally
        {
            foreach (var m in members) await m.DisposeAsync();
        }
    }

    [Fact]
    public async Task ARoomThatEndsLeavesTheSiloAndItsNameStartsARoomEnteredDirectlyAgain()
    {
        await using var server = await RoomTestServer.StartAsync(Unlimited);
        var rooms = server.Services.GetRequiredService<LocalRooms>();
        await using var a = await server.ConnectAsync("a");
        await using var b = await server.ConnectAsync("b");
        foreach (var c in new[] { a, b }) Assert.Equal("joinedRoom", (await c.JoinOrCreateAsync("ending", maxPlayers: 2)).Op);
        var first = rooms.Find("ending");
        Assert.NotNull(first);
        foreach (var c in new[] { a, b })
        {
            await c.SendAsync("leaveRoom");
            await c.ExpectAsync("leftRoom");
        }

        // The empty room's time runs out on the room clock; the room ends and its activation goes.
        server.Clock.Advance(TimeSpan.FromMinutes(3));
        var until = DateTime.UtcNow + TestClient.Patience;
        while (rooms.Find("ending") is not null)
        {
            Assert.True(DateTime.UtcNow < until, "waited for the ended room's activation to go");
            await Task.Yield();
        }

        foreach (var c in new[] { a, b }) Assert.Equal("joinedRoom", (await c.JoinOrCreateAsync("ending", maxPlayers: 2)).Op);
        var second = rooms.Find("ending");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        await a.SendAsync("raiseEvent", new { code = 200, content = "again" });
        Assert.Equal("again", (await b.ExpectAsync(e => e.Op == "event" && e.Code == 200, "the event in the new room")).Content);
    }

    [Fact]
    public async Task ChangesAmongTurnsThatChangeNothingStoredAreAllInStorageAfterARestart()
    {
        var storage = new Zorvik.Server.Rooms.Storage.MemoryRoomStorage();
        var seen = new WatchedStorage(storage);
        await using (var server = await RoomTestServer.StartAsync(Unlimited, storage: storage, watch: seen))
        {
            await using var a = await server.ConnectAsync("a");
            Assert.Equal("joinedRoom", (await a.JoinOrCreateAsync("kept", maxPlayers: 2, playerTtl: 60_000)).Op);
            async Task EventsAsync()
            {
                for (var i = 0; i < 20; i++) await a.SendAsync("raiseEvent", new { code = 200, content = "x" });
            }
            await EventsAsync();
            await a.SendAsync("setRoomProperties", new { properties = new Dictionary<string, string> { ["Note"] = "kept" } });
            await EventsAsync();
            await a.SendAsync("setPlayerProperties", new { properties = new Dictionary<string, string> { ["Seat"] = "left" } });
            await EventsAsync();
            await a.RoundTripAsync();
            // Written by the turns that made the changes, not only by the seat's drop at the end.
            var last = RoomGrain.Read(seen.Last!);
            Assert.Equal("kept", last.Properties["Note"]);
            Assert.Equal("left", last.Players[0].Properties["Seat"]);
        }

        await using var again = await RoomTestServer.StartAsync(Unlimited, storage: storage);
        await using var back = await again.ConnectAsync("a");
        var joined = await back.RejoinAsync("kept");
        Assert.Equal("joinedRoom", joined.Op);
        Assert.Equal("kept", joined.Body.GetProperty("properties").GetProperty("Note").GetString());
        Assert.Equal("left", joined.Body.GetProperty("players")[0].GetProperty("properties").GetProperty("Seat").GetString());
    }

    [RedisFact]
    public async Task MembersOnTwoSilosSendingAtOnceSeeOneOrder()
    {
        var cluster = new Dictionary<string, string?>(Unlimited)
        {
            ["Cluster:Clustering"] = "Redis",
            ["Cluster:RedisConnection"] = Environment.GetEnvironmentVariable(RedisFactAttribute.Variable),
            ["Cluster:ClusterId"] = "zorvik-test-" + Guid.NewGuid().ToString("N"),
            ["Cluster:ServiceId"] = "zorvik-test",
        };
        var clock = new ManualTimeProvider();
        await using var first = await RoomTestServer.StartAsync(cluster, clock: clock);
        await using var second = await RoomTestServer.StartAsync(cluster, clock: clock);
        // The room lives on the first silo (its first joiner's); two members reach it from the second.
        var members = new List<TestClient>
        {
            await first.ConnectAsync("s0"), await first.ConnectAsync("s1"), await second.ConnectAsync("s2"), await second.ConnectAsync("s3"),
        };
        try
        {
            await SendAtOnceAsync(members, "across-at-once", perSender: 150);
        }
        finally
        {
            foreach (var m in members) await m.DisposeAsync();
        }
    }

    /// <summary>The room storage, remembering the last room record written.</summary>
    private sealed class WatchedStorage(Orleans.Storage.IGrainStorage inner) : Orleans.Storage.IGrainStorage
    {
        public volatile Zorvik.Server.Rooms.Storage.StoredRoom? Last;

        public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState) => inner.ReadStateAsync(stateName, grainId, grainState);

        public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            await inner.WriteStateAsync(stateName, grainId, grainState);
            if (grainState.State is Zorvik.Server.Rooms.Storage.StoredRoom room) Last = room;
        }

        public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState) => inner.ClearStateAsync(stateName, grainId, grainState);
    }

    private static async Task SendAtOnceAsync(List<TestClient> members, string room, int perSender)
    {
        foreach (var m in members) Assert.Equal("joinedRoom", (await m.JoinOrCreateAsync(room, maxPlayers: members.Count)).Op);

        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var senders = members.Select((m, i) => Task.Run(async () =>
        {
            await start.Task;
            for (var n = 0; n < perSender; n++) await m.SendAsync("raiseEvent", new { code = 200, content = $"{i}:{n}" });
        })).ToList();
        start.SetResult();
        await Task.WhenAll(senders);

        var total = members.Count * perSender;
        var seen = new List<List<string>>();
        foreach (var m in members)
        {
            var mine = new List<string>();
            for (var k = 0; k < total; k++)
                mine.Add((await m.ExpectAsync(e => e.Op == "event" && e.Code == 200, $"event {k + 1} of {total}")).Content!);
            seen.Add(mine);
        }
        foreach (var other in seen.Skip(1)) Assert.Equal(seen[0], other);
        for (var i = 0; i < members.Count; i++)
            Assert.Equal(Enumerable.Range(0, perSender).Select(n => $"{i}:{n}"), seen[0].Where(c => c.StartsWith($"{i}:", StringComparison.Ordinal)));
        foreach (var m in members) Assert.DoesNotContain(m.Received, e => e.Op == "error");
    }
}
