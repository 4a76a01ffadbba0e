using Zorvik.Server.Backend;
using Zorvik.Server.Backend.Data;

namespace Zorvik.Server.Tests.Backend;

public class SchemaTests
{
    [Theory, Sqlite, Postgres]
    public async Task AnEmptyDatabaseIsUpgradedAndSeededOnceAndKeepsItsDataOnReopen(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var options = TestBackend.Options(o =>
        {
            if (kind == "postgres") { o.Database = "postgres"; o.PostgresConnectionString = db.ConnectionString; }
        });
        var latest = SchemaMigrator.Scripts.Max(s => s.Version);

        await using (var first = await ZorvikBackend.OpenAsync(options, db.Folder, new ManualTimeProvider(TestBackend.Start)))
        {
            var s = first.Core.Db;
            Assert.Equal(latest, await s.ReadAsync(x => x.LongAsync("SELECT MAX(version) FROM schema_version"), default));
            Assert.True(await s.ReadAsync(x => x.LongAsync("SELECT COUNT(*) FROM bets"), default) > 0);
            Assert.True(await s.ReadAsync(x => x.LongAsync("SELECT COUNT(*) FROM rules"), default) > 0);
            Assert.True(await s.ReadAsync(x => x.LongAsync("SELECT COUNT(*) FROM countries"), default) > 0);
            // An operator empties the bet list; a restart must not bring the seed back.
            await s.WriteAsync(x => x.ExecAsync("DELETE FROM bets"), default);
        }
        await using (var again = await ZorvikBackend.OpenAsync(options, db.Folder, new ManualTimeProvider(TestBackend.Start)))
        {
            Assert.Equal(0, await again.Core.Db.ReadAsync(x => x.LongAsync("SELECT COUNT(*) FROM bets"), default));
            Assert.Equal(1, await again.Core.Db.ReadAsync(x => x.LongAsync("SELECT COUNT(*) FROM schema_version WHERE version = @v", ("@v", latest)), default));
            Assert.Equal(latest, await SchemaMigrator.UpgradeAsync(again.Core.Db, default));
        }
    }

    /// <summary>Scripts written on branches side by side may leave a number free for a while; two with one number never work.</summary>
    [Fact]
    public void ScriptsAreNumberedFromOneEachWithANumberOfItsOwn()
    {
        var versions = SchemaMigrator.Scripts.Select(s => s.Version).ToList();
        Assert.Equal(1, versions[0]);
        Assert.Equal(versions.Count, versions.Distinct().Count());
        Assert.Equal(versions.Order(), versions);
    }

    [Theory, Sqlite]
    public async Task AScriptNumberedBelowTheNewestAppliedStillRuns(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var database = db.Open();
        var latest = await SchemaMigrator.UpgradeAsync(database, default);
        var escrow = SchemaMigrator.Scripts.Single(s => s.Sql.Contains("CREATE TABLE escrows", StringComparison.Ordinal)).Version;
        Assert.True(escrow < latest);
        // A database upgraded by a build that did not have the escrow script yet.
        await database.WriteAsync(async s =>
        {
            await s.ExecAsync("DROP TABLE escrows");
            await s.ExecAsync("DELETE FROM balances WHERE user_id = 'escrow'");
            return await s.ExecAsync("DELETE FROM schema_version WHERE version = @v", ("@v", escrow));
        }, default);

        Assert.Equal(latest, await SchemaMigrator.UpgradeAsync(database, default));
        Assert.Equal(0, await database.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM escrows"), default));
        Assert.Equal(1, await database.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM schema_version WHERE version = @v", ("@v", escrow)), default));
    }

    [Fact]
    public async Task WrongDatabaseSettingsStopTheStartWithAClearMessage()
    {
        var folder = Directory.CreateTempSubdirectory("zorvik-backend-").FullName;
        var unknown = await Assert.ThrowsAsync<InvalidOperationException>(() => ZorvikBackend.OpenAsync(TestBackend.Options(o => o.Database = "oracle"), folder));
        Assert.Contains("Unknown Backend:Database 'oracle'", unknown.Message);
        var missing = await Assert.ThrowsAsync<InvalidOperationException>(() => ZorvikBackend.OpenAsync(TestBackend.Options(o => o.Database = "postgres"), folder));
        Assert.Contains("PostgresConnectionString is required", missing.Message);
        var badKey = await Assert.ThrowsAsync<InvalidOperationException>(() => ZorvikBackend.OpenAsync(TestBackend.Options(o => o.PayoutKey = Convert.ToBase64String(new byte[5])), folder));
        Assert.Contains("must be 32 bytes", badKey.Message);
    }

    [Fact]
    public async Task WithoutKeySettingsTheKeysLiveInFilesOnlyTheServerUserCanRead()
    {
        var folder = Directory.CreateTempSubdirectory("zorvik-backend-").FullName;
        await using (var b = await ZorvikBackend.OpenAsync(TestBackend.Options(o => { o.PayoutKey = null; o.ReceiptSigningKey = null; }), folder))
        {
            var sealedText = b.Core.Vault.Seal("u1", "upi", "me@upi");
            await b.DisposeAsync();
            await using var reopened = await ZorvikBackend.OpenAsync(TestBackend.Options(o => { o.PayoutKey = null; o.ReceiptSigningKey = null; }), folder);
            Assert.Equal("me@upi", reopened.Core.Vault.Open("u1", "upi", sealedText));
            Assert.Equal("", reopened.Core.Vault.Open("u2", "upi", sealedText));
        }
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "payout.key")));
    }
}
