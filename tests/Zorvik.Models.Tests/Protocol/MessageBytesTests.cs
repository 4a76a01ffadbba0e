/*
 * Compares the bytes ProtocolJson produces with a reference built through reflection and the
 * earlier options. Earlier makes the reference for ordinary messages, and the tables Messages and
 * Payloads supply the bodies and events. Ready JSON placed in an envelope is checked against an
 * envelope written by hand, because Earlier would turn such text into a quoted string. The last
 * test sends large messages before a small one to show that nothing is left over between calls.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Models.Protocol;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.Models.Tests.Protocol;

/// <summary>
/// The server's messages are now written straight to UTF-8 with generated serializers; peers read the bytes, so
/// they must be exactly those of the earlier way: the envelope record serialized by reflection to text, an event's
/// payload serialized to text first and escaped into the envelope as a string.
/// </summary>
public sealed class MessageBytesTests
{
    /// <summary>The protocol's options as they were, reflection only.</summary>
    private static readonly JsonSerializerOptions Before = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DictionaryKeyPolicy = null,
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 16,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>
    /// The parameters are in the order of ProtocolJson.Message, but the envelope takes the id
    /// before the body. A null id or body leaves its member out altogether, because of
    /// WhenWritingNull.
    /// </summary>
    private static string Earlier(string op, object? body, long? id = null) => JsonSerializer.Serialize(new ServerEnvelope(op, id, body), Before);

    // Text that every escape rule meets: quotes, backslashes, control characters, non-ASCII letters, an emoji,
    // HTML-sensitive characters (which the relaxed encoder leaves alone) and a line separator.
    private const string Awkward = "say \"hi\" \\ back\n\t\u0001 café Ω 😀 <b>&'</b> \u2028 end";

    /// <summary>
    /// WhenWritingNull applies to members of objects and not to dictionary entries, so the null
    /// under "gone" is written rather than dropped.
    /// </summary>
    private static readonly Dictionary<string, string?> Properties = new(StringComparer.Ordinal)
    {
        ["RoomProperties"] = "{\"GameMode\":\"Classic\",\"BetAmount\":\"10\"}", ["user_profile"] = Awkward, ["gone"] = null,
    };

    /// <summary>
    /// Besides the different body types, the rows vary the envelope: ids are absent, small,
    /// negative or long.MaxValue, and the last row has neither id nor body, which leaves "op" as
    /// the only member. The optional members of several bodies appear both null and set. A new kind
    /// of message needs a row here to be compared at all.
    /// </summary>
    public static TheoryData<string, object?, long?> Messages() => new()
    {
        { Ops.Connected, new ConnectedBody(1, "abc", "1.2.3", null), 1 },
        { Ops.Connected, new ConnectedBody(1, "abc", "1.2.3", "user-1"), null },
        { Ops.ConnectedToMaster, new { }, null },
        { Ops.Error, new ErrorBody(null, 1, "The message is not valid JSON: " + Awkward), 7 },
        { Ops.Error, new ErrorBody(Ops.RaiseEvent, 7, "no"), long.MaxValue },
        { Ops.JoinRoomFailed, new JoinFailedBody(32758, "Game does not exist", "room \"x\""), -3 },
        { Ops.PlayerEntered, new PlayerBody(new PlayerInfo(2, "u2", false, new Dictionary<string, string> { ["k"] = Awkward })), null },
        { Ops.RoomPropertiesChanged, new RoomPropertiesChangedBody(Properties), null },
        { Ops.PlayerPropertiesChanged, new PlayerPropertiesChangedBody(3, Properties), null },
        { Ops.RoomStateChanged, new RoomStateChangedBody(false, true), null },
        { Ops.MasterClientChanged, new MasterChangedBody(4), null },
        { Ops.LeftRoom, new LeftRoomBody("r1", DisconnectCauses.JoinedElsewhere), null },
        { Ops.Event, new EventBody(105, "{\"UserId\":\"u1\",\"Dice_Number\":6}", 0), null },
        { Ops.Event, new EventBody(9, null, 2), null },
        { Ops.RoomCallReceived, new RoomCallBody("SendGift", ["{\"Id\":1}", null, Awkward], 3), null },
        { Ops.WebRpcResponse, new WebRpcResponseBody("login", 0, null, new Dictionary<string, string> { ["0"] = "{\"Status\":true,\"Message\":\"" + Awkward + "\"}" }), 12 },
        { Ops.RoomListUpdate, new RoomListBody("lobby", [new RoomListEntry("r", 1, 4, true, new Dictionary<string, string> { ["GameMode"] = "Classic" }, false)]), null },
        { Ops.SignedIn, new SignedInBody("u", null), null },
        { Ops.SignedOut, new SignedOutBody(DisconnectCauses.SignedInElsewhere, Awkward), null },
        { Ops.DataMessage, new DataMessageBody("{\"Method\":\"logout\"}"), null },
        { Ops.Disconnected, new DisconnectedBody(DisconnectCauses.SlowReader, "More than 4194304 bytes waited."), null },
        { Ops.JoinedLobby, new LobbyBody("default"), 5 },
        { Ops.Ping, null, null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_kind_of_message_keeps_its_bytes(string op, object? body, long? id)
    {
        var earlier = Earlier(op, body, id);
        // Both the byte and the text form are held to the same reference, so the two cannot drift
        // apart unnoticed.
        Assert.Equal(Encoding.UTF8.GetBytes(earlier), ProtocolJson.MessageUtf8(op, body, id));
        Assert.Equal(earlier, ProtocolJson.Message(op, body, id));
    }

    [Fact]
    public void A_message_around_ready_json_keeps_its_bytes()
    {
        // The snapshot text is produced by the reference options, so the comparisons below do not
        // depend on the serializer under test. The awkward text inside it shows whether content
        // already escaped is left as it is.
        var snapshot = JsonSerializer.Serialize(new RoomSnapshot("r", "l", 4, true, true, 1, 2, ["CustomPlugin"],
            new Dictionary<string, string> { ["RoomProperties"] = Awkward }, ["GameMode"], 1, 1,
            [new PlayerInfo(1, "u", false, new Dictionary<string, string>())]), Before);
        // Reading by reflection and writing through ProtocolJson must give back the same text,
        // which checks the writer for RoomSnapshot on its own.
        Assert.Equal(snapshot, ProtocolJson.Serialize(JsonSerializer.Deserialize<RoomSnapshot>(snapshot, Before)));
        foreach (var id in new long?[] { null, 9 })
        {
            // The envelope is spelled out by hand with the snapshot as a nested object, not as an
            // escaped string. Without an id the member must be missing, not null.
            var earlier = id is { } n
                ? $"{{\"op\":\"{Ops.JoinedRoom}\",\"id\":{n},\"body\":{snapshot}}}"
                : $"{{\"op\":\"{Ops.JoinedRoom}\",\"body\":{snapshot}}}";
            Assert.Equal(Encoding.UTF8.GetBytes(earlier), ProtocolJson.RawMessageUtf8(Ops.JoinedRoom, snapshot, id));
        }
    }

    /// <summary>
    /// Each row is an event code, its payload and the sender. The rows include a list whose second
    /// record is mostly unset, a null payload, and one sender other than 0.
    /// </summary>
    public static TheoryData<int, object?, int> Payloads() => new()
    {
        { 105, new DiceNumberModel { UserId = "u1", Position = 2, Dice_Number = 6, Remainingtime = 14, TotalActiontime = 15, IsAutoMove = false, IsDiceRotate = true }, 0 },
        { 4, new TurnModel { UserId = "u \"quoted\"", Color = "Red", Pos = 1, Remainingtime = 15, TotalActiontime = 15, PartnerUserId = null }, 0 },
        { 2, new List<Playerdata> { new() { ActorNr = "1", UserId = "u1", UserName = Awkward, Chips = 120, ProfilePic = "avatar_3" }, new() { ActorNr = "2" } }, 0 },
        { 106, new ModelJson.PinToMove { UserId = "u1", Dice_Number = 3, PinIndex = 2, PosFrom = 50, PosTo = 1, ActionTime = "180" }, 0 },
        { 16, new FlashMsgModel { MsgType = "Chat", Msg = Awkward, UserId = "u" }, 0 },
        { 25, new TextChatSendModel { UserId = "u", UserName = "Ann", Message = Awkward }, 3 },
        { 31, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void An_event_written_from_its_payload_keeps_the_bytes_of_its_text_escaped_into_the_envelope(int code, object? payload, int sender)
    {
        // The payload's text becomes a string inside the envelope, so it is escaped twice: a quote
        // in UserId is \" in the text and \\\" in the message. A null payload travels as the four
        // letters null, not as a missing value.
        var text = payload is null ? "null" : WireJson.Serialize(payload);
        var earlier = Encoding.UTF8.GetBytes(Earlier(Ops.Event, new EventBody(code, text, sender)));
        // The first call serializes the payload object itself, the second receives the finished
        // text. Both must end in identical bytes, so callers may use either.
        Assert.Equal(earlier, ProtocolJson.EventUtf8(code, payload, WireJson.Options, sender));
        Assert.Equal(earlier, ProtocolJson.EventUtf8(code, text, sender));
    }

    [Fact]
    public void A_large_message_leaves_the_writers_buffers_fit_for_the_next()
    {
        // A big notice lets the thread's buffer go; the next small one must not carry anything of it.
        var big = new string('x', 100_000);
        // Here the text is taken as finished JSON and is not quoted again.
        Assert.Equal(Encoding.UTF8.GetBytes(Earlier(Ops.Event, new EventBody(1, big, 0))), ProtocolJson.EventUtf8(1, big, 0));
        // With options passed, the same string is a payload to serialize, so it gains quotes of
        // its own and the reference has to add them.
        Assert.Equal(Encoding.UTF8.GetBytes(Earlier(Ops.Event, new EventBody(2, "\"" + big + "\"", 0))), ProtocolJson.EventUtf8(2, big, WireJson.Options, 0));
        // This must stay the last call: it runs on the same thread right after the two large
        // messages, so bytes left in a reused buffer would appear here.
        Assert.Equal(Encoding.UTF8.GetBytes(Earlier(Ops.JoinedLobby, new LobbyBody("a"))), ProtocolJson.MessageUtf8(Ops.JoinedLobby, new LobbyBody("a")));
    }
}
