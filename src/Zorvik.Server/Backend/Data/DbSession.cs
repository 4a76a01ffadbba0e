using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zorvik.Server.Backend.Data;

/// <summary>A connection (and its transaction, when writing) with small helpers for parameterised SQL.</summary>
public sealed class DbSession
{
    private readonly DbConnection _connection;
    private readonly DbTransaction? _transaction;
    private readonly SqliteLink? _link;
    private readonly CancellationToken _cancel;

    public DbSession(DbConnection connection, DbTransaction? transaction, CancellationToken cancel)
    {
        _connection = connection;
        _transaction = transaction;
        _cancel = cancel;
    }

    /// <summary>On a kept SQLite connection: its statements are reused, and run without the async wrappers,
    /// which SQLite's driver only fakes (every call is synchronous underneath).</summary>
    internal DbSession(SqliteLink link, DbTransaction? transaction, CancellationToken cancel)
        : this(link.Connection, transaction, cancel) => _link = link;

    public CancellationToken Cancel => _cancel;

    internal static object ToDb(object? value) => value switch
    {
        null => DBNull.Value,
        bool b => b ? 1 : 0,
        _ => value,
    };

    private DbCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var cmd = _connection.CreateCommand();
        cmd.Transaction = _transaction;
        cmd.CommandText = sql;
        AddParameters(cmd.Parameters, cmd.CreateParameter, args);
        return cmd;
    }

    private static void AddParameters(DbParameterCollection into, Func<DbParameter> make, (string Name, object? Value)[] args)
    {
        foreach (var (name, value) in args)
        {
            var p = make();
            p.ParameterName = name;
            p.Value = ToDb(value);
            into.Add(p);
        }
    }

    /// <summary>Runs <paramref name="use"/> on the link's command for <paramref name="sql"/>. A failure inside
    /// SQLite marks the link broken, so that a connection in an unknown state is not used again; a broken
    /// constraint (a race another request won) leaves the connection as it was.</summary>
    private T OnLink<T>(string sql, (string Name, object? Value)[] args, Func<SqliteLink.Statement, T> use)
    {
        _cancel.ThrowIfCancellationRequested();
        var statement = _link!.Rent(sql);
        try
        {
            statement.Bind(_transaction, args);
            return use(statement);
        }
        catch (SqliteException e) when (!SqliteLink.LeavesConnectionSound(e))
        {
            _link.Broken = true;
            throw;
        }
        finally
        {
            if (!statement.Cached) statement.Command.Dispose();
        }
    }

    public async Task<int> ExecAsync(string sql, params (string, object?)[] args)
    {
        if (_link is not null) return OnLink(sql, args, s => s.Command.ExecuteNonQuery());
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync(_cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs each statement in turn and gives the rows each one changed. Where the driver takes batches
    /// (PostgreSQL) they go to the server together, one round trip for all, instead of one each.
    /// </summary>
    public async Task<int[]> ExecEachAsync(IReadOnlyList<(string Sql, (string, object?)[] Args)> statements)
    {
        var changed = new int[statements.Count];
        if (_link is not null || !_connection.CanCreateBatch || statements.Count == 1)
        {
            for (var i = 0; i < statements.Count; i++) changed[i] = await ExecAsync(statements[i].Sql, statements[i].Args).ConfigureAwait(false);
            return changed;
        }
        if (statements.Count == 0) return changed;
        await using var batch = _connection.CreateBatch();
        batch.Transaction = _transaction;
        foreach (var (sql, args) in statements)
        {
            var cmd = batch.CreateBatchCommand();
            cmd.CommandText = sql;
            AddParameters(cmd.Parameters, cmd.CreateParameter, args);
            batch.BatchCommands.Add(cmd);
        }
        await batch.ExecuteNonQueryAsync(_cancel).ConfigureAwait(false);
        for (var i = 0; i < changed.Length; i++) changed[i] = batch.BatchCommands[i].RecordsAffected;
        return changed;
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbRow, T> map, params (string, object?)[] args)
    {
        if (_link is not null)
            return OnLink(sql, args, s =>
            {
                using var r = s.Command.ExecuteReader();
                var list = new List<T>();
                var row = new DbRow(r, s);
                while (r.Read()) list.Add(map(row));
                return list;
            });
        await using var cmd = Command(sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(_cancel).ConfigureAwait(false);
        var rows = new List<T>();
        var current = new DbRow(reader);
        while (await reader.ReadAsync(_cancel).ConfigureAwait(false)) rows.Add(map(current));
        return rows;
    }

    public async Task<T?> FirstAsync<T>(string sql, Func<DbRow, T> map, params (string, object?)[] args)
    {
        if (_link is not null)
            return OnLink(sql, args, s =>
            {
                using var r = s.Command.ExecuteReader();
                return r.Read() ? map(new DbRow(r, s)) : default;
            });
        await using var cmd = Command(sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(_cancel).ConfigureAwait(false);
        return await reader.ReadAsync(_cancel).ConfigureAwait(false) ? map(new DbRow(reader)) : default;
    }

    public async Task<long> LongAsync(string sql, params (string, object?)[] args)
    {
        var v = _link is not null
            ? OnLink(sql, args, s => s.Command.ExecuteScalar())
            : await ScalarAsync(sql, args).ConfigureAwait(false);
        return v is null or DBNull ? 0 : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    private async Task<object?> ScalarAsync(string sql, (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteScalarAsync(_cancel).ConfigureAwait(false);
    }
}

