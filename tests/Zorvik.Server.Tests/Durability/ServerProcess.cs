using System.Diagnostics;
using System.Net.Http;

namespace Zorvik.Server.Tests.Durability;

/// <summary>
/// The built server as a child process on a free loopback port with its own data folder, so that tests can
/// kill it the hard way (SIGKILL) and start it again on the same data.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly List<string> _output = [];

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }
    public Uri Http => new($"http://127.0.0.1:{Port}/");
    public Uri Rooms => new($"ws://127.0.0.1:{Port}/rooms");

    public static async Task<ServerProcess> StartAsync(string dataFolder, params string[] settings)
    {
        for (var attempt = 1; ; attempt++)
        {
            var server = Start(dataFolder, settings);
            try
            {
                await server.WaitHealthyAsync();
                return server;
            }
            catch (InvalidOperationException) when (attempt < 4 && server.Output.Contains("Address already in use", StringComparison.Ordinal))
            {
                // A free port was taken between the probe and the bind by a test beside this one.
                await server.DisposeAsync();
            }
        }
    }

    private static ServerProcess Start(string dataFolder, string[] settings)
    {
        var port = ServerHost.FreeLoopbackPort();
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zorvik.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--data", dataFolder,
                     "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.AspNetCore=Error" }.Concat(settings))
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("The server process did not start.");
        var server = new ServerProcess(process, port);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (server._output) server._output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (server._output) server._output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    /// <summary>Polls "/health" until the server answers, within a bound.</summary>
    private async Task WaitHealthyAsync()
    {
        using var http = new HttpClient { BaseAddress = Http, Timeout = TimeSpan.FromSeconds(2) };
        var bound = Stopwatch.StartNew();
        while (true)
        {
            if (_process.HasExited)
            {
                _process.WaitForExit(); // the rest of its output
                throw new InvalidOperationException("The server exited at start:\n" + Output);
            }
            try
            {
                if ((await http.GetAsync("health")).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (bound.Elapsed > StartBound) throw new TimeoutException("The server did not answer /health:\n" + Output);
            await Task.Delay(20);
        }
    }

    public string Output
    {
        get { lock (_output) return string.Join('\n', _output.TakeLast(60)); }
    }

    /// <summary>SIGKILL: nothing of the process runs any more, not even its shutdown.</summary>
    public async Task KillAsync()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }
}
