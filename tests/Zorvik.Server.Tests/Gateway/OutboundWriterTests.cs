using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvik.Server.Gateway;
using Zorvik.Server.Rooms;
using Zorvik.Testing;

namespace Zorvik.Server.Tests.Gateway;

/// <summary>
/// A connection's outbound queue: any thread queues without a lock, one writer at a time drains everything that
/// waits, and the byte cap still cuts a client that does not read.
/// </summary>
public sealed class OutboundWriterTests
{
    /// <summary>A socket whose sends can be held open by the test, as a client that does not read holds them.</summary>
    private sealed class HeldSocket : WebSocket
    {
        private readonly object _gate = new();
        private readonly List<string> _sent = [];
        private readonly List<int> _threads = [];
        /// <summary>Runs inside each send, on the writer's thread, with the number of the send (from 0).</summary>
        public Action<int>? OnSend;
        private TaskCompletionSource? _hold;
        private TaskCompletionSource _reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _awaited;
        private int _inSend;
        public int MostSendsAtOnce;
        public WebSocketCloseStatus? ClosedWith;
        public readonly TaskCompletionSource Closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public List<string> Sent { get { lock (_gate) return [.. _sent]; } }

        /// <summary>The managed thread each send ran on, in the order of <see cref="Sent"/>.</summary>
        public List<int> Threads { get { lock (_gate) return [.. _threads]; } }

        /// <summary>Sends from now on wait until <see cref="Release"/>.</summary>
        public void Hold() { lock (_gate) _hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously); }

        public void Release() { TaskCompletionSource? hold; lock (_gate) { hold = _hold; _hold = null; } hold?.TrySetResult(); }

        /// <summary>Completes once <paramref name="count"/> messages have been sent (or have started, when held).</summary>
        public Task Reached(int count)
        {
            lock (_gate)
            {
                _awaited = count;
                _reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                if (_sent.Count >= count) _reached.TrySetResult();
                return _reached.Task.WaitAsync(TimeSpan.FromSeconds(30));
            }
        }

