using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Rules.Play;
using Zorvik.Server.Tests.Rooms;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.Server.Tests.Gateway;

/// <summary>What a client written against the protocol document can send to do harm, through a real socket.</summary>
public sealed class HostileInputTests
{
    /// <summary>Ways of writing "UserId": "u1" (someone else) that the records' own parser reads as exactly that.</summary>
    public static readonly string[] OtherUserContents =
    [
        "{\"UserId\":\"u1\"}",
        "{\"userid\":\"u1\"}",
        "{\"User\\u0049d\":\"u1\"}",
        "{\"UserId\":\"\\u0075\\u0031\"}",
        "/* a comment first */ {\"UserId\":\"u1\"}",
        "{\"Message\":\"hi\",\"UserId\":\"u1\",}",
        "{\"UserId\":\"u2\",\"UserId\":\"u1\"}",
        "[{\"FromUserId\":\"u1\"}]",
    ];

    [Fact]
    public void TheRecordsParserReadsEveryHostileSpellingAsTheOtherUser()
    {
        // The fault these stand for: a check that scans text let them pass while the app read them as u1.
        foreach (var content in OtherUserContents.Where(c => !c.StartsWith('[')))
        {
            Assert.True(WireJson.TryDeserialize<TextChatSendModel>(content, out var read), content);
            Assert.Equal("u1", read!.UserId);
        }
    }

    private static string Message(string op, long id, object body) =>
        new JsonObject { ["op"] = op, ["id"] = id, ["body"] = JsonSerializer.SerializeToNode(body) }.ToJsonString();

    /// <summary>Each row: a message and the error code it gets (7: names another user; 1: malformed).</summary>
    private static IEnumerable<(string What, Func<long, string> Message, int Code)> Rows()
    {
        foreach (var content in OtherUserContents)
        {
            yield return ($"event {content}", id => Message("raiseEvent", id, new { code = 25, content }), 7);
            yield return ($"room call {content}", id => Message("roomCall", id, new { method = "SendGift", args = new[] { "x", content } }), 7);
            yield return ($"user_profile {content}", id => Message("setPlayerProperties", id,
                new { properties = new Dictionary<string, string> { ["user_profile"] = content } }), 7);
        }
        yield return ("UserId property", id => Message("setPlayerProperties", id, new { properties = new Dictionary<string, string> { ["UserId"] = "u1" } }), 7);
        yield return ("user id as a number", id => Message("raiseEvent", id, new { code = 25, content = "{\"UserId\":1}" }), 7);
        // Escaped lone surrogates: JSON, but not text.
        yield return ("op", id => $"{{\"op\":\"\\ud800\",\"id\":{id}}}", 1);
        yield return ("op after a letter", id => $"{{\"op\":\"ping\\udc00\",\"id\":{id}}}", 1);
        yield return ("remote call name", id => $"{{\"op\":\"webRpc\",\"id\":{id},\"body\":{{\"name\":\"a\\ud800\",\"parameter\":\"{{}}\"}}}}", 1);
        yield return ("remote call parameter", id => $"{{\"op\":\"webRpc\",\"id\":{id},\"body\":{{\"name\":\"login\",\"parameter\":\"\\udfff\"}}}}", 1);
        yield return ("room call method", id => $"{{\"op\":\"roomCall\",\"id\":{id},\"body\":{{\"method\":\"\\ud800\",\"args\":[]}}}}", 1);
        yield return ("room call argument", id => $"{{\"op\":\"roomCall\",\"id\":{id},\"body\":{{\"method\":\"SendGift\",\"args\":[\"\\ud800\"]}}}}", 1);
        yield return ("event content", id => $"{{\"op\":\"raiseEvent\",\"id\":{id},\"body\":{{\"code\":25,\"content\":\"\\ud800\"}}}}", 1);
        yield return ("property name", id => $"{{\"op\":\"setPlayerProperties\",\"id\":{id},\"body\":{{\"properties\":{{\"\\ud800\":\"x\"}}}}}}", 1);
    }

