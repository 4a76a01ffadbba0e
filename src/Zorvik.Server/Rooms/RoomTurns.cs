namespace Zorvik.Server.Rooms;

/// <summary>
/// Runs a room's turns one at a time, whoever asks: a grain call, a due step of its clock, or a connection of
/// this silo entering the room directly. A caller that finds the room idle runs its turn on its own thread at
/// once; otherwise the turn waits in line and whoever finishes the running turn starts it. So the room stays
/// single-threaded, and turns start in the order they were asked for, without a grain call on the hot path.
/// </summary>
internal sealed class RoomTurns
{
    private readonly object _lock = new();
    private readonly Queue<Waiting> _line = new();
    private bool _busy;
    private bool _closed;
    private TaskCompletionSource? _drained;

    /// <summary>False once <see cref="CloseAsync"/> has begun: the activation is going.</summary>
    public bool IsOpen
    {
        get { lock (_lock) return !_closed; }
    }

    /// <summary>
    /// Runs <paramref name="turn"/> as the room's next turn; false (and nothing run) once the room is closing,
    /// so the caller goes through the grain instead, which finds or makes the room's next activation.
    /// </summary>
    public bool TryRun<T>(Func<Task<T>> turn, out Task<T> done)
    {
        lock (_lock)
        {
            if (_closed)
            {
                done = Task.FromResult(default(T)!);
                return false;
            }
            if (_busy)
            {
                var waiting = new Waiting<T>(turn);
                _line.Enqueue(waiting);
                done = waiting.Done.Task;
                return true;
            }
            _busy = true;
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
        lock (_lock)
        {
            _closed = true;
            if (!_busy) return Task.CompletedTask;
            return (_drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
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
            Waiting next;
            lock (_lock)
            {
                if (_line.Count == 0)
                {
                    _busy = false;
                    _drained?.TrySetResult();
                    _drained = null;
                    return;
                }
                if (fromCaller)
                {
                    ThreadPool.UnsafeQueueUserWorkItem(static turns => turns.Next(fromCaller: false), this, preferLocal: false);
                    return;
                }
                next = _line.Dequeue();
            }
            var running = next.Start();
            if (!running.IsCompleted)
            {
                _ = ThenNextAsync(running);
                return;
            }
        }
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
