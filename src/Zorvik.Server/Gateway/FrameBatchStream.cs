using System.Buffers;

namespace Zorvik.Server.Gateway;

/// <summary>
/// The connection's stream under its WebSocket. While the writer holds it batched, the frames the WebSocket writes
/// are collected and then go to the connection in one write (one flush, one system call) instead of one each.
/// Outside a batch every write passes straight through. The WebSocket writes one frame at a time (its own
/// send lock), and a batch stays open until what it collected is out, so frames never overtake each other.
/// </summary>
internal sealed class FrameBatchStream(Stream inner) : Stream
{
    private readonly object _gate = new();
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
            }
            try
            {
                await inner.WriteAsync(bytes.AsMemory(0, count), cancel).ConfigureAwait(false);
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
        lock (_gate)
        {
            if (_batching)
            {
                Append(buffer.Span);
                return ValueTask.CompletedTask;
            }
        }
        return inner.WriteAsync(buffer, cancellationToken.CanBeCanceled ? cancellationToken : Closing);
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

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override Task FlushAsync(CancellationToken cancellationToken)
    {
        lock (_gate)
        {
            if (_batching) return Task.CompletedTask;
        }
        return inner.FlushAsync(cancellationToken.CanBeCanceled ? cancellationToken : Closing);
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
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();
}
