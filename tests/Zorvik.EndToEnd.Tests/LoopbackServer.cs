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

    /// <summary>The operators' token for the admin API (a test value).</summary>
    public const string AdminToken = "e2e-admin-token-0123456789";
    private readonly string? _pgAdmin, _pgName;

    private readonly Func<int, Task<WebApplication>> _start;

    private LoopbackServer(WebApplication app, Uri rooms, ManualTimeProvider time, string folder, string? pgAdmin, string? pgName,
        Func<int, Task<WebApplication>> start)
    {
        _start = start;
        _app = app;
        Rooms = rooms;
        Time = time;
        _folder = folder;
        _pgAdmin = pgAdmin;
        _pgName = pgName;
    }

    /// <summary>The backend's web address, ending in "/".</summary>
    public Uri BaseAddress => new UriBuilder(Rooms) { Scheme = "http", Path = "/" }.Uri;

    public BackendCore Core => _app.Services.GetRequiredService<ZorvikBackend>().Core;

    /// <summary>Winnings for a player, as a won match pays them: a stake of 1 chip (from the bonus), then the prize.</summary>
    public async Task PayWinningsAsync(string userId, int amount)
    {
        var bank = _app.Services.GetRequiredService<ZorvikBackend>().Bank;
        var match = "e2e-" + Guid.NewGuid().ToString("N");
        await bank.TakeStakesAsync(match, [new Zorvik.Server.Contracts.Stake(userId, 1)], CancellationToken.None);
        await bank.PayPrizesAsync(match, [new Zorvik.Server.Contracts.Payout(userId, amount, 1)], CancellationToken.None);
    }

    public Task<long> ScalarAsync(string sql, params (string, object?)[] args) =>
        Core.Db.ReadAsync(s => s.LongAsync(sql, args), CancellationToken.None);

    /// <summary>
    /// The ledger audit: every balance is the sum of its own entries, and the entries of every operation sum to
    /// zero, so no chip was made or lost on the way.
    /// </summary>
    public async Task AssertLedgerConservedAsync()
    {
        Assert.Equal(0, await ScalarAsync("""
            SELECT COUNT(*) FROM balances b WHERE
                b.winning <> COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.user_id = b.user_id AND l.bucket = 'winning'), 0) OR
                b.bonus <> COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.user_id = b.user_id AND l.bucket = 'bonus'), 0) OR
                b.deposit <> COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.user_id = b.user_id AND l.bucket = 'deposit'), 0)
            """));
        Assert.Equal(0, await ScalarAsync("SELECT COUNT(*) FROM (SELECT ref FROM ledger GROUP BY ref HAVING SUM(amount) <> 0) x"));
        Assert.Equal(0, await ScalarAsync("SELECT COUNT(*) FROM balances WHERE user_id <> 'house' AND (winning < 0 OR bonus < 0 OR deposit < 0)"));
    }

    /// <summary>A request to the operators' API with the admin token.</summary>
    public async Task<(int Status, string Body)> AdminAsync(HttpMethod method, string path, object? body = null)
    {
        using var http = new HttpClient { BaseAddress = BaseAddress };
        using var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = System.Net.Http.Json.JsonContent.Create(body);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", AdminToken);
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Uri Rooms { get; }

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

    /// <summary>The variable naming a throwaway PostgreSQL server; without it the PostgreSQL runs are skipped.</summary>
    public const string PostgresVariable = "ZORVIK_TEST_PG";

    /// <param name="database">"sqlite", or "postgres" for a new database on the server of <see cref="PostgresVariable"/>.</param>
    public static async Task<LoopbackServer> StartAsync(ulong seed, IDictionary<string, string?>? settings = null, long welcomeBonus = 1000,
        string database = "sqlite", Action<BackendOptions>? backend = null, ManualTimeProvider? backendClock = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? pgAdmin = null, pgName = null, pgConnection = null;
        if (database == "postgres")
        {
            pgAdmin = Environment.GetEnvironmentVariable(PostgresVariable) ?? throw new InvalidOperationException(PostgresVariable + " is not set.");
            pgName = "zorvik_e2e_" + Guid.NewGuid().ToString("N")[..16];
            await using (var c = new Npgsql.NpgsqlConnection(pgAdmin))
            {
                await c.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {pgName}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            pgConnection = new Npgsql.NpgsqlConnectionStringBuilder(pgAdmin) { Database = pgName, MaxPoolSize = 8 }.ToString();
        }
        var time = new ManualTimeProvider();
        var config = new Dictionary<string, string?>
        {
            ["Rooms:MinDroppedSeatMs"] = "0",
            ["Match:BotsEnabled"] = "true",
            ["Match:SearchSeconds"] = "5",
            ["Match:ActionTimeSeconds"] = "15",
        };
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) config[k] = v;
        async Task<WebApplication> Start(int port)
        {
            var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
            builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
            builder.Logging.ClearProviders();
            builder.Configuration.AddInMemoryCollection(config);
            builder.Services.AddSingleton(new ServerOptions { DataFolder = folder });
            var options = new BackendOptions
            {
                Database = database,
                PostgresConnectionString = pgConnection,
                AdminToken = AdminToken,
                PasswordIterations = 1000,
                WelcomeBonus = welcomeBonus,
                PayoutKey = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray()),
                ReceiptSigningKey = Convert.ToBase64String(Enumerable.Range(101, 32).Select(i => (byte)i).ToArray()),
            };
            backend?.Invoke(options);
            builder.Services.AddZorvikBackend(options);
            if (backendClock is not null) builder.Services.AddSingleton(new BackendClock(backendClock));
            builder.Services.AddSingleton(new RoomClock(time));
            builder.Services.AddSingleton<IMatchDiceFactory>(new Seeded(seed));
            builder.AddZorvikRooms();
            builder.AddZorvikTelemetry();
            var app = builder.Build();
            app.MapZorvikTelemetry();
            app.MapZorvikBackend();
            app.MapZorvikRooms();
            await app.StartAsync();
            return app;
        }
        var app = await Start(0);
        // A scrape address, when one is set, is not the game's.
        var metrics = config.GetValueOrDefault("Telemetry:MetricsUrl");
        var http = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First(a => a != metrics);
        return new LoopbackServer(app, new Uri(http.Replace("http://", "ws://") + "/rooms"), time, folder, pgAdmin, pgName, Start);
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

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_pgName is not null)
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var c = new Npgsql.NpgsqlConnection(_pgAdmin);
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {_pgName} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed class Seeded(ulong seed) : IMatchDiceFactory
    {
        public IDiceSource Create(string roomName) => new FastDice(seed);
    }
}

/// <summary>Runs a theory on SQLite and, when <see cref="LoopbackServer.PostgresVariable"/> names a server, on PostgreSQL.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DatabasesAttribute : Xunit.Sdk.DataAttribute
{
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod)
    {
        yield return ["sqlite"];
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(LoopbackServer.PostgresVariable))) yield return ["postgres"];
    }
}