    [Fact]
    public async Task EveryHostileMessageGetsItsErrorAndTheMatchPlaysOn()
    {
        await using var server = await RoomTestServer.StartAsync(seed: 7);
        await using var player = await server.ConnectAsync("u1");
        await using var rival = await server.ConnectAsync("u2");
        await MatchDriver.JoinTwoAsync([player, rival], "hostile");

        long id = 1000;
        foreach (var (what, message, code) in Rows())
        {
            await rival.SendRawAsync(message(++id));
            var reply = await rival.ReplyAsync(id);
            Assert.True(reply.Op == "error" && reply.Code == code, $"{what}: {reply}");
        }
        Assert.False(rival.Closed);
        Assert.False(player.HasUntaken(m => m.Op is "event" && m.Raw.Contains("\"u1\"") && m.Code == 25));
        Assert.False(player.HasUntaken(m => m.Op is "roomCallReceived" or "playerPropertiesChanged"));

        var results = await new MatchDriver(server, [player, rival], MatchMode.Classic, 2).PlayAsync();
        Assert.Equal([1, 2], results.Select(r => r.Rank));
        MatchDriver.CheckEventShapes(player);
    }

    [Fact]
    public async Task EveryLobbyAndRoomOperationNeedsASignedInUser()
    {
        await using var server = await RoomTestServer.StartAsync();
        await using var anonymous = await server.ConnectAsync(null);
        foreach (var op in new[] { "joinLobby", "leaveLobby", "joinRandomRoom", "createRoom", "joinOrCreateRoom", "joinRoom", "rejoinRoom",
                     "leaveRoom", "raiseEvent", "setPlayerProperties", "setRoomProperties", "setRoomState", "roomCall" })
        {
            var reply = await anonymous.ReplyAsync(await anonymous.SendAsync(op, new { room = "r", lobby = "default", code = 1 }));
            Assert.True(reply.Op == "error" && reply.Code == 6, $"{op}: {reply}");
        }
        Assert.Equal("pong", (await anonymous.ReplyAsync(await anonymous.SendAsync("ping"))).Op);
    }

    [Fact]
    public async Task OwnUserIdsAndProfilesStillPass()
    {
        await using var server = await RoomTestServer.StartAsync();
        await using var me = await server.ConnectAsync("u2");
        await using var other = await server.ConnectAsync("u3");
        foreach (var c in new[] { me, other }) Assert.Equal("joinedRoom", (await c.JoinOrCreateAsync("plain")).Op);
        var profile = WireJson.Serialize(new UserProfile { userId = "u2", userName = "me" });
        await me.SendAsync("setPlayerProperties", new { properties = new Dictionary<string, string> { ["user_profile"] = profile, ["UserId"] = "u2" } });
        await me.SendAsync("raiseEvent", new { code = 25, content = "/* mine */ {\"User\\u0049d\":\"u2\",\"Message\":\"hi\"}" });
        await me.SendAsync("roomCall", new { method = "SendGift", args = new[] { "{\"FromUserId\":\"u2\",\"ToUserId\":\"u3\"}" } });
        await other.ExpectAsync("playerPropertiesChanged");
        await other.ExpectAsync(m => m.Op == "event" && m.Code == 25, "the chat event");
        await other.ExpectAsync("roomCallReceived");
        Assert.DoesNotContain(me.Received, m => m.Op == "error");
    }

    [Fact]
    public async Task ATextFrameThatIsNotUtf8EndsOnlyThatSocketAsTheWebSocketStandardRequires()
    {
        await using var server = await RoomTestServer.StartAsync();
        await using var vandal = await server.ConnectAsync("vandal");
        await using var witness = await server.ConnectAsync("witness");
        foreach (var c in new[] { vandal, witness }) Assert.Equal("joinedRoom", (await c.JoinOrCreateAsync("plain", playerTtl: 60_000)).Op);

        await vandal.SendBytesAsync([0x7b, 0xff, 0xfe, 0x7d], WebSocketMessageType.Text);
        await witness.ExpectAsync(m => m.Op == "playerActivityChanged" && m.Raw.Contains("\"isInactive\":true"), "the vandal's seat waits");
        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, vandal.CloseStatus);

        // The same user comes back to the same seat; the room never noticed more than a lost connection.
        await using var back = await server.ConnectAsync("vandal");
        var rejoined = await back.SendAsync("rejoinRoom", new { room = "plain" });
        Assert.Equal("joinedRoom", (await back.ReplyAsync(rejoined)).Op);
        await back.SendAsync("raiseEvent", new { code = 25, content = "{\"UserId\":\"vandal\"}" });
        await witness.ExpectAsync(m => m.Op == "event" && m.Code == 25, "an event after the return");
    }
}
