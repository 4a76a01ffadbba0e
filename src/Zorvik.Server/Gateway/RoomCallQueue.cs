using Microsoft.Extensions.Logging;
using Zorvik.Models.Protocol;
using Zorvik.Server.Rooms;

namespace Zorvik.Server.Gateway;

/// <summary>
/// A connection's operations inside its room, sent without holding up the reading of its next message. One
/// call is in flight at a time; what arrives meanwhile goes with the next call as one batch, so a sender's
/// operations reach the room in the order it sent them, with no gap to mend, at a rate not bound by one grain
/// round trip per message. A refused operation gets its error reply when its batch returns.
/// </summary>
internal sealed class RoomCallQueue(ClientConnection connection, Func<RoomSeat, RoomOp[], Task<RoomReply[]>> submit, ILogger log)
{
    /// <summary>Operations per grain call at most.</summary>
    public const int MaxBatch = 64;

    private readonly record struct Pending(RoomSeat Seat, RoomOp Op, string OpName, long? Id);

    private readonly Queue<Pending> _queue = new();
    // One pump runs at a time, so it keeps one batch list rather than making one per message.
    private readonly List<Pending> _batch = new(MaxBatch);
    private bool _running;
    private TaskCompletionSource? _idle;

    public int Count
    {
        get { lock (_queue) return _queue.Count; }
    }

    public void Enqueue(RoomSeat seat, RoomOp op, string opName, long? id)
    {
        lock (_queue)
        {
            _queue.Enqueue(new Pending(seat, op, opName, id));
            if (_running) return;
            _running = true;
        }
        _ = PumpAsync();
    }

    /// <summary>Completes once everything queued so far has been answered by the room.</summary>
    public Task WhenIdle()
    {
        lock (_queue)
        {
            if (!_running) return Task.CompletedTask;
            return (_idle ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    private async Task PumpAsync()
    {
        var batch = _batch;
        while (true)
        {
            batch.Clear();
            lock (_queue)
            {
                if (_queue.Count == 0)
                {
                    _running = false;
                    _idle?.TrySetResult();
                    _idle = null;
                    return;
                }
                // One batch goes to one seat; a seat change (rare) starts the next batch.
                var seat = _queue.Peek().Seat;
                while (_queue.Count > 0 && batch.Count < MaxBatch && _queue.Peek().Seat == seat) batch.Add(_queue.Dequeue());
            }
            RoomReply[] replies;
            try
            {
                var ops = new RoomOp[batch.Count];
                for (var i = 0; i < ops.Length; i++) ops[i] = batch[i].Op;
                replies = await submit(batch[0].Seat, ops);
            }
            catch (Exception e)
            {
                log.LogError(e, "Room operations of connection {Connection} failed", connection.Id);
                var failed = new RoomReply(ErrorCodes.Unavailable, "The service could not complete the operation; try again.");
                replies = batch.Select(_ => failed).ToArray();
            }
            for (var i = 0; i < batch.Count; i++)
            {
                var reply = i < replies.Length ? replies[i] : RoomReply.Ok;
                if (!reply.Succeeded) connection.SendError(batch[i].OpName, batch[i].Id, reply.Code, reply.Message ?? "Refused.");
            }
        }
    }
}
