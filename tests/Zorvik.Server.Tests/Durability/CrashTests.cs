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
    public async Task AMatchWhoseServerWasKilledResumesFromStorageAndEndsWithOneSettlement(int seats)
    {
        var data = Directory.CreateTempSubdirectory("zorvik-crash-").FullName;
        try
        {
            string room = "crash" + seats, lobby = $"multiplayer_Classic_100_{seats}";
            var tokens = new List<string>();
            var users = new List<string>();
            string boardBefore;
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
                await clients[0].RaiseAsync(LudoEvent.FOREGROUND, "null");
                boardBefore = Board(await clients[0].ExpectEventAsync(LudoEvent.UPDATED_PLAYER_DATA));

                await server.KillAsync();
                foreach (var c in clients) await c.DisposeAsync();
            }
            finally
            {
                await server.DisposeAsync();
            }

            await using var again = await ServerProcess.StartAsync(data);
            // Back with the session token: the current room still names the match, the rejoin finds the seat, and
            // every client is shown the board as it stood.
            var back = new List<TestClient>();
            try
            {
                for (var i = 0; i < seats; i++)
                {
                    var c = await TestClient.OpenAsync(again.Rooms);
                    back.Add(c);
                    Assert.Equal(users[i], await c.ResumeAsync(tokens[i]));
                    Assert.Equal(room, Str(await c.WebRpcAsync("currentroom", new { UserId = users[i] }), "Room"));
                    Assert.Equal("joinedRoom", (await c.RejoinAsync(room)).Op);
                    await c.RaiseAsync(LudoEvent.FOREGROUND, "null");
                    Assert.Equal(boardBefore, Board(await c.ExpectEventAsync(LudoEvent.UPDATED_PLAYER_DATA)));
                }
                Assert.Equal(100 * seats, await ScalarAsync(data, "SELECT deposit FROM balances WHERE user_id = 'escrow'"));

                // It plays to its end: everyone but the first leaves, the first wins and is paid once.
                foreach (var c in back.Skip(1)) await c.RaiseAsync(LudoEvent.LEAVE_ROOM, "null");
                var results = (await back[0].ExpectEventAsync(LudoEvent.NEW_GAME_WIN)).Json;
                while (results.GetArrayLength() < seats) results = (await back[0].ExpectEventAsync(LudoEvent.NEW_GAME_WIN)).Json;
                var bound = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                while (await ScalarAsync(data, "SELECT COUNT(*) FROM escrows WHERE state = 'paid'") == 0)
                {
                    Assert.True(DateTime.UtcNow < bound, "the prize was not paid");
                    await Task.Delay(20);
                }
                var prize = seats == 2 ? 180 : 360 - 100;
                await AuditAsync(data, users.Select((u, i) => (u, i == 0 ? 1000 - 100 + prize : 900L)).ToList());
            }
            finally
            {
                foreach (var c in back) await c.DisposeAsync();
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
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
    public static async Task AuditAsync(string data, IReadOnlyList<(string User, long Chips)> expected)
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
        foreach (var (u, chips) in expected)
            Assert.Equal(chips, await ScalarAsync(data, "SELECT winning + bonus + deposit FROM balances WHERE user_id = @u", ("@u", u)));
    }

    private static async Task<long> ScalarAsync(string data, string sql, params (string, object?)[] args)
    {
        var db = Database.Sqlite(Path.Combine(data, "zorvik.db"));
        await using (db) return await db.ReadAsync(s => s.LongAsync(sql, args), default);
    }
}
