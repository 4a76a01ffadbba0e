using Microsoft.Extensions.Logging;
using Zorvik.App.Platform;
using Zorvik.Server;

namespace Zorvik.App.Shell;

/// <summary>
/// The game server run inside the app when no server address is configured: started on a free loopback port
/// during the splash, its data in the app's data folder, stopped when the app exits.
/// </summary>
public sealed class EmbeddedServerRunner : IDisposable
{
    private readonly TaskCompletionSource _go = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<EmbeddedServer> _starting;
    private bool _disposed;

    private EmbeddedServerRunner(string dataFolder, bool deferred)
    {
        DataFolder = dataFolder;
        // Kestrel and the backend take a moment to come up; the frame loop keeps drawing meanwhile.
        _starting = _go.Task.ContinueWith(_ => EmbeddedServer.StartAsync(dataFolder, new ServerLogBridge()),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Unwrap();
        if (!deferred) _go.TrySetResult();
    }

    public static EmbeddedServerRunner Start(string dataFolder) => new(dataFolder, deferred: false);

    /// <summary>
    /// A server that starts only on <see cref="Release"/>: the game lets it go once its first frame is on the
    /// screen, so that the server's start-up does not hold the window back.
    /// </summary>
    public static EmbeddedServerRunner Prepare(string dataFolder) => new(dataFolder, deferred: true);

    public void Release() => _go.TrySetResult();

    public string DataFolder { get; }

    public bool IsCompleted => _starting.IsCompleted;

    /// <summary>The running server's root address, once started.</summary>
    public Uri? BaseAddress => _starting.IsCompletedSuccessfully ? _starting.Result.BaseAddress : null;

    /// <summary>Why the server did not start, once that is known.</summary>
    public string? Failure => _starting.IsFaulted ? _starting.Exception!.GetBaseException().Message : null;

    /// <summary>Waits for the start (bounded), for tests and tools that need the address now.</summary>
    public bool WaitUntilStarted(TimeSpan timeout)
    {
        try { return _starting.Wait(timeout) && _starting.IsCompletedSuccessfully; }
        catch (AggregateException) { return false; }
    }

    /// <summary>Stops the server; a start still under way is waited for and then stopped.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Never released: nothing was started.
        if (_go.TrySetCanceled()) return;
        try
        {
            if (!_starting.Wait(TimeSpan.FromSeconds(30))) { Log.Warning("embedded server: still starting at exit; left to the process end"); return; }
            _starting.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException e)
        {
            Log.Warning($"embedded server: {e.GetBaseException().Message}");
        }
    }
}

/// <summary>
/// The embedded server's log lines go to the game's own log (with its masking of secrets), warnings and errors
/// only: the host's and the cluster's start-up chatter is of no use to a player at the terminal.
/// </summary>
public sealed class ServerLogBridge : ILoggerProvider
{
    public const string Tag = "server";

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

    public void Dispose() { }

    private sealed class Logger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => level >= Microsoft.Extensions.Logging.LogLevel.Warning && level != Microsoft.Extensions.Logging.LogLevel.None;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(level)) return;
            var text = category + ": " + formatter(state, exception) + (exception is null ? "" : " (" + exception.GetBaseException().Message + ")");
            Platform.Log.Write(level >= Microsoft.Extensions.Logging.LogLevel.Error ? Platform.LogLevel.Error : Platform.LogLevel.Warning, Tag, text);
        }
    }
}
