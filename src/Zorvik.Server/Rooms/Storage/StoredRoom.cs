using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orleans.Storage;

namespace Zorvik.Server.Rooms.Storage;

/// <summary>
/// What a room grain keeps in grain storage: the room with its format number. Format 2 (written now): the whole
/// stored row, UTF-8 JSON written once, <c>{"Format":2,"PluginState":…,"Room":{…}}</c>, the plugin's part
/// embedded as the JSON value it wrote (with a format number of its own) and the room's part a
/// <see cref="RoomRecord"/> (see <see cref="RoomJson"/>). Format 1 (read only): <c>{"Format":1,"Data":"…"}</c>,
/// <see cref="Data"/> the <see cref="RoomRecord"/> as JSON text with the plugin's JSON a string inside it.
/// </summary>
[GenerateSerializer]
public sealed class StoredRoom
{
    public const int CurrentFormat = 2;
    [Id(0)] public int Format { get; set; }

    /// <summary>Format 1: the room as JSON text, a string inside the row's JSON.</summary>
    [Id(1)] public string? Data { get; set; }

    /// <summary>
    /// Format 2 and later: the whole row as UTF-8 JSON, stored as it is by the database storage. A storage that
    /// serializes the state its own way (Orleans' Redis storage) keeps it as a member like the others.
    /// </summary>
    [Id(2)] public byte[]? Json { get; set; }

    /// <summary>
    /// A row as storage holds it: every format starts with its number, so a row of format 2 or later is kept
    /// whole for <see cref="RoomJson.Read"/>, and one of format 1 is read as its envelope.
    /// </summary>
    internal static StoredRoom FromRow(byte[] row)
    {
        var reader = new Utf8JsonReader(row);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject || !reader.Read() || !reader.ValueTextEquals("Format")
            || !reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var format))
            throw new JsonException("The stored room does not start with its format number.");
        return format == 1
            ? JsonSerializer.Deserialize(row, RoomStorageJson.Default.StoredRoom) ?? throw new JsonException("The stored room is empty.")
            : new StoredRoom { Format = format, Json = row };
    }
}

/// <summary>The room's part of its stored record. Members come back inactive: their connections did not survive.</summary>
public sealed record RoomRecord(
    string Lobby,
    int MaxPlayers,
    long PlayerTtlMs,
    long EmptyRoomTtlMs,
    IReadOnlyList<string> Plugins,
    IReadOnlyList<string> LobbyProperties,
    Dictionary<string, string> Properties,
    IReadOnlyList<string> Blocked,
    bool IsOpen,
    bool IsVisible,
    int LastActor,
    long? EmptySinceMs,
    IReadOnlyList<RoomRecord.Member> Players,
    // Format 1 kept the plugin's JSON here as a string; format 2 keeps it beside the room's part, as JSON.
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? PluginState = null)
{
    public sealed record Member(int Actor, string UserId, Dictionary<string, string> Properties);
}

// A record missing a part, or with null where the room needs a value, is refused as unreadable.
[JsonSourceGenerationOptions(JsonSerializerDefaults.General, RespectRequiredConstructorParameters = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(RoomRecord))]
[JsonSerializable(typeof(StoredRoom))]
internal sealed partial class RoomStorageJson : JsonSerializerContext;

/// <summary>
/// Format 2 records, made in one pass into a buffer the thread reuses: the plugin's part first, so that a turn
/// that changed nothing stored is found before the room's part is made (<see cref="PluginStateStart"/>).
/// </summary>
internal static class RoomJson
{
    // Storage only, never a page: quotes inside the members' JSON properties are escaped as \" and other
    // text is kept as UTF-8, not as \u escapes, which made the record a third larger.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static ReadOnlySpan<byte> Prefix => """{"Format":2,"PluginState":"""u8;

