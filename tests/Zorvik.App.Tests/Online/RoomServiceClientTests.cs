/*
 * Exercises RoomServiceClient without the app around it, mostly against the shared loopback server
 * and once against a bare WebSocket peer. Handlers are attached to the client's events, an
 * operation is started, and the client is then pumped until a variable set by a handler shows the
 * result. Two clients in one test have separate queues, so each must be pumped for its own
 * notifications. Names are drawn anew because the server keeps running across tests.
 */
using System.Globalization;
using Zorvik.App.Online;
using Zorvik.Models.Protocol;

namespace Zorvik.App.Tests.Online;

[Collection(OnlineCollection.Name)]
public sealed class RoomServiceClientTests(LoopbackServer server)
{
    [Fact]
    public void Notifications_wait_for_the_service_call_and_arrive_in_order()
    {
        using var client = new RoomServiceClient();
        var seen = new List<string>();
        client.Connected += _ => seen.Add("connected");
        client.ConnectedToMaster += () => seen.Add("master");
        // Connect only starts the work: the state is Connecting when it returns, and the outcome
        // arrives later as notifications.
        client.Connect(server.RoomsAddress, Constants.RoomServiceAppVersion);
        Assert.Equal(ClientState.Connecting, client.State);

        // Messages arrive on the socket's thread but wait in the queue until the frame's service call.
        Assert.True(SpinWait.SpinUntil(() => client.PendingCount >= 2, TimeSpan.FromSeconds(30)));
        // Two messages are already pending here, yet no handler has run; one Service call then
        // delivers both.
        Assert.Empty(seen);
        client.Service();
        Assert.Equal(["connected", "master"], seen);
        Assert.True(client.IsConnectedAndReady);

        // Disconnected can be subscribed to after the Disconnect call because the notification
        // waits for the pumping that follows and is not raised inside the call.
        client.Disconnect();
        string? cause = null;
        client.Disconnected += (c, _, _) => cause = c;
        Accounts.Pump(client, () => cause is not null, "disconnect");
        Assert.Equal(RoomServiceClient.CauseClientDisconnect, cause);
        Assert.Equal(ClientState.Disconnected, client.State);
    }

    [Fact]
    public async Task The_servers_keep_alive_ping_is_answered_without_waiting_for_a_frame()
    {
        // A bare WebSocket peer in place of the service: it pings at once and records what comes back.
        var answered = new TaskCompletionSource<List<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var peer = new Zorvik.App.Tests.Platform.Web.LoopbackHttpServer(async (context, _) =>
        {
            var socket = (await context.AcceptWebSocketAsync(null)).WebSocket;
            await socket.SendAsync("{\"op\":\"ping\",\"body\":{}}"u8.ToArray(), System.Net.WebSockets.WebSocketMessageType.Text, true, default);
            var seen = new List<string>();
            var buffer = new byte[4096];
            // Other messages may come before the pong, so the peer keeps reading until one starts
            // with it. Each receive counts as one whole message, which holds while messages fit
            // the 4096-byte buffer.
            while (!seen.Any(m => m.StartsWith("{\"op\":\"pong\"", StringComparison.Ordinal)))
            {
                var r = await socket.ReceiveAsync(buffer, default);
                if (r.MessageType == System.Net.WebSockets.WebSocketMessageType.Close) break;
                seen.Add(System.Text.Encoding.UTF8.GetString(buffer, 0, r.Count));
            }
            answered.TrySetResult(seen);
        });
        using var client = new RoomServiceClient();
        client.Connect(new Uri($"ws://127.0.0.1:{peer.Port}/rooms"), Constants.RoomServiceAppVersion);

        // No Service() call: the frame loop may be busy, the answer goes anyway; the ping itself is no notification.
        var seen = await answered.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains(seen, m => m.StartsWith("{\"op\":\"pong\"", StringComparison.Ordinal));
        Assert.Equal(0, client.PendingCount);
    }

    [Fact]
    public void An_app_version_the_service_does_not_serve_ends_the_connection_with_its_cause()
    {
        using var client = new RoomServiceClient();
        string? cause = null;
        client.Disconnected += (c, _, _) => cause = c;
        // The refusal is reported through Disconnected with its cause, so the test waits for the
        // handler and not for an exception from Connect.
        client.Connect(server.RoomsAddress, "v0.9");
        Accounts.Pump(client, () => cause is not null, "refusal");
        Assert.Equal(DisconnectCauses.VersionNotServed, cause);
        Assert.False(client.IsConnectedAndReady);
    }

    [Fact]
    public void Room_events_reach_the_other_player_in_the_order_they_were_raised()
    {
        using var a = new RoomServiceClient();
        using var b = new RoomServiceClient();
        var nameA = LoopbackServer.NewUserName("ea");
        var nameB = LoopbackServer.NewUserName("eb");
        Accounts.SignIn(a, server.RoomsAddress, Accounts.SignUpRequest(nameA));
        Accounts.SignIn(b, server.RoomsAddress, Accounts.SignUpRequest(nameB));

        var room = "order-" + nameA;
        a.OpCreateRoom(room, "test_lobby", Accounts.Room(2));
        Accounts.Pump(a, () => a.InRoom, "A in the room");
        // The counter is attached before B joins so that the entry cannot be missed. B being in
        // the room does not mean that A has heard of it, hence the separate pump of A before
        // PlayerCount is read.
        var entered = 0;
        a.PlayerEntered += _ => entered++;
        b.OpJoinRoom(room);
        Accounts.Pump(b, () => b.InRoom, "B in the room");
        Accounts.Pump(a, () => entered == 1, "A told that B entered");
        Assert.Equal(2, a.CurrentRoom!.PlayerCount);

        var received = new List<int>();
        b.EventReceived += (code, content, sender) =>
        {
            Assert.Equal(7, code);
            Assert.Equal(a.CurrentRoom!.LocalActor, sender);
            received.Add(int.Parse(content!, CultureInfo.InvariantCulture));
        };
        const int count = 60;
        // Raises 0 to 59 back to back without pumping in between. Comparing with the full range
        // fails on a lost, doubled or swapped event, not only on a wrong count.
        for (var i = 0; i < count; i++) Assert.True(a.OpRaiseEvent(7, i.ToString(CultureInfo.InvariantCulture)));
        Accounts.Pump(b, () => received.Count == count, "all events");
        Assert.Equal(Enumerable.Range(0, count), received);

        // Leaving ends in two notifications, LeftRoom and then the return to the master server.
        // Both are awaited, since the state is ConnectedToMaster only after the second.
        var left = false;
        var master = false;
        b.LeftRoom += _ => left = true;
        b.ConnectedToMaster += () => master = true;
        b.OpLeaveRoom(false);
        Accounts.Pump(b, () => left && master, "B back on the master server");
        Assert.False(b.InRoom);
        Assert.Equal(ClientState.ConnectedToMaster, b.State);
    }

    [Fact]
    public void Operations_that_need_a_connection_or_a_room_refuse_at_once_without_one()
    {
        using var client = new RoomServiceClient();
        // Each refusal is a false return value on a client that never connected, so callers must
        // check the result; no notification is awaited.
        Assert.False(client.OpWebRpc("getnotice", "{}"));
        Assert.False(client.OpRaiseEvent(1, "x"));
        Assert.False(client.OpJoinRoom("r"));
        // Offline mode makes Connect itself refuse, even with a valid address and version, and the
        // state stays Disconnected.
        client.OfflineMode = true;
        Assert.False(client.Connect(server.RoomsAddress, Constants.RoomServiceAppVersion));
        Assert.Equal(ClientState.Disconnected, client.State);
    }
}
