using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zorvik.Server.Backend.Data;

/// <summary>
/// One database, SQLite or PostgreSQL, behind the same SQL. Writes run in a transaction: on SQLite one writer at
/// a time in this process (WAL lets readers go on), on PostgreSQL row locks taken in a fixed order by the caller.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string? _sqliteConnectionString;
    private readonly NpgsqlDataSource? _postgres;
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    // SQLite's connections stay open (see SqliteLink): one for the writer, taken under _sqliteWriter, and up to
    // KeptReaders idle ones for reads. A read that finds none idle opens another rather than wait (a read may
    // run inside another), and one coming back to a full set is closed. SQLite's driver runs every call
    // synchronously on the caller's thread, so about as many reads run at once as there are threads.
    private SqliteLink? _writerLink;
    private readonly ConcurrentStack<SqliteLink> _idleReaders = new();
    private int _idleCount;
    private volatile bool _disposed;

    internal static readonly int KeptReaders = Math.Clamp(Environment.ProcessorCount * 2, 4, 64);

    private Database(DbKind kind, string? sqlite, NpgsqlDataSource? postgres)
    {
        Kind = kind;
        _sqliteConnectionString = sqlite;
        _postgres = postgres;
    }

    public DbKind Kind { get; }

    /// <summary>The pool's limit on PostgreSQL connections (null on SQLite).</summary>
    internal int? PostgresPoolSize => _postgres is null ? null : new NpgsqlConnectionStringBuilder(_postgres.ConnectionString).MaxPoolSize;

    /// <summary>" FOR UPDATE" where the database locks rows; SQLite's single writer needs none.</summary>
    public string ForUpdate => Kind == DbKind.Postgres ? " FOR UPDATE" : "";

    private static readonly Lazy<bool> SqliteTuned = new(() =>
    {
        // SQLite counts every allocation under one process-wide mutex; with many readers that mutex, not the
        // disk, set the pace (a 46-column row read ran at one thread's speed on 15 cores). The counters are only
        // statistics. This must happen before SQLite's first use; when it is too late SQLite says so and keeps them.
        SQLitePCL.Batteries_V2.Init();
        return SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0) == SQLitePCL.raw.SQLITE_OK;
    });

    public static Database Sqlite(string file)
    {
        _ = SqliteTuned.Value;
        // SQLite gives its -wal and -shm files the database file's mode, so owner-only here covers all three.
        if (!File.Exists(file)) Security.OwnerOnly.WriteNew(file, []);
        foreach (var own in new[] { file, file + "-wal", file + "-shm" }) Security.OwnerOnly.File(own);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using (var c = new SqliteConnection(cs))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            cmd.ExecuteNonQuery();
        }
        return new Database(DbKind.Sqlite, cs, null);
    }

    /// <summary>
    /// Connections the pool keeps at most when the connection string does not say: well below PostgreSQL's
    /// default of 100 connections for the whole server, which the driver's own default (100) would take alone.
    /// </summary>
    public const int DefaultPostgresPoolSize = 20;

    public static Database Postgres(string connectionString, int poolSize = DefaultPostgresPoolSize)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("Max Pool Size", StringComparison.OrdinalIgnoreCase))
            builder.MaxPoolSize = poolSize;
        return new(DbKind.Postgres, null, NpgsqlDataSource.Create(builder.ConnectionString));
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        if (_postgres is not null) return await _postgres.OpenConnectionAsync(cancel).ConfigureAwait(false);
        var c = new SqliteConnection(_sqliteConnectionString);
        await c.OpenAsync(cancel).ConfigureAwait(false);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout=10000; PRAGMA synchronous=NORMAL;";
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return c;
    }

    /// <summary>Runs reads on one connection, outside a transaction.</summary>
    public async Task<T> ReadAsync<T>(Func<DbSession, Task<T>> work, CancellationToken cancel)
    {
        if (_postgres is not null)
        {
            await using var c = await OpenAsync(cancel).ConfigureAwait(false);
            return await work(new DbSession(c, null, cancel)).ConfigureAwait(false);
        }
        cancel.ThrowIfCancellationRequested();
        SqliteLink link;
        if (_idleReaders.TryPop(out var idle))
        {
            Interlocked.Decrement(ref _idleCount);
            link = idle;
        }
        else link = SqliteLink.Open(_sqliteConnectionString!);
        try
        {
            return await work(new DbSession(link, null, cancel)).ConfigureAwait(false);
        }
        finally
        {
            if (link.Broken || _disposed) link.Dispose();
            else if (Interlocked.Increment(ref _idleCount) > KeptReaders)
            {
                Interlocked.Decrement(ref _idleCount);
                link.Dispose();
            }
            else
            {
                _idleReaders.Push(link);
                if (_disposed && _idleReaders.TryPop(out var late)) late.Dispose();
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it, unless it throws or returns a value for
    /// which <paramref name="commit"/> says no; then nothing it wrote stays.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work, CancellationToken cancel, Func<T, bool>? commit = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            var locked = false;
            if (Kind == DbKind.Sqlite)
            {
                await _sqliteWriter.WaitAsync(cancel).ConfigureAwait(false);
                locked = true;
            }
            try
            {
                if (locked) return await WriteSqliteAsync(work, commit, cancel).ConfigureAwait(false);
                await using var c = await OpenAsync(cancel).ConfigureAwait(false);
                await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancel).ConfigureAwait(false);
                var result = await work(new DbSession(c, tx, cancel)).ConfigureAwait(false);
                if (commit is null || commit(result)) await tx.CommitAsync(cancel).ConfigureAwait(false);
                else await tx.RollbackAsync(cancel).ConfigureAwait(false);
                return result;
            }
            catch (PostgresException e) when (attempt < 4 && e.SqlState is "40P01" or "40001")
            {
                // Deadlock or serialization failure: the transaction was rolled back whole; run it again.
            }
            finally
            {
                if (locked) _sqliteWriter.Release();
            }
        }
    }

    /// <summary>The SQLite half of <see cref="WriteAsync{T}"/>, on the writer's kept connection; the caller holds the writer's lock.</summary>
    private async Task<T> WriteSqliteAsync<T>(Func<DbSession, Task<T>> work, Func<T, bool>? commit, CancellationToken cancel)
    {
        // A write that comes after disposal (a room saved while the host stops) still lands, on a connection of its own.
        var link = _disposed ? SqliteLink.Open(_sqliteConnectionString!) : _writerLink ??= SqliteLink.Open(_sqliteConnectionString!);
        try
        {
            using var tx = link.Connection.BeginTransaction(IsolationLevel.ReadCommitted);
            var result = await work(new DbSession(link, tx, cancel)).ConfigureAwait(false);
            // As the driver's own CommitAsync does: a call given up before its commit leaves nothing written.
            cancel.ThrowIfCancellationRequested();
            if (commit is null || commit(result)) tx.Commit();
            else tx.Rollback();
            return result;
        }
        catch (SqliteException e) when (!SqliteLink.LeavesConnectionSound(e))
        {
            link.Broken = true;
            throw;
        }
        finally
        {
            if (link.Broken || _disposed)
            {
                if (ReferenceEquals(_writerLink, link)) _writerLink = null;
                link.Dispose();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null) await _postgres.DisposeAsync().ConfigureAwait(false);
        if (_sqliteConnectionString is not null)
        {
            _disposed = true;
            while (_idleReaders.TryPop(out var idle)) idle.Dispose();
            await _sqliteWriter.WaitAsync().ConfigureAwait(false);
            _writerLink?.Dispose();
            _writerLink = null;
            // Released, not disposed: a write that comes later still runs (see WriteSqliteAsync) instead of waiting for ever.
            _sqliteWriter.Release();
            SqliteConnection.ClearAllPools();
        }
    }
}
