namespace Zorvik.Models.Events;

/// <summary>
/// What may be said in a match: the quick phrases, the free emojis (by name), the gift emojis (by number) and
/// the longest typed message. The app offers exactly these and the match server lets through nothing else.
/// </summary>
public static class ChatCatalogue
{
    /// <summary>Characters a typed message may have; longer ones are refused, not cut.</summary>
    public const int MaxTextLength = 120;

    /// <summary>The phrase buttons of the chat popup, in the order they are shown.</summary>
    public static readonly IReadOnlyList<string> QuickPhrases =
    [
        "Hello!", "Good luck!", "Well played!", "Nice move!", "Oops!", "Hurry up!",
        "Not again!", "So close!", "You got lucky!", "Thanks!", "Good game!", "Bye!",
    ];

    /// <summary>The phrases a paid gift can carry.</summary>
    public static readonly IReadOnlyList<string> GiftPhrases =
    [
        "You are the best!", "Champion!", "Respect!", "Great game, friend!", "Unstoppable!", "Lucky you!",
    ];

    /// <summary>Free emojis and gift emojis both run 1..EmojiCount (pictures "GamePlay/emoji_N" and "emoji/N").</summary>
    public const int EmojiCount = 8;

    /// <summary>The name of free emoji n (the button's object name and the event's <c>EmojIndex</c>).</summary>
    public static string FreeEmojiName(int n) => "emoji_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool IsQuickPhrase(string? text) => text is not null && QuickPhrases.Contains(text);

    public static bool IsGiftPhrase(string? text) => text is not null && GiftPhrases.Contains(text);

    public static bool IsFreeEmoji(string? name)
    {
        for (var n = 1; n <= EmojiCount; n++) if (name == FreeEmojiName(n)) return true;
        return false;
    }

    public static bool IsGiftEmoji(int id) => id is >= 1 and <= EmojiCount;

    /// <summary>
    /// A typed message as it may be shown: trimmed, with control characters (line breaks included) made spaces;
    /// null when nothing is left or it is longer than <see cref="MaxTextLength"/>.
    /// </summary>
    public static string? CleanText(string? text)
    {
        if (text is null) return null;
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = ' ';
        var clean = new string(chars).Trim();
        return clean.Length is 0 or > MaxTextLength ? null : clean;
    }
}
