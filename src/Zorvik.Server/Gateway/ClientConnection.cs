using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Zorvik.Models.Protocol;
using Zorvik.Server.Rooms;

namespace Zorvik.Server.Gateway;

/// <summary>
/// One client's WebSocket: reads messages (size-limited, rate-limited) and hands them to the operations one
/// at a time; writes everything that goes out through one queue, so replies and notices keep their order.
/// </summary>
internal sealed class ClientConnection
{
    /// <summary>How long a closing connection may take to get its last message and close frame out.</summary>
    internal static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(5);

    private readonly WebSocket _socket;
    private readonly RoomServiceOptions _options;
    private readonly ILogger _log;
    private readonly Channel<string> _outbox;
    private readonly TokenBucket _budget;
    private readonly object _lock = new();
    private readonly CancellationTokenSource _closing = new();
    private long _lastRateWarning = long.MinValue;
    private readonly TimeProvider _time;
    private readonly TimeProvider _limits;
    private Task _writer = Task.CompletedTask;
    private volatile bool _done;

    // Characters of JSON text waiting in the outbox; past the cap the client is cut as a slow reader.
    private long _queued;

    // Keep-alive: messages heard so far, and the count the last look saw; the timer pings, then cuts.
    private long _heard;
    private long _heardAtLastLook = -1;
    private bool _pinged;
    private ITimer? _limitTimer;
    private ITimer? _graceTimer;
    private int _cut;

    public ClientConnection(WebSocket socket, RoomServiceOptions options, TimeProvider time, TimeProvider limits, ILogger log)
    {
        _socket = socket;
        _options = options;
        _time = time;
        _limits = limits;
        _log = log;
        _outbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        _budget = new TokenBucket(options.MessagesPerSecond, options.MessageBurst, time);
        Observer = new ConnectionObserver(this);
    }

