/*
 * Keeps one WebSocket connection to the room service and mirrors the signed-in user, lobby and
 * room it reports. Operations check State, wrap their body in an envelope and put it in the
 * Connection's outbox, which a background writer empties. A background reader parses each message
 * and queues it, and Service passes the queued items to Dispatch, which updates State and
 * CurrentRoom and raises the events. The worker shares only the queue and the outbox with the
 * frame thread. A connection's last item is Closed, which EndConnection turns into Disconnected;
 * until Service has delivered it, Connect refuses to start another connection.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Zorvik.App.Platform;
using Zorvik.Models.Protocol;
using Zorvik.Models.Room;

namespace Zorvik.App.Online;

/// <summary>Where the room-service client stands.</summary>
public enum ClientState
{
    /// <summary>
    /// The only state in which Connect does anything. EndConnection and Dispose bring the client
    /// back here.
    /// </summary>
    Disconnected,
    /// <summary>
    /// Covers both the opening of the socket and the wait for the server's ConnectedToMaster
    /// message, so the socket may already be open in this state.
    /// </summary>
    Connecting,
    /// <summary>Connected and ready for lobby and room operations and remote calls.</summary>
    ConnectedToMaster,
    /// <summary>
    /// A join or create request is on its way. Join refuses a second one because it demands
    /// ConnectedToMaster, while Send still lets through operations that need no room, such as a web
    /// remote call.
    /// </summary>
    Joining,
    Joined,
    /// <summary>
    /// Set once a leave request is queued. CurrentRoom is still filled, but InRoom is false and
    /// Send refuses every operation until the server answers with LeftRoom or an error.
    /// </summary>
    Leaving,
    /// <summary>
    /// Set by Disconnect and left when Service delivers the Closed item. EndConnection reads it to
    /// tell a wanted end from a lost connection.
    /// </summary>
    Disconnecting,
}

/// <summary>A player of the current room as the client knows it.</summary>
public sealed class RoomPlayer
{
    public int ActorNumber { get; init; }
    public string UserId { get; init; } = "";
    public bool IsInactive { get; set; }
    public bool IsLocal { get; init; }
    public Dictionary<string, string> CustomProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Builds a new object with its own copy of the properties. IsLocal comes from comparing actor
    /// numbers: with localActor 3, the player with ActorNumber 3 is local and player 4 is not.
    /// </summary>
    internal static RoomPlayer From(PlayerInfo info, int localActor)
    {
        var p = new RoomPlayer { ActorNumber = info.ActorNumber, UserId = info.UserId, IsInactive = info.IsInactive, IsLocal = info.ActorNumber == localActor };
        foreach (var (k, v) in info.Properties) p.CustomProperties[k] = v;
        return p;
    }
}

/// <summary>The room the client is in.</summary>
public sealed class RoomState
{
    public string Name { get; init; } = "";
    public string Lobby { get; init; } = "";
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    /// <summary>
    /// Follows the server: set from the snapshot and changed when a MasterClientChanged message
    /// arrives, not when this client asks for something.
    /// </summary>
    public int MasterActor { get; set; }
    public int LocalActor { get; init; }
    public Dictionary<string, string> CustomProperties { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by actor number and sorted, so going through the players runs from the lowest number
    /// to the highest, whatever order they entered in.
    /// </summary>
    public SortedDictionary<int, RoomPlayer> Players { get; } = new();

    public int PlayerCount => Players.Count;
}

/// <summary>
/// The client of the room service's WebSocket protocol. A worker reads the socket and queues what arrives; every
/// notification is delivered on the frame thread by <see cref="Service"/>, which the owner calls once per frame,
/// in the order the server sent them (the server sequences room events per connection). Operations are
/// written out at once, in the order they were made. Nothing here throws for a bad or lost connection: it ends in
/// <see cref="Disconnected"/>.
/// </summary>
public sealed class RoomServiceClient : IDisposable
{
    /// <summary>Causes the client gives to a disconnection it saw itself (the server's own are in <see cref="DisconnectCauses"/>).</summary>
    public const string CauseClientDisconnect = "DisconnectByClientLogic";
    public const string CauseConnectFailed = "ExceptionOnConnect";
    public const string CauseConnectionLost = "ConnectionLost";

    /// <summary>
    /// Filled by the connection's worker and emptied by Service. It is the one way for received
    /// messages to reach the frame thread, which is why the rest of the client's state needs no
    /// lock.
    /// </summary>
    private readonly ConcurrentQueue<Incoming> _incoming = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private Connection? _connection;
    /// <summary>
    /// Raised by Connect and Dispose. Each Connection stamps its items with the number it was made
    /// with, and Service drops items whose number is no longer current, so a late message from an
    /// earlier socket cannot change the present state.
    /// </summary>
    private int _generation;
    private long _nextId;
    /// <summary>
    /// The reason the server gave in its Disconnected message, held until the socket has really
    /// ended; EndConnection then reports it and clears it.
    /// </summary>
    private string? _serverCause;
    private string? _serverMessage;

    public Uri? Address { get; private set; }
    public string AppVersion { get; private set; } = "";
    public ClientState State { get; private set; } = ClientState.Disconnected;

    /// <summary>The signed-in user of this connection (null until a login succeeds or a session is resumed).</summary>
    public string? UserId { get; private set; }

    /// <summary>Shown on reconnect so the server signs the same user in again; never logged.</summary>
    public string? SessionToken { get; private set; }

    public RoomState? CurrentRoom { get; private set; }
    public string? CurrentLobby { get; private set; }

    /// <summary>No network at all: connecting does nothing (local and computer play).</summary>
    public bool OfflineMode { get; set; }

    /// <summary>When set, the client joins the default lobby each time it reaches the master server.</summary>
    public bool AutoJoinLobby { get; set; }

    /// <summary>
    /// True while Disconnecting as well, since the connection has not ended yet. Use
    /// IsConnectedAndReady to learn whether an operation can be sent.
    /// </summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;
    /// <summary>
    /// Both tests are needed: while Leaving, CurrentRoom is still set although the room takes no
    /// more operations.
    /// </summary>
    public bool InRoom => State == ClientState.Joined && CurrentRoom is not null;

    /// <summary>True when the socket is open (the connection itself says the network works).</summary>
    public bool IsSocketOpen => _connection?.IsOpen == true;

    /// <summary>Messages received and not yet delivered.</summary>
    public int PendingCount => _incoming.Count;

    // ---- notifications (all raised from Service, on the frame thread) ----

    public event Action<ConnectedBody>? Connected;
    public event Action? ConnectedToMaster;
    public event Action<SignedInBody>? SignedIn;
    public event Action<SignedOutBody>? SignedOut;
    public event Action<string>? JoinedLobby;
    /// <summary>
    /// The flag is true when the server sent RoomList and false when it sent RoomListUpdate, so one
    /// handler can tell the two apart.
    /// </summary>
    public event Action<RoomListBody, bool>? RoomListUpdate;
    /// <summary>
    /// The room passed here is a separate object that the client does not keep. CurrentRoom is set
    /// later, when JoinedRoom arrives.
    /// </summary>
    public event Action<RoomState>? CreatedRoom;
    public event Action<RoomState>? JoinedRoom;
    public event Action<int, string>? JoinRoomFailed;
    public event Action<int, string>? JoinRandomFailed;
    public event Action<int, string>? CreateRoomFailed;
    public event Action<RoomPlayer>? PlayerEntered;
    /// <summary>
    /// Raised after the player has been taken out of CurrentRoom.Players, so PlayerCount already
    /// shows the lower number.
    /// </summary>
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? PlayerActivityChanged;
    public event Action<int>? MasterClientChanged;
    public event Action<LeftRoomBody>? LeftRoom;
    /// <summary>
    /// Carries only the changes; a null value means the key was removed. CurrentRoom already holds
    /// the result when this is raised.
    /// </summary>
    public event Action<IReadOnlyDictionary<string, string?>>? RoomPropertiesChanged;
    public event Action<int, IReadOnlyDictionary<string, string?>>? PlayerPropertiesChanged;
    /// <summary>A room event: code, content, sender actor number.</summary>
    public event Action<byte, string?, int>? EventReceived;
    public event Action<RoomCallBody>? RoomCallReceived;
    public event Action<WebRpcResponseBody>? WebRpcResponse;
    public event Action<string>? DataMessage;
    public event Action<ErrorBody>? Error;
    /// <summary>The connection ended: cause, message, and whether it was in a room (a game server) at the time.</summary>
    public event Action<string, string, bool>? Disconnected;

    // ---- connection ----

    /// <summary>Opens the connection and says hello with the app version; false when offline or already connecting.</summary>
    public bool Connect(Uri address, string appVersion)
    {
        ArgumentNullException.ThrowIfNull(address);
        // After Disconnect the state stays Disconnecting until Service delivers the end, so a
        // Connect made straight afterwards returns false. Reconnect from the Disconnected event or
        // later.
        if (OfflineMode || State != ClientState.Disconnected) return false;
        Address = address;
        AppVersion = appVersion;
        State = ClientState.Connecting;
        _serverCause = null;
        _serverMessage = null;
        // The number is raised before the Connection is made, so everything still queued from an
        // earlier connection is out of date from here on.
        var generation = ++_generation;
        var connection = new Connection(this, generation);
        _connection = connection;
        // The hello goes into the outbox before the socket opens and is therefore the first
        // message sent. It carries the session token, null if nobody has signed in, by which the
        // server can recognise the user again.
        connection.Start(address, Envelope(Ops.Connect, new ConnectRequest(appVersion, ProtocolJson.Version, SessionToken)));
        return true;
    }

    /// <summary>Connects again to the address it last used, showing the session token so the same user is signed in.</summary>
    public bool ReconnectToMaster() => Address is { } a && Connect(a, AppVersion);

    /// <summary>Closes the connection; <see cref="Disconnected"/> follows from <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (_connection is not { } c || State == ClientState.Disconnected) return;
        // Must be set before the end is delivered: without it EndConnection would report the
        // worker's ConnectionLost instead of DisconnectByClientLogic.
        State = ClientState.Disconnecting;
        c.Close();
    }

    /// <summary>Forgets the signed-in user's session (logout), so a reconnect signs nobody in.</summary>
    public void ForgetSession()
    {
        SessionToken = null;
        UserId = null;
    }

    /// <summary>Commands leave as soon as they are made; kept for the callers that ask for an immediate send.</summary>
    public void SendOutgoingCommands() => _connection?.Flush();

    // ---- operations ----

    public bool OpJoinLobby(string lobby) => Send(Ops.JoinLobby, new LobbyRequest(lobby, RoomNames.SqlLobbyType), ready: true);

    /// <summary>Stops watching the lobby's room list (the service answers "leftLobby").</summary>
    public bool OpLeaveLobby() => CurrentLobby is not null && Send(Ops.LeaveLobby, new { }, ready: true);

    public bool OpJoinRandomRoom(string lobby, IReadOnlyDictionary<string, string> expected, int maxPlayers) =>
        Join(Ops.JoinRandomRoom, new JoinRandomRequest(lobby, RoomNames.SqlLobbyType,
            expected.ToDictionary(p => p.Key, p => (string?)p.Value, StringComparer.Ordinal), maxPlayers));

    public bool OpJoinOrCreateRoom(string room, string lobby, RoomOptionsBody options) =>
        Join(Ops.JoinOrCreateRoom, new CreateRoomRequest(room, lobby, RoomNames.SqlLobbyType, options));

    public bool OpCreateRoom(string room, string lobby, RoomOptionsBody options) =>
        Join(Ops.CreateRoom, new CreateRoomRequest(room, lobby, RoomNames.SqlLobbyType, options));

    public bool OpJoinRoom(string room) => Join(Ops.JoinRoom, new JoinRoomRequest(room));

    public bool OpRejoinRoom(string room) => Join(Ops.RejoinRoom, new JoinRoomRequest(room));

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the seat is kept for the room's player time-to-live.</summary>
    public bool OpLeaveRoom(bool becomeInactive)
    {
        // The state changes only after the outbox has accepted the request. If sending is refused,
        // the client stays Joined and the caller gets false.
        if (!InRoom) return false;
        if (!Send(Ops.LeaveRoom, new LeaveRoomRequest(becomeInactive), ready: true)) return false;
        State = ClientState.Leaving;
        return true;
    }

    /// <summary>Opens or closes the room to newcomers (the master's call); the room answers every member with its state.</summary>
    public bool OpSetRoomState(bool? isOpen, bool? isVisible) =>
        InRoom && Send(Ops.SetRoomState, new SetRoomStateRequest(isOpen, isVisible), ready: true);

    public bool OpRaiseEvent(byte code, string? content) =>
        InRoom && Send(Ops.RaiseEvent, new RaiseEventRequest(code, content), ready: true);

    public bool OpSetPlayerProperties(Dictionary<string, string?> properties) =>
        InRoom && Send(Ops.SetPlayerProperties, new SetPropertiesRequest(properties, null), ready: true);

    public bool OpRoomCall(string method, params string?[] args) =>
        InRoom && Send(Ops.RoomCall, new RoomCallRequest(method, args), ready: true);

    /// <summary>A web remote call: the call name and its one text parameter (the request record's JSON).</summary>
    public bool OpWebRpc(string name, string parameter)
    {
        if (!Send(Ops.WebRpc, new WebRpcRequest(name, parameter), ready: true)) return false;
        WebRpcCallsSent++;
        return true;
    }

    /// <summary>Web remote calls handed to the connection since the client was made.</summary>
    public int WebRpcCallsSent { get; private set; }

    /// <summary>
    /// Shared path of the join, create and rejoin operations. True means only that the request was
    /// queued; the outcome comes later as JoinedRoom or one of the failure events, which also moves
    /// State on from Joining.
    /// </summary>
    private bool Join(string op, object body)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        if (!Send(op, body, ready: true)) return false;
        State = ClientState.Joining;
        return true;
    }

    /// <summary>
    /// Returns false when the state forbids the operation, when there is no connection, or when the
    /// connection has been closed. True says the text is in the outbox, not that the server has
    /// received it.
    /// </summary>
    private bool Send(string op, object body, bool ready)
    {
        if (ready && !IsConnectedAndReady && State != ClientState.Joining) return false;
        return _connection?.Write(Envelope(op, body)) == true;
    }

    /// <summary>
    /// Serialises the body by its runtime type, since the parameter is declared as object. Ids rise
    /// by one and keep counting over reconnects: if the first hello gets 1 and four operations
    /// follow, the next hello gets 6.
    /// </summary>
    private string Envelope(string op, object body) =>
        JsonSerializer.Serialize(new ClientEnvelope(op, ++_nextId, JsonSerializer.SerializeToElement(body, body.GetType(), ProtocolJson.Options)), ProtocolJson.Options);

    // ---- delivery ----

    /// <summary>Waits (without spinning the frame loop) until something has arrived, for tools and tests.</summary>
    public bool WaitForIncoming(TimeSpan timeout) => _incoming.Count > 0 || _arrived.Wait(timeout);

    /// <summary>Delivers everything that has arrived, in order, on the calling (frame) thread.</summary>
    public void Service()
    {
        // The count is taken once, so a call handles what was waiting when it began. With 5 items
        // queued and a sixth arriving meanwhile, the sixth waits for the next frame, and a busy
        // server cannot hold the frame in this loop.
        var n = _incoming.Count;
        while (n-- > 0 && _incoming.TryDequeue(out var item))
        {
            if (item.Generation != _generation) continue;
            // One unreadable message is logged and skipped, and the loop goes on with the next, so
            // the connection survives it.
            try { Dispatch(item); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
            {
                Log.Warning($"room service: a \"{item.Op}\" message could not be read: {e.Message}");
            }
        }
    }

    private void Enqueue(Incoming item)
    {
        _incoming.Enqueue(item);
        _arrived.Release();
    }

    /// <summary>
    /// A JSON null deserialises to null and is turned into a JsonException here, so Service treats
    /// it like any other unreadable message and Dispatch can rely on a non-null body.
    /// </summary>
    private static T Body<T>(Incoming m) => m.Body.Deserialize<T>(ProtocolJson.Options) ?? throw new JsonException("empty body");

    /// <summary>
    /// Runs on the frame thread, one message at a time. Where a case changes State, the user, the
    /// lobby or the room, it does so before raising its event, so a handler sees the new state and
    /// may start the next operation at once.
    /// </summary>
    private void Dispatch(Incoming m)
    {
        switch (m.Op)
        {
            case Closed:
                EndConnection(m.Body.ValueKind == JsonValueKind.String ? m.Body.GetString()! : CauseConnectionLost);
                break;
            case Ops.Connected:
                var connected = Body<ConnectedBody>(m);
                UserId = connected.UserId;
                // The server signed nobody in, so the token shown in the hello is of no more use
                // and is dropped.
                if (UserId is null) SessionToken = null;
                Connected?.Invoke(connected);
                break;
            case Ops.ConnectedToMaster:
                // This message may still be queued when the owner has already called Disconnect.
                // Taking it would overwrite Disconnecting, and the end would no longer count as
                // deliberate.
                if (State is ClientState.Disconnecting or ClientState.Disconnected) break;
                State = ClientState.ConnectedToMaster;
                CurrentRoom = null;
                // State is already ConnectedToMaster, otherwise Send would refuse this. The lobby
                // test avoids joining again while one is still recorded; CurrentLobby itself is
                // filled only when the server answers with JoinedLobby.
                if (AutoJoinLobby && CurrentLobby is null) OpJoinLobby("default");
                ConnectedToMaster?.Invoke();
                break;
            case Ops.SignedIn:
                var signedIn = Body<SignedInBody>(m);
                UserId = signedIn.UserId;
                SessionToken = signedIn.SessionToken;
                SignedIn?.Invoke(signedIn);
                break;
            case Ops.SignedOut:
                // The session is cleared before the body is read, so the user is signed out here
                // even if the body turns out to be unreadable.
                ForgetSession();
                SignedOut?.Invoke(Body<SignedOutBody>(m));
                break;
            case Ops.JoinedLobby:
                CurrentLobby = Body<LobbyBody>(m).Lobby;
                JoinedLobby?.Invoke(CurrentLobby);
                break;
            case Ops.LeftLobby:
                CurrentLobby = null;
                break;
            case Ops.RoomList:
                RoomListUpdate?.Invoke(Body<RoomListBody>(m), true);
                break;
            case Ops.RoomListUpdate:
                RoomListUpdate?.Invoke(Body<RoomListBody>(m), false);
                break;
            case Ops.CreatedRoom:
                CreatedRoom?.Invoke(ToRoom(Body<RoomSnapshot>(m)));
                break;
            case Ops.JoinedRoom:
                // The snapshot is read in full before anything is assigned. If it cannot be read,
                // CurrentRoom and State stay as they were.
                CurrentRoom = ToRoom(Body<RoomSnapshot>(m));
                State = ClientState.Joined;
                JoinedRoom?.Invoke(CurrentRoom);
                break;
            case Ops.JoinRoomFailed:
            case Ops.JoinRandomFailed:
            case Ops.CreateRoomFailed:
                var failed = Body<JoinFailedBody>(m);
                // Only a pending join is undone; in any other state the failure is reported
                // without moving the client.
                if (State == ClientState.Joining) State = ClientState.ConnectedToMaster;
                (m.Op == Ops.JoinRoomFailed ? JoinRoomFailed : m.Op == Ops.JoinRandomFailed ? JoinRandomFailed : CreateRoomFailed)
                    ?.Invoke(failed.Code, failed.Message);
                break;
            case Ops.PlayerEntered:
            case Ops.PlayerLeft:
            case Ops.PlayerActivityChanged:
                PlayerChange(m.Op, Body<PlayerBody>(m).Player);
                break;
            case Ops.MasterClientChanged:
                var master = Body<MasterChangedBody>(m).MasterActor;
                if (CurrentRoom is { } r) r.MasterActor = master;
                MasterClientChanged?.Invoke(master);
                break;
            case Ops.LeftRoom:
                var left = Body<LeftRoomBody>(m);
                CurrentRoom = null;
                if (State is ClientState.Joined or ClientState.Leaving) State = ClientState.ConnectedToMaster;
                LeftRoom?.Invoke(left);
                break;
            case Ops.RoomPropertiesChanged:
                var roomProps = Body<RoomPropertiesChangedBody>(m).Properties;
                // The event is raised even when no room is held, but then there is nothing to
                // update.
                if (CurrentRoom is { } room) Apply(room.CustomProperties, roomProps);
                RoomPropertiesChanged?.Invoke(roomProps);
                break;
            case Ops.PlayerPropertiesChanged:
                var playerProps = Body<PlayerPropertiesChangedBody>(m);
                if (CurrentRoom?.Players.TryGetValue(playerProps.ActorNumber, out var player) == true)
                    Apply(player.CustomProperties, playerProps.Properties);
                PlayerPropertiesChanged?.Invoke(playerProps.ActorNumber, playerProps.Properties);
                break;
            case Ops.RoomStateChanged:
                var state = Body<RoomStateChangedBody>(m);
                if (CurrentRoom is { } open) { open.IsOpen = state.IsOpen; open.IsVisible = state.IsVisible; }
                break;
            case Ops.Event:
                var ev = Body<EventBody>(m);
                // The check comes before the cast because a byte holds 0 to 255: a code of 256
                // would otherwise wrap round to 0 and look like a different event. Codes outside
                // the range are dropped.
                if (ev.Code is >= 0 and <= 255) EventReceived?.Invoke((byte)ev.Code, ev.Content, ev.Sender);
                break;
            case Ops.RoomCallReceived:
                RoomCallReceived?.Invoke(Body<RoomCallBody>(m));
                break;
            case Ops.WebRpcResponse:
                WebRpcResponse?.Invoke(Body<WebRpcResponseBody>(m));
                break;
            case Ops.DataMessage:
                DataMessage?.Invoke(Body<DataMessageBody>(m).Json);
                break;
            case Ops.Disconnected:
                var bye = Body<DisconnectedBody>(m);
                // Only remembers the reason. The connection counts as ended when the worker's
                // Closed item arrives, so Disconnected is raised once, from EndConnection.
                _serverCause = bye.Cause;
                _serverMessage = bye.Message;
                break;
            case Ops.Error:
                var error = Body<ErrorBody>(m);
                Log.Warning($"room service refused \"{error.Op}\": {error.Code} {error.Message}");
                // A refused join leaves the client where it was.
                if (State == ClientState.Joining && error.Op is Ops.JoinRandomRoom or Ops.JoinOrCreateRoom or Ops.CreateRoom or Ops.JoinRoom or Ops.RejoinRoom)
                {
                    // Set before the failure event so that a handler can try another room straight
                    // away. A refused JoinOrCreateRoom or RejoinRoom is reported as
                    // JoinRoomFailed, and the general Error event follows in each case.
                    State = ClientState.ConnectedToMaster;
                    (error.Op == Ops.JoinRandomRoom ? JoinRandomFailed : error.Op == Ops.CreateRoom ? CreateRoomFailed : JoinRoomFailed)
                        ?.Invoke(error.Code, error.Message);
                }
                // A refused leave puts the client back in the room it still holds, or on the
                // master server if the room has gone in the meantime.
                if (State == ClientState.Leaving && error.Op == Ops.LeaveRoom) State = CurrentRoom is null ? ClientState.ConnectedToMaster : ClientState.Joined;
                Error?.Invoke(error);
                break;
            case Ops.Pong:
                break;
            default:
                Log.Debug($"room service: unknown message \"{m.Op}\" ignored");
                break;
        }
    }

    /// <summary>
    /// Clears the connection, room and lobby before raising Disconnected, so a handler may call
    /// ReconnectToMaster directly. UserId and SessionToken are kept on purpose for that reconnect.
    /// </summary>
    private void EndConnection(string cause)
    {
        // Must be read before CurrentRoom and State are reset below, as must the test for a
        // deliberate end.
        var wasInRoom = CurrentRoom is not null;
        var deliberate = State == ClientState.Disconnecting;
        _connection = null;
        State = ClientState.Disconnected;
        CurrentRoom = null;
        CurrentLobby = null;
        // The server's own cause comes first, then the client's wish to disconnect, then what the
        // worker saw. After Disconnect with no word from the server, the worker's ConnectionLost
        // is thus reported as DisconnectByClientLogic.
        var finalCause = _serverCause ?? (deliberate ? CauseClientDisconnect : cause);
        var message = _serverMessage ?? "";
        _serverCause = null;
        _serverMessage = null;
        Disconnected?.Invoke(finalCause, message, wasInRoom);
    }

    /// <summary>
    /// Enter and activity changes both put a new RoomPlayer in the seat, with its properties taken
    /// from the message. Code that keeps an older RoomPlayer will not see later changes; look
    /// players up by actor number. Without a current room the message is ignored and no event is
    /// raised.
    /// </summary>
    private void PlayerChange(string op, PlayerInfo info)
    {
        if (CurrentRoom is not { } room) return;
        var player = RoomPlayer.From(info, room.LocalActor);
        if (op == Ops.PlayerLeft) room.Players.Remove(info.ActorNumber);
        else room.Players[info.ActorNumber] = player;
        (op == Ops.PlayerEntered ? PlayerEntered : op == Ops.PlayerLeft ? PlayerLeft : PlayerActivityChanged)?.Invoke(player);
    }

    private static RoomState ToRoom(RoomSnapshot s)
    {
        var room = new RoomState
        {
            Name = s.Name, Lobby = s.Lobby, MaxPlayers = s.MaxPlayers, IsOpen = s.IsOpen, IsVisible = s.IsVisible,
            MasterActor = s.MasterActor, LocalActor = s.LocalActor,
        };
        foreach (var (k, v) in s.Properties) room.CustomProperties[k] = v;
        foreach (var p in s.Players) room.Players[p.ActorNumber] = RoomPlayer.From(p, s.LocalActor);
        return room;
    }

    /// <summary>
    /// Merges changes into the properties: null removes a key, other values add or replace it, and
    /// keys not named stay. For example, a=1, b=2 with the changes a=null, c=3 becomes b=2, c=3.
    /// </summary>
    private static void Apply(Dictionary<string, string> target, IReadOnlyDictionary<string, string?> changes)
    {
        foreach (var (k, v) in changes)
            if (v is null) target.Remove(k);
            else target[k] = v;
    }

    /// <summary>
    /// Ends without a Disconnected event: raising the generation makes Service skip whatever the
    /// old connection still queues, its Closed item included.
    /// </summary>
    public void Dispose()
    {
        _generation++;
        _connection?.Close();
        _connection = null;
        State = ClientState.Disconnected;
    }

    // ---- the socket ----

    private const string Closed = "\u0000closed";

    private readonly record struct Incoming(int Generation, string Op, JsonElement Body);

    /// <summary>One socket's life: connect, a writer that sends in order, a reader that queues what arrives.</summary>
    private sealed class Connection(RoomServiceClient owner, int generation)
    {
        private const int MaxMessageBytes = 4 * 1024 * 1024;
        private const string PongMessage = "{\"op\":\"" + Ops.Pong + "\",\"body\":{}}";
        private readonly ClientWebSocket _socket = new();
        /// <summary>
        /// Everything to be sent goes through this channel, from the frame thread and from the
        /// reader's pongs alike. WriteAsync is its single reader, which keeps the order and avoids
        /// overlapping sends, which a WebSocket does not allow.
        /// </summary>
        private readonly Channel<string> _outbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// 0 while open and 1 after Close. It is read and set atomically because the frame thread
        /// and the reader both use it.
        /// </summary>
        private int _closed;

        public bool IsOpen => _socket.State == WebSocketState.Open;

        /// <summary>
        /// Returns at once; connecting happens on a pool thread, and its outcome is known only
        /// through the queue. The keep-alive interval has to be set before ConnectAsync.
        /// </summary>
        public void Start(Uri address, string hello)
        {
            _outbox.Writer.TryWrite(hello);
            _socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
            _ = Task.Run(() => RunAsync(address));
        }

        public bool Write(string json) => Volatile.Read(ref _closed) == 0 && _outbox.Writer.TryWrite(json);

        /// <summary>
        /// Empty because the writer sends each message as soon as it is queued, so nothing is held
        /// back.
        /// </summary>
        public void Flush() { }

        /// <summary>
        /// Only the first call has an effect. Completing the outbox refuses new messages but lets
        /// the writer send those already queued, and the writer then starts the closing handshake.
        /// </summary>
        public void Close()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            _outbox.Writer.TryComplete();
        }

        private async Task RunAsync(Uri address)
        {
            // The cause for an end after connecting. It is replaced only when the connection
            // attempt itself fails, including when it takes longer than 15 seconds.
            var cause = CauseConnectionLost;
            try
            {
                try
                {
                    using var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                    connectTimeout.CancelAfter(TimeSpan.FromSeconds(15));
                    await _socket.ConnectAsync(address, connectTimeout.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or InvalidOperationException or ArgumentException)
                {
                    Log.Warning($"room service: could not connect to {address}: {e.Message}");
                    cause = CauseConnectFailed;
                    return;
                }
                var writer = WriteAsync();
                await ReadAsync().ConfigureAwait(false);
                // Reading has ended, but the writer may be waiting on an empty outbox. Cancelling
                // wakes it, and awaiting it afterwards keeps the socket from being disposed in the
                // middle of a send.
                _stop.Cancel();
                await writer.ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
            {
                Log.Debug($"room service: connection ended: {e.Message}");
            }
            finally
            {
                _socket.Dispose();
                // Placed in the finally block so that a failed attempt, a server close and a
                // broken socket all queue the Closed item. Without it State would never return to
                // Disconnected and Connect would stay blocked.
                owner.Enqueue(new Incoming(generation, Closed, JsonSerializer.SerializeToElement(cause)));
            }
        }

        private async Task WriteAsync()
        {
            try
            {
                await foreach (var json in _outbox.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
                    await _socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
                // The owner closed the connection: say goodbye properly.
                if (_socket.State == WebSocketState.Open)
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        }

        /// <summary>
        /// Collects the pieces of a message until EndOfMessage and then parses it whole. CloseSent
        /// is allowed in the loop because, after the writer's goodbye, the server may still send
        /// messages before its own close.
        /// </summary>
        private async Task ReadAsync()
        {
            var buffer = new byte[64 * 1024];
            using var message = new MemoryStream();
            while (_socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var result = await _socket.ReceiveAsync(buffer, _stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return;
                message.Write(buffer, 0, result.Count);
                // Checked after each piece, so an endless message cannot grow in memory beyond
                // 4,194,304 bytes plus one read of the buffer. Returning leaves the read loop and
                // so ends the connection, not just this message.
                if (message.Length > MaxMessageBytes)
                {
                    Log.Warning("room service: a message larger than the limit was dropped");
                    return;
                }
                if (!result.EndOfMessage) continue;
                // Uses the stream's own buffer without copying, cut to Length because the buffer
                // may be longer. Parse finishes before the length is reset and the buffer filled
                // again.
                Parse(message.GetBuffer().AsSpan(0, (int)message.Length));
                message.SetLength(0);
            }
        }

        /// <summary>
        /// Runs on the worker. A message that is not JSON or has no operation is logged and
        /// dropped, and reading goes on.
        /// </summary>
        private void Parse(ReadOnlySpan<byte> bytes)
        {
            try
            {
                var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 64 });
                using var doc = JsonDocument.ParseValue(ref reader);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("op", out var op) || op.ValueKind != JsonValueKind.String)
                {
                    Log.Warning("room service: a message without an operation was dropped");
                    return;
                }
                // The server's keep-alive is answered here, not on the frame thread: a long frame is no silence.
                if (op.ValueEquals(Ops.Ping))
                {
                    Write(PongMessage);
                    return;
                }
                // The clone is needed because the document is disposed when this method ends,
                // while the body is read later on the frame thread. A message without a body gets
                // a default element, which Dispatch can still handle for operations that read
                // none.
                var body = root.TryGetProperty("body", out var b) ? b.Clone() : default;
                owner.Enqueue(new Incoming(generation, op.GetString()!, body));
            }
            catch (JsonException e)
            {
                Log.Warning($"room service: a message that is not JSON was dropped: {e.Message}");
            }
        }
    }
}
