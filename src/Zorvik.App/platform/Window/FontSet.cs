using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Zorvik.App.Platform.Window;

/// <summary>
/// The regular and bold UI fonts, each rasterised at a few sizes with every codepoint the screens use. Text is
/// drawn from the smallest size at least as big as asked, so glyphs are only ever scaled down a little and stay
/// sharp; the atlases are bilinear-filtered so scaled text is smooth.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = [34, 68, 136];
    private readonly Font[] _regular;
    private readonly Font[] _bold;

    public FontSet(string regularPath, string boldPath)
    {
        var codepoints = Codepoints();
        _regular = Sizes.Select(s => Load(regularPath, s, codepoints)).ToArray();
        _bold = Sizes.Select(s => Load(boldPath, s, codepoints)).ToArray();
    }

    /// <summary>Latin-1 and Latin Extended-A, punctuation, money signs (₹, €), arrows and a few game symbols.</summary>
    internal static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++) set.Add(c);
        }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        Range(0x2190, 0x2195);
        foreach (var rune in "₹€£¥™✓✔✗✕★☆♥♦♣♠●○▶◀▲▼◆■□⚙⏱⌛↻↺∞×÷±≤≥≠♪♫☺☹".EnumerateRunes()) set.Add(rune.Value);
        return set.ToArray();
    }

    private static Font Load(string path, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount <= 1)
        {
            Log.Warning($"window: font '{Path.GetFileName(path)}' did not load; using raylib's built-in font");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public Font Pick(float size, bool bold)
    {
        var fonts = bold ? _bold : _regular;
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= size * 0.95f) return fonts[i];
        return fonts[^1];
    }

    public float Measure(string text, float size, bool bold) =>
        text.Length == 0 ? 0 : Raylib.MeasureTextEx(Pick(size, bold), text, size, 0).X;

    public void Draw(string text, Vector2 position, float size, bool bold, Color color) =>
        Raylib.DrawTextEx(Pick(size, bold), text, position, size, 0, color);

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _regular.Concat(_bold).DistinctBy(f => f.Texture.Id))
            if (f.Texture.Id != fallback) Raylib.UnloadFont(f);
    }
}
