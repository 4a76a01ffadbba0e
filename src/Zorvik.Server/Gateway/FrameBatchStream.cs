using System.Buffers;

namespace Zorvik.Server.Gateway;

/// <summary>
/// The connection's stream under its WebSocket. While the writer holds it batched, the frames the WebSocket writes
/// are collected and then go to the connection in one write (one flush, one system call) instead of one each.
/// Outside a batch every write passes straight through. The WebSocket writes one frame at a time (its own
/// send lock), and a batch stays open until what it collected is out, so frames never overtake each other.
/// With <paramref name="socket"/> (the connection's own socket, as a stream), writes can leave the web server's
/// output path for the socket itself once that is safe (<see cref="HeardFromClient"/>).
/// </summary>
internal sealed class FrameBatchStream(Stream inner, Stream? socket = null) : Stream
{
    private readonly Stream _inner = inner;
    private readonly Stream? _socket = socket;
    private readonly object _gate = new();
    // Where writes go: the upgraded connection's stream until the switch, then the socket. Set once, under the gate.
    private Stream _target = inner;
    private bool _wroteToInner;
    private bool _batching;
    private byte[]? _pending;
    private int _count;

    /// <summary>
    /// Cancels a write that the WebSocket started without a token of its own: the connection's writer sends
    /// uncancellable so that the WebSocket takes its short path (no registration, no state machine per frame),
    /// and a write stuck behind a client that does not read still ends when the connection is closing.
    /// </summary>
    public CancellationToken Closing { get; set; }

    /// <summary>Bytes a batch collects before the writer sends it and starts the next.</summary>
    public const int BatchBytes = 32 * 1024;

    public int Collected
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Whether writes now go to the socket itself.</summary>
    public bool Direct
    {
        get { lock (_gate) return _target != _inner; }
    }

    /// <summary>
    /// The client sent a frame. A client sends nothing before it has read the handshake's answer, so that answer
    /// has left the web server's output and nothing waits there; writes may now go to the socket without
    /// overtaking it. Only while nothing else has been written through the web server (a ping sent before the
    /// client spoke could still be on its way), so the switch never reorders bytes.
    /// </summary>
    public void HeardFromClient()
    {
        if (_socket is null) return;
        lock (_gate)
        {
            if (!_wroteToInner) _target = _socket;
        }
    }

    // Under the gate.
    private Stream Target()
    {
        if (_target == _inner) _wroteToInner = true;
        return _target;
    }

    /// <summary>From now on frames are collected until <see cref="SendBatchAsync"/>.</summary>
    public void StartBatch()
    {
        lock (_gate) _batching = true;
    }

    /// <summary>Writes what the batch collected (and whatever joins it meanwhile), then lets writes through again.</summary>
    public async ValueTask SendBatchAsync(CancellationToken cancel)
    {
        while (true)
        {
            byte[]? bytes;
            int count;
            Stream target;
            lock (_gate)
            {
                if (_count == 0)
                {
                    _batching = false;
                    if (_pending is { } empty) ArrayPool<byte>.Shared.Return(empty);
                    _pending = null;
                    return;
                }
                // Still batching while this goes out: a frame written meanwhile (a pong) queues behind it.
                bytes = _pending;
                count = _count;
                _pending = null;
                _count = 0;
                target = Target();
            }
            try
            {
                await target.WriteAsync(bytes.AsMemory(0, count), cancel).ConfigureAwait(false);
            }
            catch
            {
                Abandon();
                throw;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(bytes!);
            }
        }
    }

    /// <summary>Ends a batch whose socket failed: what it collected is dropped with the connection.</summary>
    public void Abandon()
    {
        lock (_gate)
        {
            _batching = false;
            if (_pending is { } rest) ArrayPool<byte>.Shared.Return(rest);
            _pending = null;
            _count = 0;
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Stream target;
        lock (_gate)
        {
            if (_batching)
            {
                Append(buffer.Span);
                return ValueTask.CompletedTask;
            }
            target = Target();
        }
        return target.WriteAsync(buffer, cancellationToken.CanBeCanceled ? cancellationToken : Closing);
    }

    private void Append(ReadOnlySpan<byte> frame)
    {
        if (_pending is null || _pending.Length - _count < frame.Length)
        {
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(4096, (_count + frame.Length) * 2));
            if (_pending is { } old)
            {
                old.AsSpan(0, _count).CopyTo(larger);
                ArrayPool<byte>.Shared.Return(old);
            }
            _pending = larger;
        }
        frame.CopyTo(_pending.AsSpan(_count));
        _count += frame.Length;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, default).GetAwaiter().GetResult();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => _inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        _inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);

    public override Task FlushAsync(CancellationToken cancellationToken)
    {
        Stream target;
        lock (_gate)
        {
            if (_batching) return Task.CompletedTask;
            target = _target;
        }
        return target.FlushAsync(cancellationToken.CanBeCanceled ? cancellationToken : Closing);
    }

    public override void Flush() => FlushAsync(default).GetAwaiter().GetResult();

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _socket?.Dispose();
            _inner.Dispose();
        }
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        if (_socket is not null) await _socket.DisposeAsync().ConfigureAwait(false);
        await _inner.DisposeAsync().ConfigureAwait(false);
    }
}
