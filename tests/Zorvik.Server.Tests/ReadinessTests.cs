using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Npgsql;
using Zorvik.Server.Tests.Backend;

namespace Zorvik.Server.Tests;

public class ReadinessTests
{
    /// <summary>While the database takes no connections the server is alive but not ready; then ready again.</summary>
    [Theory, Postgres]
    public async Task ReadinessFollowsTheDatabaseWhileHealthStaysUp(string db)
    {
        await using var database = await TestDatabase.CreateAsync(db);
        int port;
        WebApplication app;
        for (var attempt = 1; ; attempt++)
        {
            // A free port can be taken between the probe and the bind by tests beside this one.
            port = ServerHost.FreeLoopbackPort();
            app = ServerHost.Build(new ServerOptions { Url = $"http://127.0.0.1:{port}", DataFolder = database.Folder },
                ["--Backend:Database=postgres", "--Backend:PostgresConnectionString=" + database.ConnectionString, "--Logging:LogLevel:Default=Critical"]);
            try
            {
                await app.StartAsync();
                break;
            }
            catch (Exception e) when (attempt < 4 && e is IOException or Microsoft.AspNetCore.Connections.AddressInUseException)
            {
                await app.DisposeAsync();
            }
        }
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            var ready = await http.GetAsync("ready");
            Assert.Equal(200, (int)ready.StatusCode);
            Assert.Equal("ok", (await ready.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("checks").GetProperty("rooms").GetString());

            var name = new NpgsqlConnectionStringBuilder(database.ConnectionString).Database!;
            await AdminAsync($"ALTER DATABASE {name} ALLOW_CONNECTIONS false; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
            NpgsqlConnection.ClearAllPools();
            var down = await http.GetAsync("ready");
            Assert.Equal(503, (int)down.StatusCode);
            var body = await down.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal("unavailable", body.GetProperty("status").GetString());
            Assert.NotEqual("ok", body.GetProperty("checks").GetProperty("database").GetString());
            Assert.Equal(200, (int)(await http.GetAsync("health")).StatusCode);

            await AdminAsync($"ALTER DATABASE {name} ALLOW_CONNECTIONS true");
            Assert.Equal(200, (int)(await http.GetAsync("ready")).StatusCode);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    private static async Task AdminAsync(string sql)
    {
        await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresAttribute.Variable));
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
