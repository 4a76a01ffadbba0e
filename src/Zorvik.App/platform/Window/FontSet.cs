using System.Numerics;
using Raylib_cs;

namespace Zorvik.App.Platform.Window;

/// <summary>
/// The regular and bold UI fonts, rasterised at the pixel sizes text is shown at, with every codepoint the screens
/// use. Sizes come in buckets (<see cref="PixelSize"/>): whole pixels up to 40, then steps of about 5 %, so a
/// window being resized reuses the atlases it has instead of making new ones every frame. Text is drawn at
/// exactly its atlas's size, so every glyph lands on whole pixels. Atlases not used for a while are dropped
/// once more than <see cref="MaxAtlases"/> are held.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Atlases kept before the least recently used are unloaded.</summary>
    public const int MaxAtlases = 40;
    /// <summary>The largest size rasterised; bigger text is drawn from it, scaled up.</summary>
    public const int MaxPixels = 200;
    private const int MinPixels = 6;
    private const int WholeUpTo = 40;
    private const float Step = 1.05f;

    private readonly byte[]? _regularData;
    private readonly byte[]? _boldData;
    private readonly int[] _codepoints;
    private readonly Dictionary<int, (Font Font, long Used)> _atlases = new();
    private readonly List<int> _evict = new();
    private long _frame;

    public FontSet(string regularPath, string boldPath)
    {
        _codepoints = Codepoints();
        _regularData = Read(regularPath);
        _boldData = Read(boldPath);
    }

    /// <summary>Atlases loaded so far (for the resize check in tests and tools).</summary>
    public int AtlasesLoaded { get; private set; }

    private static byte[]? Read(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window: font '{Path.GetFileName(path)}' could not be read ({e.Message}); using raylib's built-in font");
            return null;
        }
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

    /// <summary>The bucket a wanted pixel size is drawn at: whole pixels up to 40, then steps of about 5 %.</summary>
    public static int PixelSize(float wanted)
    {
        if (!(wanted > MinPixels)) return MinPixels;
        if (wanted <= WholeUpTo + 0.5f) return (int)MathF.Round(wanted);
        var steps = MathF.Round(MathF.Log(wanted / WholeUpTo) / MathF.Log(Step));
        return (int)MathF.Round(WholeUpTo * MathF.Pow(Step, steps));
    }

    private Font Get(int pixels, bool bold)
    {
        pixels = Math.Min(pixels, MaxPixels);
        var key = pixels * 2 + (bold ? 1 : 0);
        if (_atlases.TryGetValue(key, out var entry))
        {
            if (entry.Used != _frame) _atlases[key] = (entry.Font, _frame);
            return entry.Font;
        }
        var font = Load(bold ? _boldData : _regularData, pixels);
        _atlases[key] = (font, _frame);
        AtlasesLoaded++;
        return font;
    }

    private Font Load(byte[]? data, int pixels)
    {
        if (data is null) return Raylib.GetFontDefault();
        var font = Raylib.LoadFontFromMemory(".ttf", data, pixels, _codepoints, _codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount <= 1)
        {
            Log.Warning($"window: a font did not load at {pixels} px; using raylib's built-in font");
            return Raylib.GetFontDefault();
        }
        // Drawn at its own size the atlas maps texel to pixel; bilinear only matters for turned or huge text.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Width in pixels of one line at a size from <see cref="PixelSize"/>.</summary>
    public float Measure(string text, int pixels, bool bold) =>
        text.Length == 0 ? 0 : Raylib.MeasureTextEx(Get(pixels, bold), text, pixels, 0).X;

    /// <summary>Draws one line with its top-left at <paramref name="position"/> (whole pixels).</summary>
    public void Draw(string text, Vector2 position, int pixels, bool bold, Color color) =>
        Raylib.DrawTextEx(Get(pixels, bold), text, position, pixels, 0, color);

    /// <summary>Ends a frame: beyond <see cref="MaxAtlases"/>, the atlases used longest ago (never this frame's) go.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_atlases.Count <= MaxAtlases) return;
        _evict.Clear();
        foreach (var (key, entry) in _atlases)
            if (entry.Used < _frame - 1) _evict.Add(key);
        _evict.Sort((a, b) => _atlases[a].Used.CompareTo(_atlases[b].Used));
        for (var i = 0; i < _evict.Count && _atlases.Count > MaxAtlases; i++)
        {
            Unload(_atlases[_evict[i]].Font);
            _atlases.Remove(_evict[i]);
        }
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }

    public void Dispose()
    {
        foreach (var (_, entry) in _atlases) Unload(entry.Font);
        _atlases.Clear();
    }
}
