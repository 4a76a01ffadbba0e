using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Storage;
using Zorvik.Server.Rooms;
using Zorvik.Server.Rooms.Storage;

namespace Zorvik.Server.Tests.Rooms;

public sealed class StoredRoomTests
{
    /// <summary>
    /// A row of format 1 as the room storage wrote it, a 4-seat match running (the match plugin's own format 1
    /// inside): the room's JSON a string in the row's JSON, the plugin's JSON a string inside that.
    /// </summary>
    internal const string Format1Row = """
        {"Format":1,"Data":"{\u0022Lobby\u0022:\u0022multiplayer_Classic_0_4\u0022,\u0022MaxPlayers\u0022:4,\u0022PlayerTtlMs\u0022:1,\u0022EmptyRoomTtlMs\u0022:600000,\u0022Plugins\u0022:[\u0022CustomPlugin\u0022],\u0022LobbyProperties\u0022:[],\u0022Properties\u0022:{\u0022RoomProperties\u0022:\u0022{\\u0022LobbyName\\u0022:\\u0022multiplayer_Classic_0_4\\u0022,\\u0022BetId\\u0022:null,\\u0022BetType\\u0022:null,\\u0022GameMode\\u0022:\\u0022Classic\\u0022,\\u0022BetAmount\\u0022:\\u00220\\u0022,\\u0022MaxPlayer\\u0022:4,\\u0022GameRoom\\u0022:\\u0022bench\\u0022}\u0022},\u0022Blocked\u0022:[],\u0022IsOpen\u0022:false,\u0022IsVisible\u0022:true,\u0022LastActor\u0022:4,\u0022EmptySinceMs\u0022:null,\u0022Players\u0022:[{\u0022Actor\u0022:1,\u0022UserId\u0022:\u0022100000001\u0022,\u0022Properties\u0022:{\u0022UserId\u0022:\u0022100000001\u0022,\u0022user_profile\u0022:\u0022{\\u0022UserId\\u0022:\\u0022100000001\\u0022,\\u0022UserName\\u0022:\\u0022Player 1\\u0022,\\u0022ProfilePic\\u0022:\\u0022avatar_1\\u0022,\\u0022Chips\\u0022:12000,\\u0022Country\\u0022:\\u0022India\\u0022}\u0022}},{\u0022Actor\u0022:2,\u0022UserId\u0022:\u0022100000002\u0022,\u0022Properties\u0022:{\u0022UserId\u0022:\u0022100000002\u0022,\u0022user_profile\u0022:\u0022{\\u0022UserId\\u0022:\\u0022100000002\\u0022,\\u0022UserName\\u0022:\\u0022Player 2\\u0022,\\u0022ProfilePic\\u0022:\\u0022avatar_2\\u0022,\\u0022Chips\\u0022:12000,\\u0022Country\\u0022:\\u0022India\\u0022}\u0022}},{\u0022Actor\u0022:3,\u0022UserId\u0022:\u0022100000003\u0022,\u0022Properties\u0022:{\u0022UserId\u0022:\u0022100000003\u0022,\u0022user_profile\u0022:\u0022{\\u0022UserId\\u0022:\\u0022100000003\\u0022,\\u0022UserName\\u0022:\\u0022Player 3\\u0022,\\u0022ProfilePic\\u0022:\\u0022avatar_3\\u0022,\\u0022Chips\\u0022:12000,\\u0022Country\\u0022:\\u0022India\\u0022}\u0022}},{\u0022Actor\u0022:4,\u0022UserId\u0022:\u0022100000004\u0022,\u0022Properties\u0022:{\u0022UserId\u0022:\u0022100000004\u0022,\u0022user_profile\u0022:\u0022{\\u0022UserId\\u0022:\\u0022100000004\\u0022,\\u0022UserName\\u0022:\\u0022Player 4\\u0022,\\u0022ProfilePic\\u0022:\\u0022avatar_4\\u0022,\\u0022Chips\\u0022:12000,\\u0022Country\\u0022:\\u0022India\\u0022}\u0022}}],\u0022PluginState\u0022:\u0022{\\u0022Format\\u0022:1,\\u0022MatchId\\u0022:\\u0022bench:c8fe62b255e648e7888710b49ee5e410\\u0022,\\u0022Phase\\u0022:\\u0022Running\\u0022,\\u0022SearchEndsMs\\u0022:1798278663875,\\u0022LastCall\\u0022:false,\\u0022Stake\\u0022:0,\\u0022Prize1st\\u0022:0,\\u0022Prize2nd\\u0022:0,\\u0022BetId\\u0022:null,\\u0022BotCount\\u0022:0,\\u0022StakesHeld\\u0022:false,\\u0022Settled\\u0022:false,\\u0022Settling\\u0022:null,\\u0022WrongLobby\\u0022:false,\\u0022Board\\u0022:{\\u0022Pins\\u0022:[-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1],\\u0022SixCount\\u0022:\\u0022AAAAAA==\\u0022,\\u0022YardRolls\\u0022:\\u0022AAAAAA==\\u0022,\\u0022FinishOrder\\u0022:\\u0022AAAAAA==\\u0022,\\u0022Mode\\u0022:0,\\u0022TeamUp\\u0022:false,\\u0022FirstFinishEnds\\u0022:false,\\u0022SeatMask\\u0022:15,\\u0022Turn\\u0022:1,\\u0022Dice\\u0022:0,\\u0022CapturedMask\\u0022:0,\\u0022ChooserUsedMask\\u0022:0,\\u0022FinishedCount\\u0022:0,\\u0022IsOver\\u0022:false},\\u0022TurnStep\\u0022:\\u0022AwaitRoll\\u0022,\\u0022DeadlineMs\\u0022:1798278648930,\\u0022LastMoveCaptured\\u0022:false,\\u0022Pending\\u0022:\\u0022RollTimeout\\u0022,\\u0022PendingSeat\\u0022:1,\\u0022PendingPin\\u0022:0,\\u0022PendingDueMs\\u0022:1798278648931,\\u0022Seats\\u0022:[{\\u0022UserId\\u0022:\\u0022100000001\\u0022,\\u0022Card\\u0022:{\\u0022UserId\\u0022:\\u0022100000001\\u0022,\\u0022UserName\\u0022:\\u0022100000001\\u0022,\\u0022ProfilePic\\u0022:\\u0022\\u0022,\\u0022CountryFlag\\u0022:\\u0022\\u0022,\\u0022CountryName\\u0022:\\u0022\\u0022,\\u0022Chips\\u0022:0,\\u0022IsBot\\u0022:false},\\u0022IsBot\\u0022:false,\\u0022Actor\\u0022:1,\\u0022Position\\u0022:0,\\u0022Inited\\u0022:true,\\u0022Misses\\u0022:0,\\u0022ExtraTimeUsed\\u0022:false,\\u0022BgCount\\u0022:0,\\u0022Left\\u0022:false,\\u0022Rank\\u0022:0,\\u0022ChosenNumber\\u0022:0},{\\u0022UserId\\u0022:\\u0022100000002\\u0022,\\u0022Card\\u0022:{\\u0022UserId\\u0022:\\u0022100000002\\u0022,\\u0022UserName\\u0022:\\u0022100000002\\u0022,\\u0022ProfilePic\\u0022:\\u0022\\u0022,\\u0022CountryFlag\\u0022:\\u0022\\u0022,\\u0022CountryName\\u0022:\\u0022\\u0022,\\u0022Chips\\u0022:0,\\u0022IsBot\\u0022:false},\\u0022IsBot\\u0022:false,\\u0022Actor\\u0022:2,\\u0022Position\\u0022:1,\\u0022Inited\\u0022:true,\\u0022Misses\\u0022:0,\\u0022ExtraTimeUsed\\u0022:false,\\u0022BgCount\\u0022:0,\\u0022Left\\u0022:false,\\u0022Rank\\u0022:0,\\u0022ChosenNumber\\u0022:0},{\\u0022UserId\\u0022:\\u0022100000003\\u0022,\\u0022Card\\u0022:{\\u0022UserId\\u0022:\\u0022100000003\\u0022,\\u0022UserName\\u0022:\\u0022100000003\\u0022,\\u0022ProfilePic\\u0022:\\u0022\\u0022,\\u0022CountryFlag\\u0022:\\u0022\\u0022,\\u0022CountryName\\u0022:\\u0022\\u0022,\\u0022Chips\\u0022:0,\\u0022IsBot\\u0022:false},\\u0022IsBot\\u0022:false,\\u0022Actor\\u0022:3,\\u0022Position\\u0022:2,\\u0022Inited\\u0022:true,\\u0022Misses\\u0022:0,\\u0022ExtraTimeUsed\\u0022:false,\\u0022BgCount\\u0022:0,\\u0022Left\\u0022:false,\\u0022Rank\\u0022:0,\\u0022ChosenNumber\\u0022:0},{\\u0022UserId\\u0022:\\u0022100000004\\u0022,\\u0022Card\\u0022:{\\u0022UserId\\u0022:\\u0022100000004\\u0022,\\u0022UserName\\u0022:\\u0022100000004\\u0022,\\u0022ProfilePic\\u0022:\\u0022\\u0022,\\u0022CountryFlag\\u0022:\\u0022\\u0022,\\u0022CountryName\\u0022:\\u0022\\u0022,\\u0022Chips\\u0022:0,\\u0022IsBot\\u0022:false},\\u0022IsBot\\u0022:false,\\u0022Actor\\u0022:4,\\u0022Position\\u0022:3,\\u0022Inited\\u0022:true,\\u0022Misses\\u0022:0,\\u0022ExtraTimeUsed\\u0022:false,\\u0022BgCount\\u0022:0,\\u0022Left\\u0022:false,\\u0022Rank\\u0022:0,\\u0022ChosenNumber\\u0022:0}]}\u0022}"}
        """;

