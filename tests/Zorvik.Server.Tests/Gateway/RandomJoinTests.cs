using Zorvik.Server.Tests.Rooms;

namespace Zorvik.Server.Tests.Gateway;

public sealed class RandomJoinTests
{
    private static Task<long> JoinRandomAsync(TestClient c) =>
        c.SendAsync("joinRandomRoom", new { lobby = "crowd", lobbyType = "sql", maxPlayers = 4 });

    [Fact]
    public async Task JoinersArrivingTogetherTakeEveryFreeSeatAndOnlyThenAreRefused()
    {
        await using var server = await RoomTestServer.StartAsync(new Dictionary<string, string?> { ["Rooms:MaxConnectionsPerAddress"] = "0" });
        const int rooms = 40, joiners = 120;
        var hosts = await Task.WhenAll(Enumerable.Range(0, rooms).Select(i => server.ConnectAsync($"host{i}")));
        foreach (var (h, i) in hosts.Select((h, i) => (h, i)))
            Assert.Equal("joinedRoom", (await h.JoinOrCreateAsync($"table{i}", "crowd", 4)).Op);
        var crowd = await Task.WhenAll(Enumerable.Range(0, joiners).Select(i => server.ConnectAsync($"j{i}")));

        // All at once: every joiner asks before any answer has come back.
        var asked = await Task.WhenAll(crowd.Select(JoinRandomAsync));
        var answers = await Task.WhenAll(crowd.Zip(asked, (c, id) => c.ReplyAsync(id)));
        Assert.All(answers, a => Assert.Equal("joinedRoom", a.Op));
        var seated = answers.GroupBy(a => a.Body.GetProperty("name").GetString()).ToDictionary(g => g.Key!, g => g.Count());
        Assert.Equal(rooms, seated.Count);
        Assert.All(seated.Values, n => Assert.Equal(3, n));

        // Nothing is free now: the next joiner is told so, and may create a room of its own.
        await using var late = await server.ConnectAsync("late");
        var reply = await late.ReplyAsync(await JoinRandomAsync(late));
        Assert.Equal("joinRandomFailed", reply.Op);
        Assert.Equal(32760, reply.Code);

        foreach (var c in crowd.Concat(hosts)) await c.DisposeAsync();
    }

    [Fact]
    public async Task ARoomThatFilledBehindTheLobbysBackIsPassedOverForTheNext()
    {
        await using var server = await RoomTestServer.StartAsync();
        await using var a = await server.ConnectAsync("a");
        await using var b = await server.ConnectAsync("b");
        Assert.Equal("joinedRoom", (await a.JoinOrCreateAsync("full-soon", "crowd", 2)).Op);
        await using var byName = await server.ConnectAsync("byname");
        await using var other = await server.ConnectAsync("other");
        Assert.Equal("joinedRoom", (await other.JoinOrCreateAsync("roomy", "crowd", 4)).Op);

        // The fuller room is offered first; a join by name takes its last seat meanwhile, yet the joiner is seated.
        var id = await b.SendAsync("joinRandomRoom", new { lobby = "crowd", lobbyType = "sql" });
        var named = await byName.SendAsync("joinRoom", new { room = "full-soon" });
        var joined = await b.ReplyAsync(id);
        Assert.Equal("joinedRoom", joined.Op);
        var namedReply = await byName.ReplyAsync(named);
        Assert.Contains(joined.Body.GetProperty("name").GetString(), new[] { "full-soon", "roomy" });
        if (namedReply.Op == "joinedRoom") Assert.Equal("roomy", joined.Body.GetProperty("name").GetString());
    }
}
