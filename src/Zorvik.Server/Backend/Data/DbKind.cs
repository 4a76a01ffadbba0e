namespace Zorvik.Server.Backend.Data;

public enum DbKind
{
    Sqlite,
    Postgres,
}
