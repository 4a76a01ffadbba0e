using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zorvik.Server.Backend.Data;

/// <summary>
/// One SQLite connection kept open for the life of the database, with the commands it has run. A command keeps
/// its prepared statements while its connection stays open, so a statement this process runs again is bound and
/// stepped, not parsed and planned again; reopening a pooled connection would throw them all away (and run the
/// connection's settings again). Used by one session at a time.
/// </summary>
internal sealed class SqliteLink : IDisposable
{
    // Statements built with a varying number of parameters (an IN list) are few; past this many texts the
    // cache starts over instead of growing without end.
    private const int MaxStatements = 128;

    // Longer texts are the schema scripts, run once.
    private const int MaxCachedSqlLength = 4096;

    private readonly Dictionary<string, Statement> _statements = new(StringComparer.Ordinal);

    private SqliteLink(SqliteConnection connection) => Connection = connection;

    public SqliteConnection Connection { get; }

    /// <summary>Set when a statement failed inside SQLite: the link is closed instead of being used again.</summary>
    public bool Broken { get; set; }

    /// <summary>A constraint failure ends one statement and leaves the connection usable.</summary>
    public static bool LeavesConnectionSound(SqliteException e) => e.SqliteErrorCode == SQLitePCL.raw.SQLITE_CONSTRAINT;

    public static SqliteLink Open(string connectionString)
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA busy_timeout=10000; PRAGMA synchronous=NORMAL;";
            cmd.ExecuteNonQuery();
            return new SqliteLink(c);
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>A command for <paramref name="sql"/> with its parameters bound; <see cref="Statement.Cached"/> says
    /// whether it belongs to the link (then it must not be disposed by the caller).</summary>
    public Statement Rent(string sql)
    {
        if (_statements.TryGetValue(sql, out var kept)) return kept;
        var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        if (sql.Length > MaxCachedSqlLength) return new Statement(cmd, cached: false);
        if (_statements.Count >= MaxStatements)
        {
            foreach (var s in _statements.Values) s.Command.Dispose();
            _statements.Clear();
        }
        var statement = new Statement(cmd, cached: true);
        _statements.Add(sql, statement);
        return statement;
    }

    public void Dispose()
    {
        foreach (var s in _statements.Values) s.Command.Dispose();
        _statements.Clear();
        Connection.Dispose();
    }

    /// <summary>A command and, once its first result was read, the positions of that result's columns.</summary>
    internal sealed class Statement(SqliteCommand command, bool cached)
    {
        public SqliteCommand Command => command;
        public bool Cached => cached;
        public Dictionary<string, int>? Ordinals { get; set; }

        /// <summary>Binds <paramref name="args"/>, reusing the parameters of the last run when their names match.</summary>
        public void Bind(DbTransaction? transaction, (string Name, object? Value)[] args)
        {
            command.Transaction = (SqliteTransaction?)transaction;
            var ps = command.Parameters;
            var same = ps.Count == args.Length;
            for (var i = 0; same && i < args.Length; i++) same = string.Equals(ps[i].ParameterName, args[i].Name, StringComparison.Ordinal);
            if (same)
            {
                for (var i = 0; i < args.Length; i++) ps[i].Value = DbSession.ToDb(args[i].Value);
                return;
            }
            ps.Clear();
            foreach (var (name, value) in args) ps.Add(new SqliteParameter(name, DbSession.ToDb(value)));
        }
    }
}
