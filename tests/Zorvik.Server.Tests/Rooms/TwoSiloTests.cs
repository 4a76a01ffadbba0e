/*
 * Checks that two server instances joined through Redis behave as one: a player on each shares a
 * room, chats and plays a match to its end. Both servers get the same cluster settings, clock and
 * fake backend, so the assertions cover their combined effect. The test is skipped unless an
 * environment variable names a Redis server.
 */
using Zorvik.Models.Events;
using Zorvik.Rules.Play;

namespace Zorvik.Server.Tests.Rooms;

/// <summary>Runs only where a Redis server is given (host:port in ZORVIK_TEST_REDIS; CI starts one).</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public const string Variable = "ZORVIK_TEST_REDIS";

    public RedisFactAttribute()
    {
        // A non-null Skip makes xunit report the test as skipped with this reason; blank text
        // counts as unset.
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"Set {Variable}=host:port of a Redis server to run the two-silo cluster test (.ci/run does).";
    }
}

public sealed class TwoSiloTests
{
    [RedisFact]
    public async Task MembersOnDifferentSilosShareOneRoomAndPlayAMatch()
    {
        var redis = Environment.GetEnvironmentVariable(RedisFactAttribute.Variable)!;
        // Both servers read this one dictionary and so share the random cluster id, which keeps
        // entries left in Redis by other runs out of this cluster.
        var cluster = new Dictionary<string, string?>
        {
            ["Cluster:Clustering"] = "Redis",
            ["Cluster:RedisConnection"] = redis,
            ["Cluster:ClusterId"] = "zorvik-test-" + Guid.NewGuid().ToString("N"),
            ["Cluster:ServiceId"] = "zorvik-test",
            ["Match:ChatBurst"] = "50",
        };
        var clock = new ManualTimeProvider();
        var backend = new FakeBackend();
        await using var first = await RoomTestServer.StartAsync(cluster, seed: 31, backend: backend, clock: clock);
        await using var second = await RoomTestServer.StartAsync(cluster, seed: 31, backend: backend, clock: clock);

        // Declared after the servers, so the clients are disposed before them.
        await using var a = await first.ConnectAsync("u1");
        await using var b = await second.ConnectAsync("u2");
        const string lobby = "multiplayer_Classic_50_2";
        await MatchDriver.JoinAsync([a, b], lobby, "across", 2, MatchDriver.Properties(lobby, "across", "Classic", "50", 2, "bet-50"));

        // Chat raised on one silo reaches the member on the other, in order.
        string Phrase(int i) => $"{{\"UserId\":\"u2\",\"Message\":\"{ChatCatalogue.QuickPhrases[i % ChatCatalogue.QuickPhrases.Count]}\"}}";
        // Sends all 50 before any is read; the loop below takes them in arrival order, so a
        // swapped or lost phrase fails the comparison.
        for (var i = 0; i < 50; i++) await b.RaiseAsync(LudoEvent.SEND_TEXT_MESSAGE_EVENT, Phrase(i));
        for (var i = 0; i < 50; i++)
            Assert.Equal(Phrase(i), (await a.ExpectEventAsync(LudoEvent.SEND_TEXT_MESSAGE_EVENT)).Content);

        var results = await new MatchDriver(first, [a, b], MatchMode.Classic, 2).PlayAsync();
        Assert.Equal([1, 2], results.Select(r => r.Rank));
        // The backend is common to both silos, so a prize paid once by each would show up here as
        // two calls.
        Assert.Single(backend.PrizeCalls);
        MatchDriver.CheckEventShapes(b);
    }
}