        public override async Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
        {
            var now = Interlocked.Increment(ref _inSend);
            InterlockedMax(ref MostSendsAtOnce, now);
            Task? hold;
            int number;
            lock (_gate)
            {
                number = _sent.Count;
                _sent.Add(Encoding.UTF8.GetString(buffer));
                _threads.Add(Environment.CurrentManagedThreadId);
                if (_sent.Count >= _awaited) _reached.TrySetResult();
            }
            OnSend?.Invoke(number);
            lock (_gate) hold = _hold?.Task;
            try
            {
                if (hold is not null) await hold.WaitAsync(cancellationToken);
            }
            finally
            {
                Interlocked.Decrement(ref _inSend);
            }
        }

        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken)
        {
            ClosedWith = closeStatus;
            Closed.TrySetResult();
            return Task.CompletedTask;
        }

        public override WebSocketCloseStatus? CloseStatus => ClosedWith;
        public override string? CloseStatusDescription => null;
        public override WebSocketState State => WebSocketState.Open;
        public override string? SubProtocol => null;
        public override void Abort() { }
        public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;
        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) =>
            Task.Delay(Timeout.Infinite, cancellationToken).ContinueWith(_ => new WebSocketReceiveResult(0, WebSocketMessageType.Close, true));
        public override void Dispose() { }
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    private static (ClientConnection Connection, HeldSocket Socket) Open(int maxOutboundBytes = 4 << 20)
    {
        var socket = new HeldSocket();
        var clock = new ManualTimeProvider();
        var options = new RoomServiceOptions { MaxOutboundBytes = maxOutboundBytes };
        return (new ClientConnection(socket, options, clock, clock, NullLogger.Instance), socket);
    }

    private static string Message(int n) => $"{{\"op\":\"event\",\"body\":{{\"code\":{n % 256},\"content\":\"{n}\",\"sender\":0}}}}";

    [Fact]
    public async Task What_queues_while_a_send_is_pending_goes_out_in_order_from_the_same_writer()
    {
        var (c, socket) = Open();
        socket.Hold();
        c.Send(Message(0));
        await socket.Reached(1);
        for (var i = 1; i < 100; i++) c.Send(Message(i));
        socket.Release();
        await socket.Reached(100);
        Assert.Equal(Enumerable.Range(0, 100).Select(Message), socket.Sent);
        // One writer for the whole backlog: no wake-up per message, never two sends at once.
        Assert.Equal(1, c.WriterStarts);
        Assert.Equal(1, socket.MostSendsAtOnce);

        // Idle again: the next message starts a writer of its own and is not left waiting.
        c.Send(Message(100));
        await socket.Reached(101);
        Assert.Equal(2, c.WriterStarts);
    }

    /// <summary>
    /// A message queued just as the writer goes idle (the moment the writer has handed the previous one to the
    /// socket) must start a writer or be taken by the one that is stopping. The writer's flag was once dropped
    /// with a plain store, which the processor may let the writer's last look at the queue overtake: about one
    /// message in 50,000 then stayed queued with no writer until the next one came, as a "connected" or a login
    /// answer did for a client that waited for it. A race of the processor's memory order, so this is a stress
    /// run: it found the fault dozens of times per run before the fix, and must never see it.
    /// </summary>
    [Fact]
    public async Task A_message_queued_as_the_writer_goes_idle_is_always_written()
    {
        const int Connections = 2, Each = 250_000;
        var message = "{\"op\":\"connectedToMaster\",\"body\":{}}"u8.ToArray();
        var runs = Enumerable.Range(0, Connections).Select(_ => Task.Factory.StartNew(() =>
        {
            // A real socket over a stream that takes every write at once, so the writer is never held up.
            using var socket = WebSocket.CreateFromStream(Stream.Null, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = Timeout.InfiniteTimeSpan });
            // The hand-off under stress is the pool writer's: a sender that writes its own message inline never races it.
            var c = new ClientConnection(socket, new RoomServiceOptions { InlineWrites = false }, TimeProvider.System, TimeProvider.System, NullLogger.Instance);
            for (long k = 1; k <= Each; k++)
            {
                c.Send(message);
                // The writer is on another thread; a message left behind never arrives (the wait is a hang guard).
                if (!SpinWait.SpinUntil(() => c.MessagesWritten >= k, TimeSpan.FromSeconds(30)))
                    return $"message {k} was never written ({c.Diagnostics()})";
            }
            return null;
        }, TaskCreationOptions.LongRunning)).ToArray();
        var failures = await Task.WhenAll(runs);
        Assert.All(failures, Assert.Null);
    }

    /// <summary><paramref name="threads"/> threads at once, each sending "thread:n" for n up to <paramref name="each"/>.</summary>
    private static Task SendFromThreads(ClientConnection c, int threads, int each)
    {
        var start = new ManualResetEventSlim();
        var senders = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
        {
            start.Wait();
            for (var i = 0; i < each; i++) c.Send($"{t}:{i}");
        }, TaskCreationOptions.LongRunning)).ToArray();
        start.Set();
        return Task.WhenAll(senders);
    }

    private static void AssertEachSendersOrder(List<string> sent, int threads, int each)
    {
        Assert.Equal(threads * each, sent.Count);
        for (var t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each).Select(i => $"{t}:{i}"), sent.Where(s => s.StartsWith($"{t}:", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Senders_on_many_threads_lose_nothing_and_each_keeps_its_order()
    {
        var (c, socket) = Open();
        const int Threads = 8, Each = 2000;
        await SendFromThreads(c, Threads, Each);
        await socket.Reached(Threads * Each);
        AssertEachSendersOrder(socket.Sent, Threads, Each);
        Assert.Equal(1, socket.MostSendsAtOnce);
    }

    [Fact]
    public async Task A_client_that_does_not_read_is_cut_past_the_byte_cap_and_the_rest_is_dropped()
    {
        var (c, socket) = Open(maxOutboundBytes: 1000);
        socket.Hold();
        c.Send(Message(0));
        await socket.Reached(1);
        // 100-byte messages: the eleventh waiting one is past the cap.
        var filler = new string('x', 100 - Encoding.UTF8.GetByteCount("{\"op\":\"\"}"));
        for (var i = 0; i < 20; i++) c.Send($"{{\"op\":\"{filler}\"}}");
        socket.Release();
        await socket.Closed.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var sent = socket.Sent;
        Assert.Equal(2, sent.Count);
        Assert.Equal(Message(0), sent[0]);
        Assert.StartsWith("{\"op\":\"disconnected\",\"body\":{\"cause\":\"SlowReader\"", sent[1]);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, socket.ClosedWith);

        // Nothing more leaves a cut connection.
        c.Send(Message(1));
        Assert.Equal(2, socket.Sent.Count);
    }

    /// <summary>Runs <paramref name="body"/> on a thread of its own that stays alive until the test ends, so no pool thread can share its id.</summary>
    private static (int Thread, IDisposable Done) OnOwnThread(Action body)
    {
        var finish = new ManualResetEventSlim();
        var ran = new ManualResetEventSlim();
        var id = 0;
        var thread = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            try { body(); }
            finally { ran.Set(); }
            finish.Wait();
        }) { IsBackground = true };
        thread.Start();
        Assert.True(ran.Wait(TimeSpan.FromSeconds(30)));
        return (id, new Finish(finish));
    }

    private sealed class Finish(ManualResetEventSlim finish) : IDisposable
    {
        public void Dispose() => finish.Set();
    }

    [Fact]
    public void A_message_onto_an_idle_writer_is_written_by_the_sender_before_its_send_returns()
    {
        var (c, socket) = Open();
        List<string>? sentWhenReturned = null;
        var (sender, done) = OnOwnThread(() =>
        {
            c.Send(Message(0));
            sentWhenReturned = socket.Sent;
        });
        using (done)
        {
            Assert.Equal([Message(0)], sentWhenReturned);
            Assert.Equal([sender], socket.Threads);
            Assert.Equal(1, c.InlineWrites);
            Assert.Equal(1, c.MessagesWritten);
        }
    }

    /// <summary>
    /// A room's turn hands its notices to each member in turn: a member whose socket does not take the bytes at
    /// once must not hold the turn, and the members after it still get theirs on the turn's thread.
    /// </summary>
    [Fact]
    public async Task A_send_the_socket_does_not_take_at_once_leaves_the_sender_free_and_the_writer_carries_on_from_its_completion()
    {
        var (slow, slowSocket) = Open();
        var (fast, fastSocket) = Open();
        slowSocket.Hold();
        var (turn, done) = OnOwnThread(() =>
        {
            for (var i = 0; i < 5; i++)
            {
                slow.Send(Message(i));
                fast.Send(Message(i));
            }
        });
        using (done)
        {
            // The turn is over: the slow member's first send is still pending and the rest wait for it.
            Assert.Equal([Message(0)], slowSocket.Sent);
            Assert.Equal(0, slow.InlineWrites);
            Assert.Equal(Enumerable.Range(0, 5).Select(Message), fastSocket.Sent);
            Assert.All(fastSocket.Threads, t => Assert.Equal(turn, t));

            slowSocket.Release();
            await slowSocket.Reached(5);
            Assert.Equal(Enumerable.Range(0, 5).Select(Message), slowSocket.Sent);
            // The writer that went pending carried the rest: one start, and none of them on the turn's thread.
            Assert.Equal(1, slow.WriterStarts);
            Assert.All(slowSocket.Threads.Skip(1), t => Assert.NotEqual(turn, t));
        }
    }

    [Fact]
    public async Task The_sender_writes_one_message_of_a_backlog_and_leaves_the_rest_to_the_pool()
    {
        var (c, socket) = Open();
        // While the first message is on the socket, 50 more queue behind it (as other threads' would).
        socket.OnSend = n =>
        {
            if (n == 0) for (var i = 1; i <= 50; i++) c.Send(Message(i));
        };
        var (sender, done) = OnOwnThread(() => c.Send(Message(0)));
        using (done)
        {
            await socket.Reached(51);
            Assert.Equal(Enumerable.Range(0, 51).Select(Message), socket.Sent);
            Assert.Equal(sender, socket.Threads[0]);
            Assert.All(socket.Threads.Skip(1), t => Assert.NotEqual(sender, t));
            Assert.Equal(1, c.InlineWrites);
            Assert.Equal(1, c.WriterStarts);
            Assert.Equal(1, socket.MostSendsAtOnce);
        }
    }

    /// <summary>The connection's side of a socket in a test: only its writes matter; a read waits until cancelled.</summary>
    private abstract class WireStreamBase : Stream
    {
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            new(Task.Delay(Timeout.Infinite, cancellationToken).ContinueWith(_ => 0));
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().Wait();
        public override int Read(byte[] buffer, int offset, int count) => 0;
        public override void Flush() { }
        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>A wire that takes some writes at once and completes others later on the pool, never two at once.</summary>
    private sealed class JitterStream : WireStreamBase
    {
        private readonly object _gate = new();
        private readonly MemoryStream _bytes = new();
        private int _writes;
        private int _inWrite;
        public int MostWritesAtOnce;

        public byte[] Bytes { get { lock (_gate) return _bytes.ToArray(); } }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            InterlockedMax(ref MostWritesAtOnce, Interlocked.Increment(ref _inWrite));
            bool later;
            lock (_gate)
            {
                _bytes.Write(buffer.Span);
                later = ++_writes % 3 == 0;
            }
            if (later) await Task.Yield();
            Interlocked.Decrement(ref _inWrite);
        }

        // The socket flushes after every frame; the base class would flush on the pool.
        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>
    /// Senders on many threads, each writing inline when it finds the writer idle, batches collected behind writes
    /// that complete later, hand-offs to the pool: every frame arrives whole, each sender's in its order.
    /// </summary>
    [Fact]
    public async Task Inline_and_pool_writers_with_batches_keep_every_frame_whole_and_each_senders_order()
    {
        var wire = new JitterStream();
        var frames = new FrameBatchStream(wire);
        using var socket = WebSocket.CreateFromStream(frames, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = Timeout.InfiniteTimeSpan });
        var clock = new ManualTimeProvider();
        var c = new ClientConnection(socket, new RoomServiceOptions(), clock, clock, NullLogger.Instance, frames);
        const int Threads = 6, Each = 3000;
        await SendFromThreads(c, Threads, Each);
        Assert.True(SpinWait.SpinUntil(() => c.MessagesWritten == Threads * Each && !c.LeftBehind && Frames(wire.Bytes).Count == Threads * Each,
            TimeSpan.FromSeconds(30)), c.Diagnostics());
        AssertEachSendersOrder(Frames(wire.Bytes), Threads, Each);
        Assert.Equal(1, wire.MostWritesAtOnce);
        Assert.True(c.InlineWrites > 0, $"{c.InlineWrites} inline, {c.WriterStarts} starts");
    }

    /// <summary>The connection's side of the socket: records each write, and can hold a write open.</summary>
    private sealed class WireStream : WireStreamBase
    {
        private readonly object _gate = new();
        public readonly List<byte[]> Writes = [];
        private TaskCompletionSource? _hold = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private TaskCompletionSource _wrote = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Release() { lock (_gate) { _hold?.TrySetResult(); _hold = null; } }

        public Task NextWrite()
        {
            lock (_gate) return (_wrote = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task.WaitAsync(TimeSpan.FromSeconds(30));
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Task? hold;
            lock (_gate)
            {
                Writes.Add(buffer.ToArray());
                hold = _hold?.Task;
                _wrote.TrySetResult();
            }
            if (hold is not null) await hold;
        }

    }

    /// <summary>The text of each server frame (unmasked, final, text) in <paramref name="bytes"/>.</summary>
    private static List<string> Frames(byte[] bytes)
    {
        var frames = new List<string>();
        for (var i = 0; i < bytes.Length;)
        {
            Assert.Equal(0x81, bytes[i]);
            var length = (long)(bytes[i + 1] & 0x7F);
            var at = i + 2;
            if (length == 126) { length = bytes[at] << 8 | bytes[at + 1]; at += 2; }
            else if (length == 127) { length = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(at)); at += 8; }
            frames.Add(Encoding.UTF8.GetString(bytes, at, (int)length));
            i = at + (int)length;
        }
        return frames;
    }

    [Fact]
    public async Task Frames_that_wait_behind_a_write_go_to_the_connection_in_one_write_each_whole_and_in_order()
    {
        var wire = new WireStream();
        var frames = new FrameBatchStream(wire);
        var socket = WebSocket.CreateFromStream(frames, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = Timeout.InfiniteTimeSpan });
        var clock = new ManualTimeProvider();
        var c = new ClientConnection(socket, new RoomServiceOptions(), clock, clock, NullLogger.Instance, frames);

        var first = wire.NextWrite();
        c.Send(Message(0));
        await first;
        // Held on the wire: these wait, then leave together. One of them is long enough for a 16-bit length.
        var messages = Enumerable.Range(1, 50).Select(i => i == 7 ? Message(i) + new string(' ', 300) : Message(i)).ToList();
        foreach (var m in messages) c.Send(m);
        var batch = wire.NextWrite();
        wire.Release();
        await batch;

        Assert.Equal(2, wire.Writes.Count);
        Assert.Equal([Message(0)], Frames(wire.Writes[0]));
        Assert.Equal(messages, Frames(wire.Writes[1]));

        // Alone in the queue, a message is written as it comes, not held for company.
        var single = wire.NextWrite();
        c.Send(Message(51));
        await single;
        Assert.Equal([Message(51)], Frames(wire.Writes[2]));
    }

    /// <summary>A wire that records each write's bytes.</summary>
    private sealed class RecordingStream : WireStreamBase
    {
        public readonly List<string> Writes = [];

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            lock (Writes) Writes.Add(Encoding.ASCII.GetString(buffer.Span));
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// Writes leave the web server's stream for the socket once the client has spoken, and only when nothing went
    /// the web server's way before (a byte still on its way there is never overtaken); batches follow the same way.
    /// </summary>
    [Theory]
    [InlineData(true, false, "", "socket:b socket:cd")]
    [InlineData(true, true, "web:ping", "web:b web:cd")]
    [InlineData(false, false, "", "web:b web:cd")]
    public async Task Writes_switch_to_the_socket_only_after_the_client_spoke_and_only_with_nothing_on_the_web_servers_path(
        bool socketGiven, bool writeBeforeSpeaking, string beforeSwitch, string afterSwitch)
    {
        var web = new RecordingStream();
        var raw = new RecordingStream();
        var frames = new FrameBatchStream(web, socketGiven ? raw : null);
        string Wire() => string.Join(' ', web.Writes.Select(w => "web:" + w).Concat(raw.Writes.Select(w => "socket:" + w)));

        // The handshake's answer went the web server's way before this stream was made. A frame written before the
        // client spoke (a ping) may still be on its way there too, so it rules the switch out.
        if (writeBeforeSpeaking) await frames.WriteAsync("ping"u8.ToArray());
        Assert.Equal(beforeSwitch, Wire());
        web.Writes.Clear();

        frames.HeardFromClient();
        await frames.WriteAsync("b"u8.ToArray());
        frames.StartBatch();
        await frames.WriteAsync("c"u8.ToArray());
        await frames.WriteAsync("d"u8.ToArray());
        await frames.SendBatchAsync(CancellationToken.None);
        Assert.Equal(afterSwitch, Wire());
        Assert.Equal(afterSwitch.StartsWith("socket", StringComparison.Ordinal), frames.Direct);
    }

    /// <summary>Over a real server: after the client's first message its frames go to its socket, whole and in order.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Over_a_real_server_frames_go_to_the_socket_once_the_client_spoke_and_arrive_whole_and_in_order(bool direct)
    {
        await using var server = await Zorvik.Server.Tests.Rooms.RoomTestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Rooms:DirectSocketWrites"] = direct ? "true" : "false", ["Rooms:MessageBurst"] = "1000",
        });
        await using var talker = await server.ConnectAsync("talker");
        await using var reader = await server.ConnectAsync("reader");
        foreach (var c in new[] { talker, reader }) Assert.Equal("joinedRoom", (await c.JoinOrCreateAsync("echo")).Op);
        var gateway = server.Services.GetRequiredService<RoomGateway>();
        Assert.Equal(direct ? 2 : 0, gateway.ConnectionsWritingToSockets);

        // Lengths in 7 and in 16 bits, sent faster than one write each so that batches form.
        const int Count = 300;
        for (var i = 0; i < Count; i++)
            await talker.RaiseAsync(Zorvik.Models.Events.LudoEvent.SEND_MESSAGE_EVENT, $"{{\"n\":{i},\"pad\":\"{new string('x', i % 3 == 0 ? 30_000 : 10)}\"}}");
        await reader.ExpectAsync(m => m.Op == "event" && reader.Events.Count >= Count, $"{Count} events");
        var numbers = reader.Events.Select(e => e.Json.GetProperty("n").GetInt32()).ToList();
        Assert.Equal(Enumerable.Range(0, Count), numbers);
    }
}
