using System.Text;
using System.Text.Json;
using Zorvik.Server.Gateway;

namespace Zorvik.Server.Tests.Gateway;

/// <summary>
/// Messages are read in one pass of a reader instead of a parsed and cloned document. Every refusal hangs on what
/// that reading finds, so it must find what the document found, for good and bad messages alike.
/// </summary>
public sealed class EnvelopeReadingTests
{
    /// <summary>What the gateway took from a message when it parsed a document: the earlier way, kept as the reference.</summary>
    private static string ByDocument(byte[] message)
    {
        try
        {
            using var doc = JsonDocument.Parse(message, new JsonDocumentOptions { MaxDepth = 32 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not an object";
            long? id = root.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt64(out var n) ? n : null;
            if (!root.TryGetProperty("op", out var op) || op.ValueKind != JsonValueKind.String) return $"no op, id {id}";
            var body = root.TryGetProperty("body", out var b) ? $"{b.ValueKind} {b.GetRawText()}" : "absent";
            return $"op {op.GetString()}, id {id}, body {body}";
        }
        catch (JsonException) { return "not JSON"; }
        catch (InvalidOperationException) { return "op not text"; }
    }

    private static string ByReader(byte[] message)
    {
        try
        {
            var e = MessageBody.ReadEnvelope(message);
            if (!e.IsObject) return "not an object";
            if (e.Op.IsEmpty) return $"no op, id {e.Id}";
            var op = MessageBody.OpName(e.Op.Span);
            var kind = e.Body.Kind switch
            {
                JsonTokenType.None => null,
                JsonTokenType.StartObject => "Object",
                JsonTokenType.StartArray => "Array",
                JsonTokenType.String => "String",
                JsonTokenType.Number => "Number",
                JsonTokenType.True => "True",
                JsonTokenType.False => "False",
                _ => "Null",
            };
            var body = kind is null ? "absent" : $"{kind} {Encoding.UTF8.GetString(e.Body.Json.Span)}";
            return $"op {op}, id {e.Id}, body {body}";
        }
        catch (JsonException) { return "not JSON"; }
        catch (InvalidOperationException) { return "op not text"; }
    }

    public static TheoryData<string> Messages() =>
    [
        "{\"op\":\"raiseEvent\",\"id\":7,\"body\":{\"code\":5,\"content\":\"{\\\"UserId\\\":\\\"u\\\"}\"}}",
        "{\"op\":\"ping\"}",
        "  {\"body\" : { \"a\" : [1, {\"b\":null}] } , \"op\" : \"joinRoom\" , \"id\" : 3 }  ",
        "{\"op\":\"raise\\u0045vent\",\"body\":{}}",
        "{\"o\\u0070\":\"ping\",\"\\u0069d\":1}",
        "{\"op\":\"\\ud800\"}",
        "{\"op\":\"\\ud800\",\"x\":}",
        "{\"op\":\"something new ✓\",\"id\":-1}",
        "{\"op\":5,\"id\":2}",
        "{\"OP\":\"ping\",\"Id\":2}",
        "{\"id\":1}",
        "{\"op\":\"ping\",\"id\":1.5}",
        "{\"op\":\"ping\",\"id\":99999999999999999999}",
        "{\"op\":\"ping\",\"id\":\"4\"}",
        "{\"op\":\"a\",\"op\":\"b\",\"id\":1,\"id\":2,\"body\":[],\"body\":{\"x\":1}}",
        "{\"op\":\"ping\",\"body\":null}",
        "{\"op\":\"ping\",\"body\":\"text\"}",
        "{\"op\":\"ping\",\"body\":[1,2]}",
        "{\"op\":\"ping\",\"body\":true}",
        "[{\"op\":\"ping\"}]",
        "\"ping\"",
        "42",
        "null",
        "",
        "   ",
        "{",
        "{\"op\":\"ping\"",
        "{\"op\":\"ping\"}}",
        "{\"op\":\"ping\"} {\"op\":\"ping\"}",
        "{\"op\":\"ping\"} x",
        "{\"op\":\"ping\",}",
        "/* c */ {\"op\":\"ping\"}",
        "{'op':'ping'}",
        "\uFEFF{\"op\":\"ping\"}",
        new string('[', 40) + new string(']', 40),
        "{\"op\":\"ping\",\"body\":" + new string('[', 31) + new string(']', 31) + "}",
        "{\"op\":\"ping\",\"body\":" + new string('[', 32) + new string(']', 32) + "}",
    ];

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_reader_finds_what_the_document_found(string message)
    {
        var bytes = Encoding.UTF8.GetBytes(message);
        Assert.Equal(ByDocument(bytes), ByReader(bytes));
    }

    [Fact]
    public void Known_operation_names_are_the_shared_strings()
    {
        var e = MessageBody.ReadEnvelope("{\"op\":\"raiseEvent\"}"u8.ToArray());
        Assert.Same(Zorvik.Models.Protocol.Ops.RaiseEvent, MessageBody.OpName(e.Op.Span));
    }
}