    [Fact]
    public void AFormatOneRowIsReadWithItsMatchAndMadeFormatTwoReadsTheSame()
    {
        var stored = GrainRow.Read<StoredRoom>(Format1Row);
        Assert.Equal(1, stored.Format);
        var room = RoomGrain.Read(stored);
        Assert.Equal(("multiplayer_Classic_0_4", 4, 600000L, false, 4), (room.Lobby, room.MaxPlayers, room.EmptyRoomTtlMs, room.IsOpen, room.LastActor));
        Assert.Equal(["100000001", "100000002", "100000003", "100000004"], room.Players.Select(p => p.UserId));
        Assert.Equal("Player 2", JsonNode.Parse(room.Players[1].Properties["user_profile"])!["UserName"]!.GetValue<string>());
        Assert.Equal("bench", JsonNode.Parse(room.Properties["RoomProperties"])!["GameRoom"]!.GetValue<string>());
        var match = JsonNode.Parse(room.PluginState!)!;
        Assert.Equal((1, "Running", 4), (match["Format"]!.GetValue<int>(), match["Phase"]!.GetValue<string>(), match["Seats"]!.AsArray().Count));

        // Written again as the room's writer writes it: one JSON, the plugin's part embedded, not a string.
        var row = Format2(room);
        var text = Encoding.UTF8.GetString(row);
        Assert.StartsWith("""{"Format":2,"PluginState":{"Format":1,"MatchId":""", text);
        // Each member's JSON property is escaped once (\"), nothing twice (\\\").
        Assert.Contains("\\\"UserName\\\":\\\"Player 2\\\"", text);
        Assert.DoesNotContain("\\\\", text);
        Assert.True(row.Length < Format1Row.Length * 2 / 3, $"format 2 is {row.Length} bytes, format 1 {Format1Row.Length}");

        var again = RoomGrain.Read(GrainRow.Read<StoredRoom>(row));
        Assert.True(JsonNode.DeepEquals(match, JsonNode.Parse(again.PluginState!)));
        Assert.Equal(Json(room), Json(again));
    }

