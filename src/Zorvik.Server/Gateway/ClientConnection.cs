using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Zorvik.Models.Protocol;
using Zorvik.Server.Rooms;

namespace Zorvik.Server.Gateway;

/// <summary>
/// One client's WebSocket: reads messages (size-limited, rate-limited) and hands them to the operations one
/// at a time; writes everything that goes out through one queue, so replies and notices keep their order.
/// </summary>
internal sealed class ClientConnection : IThreadPoolWorkItem
{
    /// <summary>How long a closing connection may take to get its last message and close frame out.</summary>
    internal static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(5);

    private readonly WebSocket _socket;
    private readonly FrameBatchStream? _frames;
    private readonly RoomServiceOptions _options;
    private readonly ILogger _log;
    // Outgoing messages as UTF-8, in order. Any thread adds (lock-free); one writer at a time drains it, started
    // by whoever finds it idle, and writes everything that waits before it goes idle again.
    private readonly ConcurrentQueue<byte[]> _outbox = new();
    private int _writing;
    private volatile bool _outboxClosed;
    private bool _writeFailed;
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TokenBucket _budget;
    private readonly object _lock = new();
    private readonly CancellationTokenSource _closing = new();
    private long _lastRateWarning = long.MinValue;
    private readonly TimeProvider _time;
    private readonly TimeProvider _limits;
    private volatile bool _done;

    // Bytes waiting in the outbox; past the cap the client is cut as a slow reader.
    private long _queued;

    // Keep-alive: messages heard so far, and the count the last look saw; the timer pings, then cuts.
    private long _heard;
    private long _heardAtLastLook = -1;
    private bool _pinged;
    private ITimer? _limitTimer;
    private ITimer? _graceTimer;
    private int _cut;

    /// <summary><paramref name="frames"/>: the stream under <paramref name="socket"/>, when the gateway made it, for batched writes.</summary>
    public ClientConnection(WebSocket socket, RoomServiceOptions options, TimeProvider time, TimeProvider limits, ILogger log,
        FrameBatchStream? frames = null)
    {
        _socket = socket;
        _frames = frames;
        _options = options;
        _time = time;
        _limits = limits;
        _log = log;
        _budget = new TokenBucket(options.MessagesPerSecond, options.MessageBurst, time);
        if (frames is not null) frames.Closing = _closing.Token;
        Observer = new ConnectionObserver(this);
        _deliverRoomNotice = DeliverRoomNotice;
        _send = Send;
    }

    // Made once: a method group passed on each notice would be a new delegate each time.
    private readonly Action<byte[]> _deliverRoomNotice;
    private readonly Action<byte[]> _send;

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

    public void Send(string json) => Send(Encoding.UTF8.GetBytes(json));

    /// <summary>Queues one message (its UTF-8 text; the array may be shared with other connections and is only read).</summary>
    public void Send(byte[] utf8)
    {
        // Rooms on this silo may still hand a notice to a connection that has just closed.
        if (_done || _outboxClosed || Volatile.Read(ref _cut) != 0) return;
        if (Interlocked.Add(ref _queued, utf8.Length) > _options.MaxOutboundBytes)
        {
            Interlocked.Add(ref _queued, -utf8.Length);
            _log.LogWarning("Connection {Connection} does not read its messages ({Bytes} bytes waiting); closing it", Id, Interlocked.Read(ref _queued));
            Cut(DisconnectCauses.SlowReader, $"More than {_options.MaxOutboundBytes} bytes waited for the client to read them.");
            return;
        }
        _outbox.Enqueue(utf8);
        StartWriter();
    }

    public void Send(string op, object? body, long? id = null) => Send(ProtocolJson.MessageUtf8(op, body, id));

    /// <summary>Sends <see cref="Ops.ConnectedToMaster"/>, the same bytes every time.</summary>
    public void SendConnectedToMaster() => Send(ConnectedToMaster);

