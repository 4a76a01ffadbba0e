/*
 * Sends a room server thousands of broken messages and a flood of pings, then checks that it still
 * answers and can run a match to its end. The first test takes its messages from the generator,
 * sends them without waiting for replies, and then lets MatchDriver play a whole match on the same
 * server. The second stays in one connection and depends on the room clock, which moves only when
 * the test advances it. Both tests count replies in the client's record of received messages, so
 * each first waits for one particular answer.
 */
using System.Net.WebSockets;
using System.Text;
using Zorvik.Models.Events;
using Zorvik.Rules.Dice;
using Zorvik.Rules.Play;

namespace Zorvik.Server.Tests.Rooms;

public sealed class FuzzTests
{
    /// <summary>Messages a broken or hostile client might send: each must cost nothing but an error.</summary>
    private static string Malformed(FastDice random, string self)
    {
        // Real operation names are mixed with an unknown one, an empty one and one in the wrong
        // case, so both dispatch and body handling are reached.
        string[] ops = ["connect", "joinRoom", "rejoinRoom", "joinOrCreateRoom", "createRoom", "joinRandomRoom", "raiseEvent", "leaveRoom",
            "setPlayerProperties", "setRoomProperties", "setRoomState", "roomCall", "webRpc", "joinLobby", "leaveLobby", "nope", "", "RAISEEVENT"];
        var op = ops[random.Next(ops.Length)];
        // Runs from -20 to 279, so some event codes fall below zero and others above 255, the top
        // of a byte.
        var code = random.Next(300) - 20;
        // These go out as the text inside an event, so the envelope can parse while its content
        // does not. The last entry is over 5000 characters, which takes its message past the
        // 4096-byte limit set by the test.
        string[] contents = ["null", "{", "[]", "\"text\"", "{\"UserId\":\"someone-else\"}", "{\"PinName\":\"9\"}", "{\"PinName\":\"-1\"}",
            "{\"DiceNo\":99}", $"{{\"UserId\":\"{self}\",\"PinName\":\"x\"}}", new string('[', 200), "{\"a\":" + new string('1', 5000) + "}"];
        var content = contents[random.Next(contents.Length)];
        // All draws above happen on each call, even when the chosen shape ignores them, so a fixed
        // seed gives the same series of messages on each run.
        return random.Next(12) switch
        {
            0 => "not json at all",
            1 => "[1,2,3]",
            2 => "{\"op\":42}",
            3 => $"{{\"op\":\"{op}\",\"body\":\"a string\"}}",
            4 => $"{{\"op\":\"{op}\",\"body\":{{\"room\":{code},\"maxPlayers\":\"many\"}}}}",
            5 => $"{{\"op\":\"raiseEvent\",\"body\":{{\"code\":{code},\"content\":{System.Text.Json.JsonSerializer.Serialize(content)}}}}}",
            6 => $"{{\"op\":\"raiseEvent\",\"body\":{{\"code\":{random.Next(256)},\"content\":{System.Text.Json.JsonSerializer.Serialize(content)}}}}}",
            7 => $"{{\"op\":\"{op}\",\"id\":\"seven\",\"body\":{{\"room\":\"\\u0000\\u0001\"}}}}",
            8 => $"{{\"op\":\"setPlayerProperties\",\"body\":{{\"properties\":{{\"UserId\":\"x{code}\"}}}}}}",
            9 => "{\"op\":\"raiseEvent\",\"body\":{\"code\":6,\"content\":" + new string('"', 1) + new string('{', 3000) + "\"}}",
            10 => $"{{\"op\":\"{op}\",\"body\":{new string('[', 100)}}}",
            _ => "{\"op\":\"joinOrCreateRoom\",\"body\":{\"room\":\"" + new string('r', 500) + "\",\"options\":{\"maxPlayers\":-4,\"playerTtl\":-9}}}",
        };
    }

