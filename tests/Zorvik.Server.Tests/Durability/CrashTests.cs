using System.Text.Json;
using Zorvik.Models.Events;
using Zorvik.Server.Backend.Data;
using Zorvik.Server.Tests.Backend;
using Zorvik.Server.Tests.Rooms;

namespace Zorvik.Server.Tests.Durability;

/// <summary>Runs only where both a PostgreSQL and a Redis server are given (.ci/run starts both).</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresAttribute.Variable))
            || string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(RedisFactAttribute.Variable)))
            Skip = $"The two-silo crash test needs {PostgresAttribute.Variable} and {RedisFactAttribute.Variable}.";
    }
}

public sealed class CrashTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task AMatchWhoseServerWasKilledResumesFromStorageAndEndsWithOneSettlement(int seats)
    {
        var data = Directory.CreateTempSubdirectory("zorvik-crash-").FullName;
        try
        {
            await using var db = Database.Sqlite(Path.Combine(data, "zorvik.db"));
            // The same server again, on the same data, after the first was killed.
            await PlayThroughACrashAsync(seats, db, () => ServerProcess.StartAsync(data), () => ServerProcess.StartAsync(data), secondFirst: false);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    [ClusterFact]
    public async Task WhenTheSiloHoldingTheRoomIsKilledTheOtherSiloTakesTheMatchOverFromRedis()
    {
        await using var database = await TestDatabase.CreateAsync("postgres");
        var folders = new[] { Path.Combine(database.Folder, "a"), Path.Combine(database.Folder, "b") };
        string[] settings =
        [
            "--Backend:Database=postgres", "--Backend:PostgresConnectionString=" + database.ConnectionString,
            "--Cluster:Clustering=Redis", "--Cluster:RedisConnection=" + Environment.GetEnvironmentVariable(RedisFactAttribute.Variable),
            "--Cluster:ClusterId=zorvik-crash-" + Guid.NewGuid().ToString("N"), "--Cluster:ServiceId=zorvik-crash-" + Guid.NewGuid().ToString("N"),
            // Rooms in Orleans' Redis grain storage; money stays in the shared PostgreSQL database.
            "--Cluster:RoomStorage=Redis",
            // A killed silo is found out within seconds.
            "--Cluster:Membership:ProbeTimeout=00:00:01", "--Cluster:Membership:NumMissedProbesLimit=1",
            "--Cluster:Membership:NumVotesForDeathDeclaration=1", "--Cluster:Membership:TableRefreshTimeout=00:00:01",
            "--Cluster:Messaging:ResponseTimeout=00:00:05",
        ];
        await using var db = database.Open();
        await PlayThroughACrashAsync(4, db, () => ServerProcess.StartAsync(folders[0], settings), () => ServerProcess.StartAsync(folders[1], settings),
            secondFirst: true);
    }

    /// <summary>
    /// The database turns read-only as the match ends and stays so for several settlement attempts; once it is
    /// writable again the prize arrives, exactly once.
    /// </summary>
    [Theory, Postgres]
    public async Task APrizeTheDatabaseRefusesForAWhileArrivesOnceItIsWritableAgain(string kind)
    {
        await using var database = await TestDatabase.CreateAsync(kind);
        var name = new Npgsql.NpgsqlConnectionStringBuilder(database.ConnectionString).Database!;
        await using var server = await ServerProcess.StartAsync(database.Folder, "--Backend:Database=postgres",
            "--Backend:PostgresConnectionString=" + database.ConnectionString, "--Match:SettleRetrySeconds=0.1", "--Match:SettleRetryMaxSeconds=0.5");
        await using var db = database.Open();
        var clients = new List<TestClient>();
        try
        {
            var users = new List<string>();
            for (var i = 0; i < 2; i++)
            {
                var c = await TestClient.OpenAsync(server.Rooms);
                clients.Add(c);
                await c.ConnectAsync();
                await c.SignUpAsync(TestBackend.SignupData($"refused{i}"));
                users.Add(c.UserId!);
            }
            const string lobby = "multiplayer_Classic_100_2";
            var props = MatchDriver.Properties(lobby, "refused", "Classic", "100", 2, "online-100");
            foreach (var c in clients)
            {
                await c.JoinOrCreateAsync("refused", lobby, 2, plugins: ["CustomPlugin"], properties: new() { ["RoomProperties"] = props.Json });
                await c.RaiseAsync(LudoEvent.SEND_GAME_INIT, $"{{\"UserId\":\"{c.UserId}\"}}");
            }
            foreach (var c in clients) await c.ExpectEventAsync(LudoEvent.GAME_RUNNING);

            await AdminSqlAsync($"ALTER DATABASE {name} SET default_transaction_read_only = on; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
            var refusedBefore = await RollbacksAsync(name);
            await clients[1].RaiseAsync(LudoEvent.LEAVE_ROOM, "null");
            await clients[0].ExpectEventAsync(LudoEvent.NEW_GAME_WIN);
            // Several attempts are refused (each a rolled-back transaction) while the match waits.
            var bound = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (await RollbacksAsync(name) < refusedBefore + 6)
            {
                Assert.True(DateTime.UtcNow < bound, "the settlement was not tried again");
                await Task.Delay(20);
            }
            await AdminSqlAsync($"ALTER DATABASE {name} SET default_transaction_read_only = off; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
            Npgsql.NpgsqlConnection.ClearAllPools();
            while (await ScalarAsync(db, "SELECT COUNT(*) FROM escrows WHERE state = 'paid'") == 0)
            {
                Assert.True(DateTime.UtcNow < bound + TimeSpan.FromSeconds(30), "the prize did not arrive");
                await Task.Delay(20);
            }
            await AuditAsync(db, [(users[0], 1000 - 100 + 180), (users[1], 900)]);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    private static async Task AdminSqlAsync(string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresAttribute.Variable));
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<long> RollbacksAsync(string name)
    {
        await using var c = new Npgsql.NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresAttribute.Variable));
        await c.OpenAsync();
        // The statistics of the current transaction are a snapshot: a fresh connection reads the latest counts.
        await using var cmd = new Npgsql.NpgsqlCommand($"SELECT xact_rollback FROM pg_stat_database WHERE datname = '{name}'", c);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Players sign up and start a match on the first server; it is killed -9 one roll into the match; they come
    /// back through the second (started again on the same data, or the other silo of the cluster) with their
    /// session tokens, rejoin, see the same board, and the match ends with exactly one settlement.
    /// </summary>
    private static async Task PlayThroughACrashAsync(int seats, Database db, Func<Task<ServerProcess>> startFirst,
        Func<Task<ServerProcess>> startSecond, bool secondFirst)
    {
        string room = "crash" + seats, lobby = $"multiplayer_Classic_100_{seats}";
        var tokens = new List<string>();
        var users = new List<string>();
        string boardBefore;
        ServerProcess? second = null;
        var first = await startFirst();
        try
        {
            if (secondFirst) second = await startSecond();
            var clients = new List<TestClient>();
            for (var i = 0; i < seats; i++)
            {
                var c = await TestClient.OpenAsync(first.Rooms);
                await c.ConnectAsync();
                tokens.Add(await c.SignUpAsync(TestBackend.SignupData($"crasher{seats}x{i}")));
                users.Add(c.UserId!);
                clients.Add(c);
            }
            var props = MatchDriver.Properties(lobby, room, "Classic", "100", seats, "online-100");
            foreach (var c in clients)
            {
                Assert.Equal("joinedRoom", (await c.JoinOrCreateAsync(room, lobby, seats, plugins: ["CustomPlugin"],
                    properties: new() { ["RoomProperties"] = props.Json })).Op);
                await c.RaiseAsync(LudoEvent.SEND_GAME_INIT, $"{{\"UserId\":\"{c.UserId}\"}}");
            }
            foreach (var c in clients) await c.ExpectEventAsync(LudoEvent.GAME_RUNNING);
            // One roll into the match, and the stakes are in escrow.
            var turn = (await clients[0].ExpectEventAsync(LudoEvent.SET_TURN)).Json.GetProperty("UserId").GetString();
            var onTurn = clients.Single(c => c.UserId == turn);
            await onTurn.RaiseAsync(LudoEvent.SEND_DICE_NUMBER, $"{{\"UserId\":\"{turn}\"}}");
            await clients[0].ExpectEventAsync(LudoEvent.RESPONSE_DICE_NUMBER);
            // The roll's outcome has landed once the next turn is given; the board stands still until its roll.
            await clients[0].ExpectEventAsync(LudoEvent.SET_TURN);
            Assert.Equal(100 * seats, await ScalarAsync(db, "SELECT deposit FROM balances WHERE user_id = 'escrow'"));
            await clients[0].RaiseAsync(LudoEvent.FOREGROUND, "null");
            boardBefore = Board(await clients[0].ExpectEventAsync(LudoEvent.UPDATED_PLAYER_DATA));

            await first.KillAsync();
            foreach (var c in clients) await c.DisposeAsync();
            second ??= await startSecond();

            var back = new List<TestClient>();
            try
            {
                for (var i = 0; i < seats; i++)
                {
                    var c = await ResumeAsync(second, tokens[i]);
                    back.Add(c);
                    Assert.Equal(users[i], c.UserId);
                    Assert.Equal(room, Str(await c.WebRpcAsync("currentroom", new { UserId = users[i] }), "Room"));
                    await RejoinAsync(c, room);
                    await c.RaiseAsync(LudoEvent.FOREGROUND, "null");
                    Assert.Equal(boardBefore, Board(await c.ExpectEventAsync(LudoEvent.UPDATED_PLAYER_DATA)));
                }
                Assert.Equal(100 * seats, await ScalarAsync(db, "SELECT deposit FROM balances WHERE user_id = 'escrow'"));

                // It plays to its end: everyone but the first leaves, the first wins and is paid once.
                foreach (var c in back.Skip(1)) await c.RaiseAsync(LudoEvent.LEAVE_ROOM, "null");
                var results = (await back[0].ExpectEventAsync(LudoEvent.NEW_GAME_WIN)).Json;
                while (results.GetArrayLength() < seats) results = (await back[0].ExpectEventAsync(LudoEvent.NEW_GAME_WIN)).Json;
                var bound = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                while (await ScalarAsync(db, "SELECT COUNT(*) FROM escrows WHERE state = 'paid'") == 0)
                {
                    Assert.True(DateTime.UtcNow < bound, "the prize was not paid");
                    await Task.Delay(20);
                }
                var prize = seats == 2 ? 180 : 360 - 100;
                await AuditAsync(db, users.Select((u, i) => (u, i == 0 ? 1000 - 100 + prize : 900L)).ToList());
            }
            finally
            {
                foreach (var c in back) await c.DisposeAsync();
            }
        }
        finally
        {
            await first.DisposeAsync();
            if (second is not null) await second.DisposeAsync();
        }
    }

    /// <summary>
    /// Connects with the session token, again on a new socket while the cluster has not yet found the killed silo
    /// out (the service asks to try again), as the app's automatic reconnect does.
    /// </summary>
    private static async Task<TestClient> ResumeAsync(ServerProcess server, string token)
    {
        var bound = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            var c = await TestClient.OpenAsync(server.Rooms);
            if (await c.ResumeAsync(token) is not null) return c;
            await c.DisposeAsync();
            Assert.True(DateTime.UtcNow < bound, "the reconnect kept failing");
            await Task.Delay(100);
        }
    }

    /// <summary>Rejoins; while the cluster has not yet found the killed silo out, the room does not answer and the rejoin is tried again.</summary>
    private static async Task RejoinAsync(TestClient c, string room)
    {
        var bound = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            var reply = await c.RejoinAsync(room);
            if (reply.Op == "joinedRoom") return;
            Assert.True(DateTime.UtcNow < bound, "the rejoin kept failing: " + reply);
            await Task.Delay(100);
        }
    }

    /// <summary>Every seat's pins from a catch-up, in a form to compare.</summary>
    private static string Board(ServerMessage catchUp) =>
        string.Join(";", catchUp.Json.EnumerateArray().OrderBy(s => s.GetProperty("UserId").GetString())
            .Select(s => s.GetProperty("UserId").GetString() + ":" + string.Join(",", s.GetProperty("PinIndexes").EnumerateArray().Select(p => p.GetRawText()))));

    private static string? Str(JsonElement answer, string name) =>
        answer.GetProperty("Data").TryGetProperty(name, out var v) ? v.GetString() : null;

    /// <summary>
    /// Sum of all balances (players, house, escrow) is what was granted from outside (nothing here: bonuses come
    /// from the house); no player below zero; the escrow holds what open escrows hold; no match settled twice.
    /// </summary>
    private static async Task AuditAsync(Database db, IReadOnlyList<(string User, long Chips)> expected)
    {
        Assert.Equal(0, await ScalarAsync(db, "SELECT SUM(winning + bonus + deposit) FROM balances"));
        Assert.Equal(0, await ScalarAsync(db, "SELECT COUNT(*) FROM balances WHERE user_id <> 'house' AND (winning < 0 OR bonus < 0 OR deposit < 0)"));
        Assert.Equal(await ScalarAsync(db, "SELECT COALESCE(SUM(amount), 0) FROM escrows WHERE state = 'held'"),
            await ScalarAsync(db, "SELECT deposit FROM balances WHERE user_id = 'escrow'"));
        Assert.Equal(0, await ScalarAsync(db, "SELECT COUNT(*) FROM escrows WHERE state = 'held'"));
        Assert.Equal(0, await ScalarAsync(db, """
            SELECT COUNT(*) FROM escrows e WHERE
              (SELECT COUNT(DISTINCT ref) FROM ledger l WHERE l.ref IN ('prize:' || e.match_id, 'refund:' || e.match_id)) > 1
            """));
        foreach (var (u, chips) in expected)
            Assert.Equal(chips, await ScalarAsync(db, "SELECT winning + bonus + deposit FROM balances WHERE user_id = @u", ("@u", u)));
    }

    private static Task<long> ScalarAsync(Database db, string sql, params (string, object?)[] args) =>
        db.ReadAsync(s => s.LongAsync(sql, args), default);
}
