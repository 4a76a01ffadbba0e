using System.Text.Json;
using Zorvik.App.Platform;
using Zorvik.App.Services;

namespace Zorvik.App.Online;

/// <summary>A push message: its string-to-string data map.</summary>
public sealed class PushMessageEventArgs(IReadOnlyDictionary<string, string> data) : EventArgs
{
    public IReadOnlyDictionary<string, string> Data { get; } = data;
}

/// <summary>
/// The desktop's push service: data messages come from the server over the room-service connection, and the
/// registration token is this installation's own (made from the device identifier). Events are raised on the
/// frame thread.
/// </summary>
public static class PushService
{
    public const string JsonDataKey = "jsondata";

    public static event Action<object, string>? TokenReceived;
    public static event Action<object, PushMessageEventArgs>? MessageReceived;

    /// <summary>The registration token of this installation.</summary>
    public static string Token => "zorvik-desktop-" + DeviceInfo.DeviceId;

    /// <summary>Hands the token to the listeners (once the room service is reachable, like a phone's registration).</summary>
    public static void Register() => TokenReceived?.Invoke(typeof(PushService), Token);

    /// <summary>
    /// A data message from the server. A JSON object of strings is the data map itself; any other text is the
    /// "jsondata" entry (the server sends remote-call answers as they are).
    /// </summary>
    public static void Deliver(string json)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(JsonDataKey, out var inner) && inner.ValueKind == JsonValueKind.String)
            {
                foreach (var p in root.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) data[p.Name] = p.Value.GetString()!;
            }
            else data[JsonDataKey] = json;
        }
        catch (JsonException)
        {
            Log.Warning("push: a data message that is not JSON was dropped");
            return;
        }
        MessageReceived?.Invoke(typeof(PushService), new PushMessageEventArgs(data));
    }

    /// <summary>Tests and a fresh launch start without listeners.</summary>
    public static void Reset()
    {
        TokenReceived = null;
        MessageReceived = null;
    }
}