    [Fact]
    public async Task ThousandsOfMalformedMessagesLeaveTheServerAbleToPlayAMatch()
    {
        // A budget large enough that the rate limit does not hide the handling of each message.
        await using var server = await RoomTestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Rooms:MessageBurst"] = "100000", ["Rooms:MaxMessageBytes"] = "4096",
        }, seed: 99);
        await using var vandal = await server.ConnectAsync("vandal");
        await using var player = await server.ConnectAsync("u1");
        await using var rival = await server.ConnectAsync("u2");
        const string lobby = "multiplayer_Classic_50_2";
        await MatchDriver.JoinAsync([player, rival], lobby, "target", 2, MatchDriver.Properties(lobby, "target", "Classic", "50", 2, "bet-50"));

        // The fixed seed makes a failure repeatable.
        var random = new FastDice(2024);
        const int count = 3000;
        for (var i = 0; i < count; i++) await vandal.SendRawAsync(Malformed(random, "vandal"));
        await vandal.SendBytesAsync([0xff, 0xfe, 0x00], WebSocketMessageType.Binary);
        // 10,000 bytes is more than twice the configured 4096, and the connection must outlive it.
        await vandal.SendBytesAsync(Encoding.UTF8.GetBytes(new string('x', 10_000)), WebSocketMessageType.Text);
        // Inside the match room the players themselves send nonsense too; the match ignores it.
        for (var i = 0; i < 200; i++)
        {
            // The code runs from 1 to 60. The content is either valid JSON naming pin 7 or text
            // that does not parse, and it comes from a seated player.
            await rival.RaiseAsync((LudoEvent)(random.Next(60) + 1), random.Next(2) == 0 ? "{\"UserId\":\"u2\",\"PinName\":\"7\"}" : "][");
        }
        // The pong to this id shows that the connection still reads and answers after everything
        // sent above.
        var ping = await vandal.SendAsync("ping");
        await vandal.ExpectAsync("pong", ping);
        Assert.False(vandal.Closed);
        var errors = vandal.Received.Count(m => m.Op == "error");
        // More than 1500 of the 3000 must be answered with an error; the bound is loose because
        // some generated messages need not be errors.
        Assert.True(errors > count / 2, $"only {errors} errors for {count} bad messages");
        Assert.Contains(vandal.Received, m => m.Op == "error" && m.Body.GetProperty("code").GetInt32() == 3);

        // JoinAsync left GAME_RUNNING untaken, and PlayAsync takes it here. The driver compares
        // each roll and move with its own position, so nonsense that had moved a pin would fail
        // the match.
        var results = await new MatchDriver(server, [player, rival], MatchMode.Classic, 2).PlayAsync();
        Assert.Equal([1, 2], results.Select(r => r.Rank));
        MatchDriver.CheckEventShapes(player);
    }

    [Fact]
    public async Task AFloodIsCutToTheRateLimitWithOneRefusal()
    {
        await using var server = await RoomTestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Rooms:MessagesPerSecond"] = "10", ["Rooms:MessageBurst"] = "20",
        });
        await using var client = await server.ConnectAsync(null);
        // With the ping below this makes 101 messages against a burst of 20.
        for (var i = 0; i < 100; i++) await client.SendAsync("ping");
        var last = await client.SendAsync("ping");
        var limited = await client.ExpectAsync(m => m.Op == "error" && m.Body.GetProperty("code").GetInt32() == 8, "the rate refusal");
        // The refusal names the configured rate of 10 per second.
        Assert.Contains("10", limited.Body.GetProperty("message").GetString());
        // While the clock stands no budget comes back: the burst is all that ever got through.
        Assert.True(client.Received.Count(m => m.Op == "pong") <= 20);
        // More than 80 pings went over the budget, yet they share one error.
        Assert.Equal(1, client.Received.Count(m => m.Op == "error"));
        // The last ping gets neither a pong nor an error of its own.
        Assert.False(client.HasUntaken(m => m.Id == last));
        // The room clock gives the budget back. The server may still be reading the flood's tail, which can use
        // up a refill, so move the clock on until a fresh ping is answered.
        for (var attempt = 1; ; attempt++)
        {
            // Five seconds at 10 per second is worth 50 messages, more than a whole burst of 20.
            server.Clock.Advance(TimeSpan.FromSeconds(5));
            var after = await client.SendAsync("ping");
            try
            {
                // A missing pong throws. The first five failures are swallowed and the clock moves
                // again; the sixth fails the filter and ends the test.
                await client.ExpectAsync("pong", after);
                break;
            }
            catch (Xunit.Sdk.XunitException) when (attempt < 6) { }
        }
    }
}
