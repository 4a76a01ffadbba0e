using Npgsql;
using Zorvik.Server.Backend.Data;

namespace Zorvik.Server.Tests.Backend;

/// <summary>A database of its own for one test: a SQLite file in a temporary folder, or a new PostgreSQL database.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly string? _adminConnection;
    private readonly string? _pgName;

    private TestDatabase(string kind, string folder, string? adminConnection, string? pgName, string? connectionString)
    {
        Kind = kind;
        Folder = folder;
        _adminConnection = adminConnection;
        _pgName = pgName;
        ConnectionString = connectionString;
    }

    public string Kind { get; }

    /// <summary>The server's data folder (SQLite file, uploads, key files).</summary>
    public string Folder { get; }

    /// <summary>PostgreSQL only: the connection string of the new database.</summary>
    public string? ConnectionString { get; }

    public static async Task<TestDatabase> CreateAsync(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("zorvik-backend-").FullName;
        if (kind == "sqlite") return new TestDatabase(kind, folder, null, null, null);
        var admin = Environment.GetEnvironmentVariable(PostgresAttribute.Variable)
            ?? throw new InvalidOperationException(PostgresAttribute.Variable + " is not set.");
        var name = "zorvik_t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Test classes run side by side; small pools keep them under the server's connection limit.
        var cs = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 8 }.ToString();
        return new TestDatabase(kind, folder, admin, name, cs);
    }

    public Database Open() => Kind == "sqlite" ? Database.Sqlite(Path.Combine(Folder, "zorvik.db")) : Database.Postgres(ConnectionString!);

    public async ValueTask DisposeAsync()
    {
        if (_pgName is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(_adminConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_pgName} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
