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

    /// <summary>
    /// Kestrel runs a socket's reading and writing on the thread that completed it, without a hop through the
    /// thread pool or its I/O queues ("Sockets:UnsafePreferInlineScheduling" still decides). The standalone
    /// server sets it, together with the runtime's inline socket completions (Program.cs), so a room event is
    /// read, run and written to its members on the socket engine's own thread (docs/performance.md, "Hops per
    /// event"). The game's embedded server leaves it off.
    /// </summary>
    public bool InlineSockets { get; set; }

    /// <summary>Folder for the server's database files, key files and uploads.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>
    /// The user's data folder ($XDG_DATA_HOME or ~/.local/share on Linux, %LOCALAPPDATA% on Windows) under
    /// "zorvik-server": never the build output, which a rebuild or an upgrade replaces.
    /// </summary>
    public static string DefaultDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "zorvik-server");
    }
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
        builder.AddZorvikTelemetry();
        logging?.Invoke(builder.Logging);
        builder.Services.AddSingleton(options);
        // Before the "Sockets" section is bound (AddZorvikRooms), so a setting there still wins.
        if (options.InlineSockets)
            builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>(o => o.UnsafePreferInlineScheduling = true);
        builder.Services.AddZorvikBackend(builder.Configuration);
        builder.AddZorvikRooms();

        var app = builder.Build();
        LogStartOptions(app, options);
        app.MapZorvikTelemetry();
        app.MapGet("/health", () => Results.Json(new { status = "ok", version = Version }));
        Readiness.Map(app);
        app.MapZorvikBackend();
        app.MapZorvikRooms();
        return app;
    }

    // What this process runs with, for whoever reads a debug log; secrets are left out.
    private static void LogStartOptions(WebApplication app, ServerOptions options)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zorvik.Server");
        if (!log.IsEnabled(LogLevel.Debug)) return;
        var backend = app.Services.GetRequiredService<BackendOptions>();
        var cluster = app.Configuration.GetSection("Cluster").Get<ClusterSettings>() ?? new ClusterSettings();
        log.LogDebug("Zorvik.Server {Version}: listening on {Url}, data folder {Data}, database {Database}, clustering {Clustering}, admin API {Admin}",
            Version, options.Url, options.DataFolder, backend.Database, cluster.Clustering,
            string.IsNullOrEmpty(backend.AdminToken) ? "off" : "on");
    }

    /// <summary>
    /// A free TCP port on the loopback interface, for the embedded server and tests. It is drawn below the
    /// kernel's ephemeral range (32768 and up on Linux): a port from that range, free when probed, is soon handed
    /// to some outgoing connection, so a silo binding it a moment later could find it taken.
    /// </summary>
    public static int FreeLoopbackPort()
    {
        for (var attempt = 0; attempt < 64; attempt++)
        {
            var port = System.Security.Cryptography.RandomNumberGenerator.GetInt32(20_000, 32_768);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException) { }
        }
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
