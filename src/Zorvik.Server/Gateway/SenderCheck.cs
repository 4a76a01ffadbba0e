using System.Text.Json;

namespace Zorvik.Server.Gateway;

/// <summary>
/// Refuses content that speaks for another user: a JSON object whose top-level "UserId" or "FromUserId" is
/// not the sender's. Text that is not a JSON object passes; it names nobody.
/// </summary>
internal static class SenderCheck
{
    private static readonly string[] Keys = ["UserId", "FromUserId"];

    public static bool SpeaksForOther(string? content, string userId)
    {
        if (content is null || content.IndexOf("userid", StringComparison.OrdinalIgnoreCase) < 0) return false;
        try
        {
            var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(content), new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                reader.Read();
                if (reader.TokenType == JsonTokenType.String && Keys.Contains(name, StringComparer.OrdinalIgnoreCase))
                {
                    var value = reader.GetString();
                    if (!string.IsNullOrEmpty(value) && value != userId) return true;
                }
                else
                {
                    reader.Skip();
                }
            }
            return false;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>A property set that names a "UserId" other than the sender's.</summary>
    public static bool SpeaksForOther(IReadOnlyDictionary<string, string?> properties, string userId) =>
        properties.Any(p => p.Key.Equals("UserId", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(p.Value) && p.Value != userId);
}
