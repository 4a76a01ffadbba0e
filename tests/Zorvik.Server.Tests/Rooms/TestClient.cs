/*
 * Drives one WebSocket connection to the server for tests, turning an asynchronous stream of
 * messages into steps a test can await in sequence. A background loop started by the constructor
 * parses each message, appends it to a list and releases a semaphore; the expect methods scan that
 * list under its lock, mark the index they hand out as taken, and wait on the semaphore when
 * nothing fits. Requests carry increasing ids, so a reply can be matched to its request even with
 * events arriving in between. The protocol shorthands are built from sending a request and then
 * expecting its answers. A test opens the client first, then connects, then signs in or joins
 * rooms.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvik.Models.Events;

namespace Zorvik.Server.Tests.Rooms;

/// <summary>One message the server sent: its operation, request id and body.</summary>
public sealed record ServerMessage(string Op, long? Id, JsonElement Body, string Raw)
{
    /// <summary>
    /// Throws when the body has no numeric code, so check that the operation is "event" before
    /// reading it.
    /// </summary>
    public int Code => Body.GetProperty("code").GetInt32();
    /// <summary>
    /// A content that is absent or not a string gives null; text that itself holds JSON is returned
    /// unparsed.
    /// </summary>
    public string? Content => Body.TryGetProperty("content", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
    /// <summary>
    /// Null content is parsed as the literal null, giving an element of kind Null instead of an
    /// exception.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Content ?? "null").RootElement;
    public override string ToString() => Raw.Length > 300 ? Raw[..300] : Raw;
}

/// <summary>
/// A scripted WebSocket client. Everything the server sends is kept in arrival order; <see cref="ExpectAsync"/>
/// takes the first message not yet taken that fits, waiting for it when it has not come yet.
/// </summary>
public sealed class TestClient : IAsyncDisposable
{
    /// <summary>
    /// The limit for one expectation, measured on the system clock, so moving a test's manual clock
    /// neither shortens nor extends it.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly ClientWebSocket _socket;
    /// <summary>
    /// Only ever appended to, which keeps the indexes in _taken valid. Both collections are guarded
    /// by locking this list.
    /// </summary>
    private readonly List<ServerMessage> _received = [];
    private readonly HashSet<int> _taken = [];
    /// <summary>
    /// Gets one permit per stored message and one more when reading ends. Permits are only a hint
    /// to scan again: a message found without waiting leaves its permit behind, which costs a later
    /// waiter an extra scan.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly Task _reader;
    /// <summary>
    /// A ClientWebSocket allows one outstanding send at a time, and the reader's pong can coincide
    /// with a request from the test, so sends queue here.
    /// </summary>
    private readonly SemaphoreSlim _sending = new(1);
    private TaskCompletionSource? _paused;
    private long _nextId;

    private TestClient(ClientWebSocket socket)
    {
        _socket = socket;
        // Must follow the assignment of _socket: ReadAsync runs on this thread up to its first
        // wait and uses the socket at once.
        _reader = ReadAsync();
    }

    /// <summary>
    /// Set by signing in, signing up or resuming; it also names the client in the failure message
    /// of an expectation.
    /// </summary>
    public string? UserId { get; private set; }
    public bool Closed { get; private set; }
    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public static async Task<TestClient> OpenAsync(Uri address)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(address, CancellationToken.None);
        return new TestClient(socket);
    }

    public IReadOnlyList<ServerMessage> Received
    {
        // Copies under the lock, so a caller can enumerate the result while the reader goes on
        // adding messages.
        get { lock (_received) return _received.ToList(); }
    }

    /// <summary>Every match event received so far.</summary>
    public IReadOnlyList<ServerMessage> Events => Received.Where(m => m.Op == "event").ToList();

    private async Task ReadAsync()
    {
        var buffer = new byte[1 << 20];
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                // Checked between messages only. The local keeps the same task to wait on even
                // though resuming clears the field before completing it.
                if (Volatile.Read(ref _paused) is { } paused) await paused.Task;
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // Each receive continues where the last one ended, so a message split into
                    // frames is complete before it is decoded. This also keeps a multi-byte
                    // character cut by a frame boundary intact.
                    result = await _socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                    count += result.Count;
                } while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close) break;
                var raw = Encoding.UTF8.GetString(buffer, 0, count);
                // Body points into this document, so disposing the document here would break later
                // reads of the stored message.
                var root = JsonDocument.Parse(raw).RootElement;
                var message = new ServerMessage(root.GetProperty("op").GetString()!,
                    root.TryGetProperty("id", out var id) ? id.GetInt64() : null,
                    root.TryGetProperty("body", out var body) ? body : default, raw);
                // Stored before the permit is released, so a woken waiter finds the message in its
                // scan.
                lock (_received) _received.Add(message);
                _arrived.Release();
                // The server's keep-alive is answered as the app answers it.
                if (message.Op == "ping" && message.Id is null && AnswersPings) _ = SendRawAsync("{\"op\":\"pong\",\"body\":{}}");
            }
        }
        catch (WebSocketException) { }
        catch (OperationCanceledException) { }
        finally
        {
            // Set before the release, so a waiter woken by it already sees the connection as
            // closed.
            Closed = true;
            _arrived.Release();
        }
    }

    public Task SendRawAsync(string text) => SendBytesAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendBytesAsync(byte[] bytes, WebSocketMessageType type)
    {
        // Waits its turn behind a send in progress, including a whole fragmented message.
        await _sending.WaitAsync();
        try
        {
            await _socket.SendAsync(bytes, type, true, CancellationToken.None);
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>One text message sent as <paramref name="pieces"/> frames (continuations), as a client may split it.</summary>
    public async Task SendFragmentsAsync(byte[] bytes, int pieces)
    {
        // Held for all the frames, since a pong sent between two of them would break up the
        // message.
        await _sending.WaitAsync();
        try
        {
            // Rounds up, so pieces is an upper bound and must be at least 1. Ten bytes in 3 pieces
            // go as 4, 4 and 2; five bytes in 4 pieces have size 2 and go as 2, 2 and 1, which is
            // three frames. An empty array sends nothing.
            var size = (bytes.Length + pieces - 1) / pieces;
            for (var at = 0; at < bytes.Length; at += size)
            {
                var end = Math.Min(bytes.Length, at + size);
                await _socket.SendAsync(bytes.AsMemory(at, end - at), WebSocketMessageType.Text, end == bytes.Length, CancellationToken.None);
            }
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Whether the client answers the server's "ping" (on by default, as the app does).</summary>
    public bool AnswersPings { get; set; } = true;

    /// <summary>Stops reading the socket (after the message being read), as a client that hangs would.</summary>
    public void PauseReading() => Volatile.Write(ref _paused, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>
    /// Clears the field before completing the task, so the reader does not meet the same pause
    /// again; without a pause it does nothing.
    /// </summary>
    public void ResumeReading() => Interlocked.Exchange(ref _paused, null)?.TrySetResult();

    /// <summary>
    /// A request the server answers only after everything this client sent before it, its room operations
    /// included, has been handled (a "leaveLobby" outside a lobby, refused).
    /// </summary>
    public async Task RoundTripAsync()
    {
        var id = await SendAsync("leaveLobby");
        await ReplyAsync(id);
    }

    /// <summary>Sends an operation; returns its request id.</summary>
    public async Task<long> SendAsync(string op, object? body = null)
    {
        // Ids start at 1 and the increment is atomic, so overlapping sends from one client still
        // get distinct ids.
        var id = Interlocked.Increment(ref _nextId);
        var message = new JsonObject { ["op"] = op, ["id"] = id, ["body"] = body is null ? new JsonObject() : JsonSerializer.SerializeToNode(body) };
        await SendRawAsync(message.ToJsonString());
        return id;
    }

    /// <summary>
    /// Takes the earliest untaken message that fits and leaves those passed over for later calls,
    /// so expectations may be written in another order than the arrivals. The predicate runs under
    /// the lock, once or more per message, and should be quick and free of side effects.
    /// </summary>
    public async Task<ServerMessage> ExpectAsync(Func<ServerMessage, bool> fits, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            lock (_received)
            {
                for (var i = 0; i < _received.Count; i++)
                {
                    if (_taken.Contains(i) || !fits(_received[i])) continue;
                    _taken.Add(i);
                    return _received[i];
                }
            }
            var left = until - DateTime.UtcNow;
            // Reached only after a scan found nothing. The exception lists the last 15 messages,
            // taken or not, to show what came instead.
            if (left <= TimeSpan.Zero || (Closed && !await _arrived.WaitAsync(0)))
                throw new Xunit.Sdk.XunitException($"{UserId ?? "client"} waited for {what}; received:\n" +
                    string.Join("\n", Received.TakeLast(15)));
            await _arrived.WaitAsync(left);
        }
    }

    public Task<ServerMessage> ExpectAsync(string op, long? id = null) =>
        ExpectAsync(m => m.Op == op && (id is null || m.Id == id), $"\"{op}\"" + (id is null ? "" : $" #{id}"));

    /// <summary>
    /// The operation is tested first because reading Code on another kind of message can throw.
    /// </summary>
    public Task<ServerMessage> ExpectEventAsync(LudoEvent code) =>
        ExpectAsync(m => m.Op == "event" && m.Code == (int)code, code.ToString());

    /// <summary>The first message answering request <paramref name="id"/>, whatever its operation.</summary>
    public Task<ServerMessage> ReplyAsync(long id) => ExpectAsync(m => m.Id == id, $"the reply to #{id}");

    /// <summary>True when no message that fits has arrived (and been left untaken) so far.</summary>
    public bool HasUntaken(Func<ServerMessage, bool> fits)
    {
        // Gives true when at least one untaken message fits. It neither waits nor takes, so the
        // message stays available to a later expectation.
        lock (_received) return _received.Where((m, i) => !_taken.Contains(i) && fits(m)).Any();
    }

    // ---- Shorthands for the protocol -----------------------------------------------------------------------

    public async Task ConnectAsync(string appVersion = "v2.1")
    {
        var id = await SendAsync("connect", new { appVersion, protocol = 1 });
        var reply = await ReplyAsync(id);
        // A refusal returns normally and its reply is already taken, so a test of refusals has to
        // look for it in Received.
        if (reply.Op != "connected") return;
        await ExpectAsync("connectedToMaster");
    }

    public async Task LoginAsync(string user)
    {
        var id = await SendAsync("webRpc", new { name = "login", parameter = JsonSerializer.Serialize(new { Method = "login", UserId = user }) });
        // This message is matched without an id and the next one by the request id; as both are
        // searched for in the list, their order of arrival does not matter.
        await ExpectAsync("signedIn");
        await ExpectAsync("webRpcResponse", id);
        UserId = user;
    }

    /// <summary>Connects showing a session token, as a client resuming after a reconnect; the user it names, null when refused.</summary>
    public async Task<string?> ResumeAsync(string sessionToken, string appVersion = "v2.1")
    {
        var id = await SendAsync("connect", new { appVersion, protocol = 1, sessionToken });
        var reply = await ReplyAsync(id);
        if (reply.Op != "connected") return null;
        await ExpectAsync("connectedToMaster");
        UserId = reply.Body.TryGetProperty("userId", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
        return UserId;
    }

    /// <summary>A web remote call of the real backend; the backend's answer.</summary>
    public async Task<JsonElement> WebRpcAsync(string method, object? data)
    {
        var parameter = JsonSerializer.Serialize(new { Method = method, ActionCode = 0, Data = data }, Zorvik.Models.Json.WireJson.Options);
        var id = await SendAsync("webRpc", new { name = method, parameter });
        var reply = await ExpectAsync("webRpcResponse", id);
        // The answer is JSON inside a JSON string, hence the second parse.
        return JsonDocument.Parse(reply.Body.GetProperty("parameters").GetProperty("0").GetString()!).RootElement;
    }

    /// <summary>Signs a new account up with the real backend; its session token.</summary>
    public async Task<string> SignUpAsync(Dictionary<string, string?> signup)
    {
        var parameter = JsonSerializer.Serialize(new { Method = "createuserprofile", ActionCode = 0, Data = signup }, Zorvik.Models.Json.WireJson.Options);
        var id = await SendAsync("webRpc", new { name = "createuserprofile", parameter });
        var signedIn = await ExpectAsync("signedIn");
        await ExpectAsync("webRpcResponse", id);
        UserId = signedIn.Body.GetProperty("userId").GetString();
        return signedIn.Body.GetProperty("sessionToken").GetString()!;
    }

    public async Task<ServerMessage> RejoinAsync(string room)
    {
        var id = await SendAsync("rejoinRoom", new { room });
        // Success and failure are both returned, so the caller must check Op.
        return await ExpectAsync(m => m.Id == id && m.Op is "joinedRoom" or "joinRoomFailed" or "error", "rejoinRoom reply");
    }

    public async Task<ServerMessage> JoinOrCreateAsync(string room, string lobby = "default", int maxPlayers = 4, int playerTtl = 0,
        string[]? plugins = null, Dictionary<string, string>? properties = null, string[]? lobbyProperties = null)
    {
        // Property names are the wire names, as they are serialized unchanged. Missing plugins go
        // out as an empty array, while missing properties and lobbyProperties go out as null.
        var id = await SendAsync("joinOrCreateRoom", new
        {
            room, lobby, lobbyType = "sql",
            options = new { maxPlayers, playerTtl, emptyRoomTtl = 120000, plugins = plugins ?? [], customProperties = properties, lobbyProperties },
        });
        return await ExpectAsync(m => m.Id == id && m.Op is "joinedRoom" or "joinRoomFailed", "joinOrCreateRoom reply");
    }

    /// <summary>
    /// Completes once the message is sent, without waiting for any reply.
    /// </summary>
    public Task RaiseAsync(LudoEvent code, string? content) => SendAsync("raiseEvent", new { code = (int)code, content });

    public async Task AbortAsync()
    {
        _socket.Abort();
        // Drops the connection without a close handshake, then waits for the reader to end, so
        // Closed is true on return.
        await _reader;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                // Bounds the close handshake at two seconds, so an unresponsive server cannot hold
                // up the end of a test.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        _socket.Dispose();
    }
}
