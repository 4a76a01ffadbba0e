using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvik.Rules.Dice;
using Zorvik.Server.Contracts;
using Zorvik.Server.Hosting;
using Zorvik.Server.Match;
using Orleans.Storage;
using Zorvik.Server.Rooms;
using Zorvik.Server.Rooms.Storage;

namespace Zorvik.Server.Tests.Rooms;

/// <summary>
/// The real room service on a loopback port: silo, gateway and match plugin as the server runs them, with
/// the room clock, the dice seed and the backend replaced for the test.
/// </summary>
public sealed class RoomTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RoomTestServer(WebApplication app, Uri address, ManualTimeProvider clock, ManualTimeProvider limits, FakeBackend backend)
    {
        _app = app;
        Limits = limits;
        Address = address;
        Clock = clock;
        Backend = backend;
    }

    public Uri Address { get; }
    public ManualTimeProvider Clock { get; }

    /// <summary>The clock of the sockets' time limits (connect time-out, keep-alive), apart from the rooms' clock.</summary>
    public ManualTimeProvider Limits { get; }

    /// <summary>Sockets the gateway holds open now.</summary>
    public int OpenConnections => _app.Services.GetRequiredService<Zorvik.Server.Gateway.RoomGateway>().ConnectionCount;
    public FakeBackend Backend { get; }
    public IServiceProvider Services => _app.Services;

    public static async Task<RoomTestServer> StartAsync(IDictionary<string, string?>? settings = null, ulong seed = 1,
        FakeBackend? backend = null, ManualTimeProvider? clock = null, MemoryRoomStorage? storage = null, IGrainStorage? watch = null,
        Action<IServiceCollection>? services = null)
    {
        backend ??= new FakeBackend();
        clock ??= new ManualTimeProvider();
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var config = new Dictionary<string, string?>
        {
            ["Rooms:MinDroppedSeatMs"] = "0",
            ["Match:ActionTimeSeconds"] = "15",
        };
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) config[k] = v;
        builder.Configuration.AddInMemoryCollection(config);
        builder.Services.AddSingleton(new RoomClock(clock));
        var limits = new ManualTimeProvider();
        builder.Services.AddSingleton(new Zorvik.Server.Gateway.ConnectionClock(limits));
        builder.Services.AddSingleton<IMatchDiceFactory>(new SeededDice(seed));
        builder.Services.AddSingleton(backend);
        builder.Services.AddSingleton<IWebRpcBackend>(backend);
        builder.Services.AddSingleton<IMatchBank>(backend);
        // A server started again on the same storage finds its rooms there, as after a restart.
        // (through <paramref name="watch"/> when a test looks at what is written).
        if (storage is not null) builder.Services.AddKeyedSingleton<IGrainStorage>(RoomGrain.StorageName, watch ?? storage);
        builder.AddZorvikRooms();
        services?.Invoke(builder.Services);
        var app = builder.Build();
        app.MapZorvikRooms();
        await app.StartAsync();
        var http = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var address = new Uri(http.Replace("http://", "ws://") + "/rooms");
        return new RoomTestServer(app, address, clock, limits, backend);
    }

    public async Task<TestClient> ConnectAsync(string? user, string appVersion = "v2.1")
    {
        var client = await TestClient.OpenAsync(Address);
        await client.ConnectAsync(appVersion);
        if (user is not null) await client.LoginAsync(user);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private sealed class SeededDice(ulong seed) : IMatchDiceFactory
    {
        private int _rooms;

        public IDiceSource Create(string roomName) => new FastDice(seed + (ulong)Interlocked.Increment(ref _rooms) - 1);
    }
}
