using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvik.Rules.Dice;
using Zorvik.Server;
using Zorvik.Server.Backend;
using Zorvik.Server.Hosting;
using Zorvik.Server.Match;
using Zorvik.Server.Rooms;

namespace Zorvik.EndToEnd.Tests;

/// <summary>
/// The whole server on a loopback port: room service, match server and the real backend over a SQLite file in a
/// temporary folder. Room time is the test's; the dice are seeded.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private WebApplication _app;
    private readonly string _folder;
    private readonly Func<int, Task<WebApplication>> _start;

    private LoopbackServer(WebApplication app, Uri rooms, ManualTimeProvider time, string folder, Func<int, Task<WebApplication>> start)
    {
        _app = app;
        Rooms = rooms;
        Time = time;
        _folder = folder;
        _start = start;
    }

    public Uri Rooms { get; }
    public ManualTimeProvider Time { get; }

    /// <summary>Connections the server still holds; a closed one counts until its seat has been dropped.</summary>
    public int OpenConnections => _app.Services.GetRequiredService<LocalConnections>().Count;

    /// <summary>The bet levels the server offers, as its "betlist" call reads them.</summary>
    public Task<List<Zorvik.Models.Rpc.BetDataModel>> BetsAsync() =>
        _app.Services.GetRequiredService<ZorvikBackend>().Catalogue.Lists.BetsAsync(CancellationToken.None);

    /// <summary>A player's chips as the ledger holds them.</summary>
    public Task<long> ChipsAsync(string userId)
    {
        var core = _app.Services.GetRequiredService<ZorvikBackend>().Core;
        return core.Db.ReadAsync(async s => (await core.Ledger.GetAsync(s, userId))?.Chips ?? 0, CancellationToken.None);
    }

    public static async Task<LoopbackServer> StartAsync(ulong seed, IDictionary<string, string?>? settings = null, long welcomeBonus = 1000)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var time = new ManualTimeProvider();
        Task<WebApplication> Start(int port) => StartAppAsync(seed, settings, welcomeBonus, folder, time, port);
        var app = await Start(0);
        var http = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackServer(app, new Uri(http.Replace("http://", "ws://") + "/rooms"), time, folder, Start);
    }

    /// <summary>
    /// Stops the server as a shutdown does (its connections are told) and starts it again on the same port and
    /// data; room time stands still meanwhile.
    /// </summary>
    public async Task RestartAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _app = await _start(Rooms.Port);
    }

    private static async Task<WebApplication> StartAppAsync(ulong seed, IDictionary<string, string?>? settings, long welcomeBonus, string folder,
        ManualTimeProvider time, int port)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.ClearProviders();
        var config = new Dictionary<string, string?>
        {
            ["Rooms:MinDroppedSeatMs"] = "0",
            ["Match:BotsEnabled"] = "true",
            ["Match:SearchSeconds"] = "5",
            ["Match:ActionTimeSeconds"] = "15",
        };
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) config[k] = v;
        builder.Configuration.AddInMemoryCollection(config);
        builder.Services.AddSingleton(new ServerOptions { DataFolder = folder });
        builder.Services.AddZorvikBackend(new BackendOptions
        {
            PasswordIterations = 1000,
            WelcomeBonus = welcomeBonus,
            PayoutKey = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray()),
            ReceiptSigningKey = Convert.ToBase64String(Enumerable.Range(101, 32).Select(i => (byte)i).ToArray()),
        });
        builder.Services.AddSingleton(new RoomClock(time));
        builder.Services.AddSingleton<IMatchDiceFactory>(new Seeded(seed));
        builder.AddZorvikRooms();
        var app = builder.Build();
        app.MapZorvikBackend();
        app.MapZorvikRooms();
        await app.StartAsync();
        return app;
    }


    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed class Seeded(ulong seed) : IMatchDiceFactory
    {
        public IDiceSource Create(string roomName) => new FastDice(seed);
    }
}
