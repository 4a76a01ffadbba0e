namespace Zorvik.App.Platform.Web;

/// <summary>
/// One request in flight. Its completion action runs once, on the frame thread, unless the request was
/// aborted first (an aborted request calls nobody: its caller has gone away).
/// </summary>
public sealed class WebRequestHandle
{
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource<WebResult> _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _delivered;

    internal WebRequestHandle(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>True once the result has been handed to the frame thread (or the request was aborted).</summary>
    public bool IsDone => _finished.Task.IsCompleted;

    public bool IsAborted => _abort.IsCancellationRequested;

    /// <summary>
    /// Completes (on a worker thread) when the result is known, before the completion action runs. For tests and
    /// shutdown; components take their result from the completion action.
    /// </summary>
    public Task<WebResult> Finished => _finished.Task;

    internal CancellationToken AbortToken => _abort.Token;

    public void Abort()
    {
        if (_finished.Task.IsCompleted) return;
        _abort.Cancel();
    }

    /// <summary>Queues the completion for the frame thread; at most once.</summary>
    internal void Deliver(WebResult result, Action<WebResult> onDone)
    {
        if (Interlocked.Exchange(ref _delivered, 1) != 0) return;
        _finished.TrySetResult(result);
        if (IsAborted) return;
        MainThreadQueue.Enqueue(() =>
        {
            if (!IsAborted) onDone(result);
        });
    }
}
