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
    private readonly WebSocket _socket;
    private readonly RoomServiceOptions _options;
    private readonly ILogger _log;
    private readonly Channel<string> _outbox;
    private readonly TokenBucket _budget;
    private readonly object _lock = new();
    private readonly CancellationTokenSource _closing = new();
    private long _lastRateWarning = long.MinValue;
    private readonly TimeProvider _time;
    private Task _writer = Task.CompletedTask;
    private volatile bool _done;

    public ClientConnection(WebSocket socket, RoomServiceOptions options, TimeProvider time, ILogger log)
    {
        _socket = socket;
        _options = options;
        _time = time;
        _log = log;
        _outbox = Channel.CreateBounded<string>(new BoundedChannelOptions(options.MaxOutboundQueue)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.DropWrite,
        });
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
        if (_done) return;
        if (!_outbox.Writer.TryWrite(json) && !_closing.IsCancellationRequested)
        {
            _log.LogWarning("Connection {Connection} does not keep up with its messages; closing it", Id);
            _closing.Cancel();
        }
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
        var buffer = ArrayPool<byte>.Shared.Rent(_options.MaxMessageBytes + 1);
        try
        {
            while (_socket.State == WebSocketState.Open && !link.IsCancellationRequested)
            {
                var (count, kind, tooLarge) = await ReceiveMessageAsync(buffer, link.Token);
                if (kind == WebSocketMessageType.Close) break;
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
}
