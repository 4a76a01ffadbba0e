/*
 * Drives the room service end to end: clients connect to a server started on a free loopback port,
 * send named operations with JSON bodies, and check what comes back. xUnit makes a new instance of
 * the class for each test, so InitializeAsync gives every test its own server and DisposeAsync
 * stops it. SendAsync returns an id that ReplyAsync uses to find the answer to that request, while
 * ExpectAsync waits for a message by its operation name, which is how a test sees what other
 * members caused. Room time stands still until a test advances the server's manual clock, and the
 * fake backend exposes logins, closed connections and held calls.
 */
using System.Text.Json;
using Zorvik.Server.Contracts;
using Microsoft.Extensions.DependencyInjection;

namespace Zorvik.Server.Tests.Rooms;

public sealed class RoomOperationTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so tests can use it without
    /// a null check.
    /// </summary>
    private RoomTestServer _server = null!;

    public async Task InitializeAsync() => _server = await RoomTestServer.StartAsync();

    /// <summary>
    /// Runs after the test body, so clients declared with await using are already closed when the
    /// server stops.
    /// </summary>
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Walks through the gates in order: an unserved version gets code 5, an operation before
    /// connect gets 4, and one after connect but before login gets 6.
    /// </summary>
    [Fact]
    public async Task ConnectRefusesOtherAppVersionsAndOperationsNeedConnectionAndLogin()
    {
        await using var old = await TestClient.OpenAsync(_server.Address);
        var id = await old.SendAsync("connect", new { appVersion = "v1.0" });
        var refusal = await old.ReplyAsync(id);
        Assert.Equal("error", refusal.Op);
        Assert.Equal(5, refusal.Body.GetProperty("code").GetInt32());
        Assert.Contains("v1.0", refusal.Body.GetProperty("message").GetString());
        // The refusal answers the request and a separate message then reports the disconnect, so
        // both have to be read.
        var bye = await old.ExpectAsync("disconnected");
        Assert.Equal("VersionNotServed", bye.Body.GetProperty("cause").GetString());

        // Opened directly because the server helper's ConnectAsync sends connect itself, which
        // would skip the state tested here.
        await using var early = await TestClient.OpenAsync(_server.Address);
        var join = await early.SendAsync("joinRoom", new { room = "r" });
        Assert.Equal(4, (await early.ReplyAsync(join)).Body.GetProperty("code").GetInt32());
        await early.ConnectAsync();
        // The same request as before now passes the connection check and stops at the login check,
        // so the code moves from 4 to 6.
        join = await early.SendAsync("joinRoom", new { room = "r" });
        var needsLogin = await early.ReplyAsync(join);
        Assert.Equal(6, needsLogin.Body.GetProperty("code").GetInt32());

        // A session token from an earlier sign-in resumes the user without a login call.
        await using var resumed = await TestClient.OpenAsync(_server.Address);
        var connect = await resumed.SendAsync("connect", new { appVersion = "v2.1", sessionToken = "tok-alice" });
        var connected = await resumed.ReplyAsync(connect);
        Assert.Equal("connected", connected.Op);
        // The request names no user outside the token, so this id shows that the server resolved
        // it.
        Assert.Equal("alice", connected.Body.GetProperty("userId").GetString());
    }

    [Fact]
    public async Task MembersSeeEachOtherPropertiesEventsInOrderCallsAndLeaving()
    {
        await using var a = await _server.ConnectAsync("alice");
        await using var b = await _server.ConnectAsync("bob");

        // The property value is JSON held as a string. Later checks compare it character for
        // character, so parsing and rewriting it on the way would show up as a failure.
        var created = await a.JoinOrCreateAsync("table-1", maxPlayers: 3, properties: new() { ["RoomProperties"] = "{\"GameMode\":\"Classic\"}" });
        Assert.Equal("joinedRoom", created.Op);
        // Whoever makes the room gets createdRoom besides joinedRoom. Bob sends the same operation
        // for the same name below and must get joinedRoom alone.
        await a.ExpectAsync(m => m.Op == "createdRoom", "createdRoom");
        var joined = await b.JoinOrCreateAsync("table-1", maxPlayers: 3);
        Assert.Equal("joinedRoom", joined.Op);
        Assert.False(b.HasUntaken(m => m.Op == "createdRoom"));
        Assert.Equal("{\"GameMode\":\"Classic\"}", joined.Body.GetProperty("properties").GetProperty("RoomProperties").GetString());
        Assert.Equal(2, joined.Body.GetProperty("players").GetArrayLength());
        var entered = await a.ExpectAsync("playerEntered");
        Assert.Equal("bob", entered.Body.GetProperty("player").GetProperty("userId").GetString());

        // Naming a UserId is accepted here because it is the sender's own; the same key with
        // another user's id is refused with code 7.
        await b.SendAsync("setPlayerProperties", new { properties = new Dictionary<string, string> { ["UserId"] = "bob", ["user_profile"] = "{\"Nickname\":\"B\"}" } });
        var seen = await a.ExpectAsync("playerPropertiesChanged");
        Assert.Equal("{\"Nickname\":\"B\"}", seen.Body.GetProperty("properties").GetProperty("user_profile").GetString());

        // Events reach every member, the sender too, in the order raised.
        for (var i = 0; i < 200; i++) await b.RaiseAsync((Models.Events.LudoEvent)200, $"{{\"n\":{i}}}");
        foreach (var client in new[] { a, b })
            for (var i = 0; i < 200; i++)
            {
                var e = await client.ExpectAsync("event");
                // Content must run from 0 to 199 without a gap, so a lost, repeated or swapped
                // event fails at the first index that differs.
                Assert.Equal($"{{\"n\":{i}}}", e.Content);
                // Actor numbers follow the order of joining: alice made the room and is 1, bob is
                // 2.
                Assert.Equal(2, e.Body.GetProperty("sender").GetInt32());
            }

        await a.SendAsync("roomCall", new { method = "SendGift", args = new[] { "{\"GiftId\":\"3\",\"UserId\":\"alice\"}" } });
        foreach (var client in new[] { a, b })
        {
            var call = await client.ExpectAsync("roomCallReceived");
            Assert.Equal("SendGift", call.Body.GetProperty("method").GetString());
        }

        // Only the master closes the room: another member's try is refused and leaves it open.
        var refused = await b.ReplyAsync(await b.SendAsync("setRoomState", new { isOpen = false }));
        Assert.Equal("error", refused.Op);
        Assert.Equal(10, refused.Body.GetProperty("code").GetInt32());
        await a.SendAsync("setRoomState", new { isOpen = false });
        // Bob's notice proves that the close has taken effect before carol tries to join.
        await b.ExpectAsync("roomStateChanged");
        await using var c = await _server.ConnectAsync("carol");
        var full = await c.SendAsync("joinRoom", new { room = "table-1" });
        var closed = await c.ReplyAsync(full);
        Assert.Equal("joinRoomFailed", closed.Op);
        // Two of the three seats are taken, so this refusal comes from the room being closed. A
        // full room answers with the same code.
        Assert.Equal(32765, closed.Body.GetProperty("code").GetInt32());

        var leave = await b.SendAsync("leaveRoom", new { });
        Assert.Equal("leftRoom", (await b.ReplyAsync(leave)).Op);
        // Leaving ends the membership but not the connection, which goes back to the state where
        // rooms can be joined.
        await b.ExpectAsync("connectedToMaster");
        var left = await a.ExpectAsync("playerLeft");
        Assert.Equal("bob", left.Body.GetProperty("player").GetProperty("userId").GetString());
    }

    [Fact]
    public async Task JoinFailuresCarryTheCodesTheClientTests()
    {
        await using var a = await _server.ConnectAsync("alice");
        await using var b = await _server.ConnectAsync("bob");
        await using var c = await _server.ConnectAsync("carol");
        // Fills both seats with alice and bob, leaving carol an outsider to a full room.
        await a.JoinOrCreateAsync("pair", maxPlayers: 2);
        await b.JoinOrCreateAsync("pair", maxPlayers: 2);

        // A missing room gives 32758 for either operation. For the existing full room the codes
        // differ: joining meets the seat limit, 32765, while rejoining fails because carol never
        // had a seat there, 32748.
        var cases = new (string Op, string Room, int Code)[]
        {
            ("joinRoom", "nowhere", 32758),
            ("rejoinRoom", "nowhere", 32758),
            ("joinRoom", "pair", 32765),
            ("rejoinRoom", "pair", 32748),
        };
        foreach (var (op, room, code) in cases)
        {
            var id = await c.SendAsync(op, new { room });
            var reply = await c.ReplyAsync(id);
            Assert.Equal("joinRoomFailed", reply.Op);
            Assert.Equal(code, reply.Body.GetProperty("code").GetInt32());
            Assert.False(string.IsNullOrEmpty(reply.Body.GetProperty("message").GetString()));
        }

        var random = await c.SendAsync("joinRandomRoom", new { lobby = "empty_lobby", lobbyType = "sql", maxPlayers = 2 });
        var none = await c.ReplyAsync(random);
        Assert.Equal("joinRandomFailed", none.Op);
        Assert.Equal(32760, none.Body.GetProperty("code").GetInt32());

        // Unlike join-or-create, createRoom does not fall back to joining, so a name already in
        // use is a failure.
        var twice = await c.SendAsync("createRoom", new { room = "pair", lobby = "default", options = new { maxPlayers = 2 } });
        Assert.Equal("createRoomFailed", (await c.ReplyAsync(twice)).Op);
    }

    [Fact]
    public async Task LobbyListsRoomsAndRandomJoinFindsAnOpenRoomOfTheSize()
    {
        await using var watcher = await _server.ConnectAsync("watcher");
        // The watcher enters before the room exists, so the room has to arrive as an update and
        // not in the first list, which is checked to be empty.
        var join = await watcher.SendAsync("joinLobby", new { lobby = "private_table", lobbyType = "sql" });
        await watcher.ReplyAsync(join);
        var list = await watcher.ExpectAsync("roomList");
        Assert.Equal(0, list.Body.GetProperty("rooms").GetArrayLength());

        await using var host = await _server.ConnectAsync("host");
        // Both properties are set on the room, but lobbyProperties names just one of them; the
        // other must stay out of the lobby's entry.
        await host.JoinOrCreateAsync("21234567", lobby: "private_table", maxPlayers: 2,
            properties: new() { ["RoomProperties"] = "{\"GameRoom\":\"21234567\"}", ["hidden"] = "x" }, lobbyProperties: ["RoomProperties"]);
        var update = await watcher.ExpectAsync("roomListUpdate");
        var entry = update.Body.GetProperty("rooms")[0];
        Assert.Equal("21234567", entry.GetProperty("name").GetString());
        Assert.Equal("{\"GameRoom\":\"21234567\"}", entry.GetProperty("properties").GetProperty("RoomProperties").GetString());
        Assert.False(entry.GetProperty("properties").TryGetProperty("hidden", out _));

        await using var small = await _server.ConnectAsync("small");
        await small.JoinOrCreateAsync("four", lobby: "multiplayer_Classic_50_4", maxPlayers: 4);
        await using var seeker = await _server.ConnectAsync("seeker");
        // The lobby holds one open room, of size 4. Asking for 2 must fail instead of settling for
        // it.
        var wrongSize = await seeker.SendAsync("joinRandomRoom", new { lobby = "multiplayer_Classic_50_4", maxPlayers = 2 });
        Assert.Equal("joinRandomFailed", (await seeker.ReplyAsync(wrongSize)).Op);
        // The room was made here without properties, so expecting "{}" for RoomProperties must not
        // rule it out.
        var right = await seeker.SendAsync("joinRandomRoom", new
        {
            lobby = "multiplayer_Classic_50_4", lobbyType = "sql", maxPlayers = 4,
            expectedProperties = new Dictionary<string, string> { ["RoomProperties"] = "{}" },
        });
        var joined = await seeker.ReplyAsync(right);
        Assert.Equal("joinedRoom", joined.Op);
        Assert.Equal("four", joined.Body.GetProperty("name").GetString());
    }

    [Fact]
    public async Task ConcurrentJoinOrCreateOfOneNameMakesOneRoom()
    {
        // All eight are connected and logged in first, so that the join requests themselves race.
        // With eight seats nobody can be turned away for lack of room.
        var clients = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => _server.ConnectAsync("p" + i)));
        var replies = await Task.WhenAll(clients.Select(c => c.JoinOrCreateAsync("same-name", maxPlayers: 8)));
        Assert.All(replies, r => Assert.Equal("joinedRoom", r.Op));
        Assert.Equal(1, clients.Count(c => c.HasUntaken(m => m.Op == "createdRoom")));
        var actors = replies.Select(r => r.Body.GetProperty("localActor").GetInt32()).ToList();
        // Who gets which number depends on the race, so the numbers are sorted: together they must
        // be exactly 1 to 8, with no gap or duplicate.
        Assert.Equal(Enumerable.Range(1, 8), actors.Order());
        foreach (var c in clients) await c.DisposeAsync();
    }

    [Fact]
    public async Task ADroppedSeatWaitsForARejoinForThePlayerTimeToLive()
    {
        await using var a = await _server.ConnectAsync("alice");
        // No await using here, since the test cuts this connection itself.
        var b = await _server.ConnectAsync("bob");
        // The time-to-live is in milliseconds, so a seat waits 10 seconds: an absence of 9 keeps
        // it and one of 11 loses it. Bob's own join gives no value, so the one set by alice
        // applies to his seat.
        await a.JoinOrCreateAsync("ttl", maxPlayers: 2, playerTtl: 10_000);
        await b.JoinOrCreateAsync("ttl", maxPlayers: 2);
        await b.AbortAsync();
        // Wait for this before moving the clock: it shows that the server has noticed the drop, so
        // the seat's waiting time has begun.
        var away = await a.ExpectAsync("playerActivityChanged");
        Assert.True(away.Body.GetProperty("player").GetProperty("isInactive").GetBoolean());

        // Within the time-to-live the same player finds the seat again, with the same actor number.
        _server.Clock.Advance(TimeSpan.FromSeconds(9));
        await using var back = await _server.ConnectAsync("bob");
        var rejoin = await back.SendAsync("rejoinRoom", new { room = "ttl" });
        var rejoined = await back.ReplyAsync(rejoin);
        Assert.Equal("joinedRoom", rejoined.Op);
        Assert.Equal(2, rejoined.Body.GetProperty("localActor").GetInt32());
        var returned = await a.ExpectAsync("playerActivityChanged");
        Assert.False(returned.Body.GetProperty("player").GetProperty("isInactive").GetBoolean());

        // After it the seat is gone: a rejoin fails with 32748 and the others saw the player leave.
        await back.AbortAsync();
        // The second absence starts a new wait. The 11 seconds that follow exceed the limit by
        // themselves, without the earlier 9.
        await a.ExpectAsync("playerActivityChanged");
        _server.Clock.Advance(TimeSpan.FromSeconds(11));
        await a.ExpectAsync("playerLeft");
        await using var late = await _server.ConnectAsync("bob");
        var again = await late.SendAsync("rejoinRoom", new { room = "ttl" });
        var refused = await late.ReplyAsync(again);
        Assert.Equal(32748, refused.Body.GetProperty("code").GetInt32());
    }

    /// <summary>Both a clean close and a cut connection let the backend forget what it bound to the connection.</summary>
    [Fact]
    public async Task AClosedConnectionIsReportedToTheBackend()
    {
        var polite = await _server.ConnectAsync("carol");
        var cut = await _server.ConnectAsync("dave");
        // Dave sits in a room and carol does not, so the report is checked both with and without a
        // membership to clean up.
        await cut.JoinOrCreateAsync("closing", maxPlayers: 2);
        var politeId = _server.Backend.LoginConnections["carol"];
        var cutId = _server.Backend.LoginConnections["dave"];
        Assert.NotEqual(politeId, cutId);
        // Guards the waits below: had the report been complete before the close, they would prove
        // nothing.
        Assert.False(_server.Backend.ClosedAsync(politeId).IsCompleted);

        await polite.DisposeAsync();
        await cut.AbortAsync();

        // The time limit turns a missing report into a failed test instead of one that hangs.
        await _server.Backend.ClosedAsync(politeId).WaitAsync(TestClient.Patience);
        await _server.Backend.ClosedAsync(cutId).WaitAsync(TestClient.Patience);
    }

    [Fact]
    public async Task RequestsThatSpeakForAnotherUserAreRefused()
    {
        await using var a = await _server.ConnectAsync("alice");
        await using var b = await _server.ConnectAsync("bob");
        await a.JoinOrCreateAsync("spoof", maxPlayers: 2);
        await b.JoinOrCreateAsync("spoof", maxPlayers: 2);

        // Bob is actor 2 and sends all of these. Each names alice in a different place: the
        // event's content, the property key UserId, her actor number 1, and an argument of a room
        // call.
        var cases = new (string Op, object Body)[]
        {
            ("raiseEvent", new { code = 25, content = "{\"UserId\":\"alice\",\"Message\":\"hi\"}" }),
            ("setPlayerProperties", new { properties = new Dictionary<string, string> { ["UserId"] = "alice" } }),
            ("setPlayerProperties", new { actorNumber = 1, properties = new Dictionary<string, string> { ["x"] = "y" } }),
            ("roomCall", new { method = "SendGift", args = new[] { "{\"FromUserId\":\"alice\"}" } }),
        };
        foreach (var (op, body) in cases)
        {
            var id = await b.SendAsync(op, body);
            var reply = await b.ReplyAsync(id);
            Assert.Equal("error", reply.Op);
            Assert.Equal(7, reply.Body.GetProperty("code").GetInt32());
        }
        // The counterpart to the refusals: the same event code goes through when the content names
        // its real sender.
        await b.RaiseAsync((Models.Events.LudoEvent)25, "{\"UserId\":\"bob\",\"Message\":\"mine\"}");
        var chat = await a.ExpectAsync("event");
        Assert.Contains("mine", chat.Content);
        // Checked after bob's later event has arrived, so that anything let through from his
        // earlier requests would have had its chance to reach alice.
        Assert.False(a.HasUntaken(m => m.Op is "playerPropertiesChanged" or "roomCallReceived"));
    }

    [Fact]
    public async Task RemoteCallsReachTheBackendAndDataMessagesReachTheUser()
    {
        await using var a = await _server.ConnectAsync("alice");
        var id = await a.SendAsync("webRpc", new { name = "getuserdata", parameter = "{\"Method\":\"getuserdata\"}" });
        var answer = await a.ExpectAsync("webRpcResponse", id);
        // The answer under key "0" is JSON inside a string, hence the second parse. The request
        // names no user, so Caller shows that the server supplied the identity from the
        // connection.
        var json = JsonDocument.Parse(answer.Body.GetProperty("parameters").GetProperty("0").GetString()!).RootElement;
        Assert.Equal("alice", json.GetProperty("Caller").GetString());

        var messenger = _server.Services.GetRequiredService<IClientMessenger>();
        // Addressed by user id; the server finds the connection that alice logged in on.
        await messenger.SendDataMessageAsync("alice", "{\"jsondata\":\"{}\"}");
        var data = await a.ExpectAsync("dataMessage");
        Assert.Equal("{\"jsondata\":\"{}\"}", data.Body.GetProperty("json").GetString());

        // Signing in on a second connection signs the first one out.
        await using var second = await _server.ConnectAsync("alice");
        var signedOut = await a.ExpectAsync("signedOut");
        Assert.Equal("SignedInElsewhere", signedOut.Body.GetProperty("cause").GetString());
    }
    [Fact]
    public async Task RemoteCallsAtOnceAreLimitedPerConnectionAndAnAnswerFreesItsSlot()
    {
        // Uses a server of its own because the limit is a setting given at start.
        await using var server = await RoomTestServer.StartAsync(new Dictionary<string, string?> { ["Rooms:MaxConcurrentWebRpc"] = "2" });
        await using var a = await server.ConnectAsync("alice");
        await using var b = await server.ConnectAsync("bob");
        // The fake backend leaves "held" calls unanswered until HeldCalls completes, so these two
        // fill both slots and the third is refused with code 12.
        var held = new[] { await a.SendAsync("webRpc", Call("held")), await a.SendAsync("webRpc", Call("held")) };
        var third = await a.ReplyAsync(await a.SendAsync("webRpc", Call("getuserdata")));
        Assert.Equal("error", third.Op);
        Assert.Equal(12, third.Body.GetProperty("code").GetInt32());
        // The limit is the connection's own: another connection's call goes through meanwhile.
        Assert.Equal("webRpcResponse", (await b.ReplyAsync(await b.SendAsync("webRpc", Call("getuserdata")))).Op);

        // Completes both waiting calls; their answers are then matched by the ids kept above.
        server.Backend.HeldCalls.SetResult();
        foreach (var id in held) Assert.Equal("webRpcResponse", (await a.ReplyAsync(id)).Op);

        // Calls sent the moment the previous answer arrives always find a free slot, however the threads run.
        server.Backend.HeldCalls = new(TaskCreationOptions.RunContinuationsAsynchronously);
        // One held call takes a slot for the whole loop, leaving one for 200 calls in a row. If a
        // slot were freed after its answer went out, a quick next call could still find it taken
        // and get an error.
        await a.SendAsync("webRpc", Call("held"));
        for (var i = 0; i < 200; i++)
        {
            var reply = await a.ReplyAsync(await a.SendAsync("webRpc", Call("getuserdata")));
            Assert.Equal("webRpcResponse", reply.Op);
        }
    }

    /// <summary>
    /// The method goes in twice, as the name and inside the parameter, which is JSON text and not a
    /// nested object: Call("held") gives the parameter {"Method":"held"}.
    /// </summary>
    private static object Call(string method) => new { name = method, parameter = JsonSerializer.Serialize(new { Method = method }) };
}
