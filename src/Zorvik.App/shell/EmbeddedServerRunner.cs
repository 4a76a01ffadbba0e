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
    private readonly Task<EmbeddedServer> _starting;
    private bool _disposed;

    private EmbeddedServerRunner(string dataFolder)
    {
        DataFolder = dataFolder;
        // Kestrel and the backend take a moment to come up; the frame loop keeps drawing meanwhile.
        _starting = Task.Run(() => EmbeddedServer.StartAsync(dataFolder, new ServerLogBridge()));
    }

    public static EmbeddedServerRunner Start(string dataFolder) => new(dataFolder);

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