    private static readonly byte[] ConnectedToMaster = ProtocolJson.MessageUtf8(Ops.ConnectedToMaster, new { });
    private static readonly byte[] LeftRoomPrefix = Encoding.UTF8.GetBytes("{\"op\":\"" + Ops.LeftRoom + "\"");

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

    public void OnNotice(Guid subscription, long seq, byte[] json)
    {
        lock (_lock)
        {
            if (Seat?.Subscription == subscription)
            {
                var seat = Seat;
                var skippedBefore = seat.Inbox.Skipped;
                seat.Inbox.Offer(seq, json, _deliverRoomNotice);
                if (seat.Inbox.Skipped != skippedBefore)
                    _log.LogWarning("Connection {Connection}: {Count} room notices never arrived", Id, seat.Inbox.Skipped - skippedBefore);
            }
            else if (_lobbyInbox?.Subscription == subscription)
            {
                _lobbyInbox.Offer(seq, json, _send);
            }
        }
    }

    /// <summary>Lets the held notices of a new seat out, after its join reply. The caller holds the lock.</summary>
    public void OpenRoomInbox(RoomSeat seat) => seat.Inbox.Open(_deliverRoomNotice);

    /// <summary>Lets the lobby's list updates out, after the whole list. The caller holds the lock.</summary>
    public void OpenLobbyInbox() => _lobbyInbox?.Open(_send);

