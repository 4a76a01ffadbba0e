using Zorvik.Server.Rooms;
using Zorvik.Server.Rooms.Storage;

namespace Zorvik.Server.Tests.Rooms;

public sealed class StoredRoomTests
{
    /// <summary>A room as format 1 stores it; servers after an upgrade must still read it.</summary>
    private const string Format1 = """
        {"Lobby":"multiplayer_Classic_50_2","MaxPlayers":2,"PlayerTtlMs":1,"EmptyRoomTtlMs":120000,"Plugins":["CustomPlugin"],
         "LobbyProperties":["GameMode"],"Properties":{"GameMode":"Classic"},"Blocked":["u9"],"IsOpen":false,"IsVisible":true,
         "LastActor":2,"EmptySinceMs":null,
         "Players":[{"Actor":1,"UserId":"u1","Properties":{"UserId":"u1"}},{"Actor":2,"UserId":"u2","Properties":{}}],
         "PluginState":"{\"Format\":1}"}
        """;

    [Fact]
    public void AFormatOneRecordIsReadAndANewerFormatIsRefused()
    {
        var room = RoomGrain.Read(new StoredRoom { Format = 1, Data = Format1 });
        Assert.Equal(("multiplayer_Classic_50_2", 2, 120000L, false, 2), (room.Lobby, room.MaxPlayers, room.EmptyRoomTtlMs, room.IsOpen, room.LastActor));
        Assert.Equal(["u1", "u2"], room.Players.Select(p => p.UserId));
        Assert.Equal("u1", room.Players[0].Properties["UserId"]);
        Assert.Equal(["u9"], room.Blocked);
        Assert.Equal("{\"Format\":1}", room.PluginState);

        Assert.Throws<NotSupportedException>(() => RoomGrain.Read(new StoredRoom { Format = StoredRoom.CurrentFormat + 1, Data = Format1 }));
    }
}
