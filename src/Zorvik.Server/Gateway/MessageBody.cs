using System.Text;
using System.Text.Json;
using Zorvik.Models.Protocol;

namespace Zorvik.Server.Gateway;

/// <summary>
/// The "body" of a client message as the bytes it holds in the connection's read buffer (valid until the next
/// message is read) and the kind of its first token (<see cref="JsonTokenType.None"/> when absent).
/// </summary>
internal readonly record struct MessageBody(ReadOnlyMemory<byte> Json, JsonTokenType Kind)
{
    /// <summary>What the envelope of a message holds: its id, its "op" token (empty when absent or not text), its body.</summary>
    internal readonly record struct Envelope(bool IsObject, long? Id, ReadOnlyMemory<byte> Op, MessageBody Body);

    /// <summary>
    /// Reads the envelope in one pass over the message, checking the whole of it as JSON (a JsonException when it
    /// is not) the way a parsed document would: members named exactly "op", "id" and "body", the last one of a
    /// name counting, anything else skipped. Nothing is copied; the body stays where it is.
    /// </summary>
    public static Envelope ReadEnvelope(ReadOnlyMemory<byte> message)
    {
        var reader = new Utf8JsonReader(message.Span, new JsonReaderOptions { MaxDepth = 32 });
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            while (reader.Read()) { }
            return new Envelope(false, null, default, default);
        }
        long? id = null;
        ReadOnlyMemory<byte> op = default;
        MessageBody body = default;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.ValueTextEquals("op"u8) ? 1 : reader.ValueTextEquals("id"u8) ? 2 : reader.ValueTextEquals("body"u8) ? 3 : 0;
            reader.Read();
            var start = (int)reader.TokenStartIndex;
            var kind = reader.TokenType;
            switch (name)
            {
                case 1:
                    op = kind == JsonTokenType.String ? message[start..(int)reader.BytesConsumed] : default;
                    break;
                case 2:
                    id = kind == JsonTokenType.Number && reader.TryGetInt64(out var n) ? n : null;
                    break;
                case 3:
                    reader.Skip();
                    body = new MessageBody(message[start..(int)reader.BytesConsumed], kind);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        // Whatever follows the object must be nothing; the reader throws on anything else.
        while (reader.Read()) { }
        return new Envelope(true, id, op, body);
    }

    private static readonly (byte[] Utf8, string Name)[] Known = typeof(Ops).GetFields()
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => string.Intern((string)f.GetRawConstantValue()!))
        .Distinct()
        .Select(n => (Encoding.UTF8.GetBytes("\"" + n + "\""), n))
        .ToArray();

    /// <summary>
    /// The operation's name from its JSON string token: a known name without escapes is the shared string (no
    /// allocation per message); anything else is decoded, which throws InvalidOperationException for a lone surrogate.
    /// </summary>
    public static string? OpName(ReadOnlySpan<byte> token)
    {
        foreach (var (utf8, name) in Known)
            if (token.SequenceEqual(utf8)) return name;
        var reader = new Utf8JsonReader(token);
        reader.Read();
        return reader.GetString();
    }
}
