using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvik.Server;
using Zorvik.Server.Contracts;
using Zorvik.Server.Hosting;

namespace Zorvik.Bench;

/// <summary>The real room service (and, when asked, a bare echo endpoint) on loopback, with fast match timings.</summary>
internal sealed class BenchHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    public Uri Http { get; }
    public Uri Rooms => new(Http.ToString().Replace("http://", "ws://").TrimEnd('/') + "/rooms");

    private BenchHost(WebApplication app, Uri http) { _app = app; Http = http; }

    /// <summary>Bot timings shortened to 0.05 s and moves to 0.01 s per cell, so that matches run fast.</summary>
    public static readonly Dictionary<string, string?> FastMatches = new()
    {
        ["Rooms:MessagesPerSecond"] = "1000000", ["Rooms:MessageBurst"] = "1000000",
        // Thousands of load clients from one address, and scripted ones that do not answer the keep-alive.
        ["Rooms:MaxConnectionsPerAddress"] = "0", ["Rooms:KeepAliveSeconds"] = "3600",
        ["Match:BotsEnabled"] = "true", ["Match:SearchSeconds"] = "0", ["Match:MoveActionTime"] = "12",
        ["Match:AnimationMarginSeconds"] = "0.02", ["Match:AfterRollSeconds"] = "0.05", ["Match:AutoMoveDelaySeconds"] = "0.05",
        ["Match:BotRollDelaySeconds"] = "0.05", ["Match:BotMoveDelaySeconds"] = "0.05", ["Match:CaptureSecondsPerCell"] = "0.001",
    };

    /// <summary>
    /// Starts the host; <paramref name="backend"/> answers the web remote calls (any user signs in without one).
    /// <paramref name="settings"/>: settings over the fast match timings ("Rooms:MaxConnections" …).
    /// <paramref name="roomStorage"/>: "sqlite" keeps rooms in a SQLite file of a temporary folder, as the server
    /// does by default; "none" keeps them in memory only.
    /// </summary>
    public static async Task<BenchHost> StartAsync(bool echo, IWebRpcBackend? backend = null, IReadOnlyDictionary<string, string?>? settings = null,
        string roomStorage = "sqlite")
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Configuration.AddInMemoryCollection(FastMatches);
        if (settings is not null) builder.Configuration.AddInMemoryCollection(settings);
        if (roomStorage == "none") builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Rooms:KeepRoomsInStorage"] = "false" });
        else builder.Services.AddKeyedSingleton<Orleans.Storage.IGrainStorage>(Zorvik.Server.Rooms.RoomGrain.StorageName, await SqliteRoomStorageAsync());
        if (backend is null) builder.Services.AddSingleton<IWebRpcBackend, AnyUserBackend>();
        else builder.Services.AddSingleton(backend);
        builder.AddZorvikRooms();
        var app = builder.Build();
        app.MapZorvikRooms();
        if (echo)
        {
            app.Map("/echo", async (HttpContext context) =>
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                var buffer = new byte[1 << 16];
                while (socket.State == WebSocketState.Open)
                {
                    var res = await socket.ReceiveAsync(buffer, default);
                    if (res.MessageType == WebSocketMessageType.Close) break;
                    await socket.SendAsync(buffer.AsMemory(0, res.Count), WebSocketMessageType.Text, res.EndOfMessage, default);
                }
            });
        }
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BenchHost(app, new Uri(address));
    }

    /// <summary>Room storage over a fresh SQLite database, the server's default.</summary>
    public static async Task<Zorvik.Server.Rooms.Storage.DbGrainStorage> SqliteRoomStorageAsync()
    {
        var folder = Directory.CreateTempSubdirectory("zorvik-bench-rooms-").FullName;
        var db = Zorvik.Server.Backend.Data.Database.Sqlite(Path.Combine(folder, "rooms.db"));
        await Zorvik.Server.Backend.Data.SchemaMigrator.UpgradeAsync(db, default);
        return new Zorvik.Server.Rooms.Storage.DbGrainStorage(db, TimeProvider.System);
    }

    /// <summary>The gateway's state in lines (<see cref="RoomGateway.Diagnostics"/>).</summary>
    public IEnumerable<string> Diagnostics(string? connectionId) => Diagnose(_app.Services, connectionId);

    internal static IEnumerable<string> Diagnose(IServiceProvider services, string? connectionId) =>
        services.GetService<Zorvik.Server.Gateway.RoomGateway>()?.Diagnostics(connectionId) ?? ["no room gateway in this server"];

    public async Task<ClientWebSocket> OpenAsync(string path)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(Http.ToString().Replace("http://", "ws://").TrimEnd('/') + path), default);
        return socket;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>Signs in whoever asks; the room benchmarks need users, not accounts.</summary>
    private sealed class AnyUserBackend : IWebRpcBackend
    {
        public Task<WebRpcResult> CallAsync(RpcCaller caller, string requestJson, CancellationToken cancel)
        {
            var user = JsonDocument.Parse(requestJson).RootElement.GetProperty("UserId").GetString()!;
            return Task.FromResult(new WebRpcResult("{\"Method\":\"login\",\"Status\":true}", user, null));
        }

        public Task<string?> ResumeSessionAsync(string sessionToken, CancellationToken cancel) => Task.FromResult<string?>(null);
    }
}

