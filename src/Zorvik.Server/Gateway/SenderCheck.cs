using System.Buffers;
using System.Text;
using System.Text.Json;
using Zorvik.Models.Json;
using Zorvik.Models.Room;

namespace Zorvik.Server.Gateway;

/// <summary>
/// Refuses content that speaks for another user: JSON whose top-level "UserId" or "FromUserId" (in an object,
/// or in each object of an array) is not the sender's. The names and values are the ones the records' own
/// parser reads (<see cref="WireJson"/>: escapes decoded, comments skipped, trailing commas, letter case
/// ignored), so no spelling of the key slips past. Text that parser does not read as JSON names nobody.
/// </summary>
internal static class SenderCheck
{
    private static readonly JsonReaderOptions Reading = new()
    {
        CommentHandling = WireJson.Options.ReadCommentHandling,
        AllowTrailingCommas = WireJson.Options.AllowTrailingCommas,
        MaxDepth = WireJson.Options.MaxDepth,
    };

    public static bool SpeaksForOther(string? content, string userId)
    {
        if (content is null || CannotNameAUser(content)) return false;
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(content.Length));
        try
        {
            var count = Encoding.UTF8.GetBytes(content, bytes);
            return SpeaksForOther(bytes.AsSpan(0, count), userId);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>
    /// Plain ASCII without a backslash can spell the keys only as letters: such text that lacks "userid" in any
    /// letter case needs no parse. Escapes and non-ASCII letters (which fold to ASCII ones) go through the parser.
    /// </summary>
    private static bool CannotNameAUser(string content) =>
        !content.Contains('\\') && Ascii.IsValid(content) && !content.Contains("userid", StringComparison.OrdinalIgnoreCase);

    private static bool SpeaksForOther(ReadOnlySpan<byte> json, string userId)
    {
        var reader = new Utf8JsonReader(json, Reading);
        try
        {
            if (!reader.Read()) return false;
            if (reader.TokenType == JsonTokenType.StartObject) return ObjectSpeaksForOther(ref reader, userId);
            if (reader.TokenType != JsonTokenType.StartArray) return false;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType == JsonTokenType.StartObject)
                {
                    if (ObjectSpeaksForOther(ref reader, userId)) return true;
                }
                else
                {
                    reader.Skip();
                }
            }
            return false;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON to the records' parser either (or a lone surrogate in a name): nothing reads a user from it.
            return false;
        }
    }

    /// <summary>The reader stands on the object's start; every member is looked at, duplicates included.</summary>
    private static bool ObjectSpeaksForOther(ref Utf8JsonReader reader, string userId)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isUserKey = IsUserKey(ref reader);
            reader.Read();
            if (isUserKey)
            {
                if (reader.TokenType == JsonTokenType.String)
                {
                    // The sender's own id (the usual case) is seen without decoding the value into a string.
                    if (reader.ValueTextEquals(userId)) continue;
                    var value = reader.GetString();
                    if (!string.IsNullOrEmpty(value) && value != userId) return true;
                }
                else if (reader.TokenType != JsonTokenType.Null)
                {
                    // A user id that is not text is no one's; refuse rather than guess how a reader takes it.
                    return true;
                }
            }
            reader.Skip();
        }
        return false;
    }

    private static bool IsUserKey(ref Utf8JsonReader reader)
    {
        // A plain ASCII name compares as bytes; escapes and other letters (some fold to ASCII) are decoded first.
        var raw = reader.ValueSpan;
        if (!reader.ValueIsEscaped && !reader.HasValueSequence && Ascii.IsValid(raw))
            return Ascii.EqualsIgnoreCase(raw, "UserId"u8) || Ascii.EqualsIgnoreCase(raw, "FromUserId"u8);
        return IsUserKey(reader.GetString());
    }

    private static bool IsUserKey(string? name) =>
        string.Equals(name, "UserId", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "FromUserId", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A property set that names a user other than the sender: the "UserId" property itself, or the "UserId"
    /// inside the "user_profile" record that every member reads as the player's profile.
    /// </summary>
    public static bool SpeaksForOther(IReadOnlyDictionary<string, string?> properties, string userId)
    {
        foreach (var (key, value) in properties)
        {
            if (string.IsNullOrEmpty(value)) continue;
            if (string.Equals(key, "UserId", StringComparison.OrdinalIgnoreCase) && value != userId) return true;
            if (string.Equals(key, RoomNames.UserProfileKey, StringComparison.OrdinalIgnoreCase) && SpeaksForOther(value, userId)) return true;
        }
        return false;
    }
}
