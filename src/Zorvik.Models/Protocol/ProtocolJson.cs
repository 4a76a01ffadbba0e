using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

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
            // The records of the protocol are generated code; anything else (an empty body) falls back to reflection.
            TypeInfoResolver = JsonTypeInfoResolver.Combine(ProtocolJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>A server message as text: {"op":…,"id":…,"body":…}.</summary>
    public static string Message(string op, object? body, long? id = null) => Encoding.UTF8.GetString(MessageUtf8(op, body, id));

    /// <summary>A server message around a body that is already JSON text.</summary>
    public static string RawMessage(string op, string bodyJson, long? id = null) => Encoding.UTF8.GetString(RawMessageUtf8(op, bodyJson, id));

    // ---- Messages as UTF-8 ---------------------------------------------------------------------------------
    // A notice is made once, as the bytes that go on the wire, and the same array is handed to every member's
    // connection: nothing is encoded again per member. The arrays are never written after they are made.

    private static readonly JsonEncodedText OpName = JsonEncodedText.Encode("op");
    private static readonly JsonEncodedText IdName = JsonEncodedText.Encode("id");
    private static readonly JsonEncodedText BodyName = JsonEncodedText.Encode("body");
    private static readonly JsonEncodedText CodeName = JsonEncodedText.Encode("code");
    private static readonly JsonEncodedText ContentName = JsonEncodedText.Encode("content");
    private static readonly JsonEncodedText SenderName = JsonEncodedText.Encode("sender");
    private static readonly JsonEncodedText EventOp = JsonEncodedText.Encode(Ops.Event);

    /// <summary>A server message as the UTF-8 bytes of its text; the same bytes as <see cref="Message"/>.</summary>
    public static byte[] MessageUtf8(string op, object? body, long? id = null)
    {
        var w = Scratch.Envelope(out var buffer);
        w.WriteStartObject();
        w.WriteString(OpName, op);
        if (id is { } n) w.WriteNumber(IdName, n);
        if (body is not null)
        {
            w.WritePropertyName(BodyName);
            JsonSerializer.Serialize(w, body, Options.GetTypeInfo(body.GetType()));
        }
        w.WriteEndObject();
        return Scratch.Take(w, buffer);
    }

    /// <summary>A server message around a body that is already JSON text, as UTF-8.</summary>
    public static byte[] RawMessageUtf8(string op, string bodyJson, long? id = null)
    {
        var w = Scratch.Envelope(out var buffer);
        w.WriteStartObject();
        w.WriteString(OpName, op);
        if (id is { } n) w.WriteNumber(IdName, n);
        w.WritePropertyName(BodyName);
        w.WriteRawValue(bodyJson, skipInputValidation: true);
        w.WriteEndObject();
        return Scratch.Take(w, buffer);
    }

    /// <summary>An "event" notice whose content is given as text (null: no content member).</summary>
    public static byte[] EventUtf8(int code, string? content, int sender)
    {
        var w = Scratch.Envelope(out var buffer);
        StartEvent(w, code);
        if (content is not null) w.WriteString(ContentName, content);
        return EndEvent(w, buffer, sender);
    }

    /// <summary>
    /// An "event" notice whose content is <paramref name="payload"/> as JSON text under <paramref name="payloadOptions"/>
    /// ("null" for null). The payload is written as UTF-8 and escaped into the notice in one pass, with no text
    /// of its own in between; the bytes are those of <see cref="EventUtf8"/> given the payload's serialized text.
    /// </summary>
    public static byte[] EventUtf8(int code, object? payload, JsonSerializerOptions payloadOptions, int sender)
    {
        var p = Scratch.Payload(out var payloadBuffer, payloadOptions.Encoder);
        if (payload is null) p.WriteNullValue();
        else JsonSerializer.Serialize(p, payload, payloadOptions.GetTypeInfo(payload.GetType()));
        p.Flush();
        var w = Scratch.Envelope(out var buffer);
        StartEvent(w, code);
        w.WriteString(ContentName, payloadBuffer.WrittenSpan);
        Scratch.Release(payloadBuffer, ref Scratch.PayloadBuffer);
        return EndEvent(w, buffer, sender);
    }

    private static void StartEvent(Utf8JsonWriter w, int code)
    {
        w.WriteStartObject();
        w.WriteString(OpName, EventOp);
        w.WritePropertyName(BodyName);
        w.WriteStartObject();
        w.WriteNumber(CodeName, code);
    }

    private static byte[] EndEvent(Utf8JsonWriter w, ArrayBufferWriter<byte> buffer, int sender)
    {
        w.WriteNumber(SenderName, sender);
        w.WriteEndObject();
        w.WriteEndObject();
        return Scratch.Take(w, buffer);
    }

    /// <summary>One writer and buffer per thread for the envelope and one for a payload inside it.</summary>
    private static class Scratch
    {
        // A buffer that grew past this (a large room snapshot) is let go rather than kept by the thread.
        private const int KeepBytes = 32 * 1024;

        [ThreadStatic] private static ArrayBufferWriter<byte>? t_envelope;
        [ThreadStatic] private static Utf8JsonWriter? t_envelopeWriter;
        [ThreadStatic] internal static ArrayBufferWriter<byte>? PayloadBuffer;
        [ThreadStatic] private static Utf8JsonWriter? t_payloadWriter;
        [ThreadStatic] private static JavaScriptEncoder? t_payloadEncoder;

        public static Utf8JsonWriter Envelope(out ArrayBufferWriter<byte> buffer)
        {
            buffer = t_envelope ??= new ArrayBufferWriter<byte>(1024);
            buffer.ResetWrittenCount();
            if (t_envelopeWriter is { } w) w.Reset(buffer);
            else t_envelopeWriter = w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Options.Encoder, SkipValidation = true });
            return w;
        }

        public static Utf8JsonWriter Payload(out ArrayBufferWriter<byte> buffer, JavaScriptEncoder? encoder)
        {
            buffer = PayloadBuffer ??= new ArrayBufferWriter<byte>(1024);
            buffer.ResetWrittenCount();
            if (t_payloadWriter is { } w && ReferenceEquals(t_payloadEncoder, encoder)) w.Reset(buffer);
            else
            {
                t_payloadEncoder = encoder;
                t_payloadWriter = w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = encoder, SkipValidation = true });
            }
            return w;
        }

        public static byte[] Take(Utf8JsonWriter w, ArrayBufferWriter<byte> buffer)
        {
            w.Flush();
            var bytes = buffer.WrittenSpan.ToArray();
            Release(buffer, ref t_envelope);
            return bytes;
        }

        public static void Release(ArrayBufferWriter<byte> buffer, ref ArrayBufferWriter<byte>? slot)
        {
            if (buffer.Capacity > KeepBytes) slot = null;
        }
    }
}

