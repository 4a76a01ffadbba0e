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
