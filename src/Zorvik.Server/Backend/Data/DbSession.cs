using System.Data.Common;

namespace Zorvik.Server.Backend.Data;

/// <summary>A connection (and its transaction, when writing) with small helpers for parameterised SQL.</summary>
public sealed class DbSession(DbConnection connection, DbTransaction? transaction, CancellationToken cancel)
{
    public CancellationToken Cancel => cancel;

    private DbCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value switch
            {
                null => DBNull.Value,
                bool b => b ? 1 : 0,
                _ => value,
            };
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// A statement to run many times in this session with other values (rows of one batch): made, and on
    /// SQLite compiled, once rather than at every run. Values go in the order of <paramref name="names"/>.
    /// </summary>
    public DbStatement Prepare(string sql, params string[] names)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = sql;
        foreach (var name in names)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            cmd.Parameters.Add(p);
        }
        return new DbStatement(cmd, cancel);
    }

    public async Task<int> ExecAsync(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbRow, T> map, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var list = new List<T>();
        var row = new DbRow(r);
        while (await r.ReadAsync(cancel).ConfigureAwait(false)) list.Add(map(row));
        return list;
    }

    public async Task<T?> FirstAsync<T>(string sql, Func<DbRow, T> map, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await r.ReadAsync(cancel).ConfigureAwait(false) ? map(new DbRow(r)) : default;
    }

    public async Task<long> LongAsync(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        var v = await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        return v is null or DBNull ? 0 : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A statement of one session run again and again with new values (<see cref="DbSession.Prepare"/>).</summary>
public sealed class DbStatement(DbCommand command, CancellationToken cancel) : IAsyncDisposable
{
    public Task<int> ExecAsync(params object?[] values)
    {
        for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i] ?? DBNull.Value;
        return command.ExecuteNonQueryAsync(cancel);
    }

    public ValueTask DisposeAsync() => command.DisposeAsync();
}
