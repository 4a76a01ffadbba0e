using System.Data.Common;
using System.Globalization;

namespace Zorvik.Server.Backend.Data;

/// <summary>Reads the current row by column name, the same way on both databases.</summary>
public sealed class DbRow
{
    private readonly DbDataReader _reader;
    private readonly SqliteLink.Statement? _statement;

    // Looking a name up in the driver asks it for every column's name each time; they are read once per result,
    // and once per kept statement for as long as its result has the same number of columns.
    private Dictionary<string, int>? _ordinals;

    public DbRow(DbDataReader reader) => _reader = reader;

    internal DbRow(DbDataReader reader, SqliteLink.Statement statement)
    {
        _reader = reader;
        _statement = statement;
        if (statement.Ordinals is { } known && known.Count == reader.FieldCount) _ordinals = known;
    }

    private object Value(string column)
    {
        if (_ordinals is null)
        {
            var reader = _reader;
            _ordinals = new Dictionary<string, int>(reader.FieldCount, StringComparer.OrdinalIgnoreCase);
            for (var i = 0; i < reader.FieldCount; i++) _ordinals.TryAdd(reader.GetName(i), i);
            // Names given twice would make the counts differ and the kept positions never be trusted.
            if (_statement is not null && _ordinals.Count == reader.FieldCount) _statement.Ordinals = _ordinals;
        }
        return _ordinals.TryGetValue(column, out var ordinal) ? _reader.GetValue(ordinal) : throw new IndexOutOfRangeException(column);
    }

    public string Str(string column)
    {
        var v = Value(column);
        return v is DBNull ? "" : Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
    }

    public string? NullableStr(string column)
    {
        var v = Value(column);
        return v is DBNull ? null : Convert.ToString(v, CultureInfo.InvariantCulture);
    }

    public long Long(string column)
    {
        var v = Value(column);
        return v is DBNull ? 0 : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    public int Int(string column) => checked((int)Long(column));

    public bool Bool(string column) => Long(column) != 0;

    public double Double(string column)
    {
        var v = Value(column);
        return v is DBNull ? 0 : Convert.ToDouble(v, CultureInfo.InvariantCulture);
    }
}