/// <summary>
/// A server in a child process (this benchmark program started with a serve option), so that the figures
/// measure the server and not the load clients beside it. The child prints "LISTENING url" when ready and
/// stops when its standard input closes.
/// </summary>
internal sealed class ChildServer : IAsyncDisposable
{
    private readonly Process _process;
    public Uri Http { get; }
    public Uri Rooms => new(Http.ToString().Replace("http://", "ws://").TrimEnd('/') + "/rooms");

    private readonly Channel<long> _allocated = Channel.CreateUnbounded<long>();
    private readonly Channel<bool> _diagnosed = Channel.CreateUnbounded<bool>();

    private ChildServer(Process process, Uri http) { _process = process; Http = http; }

    /// <summary>Starts the child with the server's own collector settings (<see cref="ServerGc"/>).</summary>
    public static Task<ChildServer> StartAsync(params string[] args) => StartAsync(ServerGc(), args);

    /// <summary>
    /// The collector settings for a server child, as environment variables. Without <paramref name="mode"/>, the
    /// ones the server ships with, read from its runtime configuration (copied beside this program), so that a
    /// server child never runs this benchmark program's own workstation collector by mistake. "workstation",
    /// "server" (without DATAS) and "datas" (the server collector sized by DATAS) are there to compare them.
    /// </summary>
    public static Dictionary<string, string> ServerGc(string? mode = null)
    {
        var shipped = ShippedGc();
        var (server, concurrent, adaptation) = mode switch
        {
            null or "" => shipped,
            "workstation" => (false, shipped.Concurrent, 0),
            "server" => (true, shipped.Concurrent, 0),
            "datas" => (true, shipped.Concurrent, 1),
            _ => throw new ArgumentException($"unknown collector \"{mode}\" (workstation, server, datas)"),
        };
        return new Dictionary<string, string>
        {
            ["DOTNET_gcServer"] = server ? "1" : "0",
            ["DOTNET_gcConcurrent"] = concurrent ? "1" : "0",
            ["DOTNET_GCDynamicAdaptationMode"] = adaptation.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// The standalone server's socket settings for a server child, as environment variables and the child's
    /// settings: "inline" (as it ships: the runtime's inline socket completions, Kestrel's inline scheduling, the
    /// pool's spin limit from its runtime configuration; the child sizes its socket engine itself, as
    /// <see cref="Zorvik.Server.Hosting.SocketEngine"/> does for the cores it is given) or "pool" (the framework's
    /// defaults, as the game's embedded server runs).
    /// </summary>
    public static (Dictionary<string, string> Environment, string[] Settings) ServerSockets(string mode)
    {
        if (mode == "pool") return (new Dictionary<string, string> { ["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "0" }, []);
        if (mode != "inline") throw new ArgumentException($"unknown sockets \"{mode}\" (inline, pool)");
        var environment = new Dictionary<string, string> { ["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1" };
        var props = ShippedConfig();
        if (props.ValueKind == JsonValueKind.Object && props.TryGetProperty("System.Threading.ThreadPool.UnfairSemaphoreSpinLimit", out var spin))
            environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = spin.ToString();
        return (environment, ["--Sockets:UnsafePreferInlineScheduling=true"]);
    }

    private static JsonElement ShippedConfig()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Zorvik.Server.runtimeconfig.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var p) ? p.Clone() : default;
    }

    private static (bool Server, bool Concurrent, int Adaptation) ShippedGc()
    {
        var props = ShippedConfig();
        bool Flag(string name, bool fallback) =>
            props.ValueKind == JsonValueKind.Object && props.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? v.GetBoolean() : fallback;
        var adaptation = props.ValueKind == JsonValueKind.Object && props.TryGetProperty("System.GC.DynamicAdaptationMode", out var a) && a.TryGetInt32(out var m) ? m : 0;
        return (Flag("System.GC.Server", false), Flag("System.GC.Concurrent", true), adaptation);
    }

    /// <summary>Starts the child with extra environment variables (e.g. the garbage collector's mode).</summary>
    public static Task<ChildServer> StartAsync(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        StartPinnedAsync(environment, null, args);

    /// <summary>
    /// Starts the child on the cores <paramref name="cpus"/> (a taskset list such as "8-9"; null: wherever this
    /// process may run), so that a server and its load can be kept apart.
    /// </summary>
    public static async Task<ChildServer> StartPinnedAsync(IReadOnlyDictionary<string, string> environment, string? cpus, params string[] args)
    {
        var info = Pinned(SelfStartInfo(environment, args), cpus);
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server process did not start");
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("LISTENING ", StringComparison.Ordinal))
            {
                var child = new ChildServer(process, new Uri(line[10..].Trim()));
                // Keep reading what the child writes: a full pipe would stall its logging and with it the server.
                _ = Task.Run(async () =>
                {
                    while (await process.StandardOutput.ReadLineAsync() is { } more)
                    {
                        if (more.StartsWith("ALLOCATED ", StringComparison.Ordinal)) child._allocated.Writer.TryWrite(long.Parse(more[10..]));
                        else if (more.StartsWith("TYPE ", StringComparison.Ordinal)) Console.WriteLine("  " + more[5..]);
                        else if (more == "DIAG END") child._diagnosed.Writer.TryWrite(true);
                        else if (more.StartsWith("DIAG ", StringComparison.Ordinal)) Console.Error.WriteLine("  server: " + more[5..]);
                        else Console.Error.WriteLine("server: " + more);
                    }
                });
                return child;
            }
        }
        throw new InvalidOperationException("the server process ended before it listened");
    }

    /// <summary>This benchmark program started again with <paramref name="args"/> and extra environment variables.</summary>
    public static ProcessStartInfo SelfStartInfo(IReadOnlyDictionary<string, string> environment, IEnumerable<string> args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { UseShellExecute = false };
        foreach (var (key, value) in environment) info.Environment[key] = value;
        // Run as "dotnet Zorvik.Bench.dll" when there is no app host.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(ChildServer).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>
    /// The same start run under taskset on <paramref name="cpus"/>. taskset rather than setting the affinity after
    /// the start: a .NET process has threads before its first line runs, and each keeps the mask it was made with.
    /// </summary>
    public static ProcessStartInfo Pinned(ProcessStartInfo info, string? cpus)
    {
        if (string.IsNullOrEmpty(cpus)) return info;
        var pinned = new ProcessStartInfo("taskset") { UseShellExecute = false };
        foreach (var (key, value) in info.Environment) pinned.Environment[key] = value;
        pinned.ArgumentList.Add("-c");
        pinned.ArgumentList.Add(cpus);
        pinned.ArgumentList.Add(info.FileName);
        foreach (var a in info.ArgumentList) pinned.ArgumentList.Add(a);
        return pinned;
    }

    /// <summary>
    /// Runs benchmark <paramref name="name"/> again in a process of its own with the server collector, for a load
    /// process whose thousands of clients would otherwise share one workstation heap, and returns its exit code.
    /// With <paramref name="cpus"/> that process runs on those cores only.
    /// </summary>
    public static int RunAgainWithServerGc(string name, string[] args, string? cpus = null) =>
        RunAgain(name, args, new Dictionary<string, string> { ["DOTNET_gcServer"] = "1" }, cpus);

    /// <summary>This program again as benchmark <paramref name="name"/> with <paramref name="environment"/>, on
    /// <paramref name="cpus"/> (null: anywhere); waits for it and gives its exit code.</summary>
    public static int RunAgain(string name, string[] args, IReadOnlyDictionary<string, string> environment, string? cpus)
    {
        using var load = Process.Start(Pinned(SelfStartInfo(environment, [name, .. args]), cpus))
            ?? throw new InvalidOperationException("the load process did not start");
        load.WaitForExit();
        return load.ExitCode;
    }

    /// <summary>In the child: the whole server as it is deployed, on a free loopback port, until the parent leaves.</summary>
    public static async Task ServeWholeServerAsync(string dataFolder, string[] settings)
    {
        var app = ServerHost.Build(new ServerOptions { Url = "http://127.0.0.1:0", DataFolder = dataFolder }, settings);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        await ServeUntilParentLeavesAsync(new Uri(address), id => BenchHost.Diagnose(app.Services, id));
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>
    /// In the child: tells the parent where it listens, then runs until the parent closes our input.
    /// <paramref name="diagnose"/> gives the server's state when the parent asks (a connection's id, or none).
    /// </summary>
    public static async Task ServeUntilParentLeavesAsync(Uri http, Func<string?, IEnumerable<string>>? diagnose = null)
    {
        Console.WriteLine("LISTENING " + http);
        Console.Out.Flush();
        await Task.Run(() =>
        {
            while (Console.In.ReadLine() is { } line)
            {
                // The parent asks for the bytes this process has allocated so far (every thread's).
                if (line == "allocated") Console.WriteLine("ALLOCATED " + GC.GetTotalAllocatedBytes(precise: true));
                // The sampled allocations by type since the last ask (the child runs with the sampler on).
                if (line == "types" && AllocationSampler.Current is { } sampler)
                    foreach (var (type, bytes) in sampler.TakeTop(30)) Console.WriteLine($"TYPE {bytes,12} {type}");
                // The parent's load clients waited too long for something: what the server holds.
                if (line.StartsWith("diagnose", StringComparison.Ordinal))
                {
                    var id = line.Length > 9 ? line[9..].Trim() : null;
                    try
                    {
                        foreach (var text in diagnose?.Invoke(id) ?? ["this server has no diagnostics"]) Console.WriteLine("DIAG " + text);
                    }
                    catch (Exception e)
                    {
                        Console.WriteLine("DIAG the diagnostics failed: " + e.Message);
                    }
                    Console.WriteLine("DIAG END");
                    Console.Out.Flush();
                }
            }
        });
    }

    /// <summary>Prints the child's sampled allocations by type (when it runs the sampler).</summary>
    public async Task PrintAllocationTypesAsync()
    {
        await _process.StandardInput.WriteLineAsync("types");
        await _process.StandardInput.FlushAsync();
        await Task.Delay(500);
    }

    /// <summary>
    /// Prints (to standard error) what the server holds: its connections, the thread pool, connections whose
    /// messages wait with no writer, and <paramref name="connectionId"/>'s counters. Gives up after a few seconds.
    /// </summary>
    public async Task DiagnoseAsync(string? connectionId)
    {
        try
        {
            await _process.StandardInput.WriteLineAsync("diagnose" + (connectionId is null ? "" : " " + connectionId));
            await _process.StandardInput.FlushAsync();
            await _diagnosed.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (Exception e) when (e is TimeoutException or IOException or InvalidOperationException)
        {
            Console.Error.WriteLine($"  the server did not give its diagnostics: {e.Message}");
        }
    }

    /// <summary>Bytes the server process has allocated so far, on all its threads.</summary>
    public async Task<long> AllocatedBytesAsync()
    {
        await _process.StandardInput.WriteLineAsync("allocated");
        await _process.StandardInput.FlushAsync();
        return await _allocated.Reader.ReadAsync();
    }

    /// <summary>Processor time the server has used so far.</summary>
    /// <summary>The server process's resident memory now.</summary>
    public long ResidentBytes
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try { await _process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { _process.Kill(entireProcessTree: true); }
        _process.Dispose();
    }
}

/// <summary>
/// A wait of a benchmark client that took longer than <see cref="BenchClient.WaitLimit"/>: the run ends with it,
/// naming the connection, what it sent, what it waited for and what it last received.
/// </summary>
internal sealed class BenchWaitTimeoutException(string message) : TimeoutException(message);

/// <summary>
/// A room-service client for the benchmarks: every message it gets goes into an in-order inbox. No wait of it
/// lasts for ever: a watchdog ends any that passes <see cref="WaitLimit"/> (after <see cref="Diagnose"/> has
/// shown what the server holds), so that a reply that never comes fails the run instead of hanging it.
/// </summary>
internal sealed class BenchClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket;
    private readonly Channel<string> _inbox;
    private readonly string _user;

    /// <summary>How long any one wait (the socket's handshake, a send, the next message, an answer) may take.</summary>
    public static TimeSpan WaitLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Called once, for the first wait that passes the limit, before the client is failed: the server's side of it.</summary>
    public static Func<BenchClient, Task>? Diagnose { get; set; }

    /// <summary>A wait past the limit prints what the server in <paramref name="server"/>'s process holds for that connection.</summary>
    public static void DiagnoseWith(ChildServer server) => Diagnose = c => server.DiagnoseAsync(c.ServerConnectionId);

    /// <summary>The same for a server in this process.</summary>
    public static void DiagnoseWith(BenchHost host) => Diagnose = c =>
    {
        foreach (var line in host.Diagnostics(c.ServerConnectionId)) Console.Error.WriteLine("  server: " + line);
        return Task.CompletedTask;
    };

    /// <summary>Reads "--wait-seconds N" (default 30) into <see cref="WaitLimit"/>.</summary>
    public static void ConfigureWaits(string[] args) =>
        WaitLimit = TimeSpan.FromSeconds(double.Parse(BenchArgs.Text(args, "--wait-seconds", "30"), System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>One direction's wait, as the watchdog reads it: since when (0: not waiting) and for what.</summary>
    private sealed class Wait
    {
        public long Since;
        public string What = "";

        public void Begin(string what)
        {
            What = what;
            Volatile.Write(ref Since, Stopwatch.GetTimestamp());
        }

        public void End() => Volatile.Write(ref Since, 0);
    }

    // A client may send on one task while it reads on another: each direction has its own wait.
    private readonly Wait _sending = new();
    private readonly Wait _receiving = new();
    private string? _lastSent;
    private string? _lastReceived;
    private long _received;
    private BenchWaitTimeoutException? _failure;
    private readonly CancellationTokenSource _failed = new();

    /// <summary>The server's id for this connection, from its "connected" answer: the name the server's diagnostics use.</summary>
    public string? ServerConnectionId { get; private set; }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<BenchClient, byte> Open = new();
    private static readonly Timer Watchdog = new(_ => Watch(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    private static int _diagnosed;

    /// <summary>
    /// <paramref name="inline"/>: a waiting reader of the inbox runs on the socket's own read, as a client that
    /// reads its socket directly does; otherwise every message takes one more thread-pool hop to reach it.
    /// </summary>
    private BenchClient(ClientWebSocket socket, string user, bool inline)
    {
        _socket = socket;
        _user = user;
        _inbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions
        {
            SingleReader = true, SingleWriter = true, AllowSynchronousContinuations = inline,
        });
        GC.KeepAlive(Watchdog);
        Open[this] = 0;
    }

    public string User => _user;

    /// <summary>Connects and signs in with the benchmark's any-user "login".</summary>
    public static async Task<BenchClient> OpenAsync(Uri rooms, string user, bool inline = false)
    {
        var c = await ConnectAsync(rooms, user, inline);
        await c.RequestAsync("webRpc", $"{{\"name\":\"login\",\"parameter\":{JsonSerializer.Serialize($"{{\"UserId\":\"{user}\"}}")}}}", "webRpcResponse");
        return c;
    }

    /// <summary>Connects without signing in.</summary>
    public static async Task<BenchClient> ConnectAsync(Uri rooms, string name, bool inline = false)
    {
        var socket = new ClientWebSocket();
        var c = new BenchClient(socket, name, inline);
        c._sending.Begin("the WebSocket handshake (TCP connect and HTTP upgrade)");
        try
        {
            await socket.ConnectAsync(rooms, c._failed.Token);
        }
        catch
        {
            Open.TryRemove(c, out _);
            if (c._failure is not null) throw c._failure;
            throw;
        }
        finally
        {
            c._sending.End();
        }
        _ = c.ReadAsync();
        await c.RequestAsync("connect", "{\"appVersion\":\"v2.1\"}", "connectedToMaster");
        return c;
    }

    private bool Waiting => Volatile.Read(ref _sending.Since) != 0 || Volatile.Read(ref _receiving.Since) != 0;

    private static void Watch()
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var c in Open.Keys)
        {
            if (c._failure is null && !c.Overdue(c._sending, now)) c.Overdue(c._receiving, now);
        }
    }

    private bool Overdue(Wait wait, long now)
    {
        var since = Volatile.Read(ref wait.Since);
        if (since == 0 || Stopwatch.GetElapsedTime(since, now) < WaitLimit) return false;
        _ = FailAsync(wait.What, Stopwatch.GetElapsedTime(since, now));
        return true;
    }

    /// <summary>Ends this client's waits with a message that names it; the first such client also has the server's side printed.</summary>
    private async Task FailAsync(string what, TimeSpan waited)
    {
        var sent = _lastSent is null ? "nothing yet" : Clip(_lastSent);
        var heard = _lastReceived is null ? "nothing" : Clip(_lastReceived);
        var message = $"connection \"{_user}\" (server id {ServerConnectionId ?? "not known yet"}) sent {sent} and waited {waited.TotalSeconds:F1} s " +
            $"for {what}; it had received {Interlocked.Read(ref _received)} messages, the last {heard} (socket {_socket.State})";
        var failure = new BenchWaitTimeoutException(message);
        if (Interlocked.CompareExchange(ref _failure, failure, null) is not null) return;
        if (Interlocked.Exchange(ref _diagnosed, 1) == 0)
        {
            Console.Error.WriteLine($"no progress: {message}; {Open.Count} clients open, {Open.Keys.Count(k => k.Waiting)} of them waiting");
            if (Diagnose is { } diagnose)
            {
                try { await diagnose(this).WaitAsync(TimeSpan.FromSeconds(15)); }
                catch (Exception e) { Console.Error.WriteLine("  diagnostics failed: " + e.Message); }
            }
        }
        _inbox.Writer.TryComplete(failure);
        await _failed.CancelAsync();
    }

    private static string Clip(string text) => text.Length <= 200 ? text : text[..200] + "…";

    private async Task ReadAsync()
    {
        var buffer = new byte[1 << 16];
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult res;
                do
                {
                    if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    res = await _socket.ReceiveAsync(buffer.AsMemory(count), _failed.Token);
                    count += res.Count;
                } while (!res.EndOfMessage);
                if (res.MessageType == WebSocketMessageType.Close) break;
                var text = Encoding.UTF8.GetString(buffer, 0, count);
                // Kept as soon as it comes, so that a wait for the answer after it can name the connection to the server.
                if (ServerConnectionId is null && text.StartsWith("{\"op\":\"connected\"", StringComparison.Ordinal))
                {
                    using var doc = JsonDocument.Parse(text);
                    if (doc.RootElement.GetProperty("body").TryGetProperty("connectionId", out var id)) ServerConnectionId = id.GetString();
                }
                _lastReceived = text;
                Interlocked.Increment(ref _received);
                _inbox.Writer.TryWrite(text);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        catch (Exception e)
        {
            _inbox.Writer.TryComplete(e);
            return;
        }
        _inbox.Writer.TryComplete();
    }

    public async Task SendAsync(string json)
    {
        _lastSent = json;
        _sending.Begin("its send to complete");
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, _failed.Token);
        }
        catch when (_failure is not null)
        {
            throw _failure;
        }
        finally
        {
            _sending.End();
        }
    }

    /// <summary>The next message; <paramref name="what"/> says what the caller waits for, should it never come.</summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<string> ReceiveAsync(string what, CancellationToken cancel)
    {
        _receiving.Begin(what);
        try
        {
            return await _inbox.Reader.ReadAsync(cancel);
        }
        catch (ChannelClosedException e)
        {
            if (_failure is not null) throw _failure;
            throw new InvalidOperationException(
                $"connection \"{_user}\" (server id {ServerConnectionId ?? "not known yet"}): the socket closed ({_socket.State}, {_socket.CloseStatus} {_socket.CloseStatusDescription}) " +
                $"while it waited for {what}; the last message received: {(_lastReceived is null ? "none" : Clip(_lastReceived))}", e);
        }
        finally
        {
            _receiving.End();
        }
    }

    private static string Answer(string until) => $"\"{until}\"";

    /// <summary>Sends one operation and returns every message up to and including the first <paramref name="until"/>.</summary>
    public async Task<List<string>> RequestAllAsync(string op, string body, string until)
    {
        await SendAsync($"{{\"op\":\"{op}\",\"body\":{body}}}");
        var seen = new List<string>();
        while (true)
        {
            var text = await ReceiveAsync(Answer(until), default);
            seen.Add(text);
            if (text.StartsWith($"{{\"op\":\"{until}\"", StringComparison.Ordinal)) return seen;
        }
    }

    /// <summary>
    /// Sends one operation and returns the first <paramref name="until"/>; <paramref name="cancel"/> ends the wait
    /// (a load step that ends while some seat waits for an answer that does not come).
    /// </summary>
    public async Task<string> RequestAsync(string op, string body, string until, CancellationToken cancel = default)
    {
        await SendAsync($"{{\"op\":\"{op}\",\"body\":{body}}}");
        while (true)
        {
            var text = await ReceiveAsync(Answer(until), cancel);
            if (text.StartsWith($"{{\"op\":\"{until}\"", StringComparison.Ordinal)) return text;
        }
    }

    /// <summary>The next message the server sent, in order.</summary>
    public ValueTask<string> NextAsync(CancellationToken cancel = default) => ReceiveAsync("the next message", cancel);

    public void Drain()
    {
        while (_inbox.Reader.TryRead(out _)) { }
    }

    public async Task NextEventAsync()
    {
        while (!(await ReceiveAsync("the next \"event\"", default)).StartsWith("{\"op\":\"event\"", StringComparison.Ordinal)) { }
    }

    /// <summary>Plays its seat: rolls on its turn, moves the first pin the server offers, times each dice answer.</summary>
    public async Task PlayAsync(List<double> latencies, CancellationToken stop)
    {
        await SendAsync($"{{\"op\":\"raiseEvent\",\"body\":{{\"code\":1,\"content\":{JsonSerializer.Serialize($"{{\"UserId\":\"{_user}\"}}")}}}}}");
        long rolled = 0;
        while (!stop.IsCancellationRequested)
        {
            var text = await ReceiveAsync("the match's next \"event\"", stop);
            if (!text.StartsWith("{\"op\":\"event\"", StringComparison.Ordinal)) continue;
            // Disposed, so that the parser's pooled buffers go back and the load process makes less garbage.
            using var message = JsonDocument.Parse(text);
            var body = message.RootElement.GetProperty("body");
            var code = body.GetProperty("code").GetInt32();
            using var parsed = JsonDocument.Parse(body.GetProperty("content").GetString() ?? "null");
            var content = parsed.RootElement;
            if (code == 4 && content.GetProperty("UserId").GetString() == _user)
            {
                rolled = Stopwatch.GetTimestamp();
                await SendAsync($"{{\"op\":\"raiseEvent\",\"body\":{{\"code\":5,\"content\":{JsonSerializer.Serialize($"{{\"UserId\":\"{_user}\"}}")}}}}}");
            }
            else if (code == 105 && content.GetProperty("UserId").GetString() == _user && rolled != 0)
            {
                lock (latencies) latencies.Add(Stopwatch.GetElapsedTime(rolled).TotalMilliseconds);
                rolled = 0;
                if (!content.GetProperty("IsAutoMove").GetBoolean())
                    for (var pin = 0; pin < 4; pin++)
                        await SendAsync($"{{\"op\":\"raiseEvent\",\"body\":{{\"code\":6,\"content\":{JsonSerializer.Serialize($"{{\"UserId\":\"{_user}\",\"PinName\":\"{pin}\"}}")}}}}}");
            }
            else if (code == 50 && content.GetArrayLength() == 4)
            {
                return;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _sending.Begin("its close to complete");
        try { await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", _failed.Token); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        finally { _sending.End(); }
        Open.TryRemove(this, out _);
        _socket.Dispose();
    }
}

/// <summary>
/// The runtime's allocation samples (one event about every 100 KB allocated, naming the type that crossed the
/// mark), summed by type: where a process's allocation goes, without a profiler.
/// </summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public static AllocationSampler? Current { get; private set; }
    private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);

    public static void Start() => Current ??= new AllocationSampler();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        var type = e.PayloadNames!.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        var amount = e.PayloadNames!.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a]) : 0;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    public List<(string Type, long Bytes)> TakeTop(int count)
    {
        lock (_bytes)
        {
            var top = _bytes.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value)).ToList();
            _bytes.Clear();
            return top;
        }
    }
}