    /// <summary>Storages that serialize the state their own way (Orleans' Redis storage) keep a format 2 record whole.</summary>
    [Fact]
    public async Task AFormatTwoRecordSurvivesTheSilosOwnStorageSerializer()
    {
        await using var server = await RoomTestServer.StartAsync();
        var serializer = server.Services.GetRequiredService<IGrainStorageSerializer>();
        var record = new StoredRoom { Format = StoredRoom.CurrentFormat, Json = Format2(RoomGrain.Read(GrainRow.Read<StoredRoom>(Format1Row))) };
        var back = serializer.Deserialize<StoredRoom>(serializer.Serialize(record));
        Assert.Equal(2, back!.Format);
        Assert.Equal(record.Json, back.Json);
    }

    public static TheoryData<string, Type> BadRows => new()
    {
        { "", typeof(JsonException) },
        { "not json", typeof(JsonException) },
        { """{"Data":"{}","Format":1}""", typeof(JsonException) },
        { """{"Format":"2"}""", typeof(JsonException) },
        { """{"Format":1,"Data":"{\"Lobby\":"}""", typeof(JsonException) },
        { """{"Format":1}""", typeof(JsonException) },
        { """{"Format":2,"PluginState":null}""", typeof(JsonException) },
        { """{"Format":2,"PluginState":{"Format":1},"Room":{"Lobby":"x",""", typeof(JsonException) },
        { """{"Format":2,"PluginState":null,"Room":{}}""", typeof(JsonException) },
        { """{"Format":1,"Data":"{\"Lobby\":null,\"MaxPlayers\":2}"}""", typeof(JsonException) },
        { """{"Format":2,"PluginState":null,"Room":null} {}""", typeof(JsonException) },
        { """{"Format":3,"Room":{}}""", typeof(NotSupportedException) },
        { """{"Format":0}""", typeof(NotSupportedException) },
    };

    /// <summary>A record this server cannot read fails with one of the two errors the room grain takes for "not restored".</summary>
    [Theory]
    [MemberData(nameof(BadRows))]
    public void ABadRowFailsAsUnreadable(string row, Type error) =>
        Assert.IsAssignableFrom(error, Record.Exception(() => RoomGrain.Read(GrainRow.Read<StoredRoom>(row))));

    /// <summary>The row the room's writer would make of <paramref name="room"/>, its plugin having written its state as it was.</summary>
    internal static byte[] Format2(RoomRecord room)
    {
        var json = RoomJson.Begin(out var buffer);
        if (room.PluginState is { } state) json.WriteRawValue(state);
        RoomJson.EndPluginState(json, room.PluginState is not null);
        RoomJson.End(json, room with { PluginState = null });
        return buffer.WrittenSpan.ToArray();
    }

    private static string Json(RoomRecord r) => JsonSerializer.Serialize(r with { PluginState = null });
}
