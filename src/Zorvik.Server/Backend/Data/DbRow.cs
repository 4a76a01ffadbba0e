using System.Data.Common;
using System.Globalization;

namespace Zorvik.Server.Backend.Data;

/// <summary>Reads the current row by column name, the same way on both databases.</summary>
public sealed class DbRow(DbDataReader reader)
{
    // Looking a name up in the driver asks it for every column's name each time; they are read once per result.
    private Dictionary<string, int>? _ordinals;

    private object Value(string column)
    {
        if (_ordinals is null)
        {
            _ordinals = new Dictionary<string, int>(reader.FieldCount, StringComparer.OrdinalIgnoreCase);
            for (var i = 0; i < reader.FieldCount; i++) _ordinals.TryAdd(reader.GetName(i), i);
        }
        return _ordinals.TryGetValue(column, out var ordinal) ? reader.GetValue(ordinal) : throw new IndexOutOfRangeException(column);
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
