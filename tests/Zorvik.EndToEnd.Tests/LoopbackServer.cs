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
    private readonly WebApplication _app;
    private readonly string _folder;

    private LoopbackServer(WebApplication app, Uri rooms, ManualTimeProvider time, string folder)
    {
        _app = app;
        Rooms = rooms;
        Time = time;
        _folder = folder;
    }

    public Uri Rooms { get; }

    /// <summary>The operators' token for the admin API (a test value).</summary>
    public const string AdminToken = "e2e-admin-token";

    /// <summary>Root of the HTTP API.</summary>
    public Uri Http => new UriBuilder(Rooms) { Scheme = "http", Path = "/" }.Uri;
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

    /// <summary>A player's gift postings in the ledger: how many, and the chips they moved (debits negative).</summary>
    public Task<(long Postings, long Amount)> GiftLedgerAsync(string userId)
    {
        var core = _app.Services.GetRequiredService<ZorvikBackend>().Core;
        return core.Db.ReadAsync(async s => (
            await s.LongAsync("SELECT COUNT(DISTINCT ref) FROM ledger WHERE kind = 'gift' AND user_id = @u", ("@u", userId)),
            await s.LongAsync("SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE kind = 'gift' AND user_id = @u", ("@u", userId))), CancellationToken.None);
    }

    public static async Task<LoopbackServer> StartAsync(ulong seed, IDictionary<string, string?>? settings = null, long welcomeBonus = 1000,
        Action<BackendOptions>? backend = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var time = new ManualTimeProvider();
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls("http://127.0.0.1:0");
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
        var backendOptions = new BackendOptions
        {
            PasswordIterations = 1000,
            AdminToken = AdminToken,
            WelcomeBonus = welcomeBonus,
            PayoutKey = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray()),
            ReceiptSigningKey = Convert.ToBase64String(Enumerable.Range(101, 32).Select(i => (byte)i).ToArray()),
        };
        backend?.Invoke(backendOptions);
        builder.Services.AddZorvikBackend(backendOptions);
        builder.Services.AddSingleton(new RoomClock(time));
        builder.Services.AddSingleton<IMatchDiceFactory>(new Seeded(seed));
        builder.AddZorvikRooms();
        builder.AddZorvikTelemetry();
        var app = builder.Build();
        app.MapZorvikTelemetry();
        app.MapZorvikBackend();
        app.MapZorvikRooms();
        await app.StartAsync();
        // A scrape address, when one is set, is not the game's.
        var metrics = config.GetValueOrDefault("Telemetry:MetricsUrl");
        var http = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First(a => a != metrics);
        return new LoopbackServer(app, new Uri(http.Replace("http://", "ws://") + "/rooms"), time, folder);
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