    private void DeliverRoomNotice(byte[] utf8)
    {
        Send(utf8);
        // The room took the seat away (joined elsewhere, removed): the client is back on the master server.
        if (utf8.AsSpan().StartsWith(LeftRoomPrefix))
        {
            Seat = null;
            SendConnectedToMaster();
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
        StartLimits();
        _readBuffer = ArrayPool<byte>.Shared.Rent(Math.Min(ReadBufferBytes, _options.MaxMessageBytes));
        try
        {
            while (_socket.State == WebSocketState.Open && !link.IsCancellationRequested)
            {
                // A large message grew the buffer; the connection goes back to holding a small one.
                if (_readBuffer.Length > ReadBufferBytes)
                {
                    var large = _readBuffer;
                    _readBuffer = ArrayPool<byte>.Shared.Rent(Math.Min(ReadBufferBytes, _options.MaxMessageBytes));
                    ArrayPool<byte>.Shared.Return(large);
                }
                var (count, kind, tooLarge) = await ReceiveMessageAsync(link.Token);
                if (kind == WebSocketMessageType.Close) break;
                if (Interlocked.Increment(ref _heard) == 1) _frames?.HeardFromClient();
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
                await handle(this, _readBuffer.AsMemory(0, count));
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException e)
        {
            _log.LogDebug("Connection {Connection} dropped: {Error}", Id, e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(_readBuffer);
            _readBuffer = [];
            // A server going down says so, so the client reconnects and rejoins instead of seeing a bare close.
            if (stopping.IsCancellationRequested && _socket.State == WebSocketState.Open)
                Send(Ops.Disconnected, new DisconnectedBody(DisconnectCauses.ServerShutdown, "The server is restarting. Please connect again in a moment."));
            _limitTimer?.Dispose();
            _graceTimer?.Dispose();
            _done = true;
            await CloseOutboxAsync();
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

    /// <summary>
    /// What a connection holds for reading: messages are small, and a larger one borrows a larger buffer for as
    /// long as it is handled. Kept below the large-object heap's threshold (85,000 bytes) at the default limit.
    /// </summary>
    internal const int ReadBufferBytes = 4096;

    private byte[] _readBuffer = [];

    /// <summary>
    /// Reads one whole message into the read buffer, growing it (pooled) up to the message limit; past the limit
    /// the rest is read and discarded.
    /// </summary>
    // Pooled: one of these waits for every message a client sends.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<(int Count, WebSocketMessageType Kind, bool TooLarge)> ReceiveMessageAsync(CancellationToken cancel)
    {
        var buffer = _readBuffer;
        var limit = _options.MaxMessageBytes;
        var count = 0;
        var tooLarge = false;
        while (true)
        {
            if (!tooLarge && count == buffer.Length && count < limit)
            {
                var larger = ArrayPool<byte>.Shared.Rent(Math.Min(limit, buffer.Length * 2));
                buffer.AsSpan(0, count).CopyTo(larger);
                // The field holds the one buffer the connection owns at any moment, so it is returned exactly once.
                _readBuffer = larger;
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = larger;
            }
            ValueWebSocketReceiveResult result;
            if (!tooLarge && count == buffer.Length)
            {
                // At the limit with the message not over: any byte more makes it too large. A small probe finds out
                // without a buffer of the limit plus one (which would be twice the limit from the pool).
                var probe = ArrayPool<byte>.Shared.Rent(256);
                try { result = await _socket.ReceiveAsync(probe.AsMemory(), cancel); }
                finally { ArrayPool<byte>.Shared.Return(probe); }
                if (result.Count > 0) tooLarge = true;
            }
            else
            {
                result = await _socket.ReceiveAsync(tooLarge ? buffer.AsMemory() : buffer.AsMemory(count), cancel);
                if (!tooLarge)
                {
                    count += result.Count;
                    if (count > limit) tooLarge = true;
                }
            }
            if (result.MessageType == WebSocketMessageType.Close) return (0, WebSocketMessageType.Close, false);
            if (result.EndOfMessage) return (count, result.MessageType, tooLarge);
        }
    }

    // ---- The writer ----------------------------------------------------------------------------------------

    private void StartWriter()
    {
        // The first to find the writer idle starts it; everyone else only queues. The starter writes on its own
        // thread (see WriteAsync) as far as the socket takes its bytes at once; the rest goes on the pool.
        if (Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
        Interlocked.Increment(ref _writerStarts);
        if (_options.InlineWrites) _ = WriteAsync(inline: true);
        else ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    private int _writerStarts;
    private int _inlineWrites;

    /// <summary>How many times a writer was started: once per idle spell of the queue, not once per message.</summary>
    internal int WriterStarts => Volatile.Read(ref _writerStarts);

    /// <summary>Messages (or batches) the starter's own thread got onto the socket without handing the writer on.</summary>
    internal int InlineWrites => Volatile.Read(ref _inlineWrites);

    void IThreadPoolWorkItem.Execute() => _ = WriteAsync(inline: false);

    // Messages handed to the socket; only the writer of the moment adds, so no interlocked add per message.
    private long _written;

    /// <summary>Messages handed to the socket so far.</summary>
    internal long MessagesWritten => Volatile.Read(ref _written);

    /// <summary>Whether this connection's frames now go to its socket itself (<see cref="FrameBatchStream.HeardFromClient"/>).</summary>
    internal bool WritesToSocket => _frames?.Direct == true;

    /// <summary>Messages waiting while no writer runs: normal only for the instant between a queue and its writer's start.</summary>
    internal bool LeftBehind => !_outbox.IsEmpty && Volatile.Read(ref _writing) == 0;

    /// <summary>The connection's reading and writing in one line, for a hang that needs naming.</summary>
    internal string Diagnostics() =>
        $"read {Interlocked.Read(ref _heard)} messages, wrote {Volatile.Read(ref _written)}, outbox {_outbox.Count} messages " +
        $"({Interlocked.Read(ref _queued)} bytes), writer {(Volatile.Read(ref _writing) != 0 ? "running" : "idle")}, {WriterStarts} writer starts{(WritesToSocket ? ", writing to its socket" : "")}, " +
        $"socket {_socket.State}{(_writeFailed ? ", a write failed" : "")}{(Volatile.Read(ref _cut) != 0 ? ", cut" : "")}";


    /// <summary>
    /// Writes everything queued, one frame per message, without a wake-up between messages. When more than one
    /// waits, their frames are collected and go to the connection in one write (up to a batch's size at a time).
    /// Stops when the queue is empty.
    /// </summary>
    /// <param name="inline">
    /// Started on the thread that queued (a room's turn handing out notices, the reader answering): that thread
    /// writes one message, or one batch of what waits, and only while the socket takes it at once. A write that
    /// does not complete at once carries the writer on from its completion, and what is left after the first
    /// message or batch goes to the pool, so a slow client or a backlog never holds up the caller. Every wake-up
    /// saved here is one futex wake and one context switch less per member of a room.
    /// </param>
    private async Task WriteAsync(bool inline)
    {
        while (true)
        {
            while (_outbox.TryDequeue(out var utf8))
            {
                Interlocked.Add(ref _queued, -utf8.Length);
                // A cut connection drops what still waits; its last message goes out on its own.
                if (_writeFailed || Volatile.Read(ref _cut) != 0) continue;
                var batch = _frames is not null && !_outbox.IsEmpty;
                // Over our own stream the send goes uncancellable (the WebSocket's short path: no registration or
                // state machine per frame); the stream itself carries the closing token down to the socket.
                var cancel = _frames is not null ? CancellationToken.None : _closing.Token;
                try
                {
                    if (batch) _frames!.StartBatch();
                    var send = _socket.SendAsync(utf8, WebSocketMessageType.Text, true, cancel);
                    // Off the caller's thread from here on when the socket did not take it at once; never onto a
                    // grain's scheduler, whatever the caller ran on.
                    if (!send.IsCompleted) inline = false;
                    await send.ConfigureAwait(false);
                    Volatile.Write(ref _written, _written + 1);
                    if (batch)
                    {
                        while (_frames!.Collected < FrameBatchStream.BatchBytes && Volatile.Read(ref _cut) == 0 && _outbox.TryDequeue(out var next))
                        {
                            Interlocked.Add(ref _queued, -next.Length);
                            // Collected by the stream, so these complete at once unless the socket's own send (a pong) holds it.
                            var collect = _socket.SendAsync(next, WebSocketMessageType.Text, true, cancel);
                            if (!collect.IsCompleted) inline = false;
                            await collect.ConfigureAwait(false);
                            Volatile.Write(ref _written, _written + 1);
                        }
                        var sent = _frames.SendBatchAsync(_closing.Token);
                        if (!sent.IsCompleted) inline = false;
                        await sent.ConfigureAwait(false);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException
                                              or InvalidOperationException or IOException)
                {
                    // The socket is gone or closing: nothing more goes out through it.
                    _writeFailed = true;
                    _frames?.Abandon();
                }
                if (inline)
                {
                    Interlocked.Increment(ref _inlineWrites);
                    // The caller's share is done: whatever else waits is the pool's, the writer stays taken.
                    if (!_outbox.IsEmpty)
                    {
                        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                        return;
                    }
                }
            }
            // A message queued after the last look but before the flag dropped found the writer busy: look again.
            // The flag drops with a full fence: a plain (release) store may still sit in this core's store buffer
            // while the look below reads the queue, so a sender could queue, see the flag still up and leave, and
            // the look miss its message: a reply left queued with no writer until the next message came.
            Interlocked.Exchange(ref _writing, 0);
            if (_outbox.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) break;
            if (inline)
            {
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                return;
            }
        }
        if (_outboxClosed && _outbox.IsEmpty) _writerDone.TrySetResult();
    }

    /// <summary>Takes no more messages; completes when what was queued before has been written (or dropped).</summary>
    private Task CloseOutboxAsync()
    {
        _outboxClosed = true;
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return _writerDone.Task;
    }

    /// <summary>Sends what is queued, then a last message, then closes the socket.</summary>
    public async Task CloseAsync(string cause, string message)
    {
        Send(Ops.Disconnected, new DisconnectedBody(cause, message));
        var written = CloseOutboxAsync();
        try
        {
            await written.WaitAsync(TimeSpan.FromSeconds(2));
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
            await CloseOutboxAsync().ConfigureAwait(false);
            if (_socket.State == WebSocketState.Open)
            {
                var last = ProtocolJson.MessageUtf8(Ops.Disconnected, new DisconnectedBody(cause, message));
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
