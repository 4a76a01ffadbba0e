using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zorvik.Server.Backend.Data;

public static class DbErrors
{
    /// <summary>A unique or primary key was already taken (another request won a race).</summary>
    public static bool IsUniqueViolation(DbException e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException p => p.SqlState == "23505",
        _ => false,
    };
}