    /// <summary>Where the plugin's JSON starts in every format 2 record.</summary>
    public static int PluginStateStart => Prefix.Length;

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>
    /// Starts a record in the thread's buffer, up to the plugin's part: the plugin writes its JSON value to the
    /// writer given, then <see cref="EndPluginState"/>. The buffer is valid until the thread's next record, so
    /// the caller copies what it keeps before it gives up its thread.
    /// </summary>
    public static Utf8JsonWriter Begin(out ArrayBufferWriter<byte> buffer)
    {
        buffer = t_buffer ??= new ArrayBufferWriter<byte>(8192);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteNumber("Format"u8, StoredRoom.CurrentFormat);
        writer.WritePropertyName("PluginState"u8);
        writer.Flush();
        return writer;
    }

    /// <summary>After the plugin wrote (or, <paramref name="written"/> false, did not): its JSON's length in the buffer.</summary>
    public static int EndPluginState(Utf8JsonWriter writer, bool written)
    {
        if (!written) writer.WriteNullValue();
        writer.Flush();
        return (int)writer.BytesCommitted - PluginStateStart;
    }

    /// <summary>The room's part (its <see cref="RoomRecord.PluginState"/> unset: the plugin's part came first) and the end of the record.</summary>
    public static void End(Utf8JsonWriter writer, RoomRecord room)
    {
        writer.WritePropertyName("Room"u8);
        JsonSerializer.Serialize(writer, room, RoomStorageJson.Default.RoomRecord);
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>A format 2 record: the room's part with the plugin's JSON as the text it wrote.</summary>
    public static RoomRecord Read(byte[] record)
    {
        var reader = new Utf8JsonReader(record);
        RoomRecord? room = null;
        string? pluginState = null;
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("The stored room is not a JSON object.");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("Room"u8))
            {
                reader.Read();
                room = JsonSerializer.Deserialize(ref reader, RoomStorageJson.Default.RoomRecord);
            }
            else if (reader.ValueTextEquals("PluginState"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.Null)
                {
                    using var state = JsonDocument.ParseValue(ref reader);
                    pluginState = state.RootElement.GetRawText();
                }
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) throw new JsonException("The stored room does not end where its JSON does.");
        return (room ?? throw new JsonException("The stored room has no room part.")) with { PluginState = pluginState };
    }
}

/// <summary>A grain's state as the row that keeps it (UTF-8 JSON), the same for every storage of rooms.</summary>
internal static class GrainRow
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General) { IncludeFields = true };

    /// <summary>A room of format 2 is its own row; any other state is made JSON.</summary>
    public static byte[] Make<T>(T state) => state is StoredRoom { Json: { } row } ? row : JsonSerializer.SerializeToUtf8Bytes(state, Json);

    public static T Read<T>(byte[] row) => typeof(T) == typeof(StoredRoom)
        ? (T)(object)StoredRoom.FromRow(row)
        : JsonSerializer.Deserialize<T>(row, Json) ?? Activator.CreateInstance<T>();

    public static T Read<T>(string row) => Read<T>(Encoding.UTF8.GetBytes(row));
}

/// <summary>Grain storage in this process's memory, for a room service run without a database (tests).</summary>
public sealed class MemoryRoomStorage : IGrainStorage
{
    private readonly ConcurrentDictionary<string, (long Etag, byte[] Data)> _rows = new();

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (_rows.TryGetValue(stateName + "/" + grainId, out var row))
        {
            grainState.State = GrainRow.Read<T>(row.Data);
            grainState.ETag = row.Etag.ToString(CultureInfo.InvariantCulture);
            grainState.RecordExists = true;
        }
        else
        {
            grainState.State = Activator.CreateInstance<T>();
            grainState.RecordExists = false;
        }
        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = stateName + "/" + grainId;
        var etag = _rows.TryGetValue(key, out var row) ? row.Etag + 1 : 1;
        _rows[key] = (etag, GrainRow.Make(grainState.State));
        grainState.ETag = etag.ToString(CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        _rows.TryRemove(stateName + "/" + grainId, out _);
        grainState.RecordExists = false;
        grainState.ETag = null;
        return Task.CompletedTask;
    }
}
