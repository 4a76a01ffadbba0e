using System.Collections.Concurrent;

namespace Zorvik.Server.Rooms;

/// <summary>
/// Runs a room's turns one at a time, whoever asks: a grain call, a due step of its clock, or a connection of
/// this silo entering the room directly. A caller that finds the room idle runs its turn on its own thread at
/// once; otherwise the turn waits in line and whoever finishes the running turn starts it. So the room stays
/// single-threaded, and turns start in the order they were asked for, without a grain call on the hot path.
/// </summary>
/// <remarks>
/// Without a lock: one word counts the turns asked for and not yet done (the running one included) and holds the
/// closed flag. The caller whose count takes it from none to one owns the room and runs; every later caller puts
/// its turn in line; whoever ends a turn with more counted starts the next in line. Asking is one atomic add, so
/// a room that its connections, its clock and the grain enter at once has no lock to spin on.
/// </remarks>
internal sealed class RoomTurns
{
    private const long Closed = 1L << 62;

    // Turns counted and not done (low bits) | Closed.
    private long _state;
    private readonly ConcurrentQueue<Waiting> _line = new();
    private TaskCompletionSource? _drained;

    /// <summary>False once <see cref="CloseAsync"/> has begun: the activation is going.</summary>
    public bool IsOpen => (Volatile.Read(ref _state) & Closed) == 0;

    /// <summary>
    /// Runs <paramref name="turn"/> as the room's next turn; false (and nothing run) once the room is closing,
    /// so the caller goes through the grain instead, which finds or makes the room's next activation.
    /// </summary>
    public bool TryRun<T>(Func<Task<T>> turn, out Task<T> done)
    {
        var state = Volatile.Read(ref _state);
        while (true)
        {
            if ((state & Closed) != 0)
            {
                done = Task.FromResult(default(T)!);
                return false;
            }
            var seen = Interlocked.CompareExchange(ref _state, state + 1, state);
            if (seen == state) break;
            state = seen;
        }
        if (state != 0)
        {
            // Counted behind a turn that is running: the one who ends it finds this one in line (it may look a
            // moment before the line has it; it waits for it there).
            var waiting = new Waiting<T>(turn);
            _line.Enqueue(waiting);
            done = waiting.Done.Task;
            return true;
        }
        done = Start(turn);
        if (done.IsCompleted) Next(fromCaller: true);
        else _ = ThenNextAsync(done);
        return true;
    }

    /// <summary>A turn the grain itself runs (its calls, its activation): it takes its place in line like any other.</summary>
    public Task<T> Run<T>(Func<Task<T>> turn) =>
        TryRun(turn, out var done) ? done : Task.FromException<T>(new InvalidOperationException("The room's activation is closing."));

    /// <summary>No new turns; completes once the running turn and those already in line are done.</summary>
    public Task CloseAsync()
    {
        // Made before the flag is set, so that whoever ends the last turn after it sees the flag sees this too.
        var drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.CompareExchange(ref _drained, drained, null);
        drained = _drained!;
        var state = Volatile.Read(ref _state);
        while (true)
        {
            var seen = Interlocked.CompareExchange(ref _state, state | Closed, state);
            if (seen == state) break;
            state = seen;
        }
        if ((state & ~Closed) == 0) drained.TrySetResult();
        return drained.Task;
    }

    private static Task<T> Start<T>(Func<Task<T>> turn)
    {
        try
        {
            return turn();
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    private async Task ThenNextAsync(Task running)
    {
        try
        {
            await running.ConfigureAwait(false);
        }
        catch
        {
            // The turn's caller sees its fault; the room goes on with the next turn.
        }
        // A turn that ended on the grain's scheduler would hand it the next turns' continuations: go to the pool.
        if (TaskScheduler.Current != TaskScheduler.Default)
            ThreadPool.UnsafeQueueUserWorkItem(static turns => turns.Next(fromCaller: false), this, preferLocal: false);
        else Next(fromCaller: false);
    }

    /// <summary>
    /// The running turn is done: the next in line starts. A caller that ran its own turn inline hands the line to
    /// the thread pool rather than working through other callers' turns on its thread (a connection's reading
    /// loop would stall behind them); a pool thread that is already the room's works on through the line.
    /// </summary>
    private void Next(bool fromCaller)
    {
        while (true)
        {
            var left = Interlocked.Decrement(ref _state);
            if ((left & ~Closed) == 0)
            {
                if ((left & Closed) != 0) Volatile.Read(ref _drained)?.TrySetResult();
                return;
            }
            // Turns are still counted, so no new caller finds the room idle while the line goes to the pool.
            if (fromCaller)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static turns => turns.RunLine(), this, preferLocal: false);
                return;
            }
            if (!StartNext()) return;
        }
    }

    /// <summary>On the pool: the line a caller handed on goes on from its next turn.</summary>
    private void RunLine()
    {
        if (StartNext()) Next(fromCaller: false);
    }

    /// <summary>Starts the next turn in line; true when it is done already (the caller ends it), false when its end will.</summary>
    private bool StartNext()
    {
        var running = TakeNext().Start();
        if (running.IsCompleted) return true;
        _ = ThenNextAsync(running);
        return false;
    }

    /// <summary>The next turn in line; counted already, it may be a moment from being enqueued.</summary>
    private Waiting TakeNext()
    {
        var spin = new SpinWait();
        Waiting? next;
        while (!_line.TryDequeue(out next)) spin.SpinOnce();
        return next;
    }

    private abstract class Waiting
    {
        public abstract Task Start();
    }

    private sealed class Waiting<T>(Func<Task<T>> turn) : Waiting
    {
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override Task Start()
        {
            var running = RoomTurns.Start(turn);
            if (running.IsCompleted) Complete(running);
            else running.ContinueWith(static (t, s) => ((Waiting<T>)s!).Complete(t), this, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return running;
        }

        private void Complete(Task<T> t)
        {
            if (t.IsCompletedSuccessfully) Done.TrySetResult(t.Result);
            else if (t.IsCanceled) Done.TrySetCanceled();
            else Done.TrySetException(t.Exception!.InnerExceptions);
        }
    }
}
