using Zorvik.Server.Backend.Security;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvik.Server.Backend.Data;
using Zorvik.Server.Backend.Ledger;
using Zorvik.Server.Backend.Rpc;

namespace Zorvik.Server.Backend;

/// <summary>The whole backend over one database: opened (schema upgraded, empty database seeded) and ready.</summary>
public sealed class ZorvikBackend : IAsyncDisposable
{
    private ZorvikBackend(BackendCore core)
    {
        Core = core;
        Catalogue = new RpcCatalogue(core);
        Rpc = new WebRpcBackend(core, Catalogue);
        Bank = new MatchBank(core);
    }

    public BackendCore Core { get; }
    public RpcCatalogue Catalogue { get; }
    public WebRpcBackend Rpc { get; }
    public MatchBank Bank { get; }

    public static Database OpenDatabase(BackendOptions options, string dataFolder) => options.Database.ToLowerInvariant() switch
    {
        "sqlite" => Database.Sqlite(Path.Combine(dataFolder, options.SqliteFile)),
        "postgres" or "postgresql" => Database.Postgres(options.PostgresConnectionString
            ?? throw new InvalidOperationException("Backend:PostgresConnectionString is required when Backend:Database is postgres."),
            options.PostgresPoolSize),
        var other => throw new InvalidOperationException($"Unknown Backend:Database '{other}' (use sqlite or postgres)."),
    };

    public static async Task<ZorvikBackend> OpenAsync(BackendOptions options, string dataFolder, TimeProvider? clock = null,
        ILoggerFactory? logs = null, Database? database = null, IServiceProvider? services = null, CancellationToken cancel = default)
    {
        OwnerOnly.Folder(dataFolder);
        clock ??= TimeProvider.System;
        var db = database ?? OpenDatabase(options, dataFolder);
        try
        {
            await SchemaMigrator.UpgradeAsync(db, cancel).ConfigureAwait(false);
            await Seeder.SeedIfEmptyAsync(db, clock, cancel).ConfigureAwait(false);
            var core = new BackendCore(db, options, clock, dataFolder, logs ?? NullLoggerFactory.Instance, services);
            OwnerOnly.Folder(core.UploadFolder);
            return new ZorvikBackend(core);
        }
        catch
        {
            await db.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public ValueTask DisposeAsync() => Core.Db.DisposeAsync();
}
