using System.Text.Json;
using Zorvik.Models.Events;
using Zorvik.Server.Backend.Data;
using Zorvik.Server.Tests.Backend;
using Zorvik.Server.Tests.Rooms;

namespace Zorvik.Server.Tests.Durability;

public sealed class CrashTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task AServerKilledMidMatchSettlesEveryStakeOnceWhenItStartsAgain(int seats)
    {
        var data = Directory.CreateTempSubdirectory("zorvik-crash-").FullName;
        try
        {
            string room = "crash" + seats, lobby = $"multiplayer_Classic_100_{seats}";
            var tokens = new List<string>();
            var users = new List<string>();
            var server = await ServerProcess.StartAsync(data);
            try
            {
                var clients = new List<TestClient>();
                for (var i = 0; i < seats; i++)
                {
                    var c = await TestClient.OpenAsync(server.Rooms);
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
                Assert.Equal(100 * seats, await ScalarAsync(data, "SELECT deposit FROM balances WHERE user_id = 'escrow'"));
                Assert.Equal(room, Str(await clients[0].WebRpcAsync("currentroom", new { UserId = users[0] }), "Room"));

                await server.KillAsync();
                foreach (var c in clients) await c.DisposeAsync();
            }
            finally
            {
                await server.DisposeAsync();
            }

            await using var again = await ServerProcess.StartAsync(data);
            // Back with the session token: the room died with the process, so no current room names it, the
            // rejoin is told it is gone, and every stake came back once.
            for (var i = 0; i < seats; i++)
            {
                await using var c = await TestClient.OpenAsync(again.Rooms);
                Assert.Equal(users[i], await c.ResumeAsync(tokens[i]));
                var current = await c.WebRpcAsync("currentroom", new { UserId = users[i] });
                Assert.False(current.GetProperty("Status").GetBoolean(), current.GetRawText());
                var rejoin = await c.RejoinAsync(room);
                Assert.Equal("joinRoomFailed", rejoin.Op);
                Assert.Equal(32758, rejoin.Body.GetProperty("code").GetInt32());
                var wallet = await c.WebRpcAsync("userwalletbalance", new { UserId = users[i] });
                Assert.True(wallet.GetProperty("Status").GetBoolean(), wallet.GetRawText());
            }
            await AuditAsync(data, users, expectedChips: 1000);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string? Str(JsonElement answer, string name) =>
        answer.GetProperty("Data").TryGetProperty(name, out var v) ? v.GetString() : null;

    /// <summary>
    /// Sum of all balances (players, house, escrow) is what was granted from outside (nothing here: bonuses come
    /// from the house); no player below zero; the escrow holds what open escrows hold; no match settled twice.
    /// </summary>
    public static async Task AuditAsync(string data, IReadOnlyList<string> users, long expectedChips)
    {
        Assert.Equal(0, await ScalarAsync(data, "SELECT SUM(winning + bonus + deposit) FROM balances"));
        Assert.Equal(0, await ScalarAsync(data, "SELECT COUNT(*) FROM balances WHERE user_id <> 'house' AND (winning < 0 OR bonus < 0 OR deposit < 0)"));
        Assert.Equal(await ScalarAsync(data, "SELECT COALESCE(SUM(amount), 0) FROM escrows WHERE state = 'held'"),
            await ScalarAsync(data, "SELECT deposit FROM balances WHERE user_id = 'escrow'"));
        Assert.Equal(0, await ScalarAsync(data, "SELECT COUNT(*) FROM escrows WHERE state = 'held'"));
        Assert.Equal(0, await ScalarAsync(data, """
            SELECT COUNT(*) FROM escrows e WHERE
              (SELECT COUNT(DISTINCT ref) FROM ledger l WHERE l.ref IN ('prize:' || e.match_id, 'refund:' || e.match_id)) > 1
            """));
        foreach (var u in users)
            Assert.Equal(expectedChips, await ScalarAsync(data, "SELECT winning + bonus + deposit FROM balances WHERE user_id = @u", ("@u", u)));
    }

    private static async Task<long> ScalarAsync(string data, string sql, params (string, object?)[] args)
    {
        var db = Database.Sqlite(Path.Combine(data, "zorvik.db"));
        await using (db) return await db.ReadAsync(s => s.LongAsync(sql, args), default);
    }
}
