using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Zorvik.Models.Events;
using Zorvik.Rules.Play;
using Zorvik.Server.Tests.Rooms;

namespace Zorvik.Server.Tests.Gateway;

public sealed class ConnectionLimitTests
{
    /// <summary>A socket that reads only when the test asks it to.</summary>
    private static async Task<ClientWebSocket> OpenRawAsync(RoomTestServer server)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(server.Address, CancellationToken.None);
        return socket;
    }

    /// <summary>Everything the server sent until it closed: the texts, and the close status.</summary>
    private static async Task<(List<string> Texts, WebSocketCloseStatus? Status)> ReadToEndAsync(ClientWebSocket socket)
    {
        var texts = new List<string>();
        var buffer = new byte[1 << 16];
        using var patience = new CancellationTokenSource(TestClient.Patience);
        try
        {
            while (true)
            {
                var message = new MemoryStream();
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await socket.ReceiveAsync(buffer.AsMemory(), patience.Token);
                    message.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close) break;
                texts.Add(Encoding.UTF8.GetString(message.ToArray()));
            }
        }
        catch (WebSocketException) { }
        return (texts, socket.CloseStatus);
    }

    private static string Op(string text) => JsonDocument.Parse(text).RootElement.GetProperty("op").GetString()!;

    private static string Cause(string text) =>
        JsonDocument.Parse(text).RootElement.GetProperty("body").GetProperty("cause").GetString()!;

    [Fact]
    public async Task IdleAndSilentSocketsAreCutWhileAMatchInTheSameServerPlaysOn()
    {
        await using var server = await RoomTestServer.StartAsync(seed: 5);
        await using var player = await server.ConnectAsync("u1");
        await using var rival = await server.ConnectAsync("u2");
        await MatchDriver.JoinTwoAsync([player, rival], "kept");

        // Never says "connect"; says it and then goes silent (reads nothing, answers nothing).
        using var idle = await OpenRawAsync(server);
        using var silent = await OpenRawAsync(server);
        await silent.SendAsync(Encoding.UTF8.GetBytes("{\"op\":\"connect\",\"body\":{\"appVersion\":\"v2.1\"}}"), WebSocketMessageType.Text, true, default);
        // Reading is not speaking: its first answer shows the connect was taken before time moves.
        var first = new byte[4096];
        var connected = await silent.ReceiveAsync(first.AsMemory(), default);
        Assert.Equal("connected", Op(Encoding.UTF8.GetString(first, 0, connected.Count)));
        var late = await TestClient.OpenAsync(server.Address);
        // Each socket's limits start on the server's side of the upgrade: let all five start before time moves.
        await UntilAsync(() => server.Limits.Started >= 5, "the sockets' time limits");

        server.Limits.Advance(TimeSpan.FromSeconds(9));
        await late.ConnectAsync();
        Assert.False(late.Closed);
        server.Limits.Advance(TimeSpan.FromSeconds(2));
        var (idleTexts, idleStatus) = await ReadToEndAsync(idle);
        Assert.Equal(["disconnected"], idleTexts.Select(Op));
        Assert.Equal("ClientTimeout", Cause(idleTexts[0]));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, idleStatus);

        // Fifteen seconds of silence: a ping to every connection; those that answer stay.
        server.Limits.Advance(TimeSpan.FromSeconds(15));
        foreach (var c in new[] { player, rival, late })
        {
            await c.ExpectAsync("ping");
            await c.RoundTripAsync();
        }
        server.Limits.Advance(TimeSpan.FromSeconds(15));
        var (silentTexts, _) = await ReadToEndAsync(silent);
        Assert.Equal(["connectedToMaster", "ping", "disconnected"], silentTexts.Select(Op));
        Assert.Equal("ClientTimeout", Cause(silentTexts[^1]));

        // The match goes on, and to its end, with the time limits moving on as it plays.
        var driver = new MatchDriver(server, [player, rival], MatchMode.Classic, 2);
        var results = await driver.PlayAsync();
        Assert.Equal([1, 2], results.Select(r => r.Rank));
        for (var round = 0; round < 2; round++)
        {
            server.Limits.Advance(TimeSpan.FromSeconds(15));
            await player.RoundTripAsync();
            await late.RoundTripAsync();
        }
        Assert.False(player.Closed);
        Assert.False(late.Closed);
        await late.DisposeAsync();
    }

    [Fact]
    public async Task AClientThatStopsReadingIsCutByTheBytesWaitingForIt()
    {
        // Keep-alive far off: only the bytes waiting can end the hung client here.
        await using var server = await RoomTestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Rooms:MaxOutboundBytes"] = "2000000", ["Rooms:MessageBurst"] = "5000", ["Rooms:KeepAliveSeconds"] = "3600",
        });
        await using var talker = await server.ConnectAsync("talker");
        await using var reader = await server.ConnectAsync("reader");
        await using var hung = await server.ConnectAsync("hung");
        foreach (var c in new[] { talker, reader, hung }) Assert.Equal("joinedRoom", (await c.JoinOrCreateAsync("echo")).Op);
        await talker.ExpectAsync(m => m.Op == "playerEntered" && m.Raw.Contains("\"hung\""), "hung enters");
        hung.PauseReading();

        // Chunks of 500 KB that the readers take in before the next: only the hung client falls behind, by far
        // more than the socket buffers and the cap hold together.
        var content = JsonSerializer.Serialize(new { Text = new string('x', 50_000) });
        var sent = 0;
        while (!reader.HasUntaken(m => m.Op == "playerLeft"))
        {
            Assert.True(sent < 2000, "the hung client was never cut");
            for (var i = 0; i < 10; i++) await talker.RaiseAsync(LudoEvent.SEND_MESSAGE_EVENT, content);
            sent += 10;
            await talker.RoundTripAsync();
            await reader.ExpectAsync(m => m.Op == "event" && m.Raw.Length > 50_000 && reader.Events.Count >= sent, $"{sent} events");
            // Past the cap the last message and the close get a grace to go out; then the socket is dropped.
            server.Limits.Advance(TimeSpan.FromSeconds(6));
            await talker.RoundTripAsync();
        }
        var left = await reader.ExpectAsync("playerLeft");
        Assert.Contains("\"hung\"", left.Raw);
        Assert.False(reader.Closed);
        Assert.False(talker.Closed);
        hung.ResumeReading();
    }

    [Theory]
    [InlineData(3, 100, HttpStatusCode.TooManyRequests)]
    [InlineData(0, 3, HttpStatusCode.ServiceUnavailable)]
    public async Task SocketsPerAddressAndInAllAreCappedWithARefusalBeforeTheUpgrade(int perAddress, int total, HttpStatusCode refusal)
    {
        await using var server = await RoomTestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Rooms:MaxConnectionsPerAddress"] = perAddress.ToString(), ["Rooms:MaxConnections"] = total.ToString(),
        });
        async Task<(ClientWebSocket Socket, HttpStatusCode Status)> TryOpen()
        {
            var socket = new ClientWebSocket();
            socket.Options.CollectHttpResponseDetails = true;
            try
            {
                await socket.ConnectAsync(server.Address, CancellationToken.None);
            }
            catch (WebSocketException) { }
            return (socket, socket.HttpStatusCode);
        }

        var open = new List<ClientWebSocket>();
        for (var i = 0; i < 3; i++)
        {
            var (s, status) = await TryOpen();
            Assert.Equal(HttpStatusCode.SwitchingProtocols, status);
            open.Add(s);
        }
        var (refused, answer) = await TryOpen();
        Assert.Equal(refusal, answer);
        refused.Dispose();

        // A socket that goes gives its place back.
        await open[0].CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", default);
        open[0].Dispose();
        await using var client = await WaitForPlaceAsync(server);
        Assert.False(client.Closed);
        foreach (var s in open.Skip(1)) s.Dispose();
    }

    /// <summary>Waits for what the server does on its own threads, without moving any clock.</summary>
    private static async Task UntilAsync(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + TestClient.Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "waited for " + what);
            await Task.Yield();
        }
    }

    /// <summary>The server lets a socket go after the close handshake; the place is free once it has.</summary>
    private static async Task<TestClient> WaitForPlaceAsync(RoomTestServer server)
    {
        var until = DateTime.UtcNow + TestClient.Patience;
        while (true)
        {
            try
            {
                return await server.ConnectAsync("after");
            }
            catch (WebSocketException) when (DateTime.UtcNow < until)
            {
                await Task.Yield();
            }
        }
    }
}
