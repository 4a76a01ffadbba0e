/*
 * Accepts WebSocket connections within admission limits, runs each until it ends and then undoes
 * what it held in rooms, lobbies and sessions. HandleAsync admits, ServeAsync registers the
 * connection and its observer, and RunAsync hands each message to HandleMessageAsync. That method
 * reads the envelope, finds the handler in the operation table, waits for queued room operations
 * where order matters, and turns exceptions into error replies. Handlers refuse a request by
 * throwing BadRequestException. Signing in, signing out and remote calls change the connection's
 * UserId, which the checks of later requests read.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Zorvik.Models.Protocol;
using Zorvik.Models.Room;
using Zorvik.Server.Contracts;
using Zorvik.Server.Hosting;
using Zorvik.Server.Rooms;

namespace Zorvik.Server.Gateway;

/// <summary>
/// The WebSocket side of the room service: accepts connections, checks every message and turns it into a
/// call on the lobby, room and session grains. Stateless apart from its open connections.
/// </summary>
internal sealed partial class RoomGateway : IClientMessenger
{
    private readonly IGrainFactory _grains;
    private readonly RoomServiceOptions _options;
    private readonly RoomClock _clock;
    /// <summary>
    /// Kept to look up LocalRooms and the backend on use; either may be missing, and callers handle
    /// null.
    /// </summary>
    private readonly IServiceProvider _services;
    private readonly ILogger<RoomGateway> _log;
    /// <summary>
    /// Holds a connection from its registration in ServeAsync until its run ends.
    /// </summary>
    private readonly ConcurrentDictionary<string, ClientConnection> _connections = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled once in the constructor and then only read. Names are compared ordinally, so a client
    /// must match their case.
    /// </summary>
    private readonly Dictionary<string, Func<ClientConnection, long?, MessageBody, Task>> _operations;

    /// <summary>
    /// Maps an observer reference to the observer in this process; ServeAsync adds and removes the
    /// pair.
    /// </summary>
    private readonly LocalConnections _local;

    /// <summary>
    /// Its time goes to connections alongside the room clock's, and it also paces the refusal log.
    /// </summary>
    private readonly ConnectionClock _limits;
    /// <summary>
    /// Counts slots in total and by address; a successful TryAdmit must be matched by one Release.
    /// </summary>
    private readonly ConnectionLimits _admission;

    public RoomGateway(IGrainFactory grains, IOptions<RoomServiceOptions> options, RoomClock clock, ConnectionClock limits,
        IServiceProvider services, LocalConnections local, ILogger<RoomGateway> log)
    {
        _limits = limits;
        // A configured total of 0 or less means the computed default; the limit by address is
        // passed on as configured.
        _admission = new ConnectionLimits(options.Value.MaxConnections > 0 ? options.Value.MaxConnections : ConnectionLimits.DefaultTotal(),
            options.Value.MaxConnectionsPerAddress);
        _local = local;
        _grains = grains;
        _options = options.Value;
        _clock = clock;
        _services = services;
        _log = log;
        // A name missing here is answered as an unknown operation. A new operation that merely
        // queues work for the room must also be listed in QueuedOps, or it will wait for the whole
        // backlog before it runs.
        _operations = new(StringComparer.Ordinal)
        {
            [Ops.Connect] = ConnectAsync,
            [Ops.Ping] = (c, id, _) => { c.Send(Ops.Pong, new { }, id); return Task.CompletedTask; },
            // The answer to the server's keep-alive; being heard is all it does.
            [Ops.Pong] = (_, _, _) => Task.CompletedTask,
            [Ops.WebRpc] = WebRpcAsync,
            [Ops.JoinLobby] = JoinLobbyAsync,
            [Ops.LeaveLobby] = LeaveLobbyAsync,
            [Ops.JoinRandomRoom] = JoinRandomAsync,
            [Ops.CreateRoom] = (c, id, b) => CreateAsync(c, id, b, JoinMode.Create),
            [Ops.JoinOrCreateRoom] = (c, id, b) => CreateAsync(c, id, b, JoinMode.JoinOrCreate),
            [Ops.JoinRoom] = (c, id, b) => JoinByNameAsync(c, id, b, JoinMode.Join),
            [Ops.RejoinRoom] = (c, id, b) => JoinByNameAsync(c, id, b, JoinMode.Rejoin),
            [Ops.LeaveRoom] = LeaveRoomAsync,
            [Ops.RaiseEvent] = RaiseEventAsync,
            [Ops.SetPlayerProperties] = SetPlayerPropertiesAsync,
            [Ops.SetRoomProperties] = SetRoomPropertiesAsync,
            [Ops.SetRoomState] = SetRoomStateAsync,
            [Ops.RoomCall] = RoomCallAsync,
        };
    }

    public int ConnectionCount => _connections.Count;

    /// <summary>Open connections whose frames go to their sockets without the web server's output path.</summary>
    internal int ConnectionsWritingToSockets => _connections.Values.Count(c => c.WritesToSocket);

    /// <summary>
    /// What the gateway holds, for naming a hang (a benchmark's child prints it on request): open connections,
    /// messages read and written, the thread pool, those whose messages wait with no writer, and
    /// <paramref name="connectionId"/>'s own counters.
    /// </summary>
    internal IEnumerable<string> Diagnostics(string? connectionId)
    {
        // A copy, so the counts and the list below speak of the same set of connections while
        // others come and go.
        var all = _connections.Values.ToList();
        var notConnected = 0;
        var leftBehind = new List<ClientConnection>();
        foreach (var c in all)
        {
            if (!c.IsConnected) notConnected++;
            if (c.LeftBehind) leftBehind.Add(c);
        }
        yield return $"{all.Count} connections open ({_admission.Open} admitted), {notConnected} not yet past \"connect\"; " +
            $"thread pool {ThreadPool.ThreadCount} threads, {ThreadPool.PendingWorkItemCount} items waiting, {ThreadPool.CompletedWorkItemCount} done";
        yield return $"{leftBehind.Count} connections with messages queued and no writer running";
        // At most 20 are described, which keeps the report short when many are stuck.
        foreach (var c in leftBehind.Take(20)) yield return Describe(c);
        // The named connection is not described twice: it is skipped if it was among those just
        // printed, and reported separately otherwise.
        if (connectionId is null || leftBehind.Take(20).Any(c => c.Id == connectionId)) yield break;
        yield return _connections.TryGetValue(connectionId, out var named) ? Describe(named) : $"connection {connectionId} is not open on the server";
    }

    private static string Describe(ClientConnection c) =>
        $"connection {c.Id} (user {c.UserId ?? "none"}, {(c.IsConnected ? "connected" : "not connected")}, " +
        $"{(c.Seat is { } seat ? "in room " + seat.Room : "in no room")}, {c.RoomCalls.Count} room operations queued): {c.Diagnostics()}";

    /// <summary>
    /// Null when no backend is registered: connecting then resumes no session, remote calls are
    /// refused, and disconnecting has nothing to notify.
    /// </summary>
    private IWebRpcBackend? Backend => _services.GetService(typeof(IWebRpcBackend)) as IWebRpcBackend;

    // ---- Connections ---------------------------------------------------------------------------------------

    public async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("This endpoint speaks WebSocket only.");
            return;
        }
        // Refused before the upgrade, while the server still has the descriptors to say so.
        var address = context.Connection.RemoteIpAddress;
        // Admission takes the slot at once, before the handshake, so connections still shaking
        // hands count towards the limits.
        var admitted = _admission.TryAdmit(address);
        if (admitted != Admission.Admitted)
        {
            // A full server answers 503 and a crowded address 429, so the client can tell which
            // limit it met; both are told to retry after 60 seconds.
            var (status, text) = admitted == Admission.ServerFull
                ? (StatusCodes.Status503ServiceUnavailable, $"The server is full ({_admission.Total} connections); try again in a minute.")
                : (StatusCodes.Status429TooManyRequests, $"Too many connections from one address (at most {_admission.PerAddress}).");
            LogRefusal(address, admitted);
            context.Response.StatusCode = status;
            context.Response.Headers.RetryAfter = "60";
            await context.Response.WriteAsync(text);
            return;
        }
        // Refusals returned above without holding a slot. From here the slot is given back however
        // serving ends, including a failed handshake.
        try
        {
            await ServeAsync(context);
        }
        finally
        {
            _admission.Release(address);
        }
    }

    /// <summary>
    /// Guards the time of the last report and the count since it, which many requests may change at
    /// once.
    /// </summary>
    private readonly object _refusals = new();
    /// <summary>
    /// The minimum value means nothing has been logged yet. It is tested for before any
    /// subtraction, because the elapsed time from it would overflow.
    /// </summary>
    private long _lastRefusalLog = long.MinValue;
    private int _refusedSinceLog;

    /// <summary>A flood is refused thousands of times a second: the log gets the first and then a count every 10 s.</summary>
    private void LogRefusal(System.Net.IPAddress? address, Admission reason)
    {
        var now = _limits.Time.GetTimestamp();
        int refused;
        lock (_refusals)
        {
            // The first refusal is logged as 1. If 500 follow within 9 seconds and one more comes
            // after 11, that last one logs 501. The report is triggered by a refusal, not a timer,
            // so a count waits until the next one.
            _refusedSinceLog++;
            if (_lastRefusalLog != long.MinValue && _limits.Time.GetElapsedTime(_lastRefusalLog, now) < TimeSpan.FromSeconds(10)) return;
            _lastRefusalLog = now;
            refused = _refusedSinceLog;
            _refusedSinceLog = 0;
        }
        // Written outside the lock, so a slow log does not hold up other refusals.
        _log.LogWarning("Refused {Count} connection(s) since the last report, the latest from {Address}: {Reason}", refused, address, reason);
    }

    private async Task ServeAsync(HttpContext context)
    {
        var (accepted, frames) = await AcceptAsync(context);
        using var socket = accepted;
        var connection = new ClientConnection(socket, _options, _clock.Time, _limits.Time, _log, frames);
        // Assigned after construction because the queue needs the connection itself. It must be
        // set before RunAsync, since dispatch uses it from the first message that passes its
        // checks.
        connection.RoomCalls = new RoomCallQueue(connection, SubmitAsync, _log);
        // Grains reach this connection through the reference; handlers pass it on as non-null, so
        // it has to exist before messages are read.
        connection.ObserverRef = _grains.CreateObjectReference<IConnectionObserver>(connection.Observer);
        _local.Add(connection.ObserverRef, connection.Observer);
        // The event's handler cannot be awaited, so the sign-out runs on its own.
        connection.SignedOutElsewhere += user => _ = SignedOutElsewhereAsync(connection, user);
        _connections[connection.Id] = connection;
        ServerMetrics.ConnectionOpened();
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        try
        {
            // Lasts as long as the connection does; the handshake request stays open behind it.
            await connection.RunAsync(HandleMessageAsync, stopping);
        }
        finally
        {
            _connections.TryRemove(connection.Id, out _);
            ServerMetrics.ConnectionClosed();
            // Comes before the observer is removed, because grains may still hold the reference
            // until the seat, the lobby watch and the session have been given up.
            await DroppedAsync(connection);
            if (connection.ObserverRef is { } observer)
            {
                _local.Remove(observer);
                _grains.DeleteObjectReference<IConnectionObserver>(observer);
            }
        }
    }

    /// <summary>
    /// Completes the WebSocket handshake over HTTP/1.1 itself, so that the socket runs over a stream the connection's
    /// writer can batch frames on (<see cref="FrameBatchStream"/>). Anything else (an HTTP/2 WebSocket) takes the
    /// framework's accept and writes a frame at a time.
    /// </summary>
    private async Task<(System.Net.WebSockets.WebSocket Socket, FrameBatchStream? Frames)> AcceptAsync(HttpContext context)
    {
        var keepAlive = TimeSpan.FromSeconds(_options.KeepAliveSeconds);
        var upgrade = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpUpgradeFeature>();
        var key = context.Request.Headers.SecWebSocketKey.ToString();
        // Without an upgradable request or a key the handshake cannot be done here. The null in
        // the result tells the connection that there is no batching stream.
        if (upgrade is not { IsUpgradableRequest: true } || key.Length == 0)
        {
            return (await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = keepAlive }), null);
        }
        // RFC 6455, 4.2.2: the accept value is the SHA-1 of the key and the protocol's GUID, in Base64.
        var accept = Convert.ToBase64String(System.Security.Cryptography.SHA1.HashData(
            System.Text.Encoding.ASCII.GetBytes(key.Trim() + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        // The headers must be in place before UpgradeAsync, which sends the 101 response with
        // them.
        context.Response.Headers.Connection = "Upgrade";
        context.Response.Headers.Upgrade = "websocket";
        context.Response.Headers.SecWebSocketAccept = accept;
        // The connection lives inside this one request, so a request timeout would cut it off.
        context.Features.Get<Microsoft.AspNetCore.Http.Timeouts.IHttpRequestTimeoutFeature>()?.DisableTimeout();
        // The socket itself, for writes once the client has spoken: only where the bytes on it are the WebSocket's
        // own (Kestrel's socket transport, no TLS).
        var raw = _options.DirectSocketWrites && !context.Request.IsHttps
            ? context.Features.Get<Microsoft.AspNetCore.Connections.Features.IConnectionSocketFeature>()?.Socket : null;
        var stream = await upgrade.UpgradeAsync();
        // A null second argument leaves writes on the upgraded stream. The socket belongs to the
        // web server, so ownsSocket is false and disposing the NetworkStream does not close it.
        var frames = new FrameBatchStream(stream, raw is null ? null : new System.Net.Sockets.NetworkStream(raw, ownsSocket: false));
        // As the server side, it expects masked frames from the client and sends its own unmasked,
        // as the protocol demands.
        var socket = System.Net.WebSockets.WebSocket.CreateFromStream(frames, new System.Net.WebSockets.WebSocketCreationOptions
        {
            IsServer = true,
            KeepAliveInterval = keepAlive,
        });
        return (socket, frames);
    }

    /// <summary>The socket is gone: the seat waits for a rejoin, the lobby and the session forget it.</summary>
    private async Task DroppedAsync(ClientConnection c)
    {
        // What the client sent before it went reaches its room before the seat is dropped.
        try
        {
            await c.RoomCalls.WhenIdle();
        }
        catch (Exception e)
        {
            // Logged and passed over: the seat and the session must be given up even when the
            // queue failed.
            _log.LogWarning(e, "Room operations of connection {Connection} did not finish", c.Id);
        }
        // The backend's binding goes first: nothing below may keep a closed connection's session alive.
        try
        {
            // In a try of its own, so that a failing backend does not stop the seat, lobby and
            // session from being released below.
            Backend?.ConnectionClosed(c.Id);
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "The backend could not let go of connection {Connection}", c.Id);
        }
        try
        {
            // Drop, not Leave: the player did not ask to go, so the seat is kept for a rejoin.
            if (TakeSeat(c) is { } seat)
                await seat.Grain.Drop(seat.Subscription);
            if (c.StopWatchingLobby() is { } lobby)
                await _grains.GetGrain<ILobbyGrain>(lobby.Lobby).Unsubscribe(lobby.Subscription);
            if (c.UserId is { } user)
                await _grains.GetGrain<IPlayerSessionGrain>(user).Detach(c.Id);
        }
        catch (Exception e)
        {
            // Not rethrown, so ServeAsync goes on to remove the observer.
            _log.LogWarning(e, "Clean-up of connection {Connection} failed", c.Id);
        }
    }

    /// <summary>
    /// Reads and clears the seat in one step. Leaving, disconnecting, signing out and a late join
    /// may compete for it; whoever gets it tells the room, and the others get null.
    /// </summary>
    private static RoomSeat? TakeSeat(ClientConnection c)
    {
        RoomSeat? seat = null;
        // The result is read right after this call, so the method relies on Ordered having run the
        // action before it returns.
        c.Ordered(() =>
        {
            seat = c.Seat;
            c.Seat = null;
        });
        return seat;
    }

    // ---- Dispatch ------------------------------------------------------------------------------------------

    private async Task HandleMessageAsync(ClientConnection c, ReadOnlyMemory<byte> message)
    {
        string? op = null;
        long? id = null;
        MessageBody body;
        try
        {
            // The body is a slice of the read buffer, so a handler must deserialize it before the
            // next message is read; Body does so at the start of each handler that needs one.
            var envelope = MessageBody.ReadEnvelope(message);
            id = envelope.Id;
            if (!envelope.IsObject)
            {
                c.SendError(null, null, ErrorCodes.MalformedMessage, "A message is a JSON object {\"op\":…,\"id\":…,\"body\":{…}}.");
                return;
            }
            // Also true when \"op\" is there but is not text, as in {\"op\":5}; the id is known by
            // now and goes with the error.
            if (envelope.Op.IsEmpty)
            {
                c.SendError(null, id, ErrorCodes.MalformedMessage, "The message has no \"op\" text.");
                return;
            }
            op = MessageBody.OpName(envelope.Op.Span);
            body = envelope.Body;
        }
        catch (JsonException e)
        {
            // Reading the envelope failed before the id was assigned, so this reply carries none.
            c.SendError(null, id, ErrorCodes.MalformedMessage, "The message is not valid JSON: " + e.Message);
            return;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate: valid JSON, but no text.
            c.SendError(null, id, ErrorCodes.MalformedMessage, "The operation name is not valid text (a lone surrogate).");
            return;
        }

        // Tested before the connected state, so an unknown name gets this error even from a client
        // that has not connected.
        if (op is null || !_operations.TryGetValue(op, out var handler))
        {
            c.SendError(op, id, ErrorCodes.UnknownOperation, $"Unknown operation \"{Clip(op)}\".");
            return;
        }
        // Connect and ping work on a fresh connection; the rest, pong included, need a completed
        // connect.
        if (op != Ops.Connect && op != Ops.Ping && !c.IsConnected)
        {
            c.SendError(op, id, ErrorCodes.NotConnected, "Send \"connect\" with the app version first.");
            return;
        }
        // Operations that change seats, lobbies or the user wait until the room has taken what came before them;
        // a flood of room operations waits for its backlog, so the queue stays short.
        if (!QueuedOps.Contains(op) ? op is not (Ops.Ping or Ops.Pong or Ops.WebRpc) : c.RoomCalls.Count >= RoomCallQueue.MaxBatch * 4)
            await c.RoomCalls.WhenIdle();
        try
        {
            // For operations inside a room, this returns once they are queued, and their refusals
            // come from the queue. The catches below cover the checks made before that and the
            // operations that are awaited.
            await handler(c, id, body);
        }
        catch (BadRequestException e)
        {
            // A refusal by a check, not a failure: its code and text are meant for the client and
            // nothing is logged.
            c.SendError(op, id, e.Code, e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The details stay in the log; the client gets a general text.
            _log.LogError(e, "Operation {Op} of connection {Connection} failed", op, c.Id);
            c.SendError(op, id, ErrorCodes.Unavailable, "The service could not complete the operation; try again.");
        }
    }

    /// <summary>Operations inside a room: queued for the room, not awaited by the reading loop.</summary>
    private static readonly HashSet<string> QueuedOps = new(StringComparer.Ordinal)
    {
        Ops.RaiseEvent, Ops.SetPlayerProperties, Ops.SetRoomProperties, Ops.SetRoomState, Ops.RoomCall,
    };

    /// <summary>A client's text for an error message: short, and never half of a surrogate pair.</summary>
    private static string Clip(string? text)
    {
        if (text is null) return "";
        // Up to 40 characters stay whole. A longer text is cut to 40 plus an ellipsis, or to 39
        // when the character at index 39 opens a surrogate pair that the cut would split.
        var cut = text.Length <= 40 ? text : text[..(char.IsHighSurrogate(text[39]) ? 39 : 40)] + "…";
        // A lone surrogate elsewhere in the text turns the whole of it into a question mark, since
        // it could not be written as valid UTF-8.
        return IsValidText(cut) ? cut : "?";
    }

    /// <summary>
    /// Tells whether each surrogate belongs to a pair, which text must satisfy to be encoded
    /// without loss.
    /// </summary>
    private static bool IsValidText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            // Fails on a low half with no high half before it, on a high half at the end, and on a
            // high half followed by anything but a low one.
            if (!char.IsHighSurrogate(text[i]) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
            // Steps over the low half, which would otherwise be taken for a lone one on the next
            // turn.
            i++;
        }
        return true;
    }

    /// <summary>
    /// Thrown by the checks and turned into an error reply by HandleMessageAsync. It works only
    /// while the dispatcher awaits the handler, not inside work started on the side.
    /// </summary>
    private sealed class BadRequestException(int code, string message) : Exception(message)
    {
        public int Code { get; } = code;
    }

    private static T Body<T>(MessageBody body) where T : class
    {
        // A missing or null body reads as an empty object, so the handler gets a request without
        // values and its own checks name what is missing.
        if (body.Kind is JsonTokenType.None or JsonTokenType.Null)
            return JsonSerializer.Deserialize<T>("{}"u8, ProtocolJson.Options)!;
        if (body.Kind != JsonTokenType.StartObject)
            throw new BadRequestException(ErrorCodes.MalformedMessage, "The body must be a JSON object.");
        try
        {
            // Read from the message's own bytes, checked already as JSON by the envelope's reading: no copy of it.
            return JsonSerializer.Deserialize<T>(body.Json.Span, ProtocolJson.Options)
                ?? throw new BadRequestException(ErrorCodes.MalformedMessage, "The body is empty.");
        }
        catch (JsonException e)
        {
            // Valid JSON can still fail here, for example text where the request type wants a
            // number.
            throw new BadRequestException(ErrorCodes.MalformedMessage, "The body does not fit the operation: " + e.Message);
        }
        catch (InvalidOperationException)
        {
            throw new BadRequestException(ErrorCodes.MalformedMessage, "The body holds text that is not valid (a lone surrogate).");
        }
    }

    /// <summary>
    /// Gives the user at this moment. A sign-out may clear UserId later, so a handler keeps the
    /// returned value instead of reading the connection again.
    /// </summary>
    private string RequireUser(ClientConnection c) =>
        c.UserId ?? throw new BadRequestException(ErrorCodes.LoginRequired, "Sign in first: this operation acts for a user.");

    /// <summary>
    /// The common check for names of rooms, lobbies, properties, plugins, methods and remote calls;
    /// the second argument only words the error. The name comes back unchanged, so surrounding
    /// spaces are kept and count.
    /// </summary>
    private string CheckName(string? name, string what)
    {
        if (string.IsNullOrWhiteSpace(name))
            throw new BadRequestException(ErrorCodes.InvalidArgument, $"A {what} name is needed.");
        // Length counts UTF-16 units, so a character outside the basic plane uses two.
        if (name.Length > _options.MaxNameLength)
            throw new BadRequestException(ErrorCodes.InvalidArgument, $"A {what} name has at most {_options.MaxNameLength} characters.");
        if (name.Any(char.IsControl))
            throw new BadRequestException(ErrorCodes.InvalidArgument, $"A {what} name may not hold control characters.");
        if (!IsValidText(name))
            throw new BadRequestException(ErrorCodes.MalformedMessage, $"A {what} name is not valid text (a lone surrogate).");
        return name;
    }

    /// <summary>
    /// A missing type is accepted, and case does not matter, so \"SQL\" passes as well as \"sql\".
    /// </summary>
    private static void CheckLobbyType(string? type)
    {
        if (type is not null && !type.Equals(RoomNames.SqlLobbyType, StringComparison.OrdinalIgnoreCase))
            throw new BadRequestException(ErrorCodes.InvalidArgument, $"Unknown lobby type \"{Clip(type)}\"; lobbies are of type \"sql\".");
    }

    /// <summary>
    /// Returns the same dictionary, not a copy. Keys are checked, while values pass as they are,
    /// null included.
    /// </summary>
    private Dictionary<string, string?> CheckProperties(Dictionary<string, string?>? properties)
    {
        if (properties is null || properties.Count == 0)
            throw new BadRequestException(ErrorCodes.InvalidArgument, "No properties given.");
        if (properties.Count > _options.MaxPropertiesPerSet)
            throw new BadRequestException(ErrorCodes.InvalidArgument, $"At most {_options.MaxPropertiesPerSet} properties at once.");
        foreach (var key in properties.Keys) CheckName(key, "property");
        return properties;
    }

    // ---- connect -------------------------------------------------------------------------------------------

    private async Task ConnectAsync(ClientConnection c, long? id, MessageBody body)
    {
        var request = Body<ConnectRequest>(body);
        if (c.IsConnected)
            throw new BadRequestException(ErrorCodes.AlreadyConnected, "This connection is already connected.");
        // The protocol number is optional: a client that leaves it out is not refused for it.
        if (request.Protocol is { } protocol && protocol != ProtocolJson.Version)
        {
            c.SendError(Ops.Connect, id, ErrorCodes.VersionNotServed,
                $"Protocol {protocol} is not served; this server speaks protocol {ProtocolJson.Version}.");
            // The error goes out before the close, and IsConnected is still false, so a message
            // that slips in between is refused.
            await c.CloseAsync(DisconnectCauses.VersionNotServed, $"Protocol {protocol} is not served.");
            return;
        }
        // Versions match by exact text: with \"1.2\" served, \"1.2.0\" is refused.
        if (string.IsNullOrEmpty(request.AppVersion) || !_options.AppVersions.Contains(request.AppVersion, StringComparer.Ordinal))
        {
            var message = $"App version \"{Clip(request.AppVersion)}\" is not served; please update the game. Served: {string.Join(", ", _options.AppVersions)}.";
            c.SendError(Ops.Connect, id, ErrorCodes.VersionNotServed, message);
            await c.CloseAsync(DisconnectCauses.VersionNotServed, message);
            return;
        }
        c.AppVersion = request.AppVersion;
        // Set before the session is resumed, so a failure in the backend leaves the client
        // connected but not signed in.
        c.IsConnected = true;
        if (!string.IsNullOrEmpty(request.SessionToken) && Backend is { } backend)
        {
            var user = await backend.ResumeSessionAsync(request.SessionToken, c.Closing);
            // A token the backend does not resume is not an error: the connect goes on and the
            // reply carries no user id.
            if (user is not null) await SignInAsync(c, user);
        }
        // Sent after the sign-in so that the user id in it is the resumed one. The second message
        // is a notice and carries no id.
        c.Send(Ops.Connected, new ConnectedBody(ProtocolJson.Version, c.Id, ServerHost.Version, c.UserId), id);
        c.Send(Ops.ConnectedToMaster, new { });
    }

    private async Task SignInAsync(ClientConnection c, string userId)
    {
        // Signing in again as the same user keeps the seat and the session binding.
        if (c.UserId == userId) return;
        if (c.UserId is { } previous)
        {
            // Another account on the same connection: it gives up the old user's seat and session.
            if (TakeSeat(c) is { } seat)
            {
                // Leave with false gives the seat up for good, unlike the Drop used when a player
                // may come back.
                await seat.Grain.Leave(seat.Subscription, false);
                c.Send(Ops.LeftRoom, new LeftRoomBody(seat.Room, DisconnectCauses.Left));
            }
            // The old user's session must let go of this connection before the id changes, or
            // messages for that user could still arrive here.
            await _grains.GetGrain<IPlayerSessionGrain>(previous).Detach(c.Id);
        }
        c.UserId = userId;
        // The session gets the connection's id and observer, which is how data messages and
        // sign-outs for the user reach it.
        await _grains.GetGrain<IPlayerSessionGrain>(userId).Attach(c.Id, c.ObserverRef!);
    }

    private async Task SignedOutElsewhereAsync(ClientConnection c, string userId)
    {
        // The notice may come late, when the connection already has another user or none; that
        // user must not be signed out by it.
        if (c.UserId != userId) return;
        // Cleared before the wait below, so requests that need a user are refused from now on.
        c.UserId = null;
        if (TakeSeat(c) is { } seat)
        {
            // The other connection takes the seat over when it joins; until then the seat waits.
            await seat.Grain.Drop(seat.Subscription);
            c.Send(Ops.LeftRoom, new LeftRoomBody(seat.Room, DisconnectCauses.SignedInElsewhere));
        }
        // Sent whether or not there was a seat; with one, the client first hears that it left the
        // room.
        c.Send(Ops.SignedOut, new SignedOutBody(DisconnectCauses.SignedInElsewhere, "Your account signed in on another connection."));
    }

    // ---- web remote calls ----------------------------------------------------------------------------------

    private Task WebRpcAsync(ClientConnection c, long? id, MessageBody body)
    {
        var request = Body<WebRpcRequest>(body);
        var name = CheckName(request.Name, "remote call");
        // Absence is refused, while the text itself goes to the backend as it came.
        if (request.Parameter is null)
            throw new BadRequestException(ErrorCodes.InvalidArgument, "A remote call needs its parameter (the request's JSON text).");
        if (Backend is not { } backend)
            throw new BadRequestException(ErrorCodes.Unavailable, "Remote calls are not served by this server.");
        // The last check, because it takes a slot: a throw after it and before the task starts
        // would keep the slot taken.
        if (!c.TryStartWebRpc())
            throw new BadRequestException(ErrorCodes.Busy, $"At most {_options.MaxConcurrentWebRpc} remote calls at once.");
        // Calls run beside the room traffic: a slow backend must not hold up the connection's events.
        _ = Task.Run(async () =>
        {
            // Makes End harmless to repeat: it runs before the answer and again in the finally,
            // yet the slot is given back once. The task's own steps run one after another, so no
            // lock is needed.
            var running = true;
            // The slot is free before the answer leaves: a client that sends its next call on the answer finds it.
            void End()
            {
                if (!running) return;
                running = false;
                c.EndWebRpc();
            }
            try
            {
                // UserId may be null, since signing in is itself done by such a call. The token
                // ends the call when the connection closes.
                var result = await backend.CallAsync(new RpcCaller { ConnectionId = c.Id, UserId = c.UserId }, request.Parameter, c.Closing);
                // A call that logged someone in binds this connection to the user first and then
                // signs out the user's other connections, sparing this one by its id.
                if (result.LoggedInUserId is { } user)
                {
                    await SignInAsync(c, user);
                    await _grains.GetGrain<IPlayerSessionGrain>(user).SignOutOthers(c.Id);
                }
                End();
                // The client learns who it is before it gets the call's answer. This notice has no
                // id; the answer below carries the request's.
                if (result.LoggedInUserId is { } signedIn) c.Send(Ops.SignedIn, new SignedInBody(signedIn, result.SessionToken));
                c.Send(Ops.WebRpcResponse, new WebRpcResponseBody(name, 0, null,
                    new Dictionary<string, string> { ["0"] = result.ResponseJson }), id);
            }
            catch (OperationCanceledException) { }
            catch (Exception e)
            {
                _log.LogError(e, "Remote call {Name} of connection {Connection} failed", name, c.Id);
                // The slot is freed before the failure is reported too, so a client may retry as
                // soon as it hears of it.
                End();
                c.Send(Ops.WebRpcResponse, new WebRpcResponseBody(name, ErrorCodes.Unavailable,
                    "The backend could not answer the call.", new Dictionary<string, string>()), id);
            }
            finally
            {
                // Covers cancellation, where no answer is sent and End has not run yet.
                End();
            }
        });
        // Returns while the call still runs. Refusals above reach the dispatcher as exceptions;
        // failures inside the task must be answered there.
        return Task.CompletedTask;
    }

    // ---- data messages (IClientMessenger) ------------------------------------------------------------------

    public Task SendDataMessageAsync(string userId, string json, string? exceptConnectionId = null) =>
        _grains.GetGrain<IPlayerSessionGrain>(userId).SendDataMessage(json, exceptConnectionId);

    /// <summary>
    /// Uses the same session call as a login through a remote call; the id given is that of the
    /// connection to spare.
    /// </summary>
    public Task SignOutOtherConnectionsAsync(string userId, string? exceptConnectionId) =>
        _grains.GetGrain<IPlayerSessionGrain>(userId).SignOutOthers(exceptConnectionId);
}
