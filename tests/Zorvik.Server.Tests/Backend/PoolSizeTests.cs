using Zorvik.Server.Backend.Data;

namespace Zorvik.Server.Tests.Backend;

public sealed class PoolSizeTests
{
    [Theory]
    [InlineData("Host=127.0.0.1;Username=zorvik", 20)]
    [InlineData("Host=127.0.0.1;Username=zorvik;Maximum Pool Size=50", 50)]
    [InlineData("Host=127.0.0.1;Username=zorvik;MaxPoolSize=7", 7)]
    public async Task APoolStaysWellBelowPostgresDefaultConnectionsUnlessTheConnectionStringSaysOtherwise(string connectionString, int expected)
    {
        // Npgsql's own default (100) is all of a default PostgreSQL server's connections.
        await using var db = Database.Postgres(connectionString);
        Assert.Equal(expected, db.PostgresPoolSize);
    }
}
