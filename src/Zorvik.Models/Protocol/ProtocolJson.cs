using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvik.Models.Protocol;

/// <summary>
/// JSON options of the room-service protocol: camelCase member names, property-map keys kept exactly as
/// given (room and player properties are named by the app, e.g. "RoomProperties"), nulls omitted.
/// </summary>
public static class ProtocolJson
{
    /// <summary>The protocol version this build speaks; a client names it in "connect".</summary>
    public const int Version = 1;

    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            DictionaryKeyPolicy = null,
            PropertyNameCaseInsensitive = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = 16,
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>A server message as text: {"op":…,"id":…,"body":…}.</summary>
    public static string Message(string op, object? body, long? id = null) =>
        JsonSerializer.Serialize(new ServerEnvelope(op, id, body), Options);

    /// <summary>A server message around a body that is already JSON text.</summary>
    public static string RawMessage(string op, string bodyJson, long? id = null) =>
        id is { } n
            ? $"{{\"op\":{JsonSerializer.Serialize(op)},\"id\":{n},\"body\":{bodyJson}}}"
            : $"{{\"op\":{JsonSerializer.Serialize(op)},\"body\":{bodyJson}}}";
}
