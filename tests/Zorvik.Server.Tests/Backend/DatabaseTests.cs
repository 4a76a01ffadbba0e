using Zorvik.Server.Backend.Data;

namespace Zorvik.Server.Tests.Backend;

/// <summary>The database layer itself: kept connections and their reused statements must answer as fresh ones would.</summary>
public sealed class DatabaseTests
{
    private static async Task<Database> OpenWithTableAsync(TestDatabase t)
    {
        var db = t.Open();
        await db.WriteAsync(s => s.ExecAsync("CREATE TABLE t_items (id INTEGER PRIMARY KEY, name TEXT NOT NULL UNIQUE, note TEXT)"), default);
        return db;
    }

    [Theory, Sqlite, Postgres]
    public async Task AStatementRunAgainAnswersForItsNewValuesAndParameters(string kind)
    {
        await using var t = await TestDatabase.CreateAsync(kind);
        await using var db = await OpenWithTableAsync(t);
        foreach (var (id, name, note) in new[] { (1, "a", (string?)"x"), (2, "b", null), (3, "c", "z") })
            await db.WriteAsync(s => s.ExecAsync("INSERT INTO t_items(id, name, note) VALUES (@i, @n, @o)", ("@i", id), ("@n", name), ("@o", note)), default);

        const string byId = "SELECT name, note FROM t_items WHERE id = @i";
        for (var round = 0; round < 2; round++)
            foreach (var (id, name, note) in new[] { (1, "a", (string?)"x"), (2, "b", null), (3, "c", "z"), (4, (string?)null, (string?)null) })
            {
                var row = await db.ReadAsync(s => s.FirstAsync(byId, r => (r.Str("name"), r.NullableStr("note")), ("@i", id)), default);
                Assert.Equal(name is null ? default : (name, note), row);
            }

        // The same text bound under other names, then with another count, is bound afresh each time.
        const string either = "SELECT COUNT(*) FROM t_items WHERE id = @x OR name = @y";
        Assert.Equal(2, await db.ReadAsync(s => s.LongAsync(either, ("@x", 1), ("@y", "c")), default));
        Assert.Equal(1, await db.ReadAsync(s => s.LongAsync(either, ("@y", "c"), ("@x", 9)), default));
        await Assert.ThrowsAnyAsync<Exception>(() => db.ReadAsync(s => s.LongAsync(either, ("@x", 1)), default));
        Assert.Equal(2, await db.ReadAsync(s => s.LongAsync(either, ("@x", 2), ("@y", "a")), default));
    }

    [Theory, Sqlite, Postgres]
    public async Task AFailedOrGivenUpWriteLeavesNothingAndTheNextWriteWorks(string kind)
    {
        await using var t = await TestDatabase.CreateAsync(kind);
        await using var db = await OpenWithTableAsync(t);
        const string insert = "INSERT INTO t_items(id, name) VALUES (@i, @n)";
        await db.WriteAsync(s => s.ExecAsync(insert, ("@i", 1), ("@n", "a")), default);

        // The second row breaks the unique name: the first row of the same transaction goes with it.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => db.WriteAsync(async s =>
        {
            await s.ExecAsync(insert, ("@i", 2), ("@n", "b"));
            return await s.ExecAsync(insert, ("@i", 3), ("@n", "a"));
        }, default));

        // Given up after its work and before its commit.
        using var cancel = new CancellationTokenSource();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => db.WriteAsync(async s =>
        {
            var n = await s.ExecAsync(insert, ("@i", 4), ("@n", "d"));
            await cancel.CancelAsync();
            return n;
        }, cancel.Token));

        // Refused by its own check.
        Assert.Equal(1, await db.WriteAsync(s => s.ExecAsync(insert, ("@i", 5), ("@n", "e")), default, commit: _ => false));

        await db.WriteAsync(s => s.ExecAsync(insert, ("@i", 6), ("@n", "f")), default);
        var ids = await db.ReadAsync(s => s.QueryAsync("SELECT id FROM t_items ORDER BY id", r => r.Int("id")), default);
        Assert.Equal([1, 6], ids);
    }

    // SQLite only: PostgreSQL's pool has a fixed size and makes a caller past it wait.
    [Theory, Sqlite]
    public async Task ManyReadsAtOnceAndAReadInsideAReadAllFinish(string kind)
    {
        await using var t = await TestDatabase.CreateAsync(kind);
        await using var db = await OpenWithTableAsync(t);
        await db.WriteAsync(s => s.ExecAsync("INSERT INTO t_items(id, name) VALUES (1, 'a')"), default);
        var gate = new TaskCompletionSource();
        // Every read holds its connection until all have started, so none can lend its connection to another.
        var reads = Enumerable.Range(0, Database.KeptReaders + 4).Select(_ => Task.Run(() => db.ReadAsync(async s =>
        {
            await gate.Task;
            var inner = await db.ReadAsync(i => i.LongAsync("SELECT COUNT(*) FROM t_items"), default);
            return inner + await s.LongAsync("SELECT id FROM t_items WHERE name = @n", ("@n", "a"));
        }, default))).ToList();
        gate.SetResult();
        Assert.All(await Task.WhenAll(reads), n => Assert.Equal(2, n));
    }

    // SQLite only: a closed PostgreSQL data source refuses further connections.
    [Theory, Sqlite]
    public async Task AWriteOrReadAfterTheDatabaseClosedStillLands(string kind)
    {
        await using var t = await TestDatabase.CreateAsync(kind);
        var db = await OpenWithTableAsync(t);
        await db.DisposeAsync();
        await db.WriteAsync(s => s.ExecAsync("INSERT INTO t_items(id, name) VALUES (1, 'late')"), default);
        Assert.Equal(1, await db.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM t_items"), default));
        await using var again = t.Open();
        Assert.Equal("late", await again.ReadAsync(s => s.FirstAsync("SELECT name FROM t_items WHERE id = 1", r => r.Str("name")), default));
    }

    [Theory, Sqlite, Postgres]
    public async Task AReadThatStoppedAtItsFirstRowLeavesNoOldSnapshotForTheNextRead(string kind)
    {
        await using var t = await TestDatabase.CreateAsync(kind);
        await using var db = await OpenWithTableAsync(t);
        await db.WriteAsync(s => s.ExecAsync("INSERT INTO t_items(id, name, note) VALUES (1, 'a', 'old'), (2, 'b', 'old'), (3, 'c', 'old')"), default);
        for (var round = 0; round < 3; round++)
        {
            // One row of three read: the statement stops before its end, on a connection that is kept.
            Assert.NotNull(await db.ReadAsync(s => s.FirstAsync("SELECT note FROM t_items ORDER BY id", r => r.Str("note")), default));
            await db.WriteAsync(s => s.ExecAsync("UPDATE t_items SET note = @n", ("@n", "v" + round)), default);
            var seen = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => db.ReadAsync(s => s.FirstAsync("SELECT note FROM t_items ORDER BY id", r => r.Str("note")), default)));
            Assert.All(seen, n => Assert.Equal("v" + round, n));
        }
    }
}
