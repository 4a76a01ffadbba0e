namespace Zorvik.App.Platform.Window;

/// <summary>Splits text into lines: at line breaks always, and at spaces when wrapping to a width.</summary>
internal static class TextLayout
{
    /// <summary>
    /// Fills <paramref name="lines"/>. With <paramref name="wrap"/>, words move to the next line when the line
    /// would pass <paramref name="maxWidth"/>; a single word wider than that is broken between characters.
    /// </summary>
    public static void Split(string text, float maxWidth, bool wrap, Func<string, float> measure, List<string> lines)
    {
        lines.Clear();
        // Most texts are one line: split nothing then, so drawing them each frame allocates nothing.
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            SplitLine(text, maxWidth, wrap, measure, lines);
            return;
        }
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n')) SplitLine(raw, maxWidth, wrap, measure, lines);
    }

    private static void SplitLine(string raw, float maxWidth, bool wrap, Func<string, float> measure, List<string> lines)
    {
        if (!wrap || maxWidth <= 0 || measure(raw) <= maxWidth)
        {
            lines.Add(raw);
            return;
        }
        var line = "";
        foreach (var word in raw.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= maxWidth)
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0) lines.Add(line);
            line = word;
            // A word that cannot fit on a line of its own is broken between characters.
            while (line.Length > 1 && measure(line) > maxWidth)
            {
                var cut = line.Length - 1;
                while (cut > 1 && measure(line[..cut]) > maxWidth) cut--;
                if (char.IsHighSurrogate(line[cut - 1]) && cut > 1) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        lines.Add(line);
    }
}
