using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Backend.Rpc;

/// <summary>
/// Receives every web remote call from the room service: checks size, shape, session and identity from the
/// catalogue row, runs the handler and answers an <see cref="RpcResponseModel"/>. Bad input is answered with
/// Status false and a message; nothing here throws for it.
/// </summary>
public sealed class WebRpcBackend(BackendCore core, RpcCatalogue catalogue) : IWebRpcBackend
{
    private readonly ILogger _log = core.Logs.CreateLogger<WebRpcBackend>();

    public Task<string?> ResumeSessionAsync(string sessionToken, CancellationToken cancel) => core.Sessions.ResumeAsync(sessionToken, cancel);

    public void ConnectionClosed(string connectionId) => core.Sessions.Forget(connectionId);

    public async Task<WebRpcResult> CallAsync(RpcCaller caller, string requestJson, CancellationToken cancel)
    {
        if (requestJson is null || requestJson.Length > core.Options.MaxRequestChars)
            return Answer("", new RpcReply(false, "The request is too large.", null));

        var method = "";
        Dictionary<string, string?> args;
        try
        {
            using var doc = JsonDocument.Parse(requestJson, new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Answer("", new RpcReply(false, "The request must be a JSON object.", null));
            method = Property(root, "Method") is { ValueKind: JsonValueKind.String } m ? m.GetString()!.Trim().ToLowerInvariant() : "";
            var data = Property(root, "Data");
            var parsed = ParseData(data);
            if (parsed.Error is not null) return Answer(method, new RpcReply(false, parsed.Error, null));
            args = parsed.Args!;
        }
        catch (JsonException)
        {
            return Answer("", new RpcReply(false, "The request is not valid JSON.", null));
        }
        catch (InvalidOperationException)
        {
            // Valid JSON with an escaped lone surrogate in a name or a value: no text to read.
            return Answer(method, new RpcReply(false, LoneSurrogate, null));
        }

        if (!catalogue.Calls.TryGetValue(method, out var call))
        {
            var shown = method.Length > 64 ? method[..64] : method;
            _log.LogWarning("Refused unknown remote call '{Method}' from connection {Connection}", shown, caller.ConnectionId);
            return Answer(shown, new RpcReply(false, "Unknown call.", null));
        }

        // A connection whose session a login elsewhere ended acts for nobody, whatever the gateway still thinks.
        if (caller.UserId is not null && core.Sessions.WasSignedOut(caller.ConnectionId))
            caller = new RpcCaller { ConnectionId = caller.ConnectionId, UserId = null };

        if (call.Access == Access.Session && caller.UserId is null)
            return Answer(method, new RpcReply(false, "Please log in first.", null));

        foreach (var key in call.Keys)
            if (!args.ContainsKey(key)) return Answer(method, new RpcReply(false, $"Missing {key}.", null));

        if (caller.UserId is not null)
            foreach (var key in call.IdentityKeys)
                if (args.TryGetValue(key, out var named) && !string.IsNullOrEmpty(named) && named.Trim() != caller.UserId)
                {
                    _log.LogWarning("Refused {Method}: {Key} names another user than the session's {UserId}", method, key, caller.UserId);
                    return Answer(method, new RpcReply(false, "You can only act for your own account.", null));
                }

        try
        {
            var reply = await call.Handler(new RpcContext(caller, args, cancel)).ConfigureAwait(false);
            return Answer(method, reply);
        }
        catch (RpcRefusal r)
        {
            return Answer(method, new RpcReply(false, r.Message, null));
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            // The request may hold passwords or payout details: log only the call name and the error.
            _log.LogError(e, "Remote call {Method} failed", method);
            return Answer(method, new RpcReply(false, "Something went wrong. Please try again.", null));
        }
    }

    internal const string LoneSurrogate = "The request holds text that is not valid (a lone surrogate).";

    private static JsonElement? Property(JsonElement obj, string name)
    {
        foreach (var p in obj.EnumerateObject())
            if (p.Name.Equals(name, StringComparison.OrdinalIgnoreCase)) return p.Value;
        return null;
    }

    /// <summary>Data as a string map: an object of strings (numbers and booleans taken as their text), or nothing.</summary>
    private static (Dictionary<string, string?>? Args, string? Error) ParseData(JsonElement? data)
    {
        var args = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (data is null || data.Value.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) return (args, null);
        var d = data.Value;
        if (d.ValueKind == JsonValueKind.String)
            return d.GetString()!.Trim().Length == 0 ? (args, null) : (null, "Data must be an object of strings.");
        if (d.ValueKind != JsonValueKind.Object) return (null, "Data must be an object of strings.");
        foreach (var p in d.EnumerateObject())
        {
            if (p.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array) return (null, $"{p.Name} must be a string.");
            string? value = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Null => null,
                JsonValueKind.Number => p.Value.GetRawText(),
                JsonValueKind.True => "True",
                _ => "False",
            };
            if (!args.TryAdd(p.Name, value)) return (null, $"Key {p.Name} is given twice.");
        }
        return (args, null);
    }

    private static WebRpcResult Answer(string method, RpcReply reply) =>
        new(ResponseText(method, reply), reply.LoggedInUserId, reply.SessionToken);

    [ThreadStatic] private static ArrayBufferWriter<byte>? _answerBuffer;
    [ThreadStatic] private static Utf8JsonWriter? _answerWriter;

    private static readonly JsonWriterOptions AnswerWriting = new()
    {
        Encoder = WireJson.Options.Encoder,
        Indented = false,
        MaxDepth = WireJson.Options.MaxDepth,
    };

    /// <summary>
    /// The <see cref="RpcResponseModel"/> of <paramref name="reply"/> as JSON text: its members written in their
    /// declared order and the data serialised straight into it, the same text as serialising the model with its
    /// data first made a <see cref="JsonElement"/>, without building and copying that element.
    /// </summary>
    internal static string ResponseText(string method, RpcReply reply)
    {
        var buffer = _answerBuffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var w = _answerWriter ??= new Utf8JsonWriter(buffer, AnswerWriting);
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteBoolean(nameof(RpcResponseModel.Status), reply.Status);
        w.WriteString(nameof(RpcResponseModel.Message), reply.Message);
        w.WriteString(nameof(RpcResponseModel.Method), reply.Method ?? method);
        w.WriteNumber(nameof(RpcResponseModel.ActionCode), 0);
        w.WritePropertyName(nameof(RpcResponseModel.Data));
        // Refusals carry an empty string, never null: the app drops answers without data, also their message.
        if (reply.Data is null) w.WriteStringValue("");
        else JsonSerializer.Serialize(w, reply.Data, reply.Data.GetType(), WireJson.Options);
        w.WriteEndObject();
        w.Flush();
        var text = Encoding.UTF8.GetString(buffer.WrittenSpan);
        // A rare large answer does not keep its buffer on the thread.
        if (buffer.Capacity > 64 * 1024)
        {
            _answerBuffer = null;
            _answerWriter = null;
        }
        return text;
    }
}
