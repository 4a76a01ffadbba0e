using Orleans.Storage;
using Zorvik.Server.Backend.Data;
using Zorvik.Server.Rooms;
using Zorvik.Server.Rooms.Storage;
using Zorvik.Server.Tests.Backend;

namespace Zorvik.Server.Tests.Rooms;

/// <summary>The room storage over the backend's database: writes that arrive together share a commit, each with its own etag check.</summary>
public sealed class DbGrainStorageTests
{
    [Theory]
    [Sqlite]
    [Postgres]
    public async Task WritesTogetherAreEachCheckedByTheirEtagAndReadBack(string kind)
    {
        await using var test = await TestDatabase.CreateAsync(kind);
        await using var db = test.Open();
        await SchemaMigrator.UpgradeAsync(db, default);
        var storage = new DbGrainStorage(db, TimeProvider.System);
        GrainId Room(int i) => GrainId.Create("room", "r" + i);

        // Many rooms at once, each writing turn after turn: first an insert, then updates on its etag.
        var states = Enumerable.Range(0, 200).Select(_ => new GrainState<StoredRoom>(new StoredRoom())).ToArray();
        await Task.WhenAll(states.Select(async (s, i) =>
        {
            for (var turn = 1; turn <= 3; turn++)
            {
                s.State = new StoredRoom { Format = 1, Data = $"room {i} turn {turn}" };
                await storage.WriteStateAsync("room", Room(i), s);
            }
        }));
        Assert.All(states, s => Assert.Equal("3", s.ETag));

        var read = new GrainState<StoredRoom>(new StoredRoom());
        await storage.ReadStateAsync("room", Room(7), read);
        Assert.Equal(("room 7 turn 3", "3", true), (read.State!.Data, read.ETag, read.RecordExists));

        // A copy that read before the last write is stale, and so is a second first write; the good copy goes on.
        var stale = new GrainState<StoredRoom>(new StoredRoom { Format = 1, Data = "old" }) { ETag = "2" };
        var fresh = new GrainState<StoredRoom>(new StoredRoom { Format = 1, Data = "again" });
        var writes = new[]
        {
            Assert.ThrowsAsync<InconsistentStateException>(() => storage.WriteStateAsync("room", Room(7), stale)),
            Assert.ThrowsAsync<InconsistentStateException>(() => storage.WriteStateAsync("room", Room(8), fresh)),
        };
        read.State = new StoredRoom { Format = 1, Data = "room 7 turn 4" };
        await storage.WriteStateAsync("room", Room(7), read);
        await Task.WhenAll(writes);
        Assert.Equal("4", read.ETag);

        await storage.ClearStateAsync("room", Room(7), read);
        var gone = new GrainState<StoredRoom>(new StoredRoom());
        await storage.ReadStateAsync("room", Room(7), gone);
        Assert.False(gone.RecordExists);
    }

    [Theory]
    [Sqlite]
    [Postgres]
    public async Task AFormatTwoRoomIsStoredAsItsJsonTextAndAFormatOneRowStillReads(string kind)
    {
        await using var test = await TestDatabase.CreateAsync(kind);
        await using var db = test.Open();
        await SchemaMigrator.UpgradeAsync(db, default);
        var storage = new DbGrainStorage(db, TimeProvider.System);
        var (one, two) = (GrainId.Create("room", "old"), GrainId.Create("room", "new"));

        // A row left by a server that wrote format 1.
        await db.WriteAsync(s => s.ExecAsync("INSERT INTO grain_state(grain_id, state_name, etag, data, written_ms) VALUES (@g, 'room', 5, @d, 0)",
            ("@g", one.ToString()), ("@d", StoredRoomTests.Format1Row)), default);
        var old = new GrainState<StoredRoom>(new StoredRoom());
        await storage.ReadStateAsync("room", one, old);
        Assert.Equal((1, "5"), (old.State!.Format, old.ETag));
        var room = RoomGrain.Read(old.State);
        Assert.Equal(4, room.Players.Count);

        // Written as format 2 (the room read from format 1 included), read back byte for byte, its etag checked.
        foreach (var (id, state) in new[] { (one, old), (two, new GrainState<StoredRoom>(new StoredRoom())) })
        {
            state.State = new StoredRoom { Format = StoredRoom.CurrentFormat, Json = StoredRoomTests.Format2(room with { Lobby = "multiplayer_Classic_0_4 ünï" }) };
            await storage.WriteStateAsync("room", id, state);
            var back = new GrainState<StoredRoom>(new StoredRoom());
            await storage.ReadStateAsync("room", id, back);
            Assert.Equal((2, state.ETag), (back.State!.Format, back.ETag));
            Assert.Equal(state.State.Json, back.State.Json);
            Assert.Equal("multiplayer_Classic_0_4 ünï", RoomGrain.Read(back.State).Lobby);
        }
        Assert.Equal("6", old.ETag);

        // The column holds the record as text, readable as JSON by anyone looking at the table.
        var text = await db.ReadAsync(s => s.FirstAsync("SELECT data FROM grain_state WHERE grain_id = @g", r => r.Str("data"), ("@g", two.ToString())), default);
        Assert.StartsWith("""{"Format":2,"PluginState":{"Format":1,""", text);
        if (kind == "sqlite")
            Assert.Equal("text", await db.ReadAsync(s => s.FirstAsync("SELECT typeof(data) AS t FROM grain_state WHERE grain_id = @g", r => r.Str("t"), ("@g", two.ToString())), default));
    }
}
