using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Zorvik.Server.Backend;
using Zorvik.Server.Hosting;

namespace Zorvik.Server;

/// <summary>What a server process (or the game's embedded server) needs to start.</summary>
public sealed class ServerOptions
{
    /// <summary>Address Kestrel listens on, e.g. "http://127.0.0.1:5080".</summary>
    public string Url { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Folder for the server's database files and uploads.</summary>
    public string DataFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");
}

/// <summary>Builds the web host that carries the room service, the match server and the backend.</summary>
public static class ServerHost
{
    public static string Version { get; } =
        typeof(ServerHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
        ?? "0.0.0";

    /// <param name="logging">Replaces where the host's log lines go (the game's embedded server sends them to the game's log).</param>
    public static WebApplication Build(ServerOptions options, string[]? args = null, Action<ILoggingBuilder>? logging = null)
    {
        Directory.CreateDirectory(options.DataFolder);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args ?? [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Url);
        logging?.Invoke(builder.Logging);
        builder.Services.AddSingleton(options);
        builder.Services.AddZorvikBackend(builder.Configuration);
        builder.AddZorvikRooms();

        var app = builder.Build();
        app.MapGet("/health", () => Results.Json(new { status = "ok", version = Version }));
        Readiness.Map(app);
        app.MapZorvikBackend();
        app.MapZorvikRooms();
        return app;
    }

    /// <summary>A free TCP port on the loopback interface, for the embedded server and tests.</summary>
    public static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>The server run inside another process (the game client, tests) on a loopback port.</summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Root of the HTTP API, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    /// <param name="logs">Where the server's log lines go instead of the console.</param>
    public static async Task<EmbeddedServer> StartAsync(string dataFolder, ILoggerProvider? logs = null, CancellationToken cancel = default)
    {
        // A port can be taken between probing and binding; try a few.
        for (var attempt = 0; ; attempt++)
        {
            var port = ServerHost.FreeLoopbackPort();
            var options = new ServerOptions { Url = $"http://127.0.0.1:{port}", DataFolder = dataFolder };
            // The embedded server has nobody else to match with: bots take the empty seats.
            // The silo's start-up notes (garbage collector advice for server machines) do not apply to a game.
            var app = ServerHost.Build(options, ["--Match:BotsEnabled=true", "--Logging:LogLevel:Orleans.Runtime.Silo=Error"], logs is null ? null : l =>
            {
                l.ClearProviders();
                l.AddProvider(logs);
            });
            try
            {
                await app.StartAsync(cancel).ConfigureAwait(false);
                return new EmbeddedServer(app, new Uri($"http://127.0.0.1:{port}/"));
            }
            catch (IOException) when (attempt < 4)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
