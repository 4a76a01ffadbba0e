using System.Data.Common;
using System.Globalization;

namespace Zorvik.Server.Backend.Data;

/// <summary>Reads the current row by column name, the same way on both databases.</summary>
public sealed class DbRow(DbDataReader reader)
{
    public string Str(string column)
    {
        var v = reader[column];
        return v is DBNull ? "" : Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
    }

    public string? NullableStr(string column)
    {
        var v = reader[column];
        return v is DBNull ? null : Convert.ToString(v, CultureInfo.InvariantCulture);
    }

    public long Long(string column)
    {
        var v = reader[column];
        return v is DBNull ? 0 : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    public int Int(string column) => checked((int)Long(column));

    public bool Bool(string column) => Long(column) != 0;

    public double Double(string column)
    {
        var v = reader[column];
        return v is DBNull ? 0 : Convert.ToDouble(v, CultureInfo.InvariantCulture);
    }
}