/// <summary>Generated serialization code for the protocol's records (no reflection on the message path).</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    PropertyNameCaseInsensitive = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    MaxDepth = 16)]
[JsonSerializable(typeof(ConnectedBody))]
[JsonSerializable(typeof(SignedInBody))]
[JsonSerializable(typeof(SignedOutBody))]
[JsonSerializable(typeof(ErrorBody))]
[JsonSerializable(typeof(JoinFailedBody))]
[JsonSerializable(typeof(PlayerInfo))]
[JsonSerializable(typeof(RoomSnapshot))]
[JsonSerializable(typeof(PlayerBody))]
[JsonSerializable(typeof(MasterChangedBody))]
[JsonSerializable(typeof(LeftRoomBody))]
[JsonSerializable(typeof(RoomPropertiesChangedBody))]
[JsonSerializable(typeof(PlayerPropertiesChangedBody))]
[JsonSerializable(typeof(RoomStateChangedBody))]
[JsonSerializable(typeof(EventBody))]
[JsonSerializable(typeof(RoomCallBody))]
[JsonSerializable(typeof(WebRpcResponseBody))]
[JsonSerializable(typeof(RoomListEntry))]
[JsonSerializable(typeof(RoomListBody))]
[JsonSerializable(typeof(LobbyBody))]
[JsonSerializable(typeof(DataMessageBody))]
[JsonSerializable(typeof(DisconnectedBody))]
[JsonSerializable(typeof(ConnectRequest))]
[JsonSerializable(typeof(LobbyRequest))]
[JsonSerializable(typeof(RoomOptionsBody))]
[JsonSerializable(typeof(JoinRandomRequest))]
[JsonSerializable(typeof(CreateRoomRequest))]
[JsonSerializable(typeof(JoinRoomRequest))]
[JsonSerializable(typeof(LeaveRoomRequest))]
[JsonSerializable(typeof(RaiseEventRequest))]
[JsonSerializable(typeof(SetPropertiesRequest))]
[JsonSerializable(typeof(SetRoomStateRequest))]
[JsonSerializable(typeof(RoomCallRequest))]
[JsonSerializable(typeof(WebRpcRequest))]
[JsonSerializable(typeof(ClientEnvelope))]
[JsonSerializable(typeof(ServerEnvelope))]
internal sealed partial class ProtocolJsonContext : JsonSerializerContext;