    public string Id { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Held here for the connection's whole life: grains only keep a weak hold on observers.</summary>
    public ConnectionObserver Observer { get; }
    public IConnectionObserver? ObserverRef { get; set; }

    public bool IsConnected { get; set; }
    public string? AppVersion { get; set; }
    public string? UserId { get; set; }
    public RoomSeat? Seat { get; set; }
    public string? LobbyName { get; private set; }
    private SequencedInbox? _lobbyInbox;

    /// <summary>The connection's operations inside its room, in flight while its next messages are read.</summary>
    public RoomCallQueue RoomCalls { get; set; } = null!;

    private int _webRpcRunning;

    /// <summary>
    /// Takes one of the connection's slots for a web remote call; false when all are in use. A counter, not a
    /// semaphore: the reading loop takes and the call's thread frees, and under load a lock between the two made
    /// the reader wait for the thread that was still finishing the previous call.
    /// </summary>
    public bool TryStartWebRpc()
    {
        if (Interlocked.Increment(ref _webRpcRunning) <= _options.MaxConcurrentWebRpc) return true;
        Interlocked.Decrement(ref _webRpcRunning);
        return false;
    }

    public void EndWebRpc() => Interlocked.Decrement(ref _webRpcRunning);

    public CancellationToken Closing => _closing.Token;

    // ---- Sending -------------------------------------------------------------------------------------------

    public void Send(string json)
    {
        // Rooms on this silo may still hand a notice to a connection that has just closed.
        if (_done || Volatile.Read(ref _cut) != 0) return;
        if (Interlocked.Add(ref _queued, json.Length) > _options.MaxOutboundBytes)
        {
            Interlocked.Add(ref _queued, -json.Length);
            _log.LogWarning("Connection {Connection} does not read its messages ({Bytes} characters waiting); closing it", Id, Interlocked.Read(ref _queued));
            Cut(DisconnectCauses.SlowReader, $"More than {_options.MaxOutboundBytes} bytes waited for the client to read them.");
            return;
        }
        if (!_outbox.Writer.TryWrite(json)) Interlocked.Add(ref _queued, -json.Length);
    }

    public void Send(string op, object? body, long? id = null) => Send(ProtocolJson.Message(op, body, id));

    public void SendError(string? op, long? id, int code, string message) =>
        Send(Ops.Error, new ErrorBody(op, code, message), id);

    /// <summary>Runs <paramref name="action"/> under the lock that orders replies against notices.</summary>
    public void Ordered(Action action)
    {
        lock (_lock) action();
    }

    // ---- Subscriptions -------------------------------------------------------------------------------------

    public SequencedInbox NewInbox() => new(Guid.NewGuid(), _options.MaxHeldNotices);

    public void WatchLobby(string lobby, SequencedInbox inbox)
    {
        lock (_lock)
        {
            LobbyName = lobby;
            _lobbyInbox = inbox;
        }
    }

    public (string Lobby, Guid Subscription)? StopWatchingLobby()
    {
        lock (_lock)
        {
            if (LobbyName is null || _lobbyInbox is null) return null;
            var result = (LobbyName, _lobbyInbox.Subscription);
            LobbyName = null;
            _lobbyInbox = null;
            return result;
        }
    }

    public void OnNotice(Guid subscription, long seq, string json)
    {
        lock (_lock)
        {
            if (Seat?.Subscription == subscription)
            {
                var seat = Seat;
                var skippedBefore = seat.Inbox.Skipped;
                seat.Inbox.Offer(seq, json, DeliverRoomNotice);
                if (seat.Inbox.Skipped != skippedBefore)
                    _log.LogWarning("Connection {Connection}: {Count} room notices never arrived", Id, seat.Inbox.Skipped - skippedBefore);
            }
            else if (_lobbyInbox?.Subscription == subscription)
            {
                _lobbyInbox.Offer(seq, json, Send);
            }
        }
    }

    /// <summary>Lets the held notices of a new seat out, after its join reply. The caller holds the lock.</summary>
    public void OpenRoomInbox(RoomSeat seat) => seat.Inbox.Open(DeliverRoomNotice);

    /// <summary>Lets the lobby's list updates out, after the whole list. The caller holds the lock.</summary>
    public void OpenLobbyInbox() => _lobbyInbox?.Open(Send);

    private void DeliverRoomNotice(string json)
    {
        Send(json);
        // The room took the seat away (joined elsewhere, removed): the client is back on the master server.
        if (json.StartsWith("{\"op\":\"" + Ops.LeftRoom + "\"", StringComparison.Ordinal))
        {
            Seat = null;
            Send(Ops.ConnectedToMaster, new { });
        }
    }

    public void OnDataMessage(string json) => Send(Ops.DataMessage, new DataMessageBody(json));

    public event Action<string>? SignedOutElsewhere;

    public void OnSignedOut(string userId) => SignedOutElsewhere?.Invoke(userId);

    // ---- The loops -----------------------------------------------------------------------------------------

    /// <summary>Reads until the client closes or the server stops; <paramref name="handle"/> gets each message.</summary>
    public async Task RunAsync(Func<ClientConnection, ReadOnlyMemory<byte>, Task> handle, CancellationToken stopping)
    {
        using var link = CancellationTokenSource.CreateLinkedTokenSource(stopping, _closing.Token);
        _writer = WriteLoopAsync(_closing.Token);
        StartLimits();
        var buffer = ArrayPool<byte>.Shared.Rent(_options.MaxMessageBytes + 1);
        try
        {
            while (_socket.State == WebSocketState.Open && !link.IsCancellationRequested)
            {
                var (count, kind, tooLarge) = await ReceiveMessageAsync(buffer, link.Token);
                if (kind == WebSocketMessageType.Close) break;
                Interlocked.Increment(ref _heard);
                if (!TakeBudget()) continue;
                if (tooLarge)
                {
                    SendError(null, null, ErrorCodes.MessageTooLarge, $"Message larger than {_options.MaxMessageBytes} bytes; it was discarded.");
                    continue;
                }
                if (kind != WebSocketMessageType.Text)
                {
                    SendError(null, null, ErrorCodes.MalformedMessage, "Only text messages (JSON) are understood.");
                    continue;
                }
                await handle(this, buffer.AsMemory(0, count));
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException e)
        {
            _log.LogDebug("Connection {Connection} dropped: {Error}", Id, e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            // A server going down says so, so the client reconnects and rejoins instead of seeing a bare close.
            if (stopping.IsCancellationRequested && _socket.State == WebSocketState.Open)
                Send(Ops.Disconnected, new DisconnectedBody(DisconnectCauses.ServerShutdown, "The server is restarting. Please connect again in a moment."));
            _limitTimer?.Dispose();
            _graceTimer?.Dispose();
            _done = true;
            _outbox.Writer.TryComplete();
            await _writer;
            // Answer the client's close, so its side ends cleanly.
            if (_socket.State == WebSocketState.CloseReceived)
            {
                try
                {
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            }
        }
    }

    private bool TakeBudget()
    {
        if (_budget.TryTake()) return true;
        // Answer the flood sparingly: one refusal a second.
        var now = _time.GetTimestamp();
        if (_lastRateWarning == long.MinValue || _time.GetElapsedTime(_lastRateWarning, now) >= TimeSpan.FromSeconds(1))
        {
            _lastRateWarning = now;
            SendError(null, null, ErrorCodes.RateLimited,
                $"Too many messages: at most {_options.MessagesPerSecond} a second. Messages were dropped.");
            _log.LogInformation("Connection {Connection} is over its message rate; dropping", Id);
        }
        return false;
    }

    private async Task<(int Count, WebSocketMessageType Kind, bool TooLarge)> ReceiveMessageAsync(byte[] buffer, CancellationToken cancel)
    {
        var count = 0;
        var tooLarge = false;
        while (true)
        {
            var room = tooLarge || count == buffer.Length ? buffer.AsMemory(0) : buffer.AsMemory(count);
            var result = await _socket.ReceiveAsync(room, cancel);
            if (result.MessageType == WebSocketMessageType.Close) return (0, WebSocketMessageType.Close, false);
            if (!tooLarge)
            {
                count += result.Count;
                if (count > _options.MaxMessageBytes) tooLarge = true;
            }
            if (result.EndOfMessage) return (count, result.MessageType, tooLarge);
        }
    }

    private async Task WriteLoopAsync(CancellationToken cancel)
    {
        var bytes = new ArrayBufferWriter<byte>(4096);
        try
        {
            await foreach (var json in _outbox.Reader.ReadAllAsync(cancel))
            {
                Interlocked.Add(ref _queued, -json.Length);
                // A cut connection drops what still waits; its last message goes out on its own.
                if (Volatile.Read(ref _cut) != 0) continue;
                bytes.ResetWrittenCount();
                Encoding.UTF8.GetBytes(json, bytes);
                await _socket.SendAsync(bytes.WrittenMemory, WebSocketMessageType.Text, true, cancel);
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
    }

    /// <summary>Sends what is queued, then a last message, then closes the socket.</summary>
    public async Task CloseAsync(string cause, string message)
    {
        Send(Ops.Disconnected, new DisconnectedBody(cause, message));
        _outbox.Writer.TryComplete();
        try
        {
            await _writer.WaitAsync(TimeSpan.FromSeconds(2));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, cause, timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or TimeoutException)
        {
        }
    }

    // ---- Time limits ---------------------------------------------------------------------------------------

    private long _opened;

    private void StartLimits()
    {
        _opened = _limits.GetTimestamp();
        var first = TimeSpan.FromSeconds(Math.Min(_options.ConnectTimeoutSeconds, _options.KeepAliveSeconds));
        _limitTimer = _limits.CreateTimer(_ => LookAtLimits(), null, first, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// One look per step of the limits: a socket that has not connected by its time-out goes; one that sent
    /// nothing for a step gets a ping, and if nothing comes before the next look, it goes. Each step needs its
    /// own timer firing, so one long jump of a test clock never cuts a client that answers.
    /// </summary>
    private void LookAtLimits()
    {
        if (_done || Volatile.Read(ref _cut) != 0) return;
        if (!IsConnected)
        {
            var left = TimeSpan.FromSeconds(_options.ConnectTimeoutSeconds) - _limits.GetElapsedTime(_opened);
            if (left > TimeSpan.Zero)
            {
                _limitTimer?.Change(left, Timeout.InfiniteTimeSpan);
                return;
            }
            Cut(DisconnectCauses.ClientTimeout, $"No \"connect\" within {_options.ConnectTimeoutSeconds} s of opening the socket.");
            return;
        }
        var heard = Interlocked.Read(ref _heard);
        TimeSpan next;
        if (heard != _heardAtLastLook)
        {
            _heardAtLastLook = heard;
            _pinged = false;
            next = TimeSpan.FromSeconds(_options.KeepAliveSeconds);
        }
        else if (!_pinged)
        {
            _pinged = true;
            Send(Ops.Ping, new { });
            next = TimeSpan.FromSeconds(_options.KeepAliveTimeoutSeconds);
        }
        else
        {
            _log.LogInformation("Connection {Connection} is silent; closing it", Id);
            Cut(DisconnectCauses.ClientTimeout,
                $"Nothing heard for {_options.KeepAliveSeconds + _options.KeepAliveTimeoutSeconds} s; \"ping\" was not answered.");
            return;
        }
        _limitTimer?.Change(next, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// Ends the connection from the server's side for <paramref name="cause"/>: nothing more is queued, what
    /// waits is skipped, the last message and the close frame go out if the client takes them within the
    /// grace, and then the socket is dropped however far that got.
    /// </summary>
    public void Cut(string cause, string message)
    {
        if (Interlocked.Exchange(ref _cut, 1) != 0 || _done) return;
        _graceTimer = _limits.CreateTimer(_ => _closing.Cancel(), null, CloseGrace, Timeout.InfiniteTimeSpan);
        _ = CutAsync(cause, message);
    }

    private async Task CutAsync(string cause, string message)
    {
        try
        {
            // The writer stops after what it is sending now; the rest of the queue is dropped with the connection.
            _outbox.Writer.TryComplete();
            await _writer.ConfigureAwait(false);
            if (_socket.State == WebSocketState.Open)
            {
                var last = Encoding.UTF8.GetBytes(ProtocolJson.Message(Ops.Disconnected, new DisconnectedBody(cause, message)));
                await _socket.SendAsync(last, WebSocketMessageType.Text, true, _closing.Token).ConfigureAwait(false);
                await _socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, cause, _closing.Token).ConfigureAwait(false);
                // A peer that answers the close ends the reading loop; one that does not is dropped by the grace.
                return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
        _closing.Cancel();
    }
}
