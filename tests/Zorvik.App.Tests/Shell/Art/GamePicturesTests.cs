/*
 * Checks the pictures that GamePictures makes by name: that the catalogue is complete, that sizes
 * are right, and that the images have the properties the screens rely on, such as white icons,
 * round avatars and stretchable buttons. Most tests fetch a picture through Get, which registers
 * the catalogue and reads it back from PictureLibrary, and then measure its raw RGBA bytes.
 * Expected supplies the names and sizes both for the test of single pictures and for the
 * comparison with the whole catalogue.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Shell.Art;

namespace Zorvik.App.Tests.Shell.Art;

public sealed class GamePicturesTests
{
    private static readonly string[] IconNames =
    [
        "icon_settings", "icon_sound", "icon_music", "icon_vibrate", "icon_chat", "icon_share", "icon_back", "icon_close",
        "icon_info", "icon_coin", "icon_trophy", "icon_friends", "icon_gift", "icon_inbox", "icon_wallet", "icon_user", "icon_computer",
        "icon_people", "icon_globe", "icon_lock", "icon_star",
    ];

    /// <summary>
    /// The range gives avatar_0 to avatar_11, so avatar_12 is the first name past the end and is
    /// used below as one that must not be found.
    /// </summary>
    private static readonly string[] AvatarNames = Enumerable.Range(0, 12).Select(i => $"AvtarImages/avatar_{i}").ToArray();

    /// <summary>Every name the screens ask for, with the size it must come in (0 = any size).</summary>
    public static TheoryData<string, int, int> Expected()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var n in AvatarNames) data.Add(n, 256, 256);
        data.Add("no_avatar", 256, 256);
        // Rank badges count from 0, while the smileys below count from 1 and appear under two
        // names each.
        for (var i = 0; i < 3; i++) data.Add($"rank_sprites_{i}", 0, 0);
        data.Add("logo", 512, 512);
        for (var i = 1; i <= 8; i++)
        {
            data.Add($"emoji/{i}", 0, 0);
            data.Add($"GamePlay/emoji_{i}", 0, 0);
        }
        data.Add("Common/btn_darkgreen", 0, 0);
        data.Add("Common/btn_lightgreen", 0, 0);
        foreach (var n in IconNames) data.Add(n, 128, 128);
        data.Add("banner_notfound", 1000, 400);
        data.Add("banner_welcome", 1000, 400);
        foreach (var n in new[] { "particles_six", "win_rays", "confetti", "flag_unknown" }) data.Add(n, 0, 0);
        foreach (var code in new[] { "ae", "bd", "de", "gb", "in", "lk", "ng", "np", "pk", "us" }) data.Add("flag_" + code, 96, 64);
        return data;
    }

    private static Picture Get(string name)
    {
        // Registering on every lookup keeps the tests independent of the order in which they run.
        GamePictures.RegisterAll();
        Assert.True(PictureLibrary.TryGet(name, out var p), $"no picture named '{name}'");
        return p;
    }

    /// <summary>
    /// Walks the alpha bytes, which start at index 3 and come every fourth byte. Pixels with alpha
    /// 16 or less count as empty, so a faint haze doesn't pass for a drawing.
    /// </summary>
    private static double VisibleFraction(Picture p)
    {
        var visible = 0;
        for (var i = 3; i < p.Rgba.Length; i += 4) if (p.Rgba[i] > 16) visible++;
        return visible / (double)(p.Width * p.Height);
    }

    /// <summary>Mean difference per channel (0..255) between two pictures of one size.</summary>
    private static double Difference(Picture a, Picture b)
    {
        Assert.Equal(a.Rgba.Length, b.Rgba.Length);
        long sum = 0;
        // Alpha is averaged in with the colours, so a difference of 48 in just one of the four
        // channels gives 12. The long sum leaves room for large pictures.
        for (var i = 0; i < a.Rgba.Length; i++) sum += Math.Abs(a.Rgba[i] - b.Rgba[i]);
        return sum / (double)a.Rgba.Length;
    }

    /// <summary>
    /// Rows are stored one after another from the top: in a picture 256 wide, pixel (2, 2) starts
    /// at byte (2 * 256 + 2) * 4 = 2056.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(Picture p, int x, int y)
    {
        var i = (y * p.Width + x) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }

    [Theory]
    [MemberData(nameof(Expected))]
    public void Every_name_resolves_to_a_drawn_picture(string name, int width, int height)
    {
        var p = Get(name);
        Assert.Equal(name, p.Name);
        if (width > 0) Assert.Equal((width, height), (p.Width, p.Height));
        Assert.True(p.Width >= 32 && p.Height >= 32, $"{name} is only {p.Width}x{p.Height}");
        // Something is drawn, with smooth (partly covered) edges rather than hard steps.
        var visible = VisibleFraction(p);
        // For a 256 by 256 picture, 4 percent means at least 2622 of its 65536 pixels.
        Assert.True(visible > 0.04, $"{name}: only {visible:P1} of the pixels are visible");
        var edge = 0;
        for (var i = 3; i < p.Rgba.Length; i += 4) if (p.Rgba[i] is > 0 and < 255) edge++;
        Assert.True(edge > 50, $"{name} has only {edge} anti-aliased pixels");
    }

    [Fact]
    public void The_catalogue_holds_exactly_the_expected_names()
    {
        // Both lists are sorted by ordinal value, so culture plays no part. Comparing them whole
        // catches a missing name, an extra one and a duplicate; a new picture therefore needs a
        // row in Expected.
        var expected = Expected().Select(row => (string)row[0]).Order(StringComparer.Ordinal);
        Assert.Equal(expected, GamePictures.Names.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// These are near misses: one past the last avatar and smiley, an unknown icon, and a real name
    /// with an extra character. They show that names are matched exactly.
    /// </summary>
    [Theory]
    [InlineData("icon_nothing")]
    [InlineData("AvtarImages/avatar_12")]
    [InlineData("emoji/9")]
    [InlineData("logo2")]
    public void Names_it_does_not_make_are_not_found(string name)
    {
        GamePictures.RegisterAll();
        Assert.Null(GamePictures.Make(name));
        Assert.False(PictureLibrary.TryGet(name, out _));
    }

    [Theory]
    [MemberData(nameof(IconNameRows))]
    public void Icons_are_white_so_the_ui_can_tint_them(string name)
    {
        var p = Get(name);
        for (var i = 0; i < p.Rgba.Length; i += 4)
        {
            // The colour of a fully clear pixel is never seen, so it may be anything. Partly
            // covered edge pixels must still be pure white, or a tinted icon would get a darker
            // rim.
            if (p.Rgba[i + 3] == 0) continue;
            Assert.True(p.Rgba[i] == 255 && p.Rgba[i + 1] == 255 && p.Rgba[i + 2] == 255, $"{name}: pixel {i / 4} is not white");
        }
        // Clear round the edge, so tinted icons have no frame.
        Assert.Equal(0, Pixel(p, 0, 0).A);
        Assert.Equal(0, Pixel(p, 127, 127).A);
    }

    public static TheoryData<string> IconNameRows() => new(IconNames);

    [Fact]
    public void Avatars_are_round_and_all_different()
    {
        var pictures = AvatarNames.Append("no_avatar").Select(Get).ToList();
        foreach (var p in pictures)
        {
            // Measured from the centre, (2, 2) lies about 177 pixels out and must be clear, while
            // (128, 6) lies about 122 out and must be solid. Only a shape that nearly fills the
            // square but leaves its corners empty passes.
            Assert.Equal(0, Pixel(p, 2, 2).A);
            Assert.Equal(0, Pixel(p, 253, 253).A);
            Assert.Equal(255, Pixel(p, 128, 128).A);
            Assert.Equal(255, Pixel(p, 128, 6).A);
        }
        // Starting j after i compares each pair once, which makes 78 comparisons for the 13
        // pictures.
        for (var i = 0; i < pictures.Count; i++)
        for (var j = i + 1; j < pictures.Count; j++)
        {
            var d = Difference(pictures[i], pictures[j]);
            Assert.True(d > 12, $"{pictures[i].Name} and {pictures[j].Name} differ by only {d:F1}");
        }
    }

    [Fact]
    public void Each_smiley_comes_under_both_names_and_the_eight_differ()
    {
        var faces = Enumerable.Range(1, 8).Select(i => Get($"emoji/{i}")).ToList();
        // The two names must give identical bytes, not just similar faces; faces counts from 0,
        // hence i - 1.
        for (var i = 1; i <= 8; i++) Assert.Equal(faces[i - 1].Rgba, Get($"GamePlay/emoji_{i}").Rgba);
        for (var i = 0; i < faces.Count; i++)
        for (var j = i + 1; j < faces.Count; j++)
            Assert.True(Difference(faces[i], faces[j]) > 2, $"emoji {i + 1} and {j + 1} look the same");
    }

    /// <summary>The mean colour of a band of the medal's face, round the figure.</summary>
    private static (double R, double G, double B) MedalColour(Picture p)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = 0; y < p.Height; y++)
        for (var x = 0; x < p.Width; x++)
        {
            // Distance is taken from the pixel's centre to the point (96, 84). The ring from 34 to
            // 42 holds roughly 1900 pixels, enough for a steady mean, and leaves out whatever is
            // drawn further in.
            var d = Math.Sqrt((x + 0.5 - 96) * (x + 0.5 - 96) + (y + 0.5 - 84) * (y + 0.5 - 84));
            if (d < 34 || d > 42) continue;
            var px = Pixel(p, x, y);
            (r, g, b, n) = (r + px.R, g + px.G, b + px.B, n + 1);
        }
        return (r / n, g / n, b / n);
    }

    [Fact]
    public void Rank_badges_are_gold_silver_and_bronze()
    {
        var gold = MedalColour(Get("rank_sprites_0"));
        var silver = MedalColour(Get("rank_sprites_1"));
        var bronze = MedalColour(Get("rank_sprites_2"));
        // The limits compare channels with each other and so allow for shading. Gold needs both
        // red and green well above blue, silver needs red and blue close together, and bronze
        // needs red clearly above green.
        Assert.True(gold.R - gold.B > 90 && gold.G - gold.B > 50, $"gold is {gold}");
        Assert.True(Math.Abs(silver.R - silver.B) < 30 && silver.G > 120, $"silver is {silver}");
        Assert.True(bronze.R > bronze.G && bronze.G > bronze.B && bronze.R - bronze.B > 80 && bronze.R - bronze.G > 30, $"bronze is {bronze}");
    }

    [Theory]
    [InlineData("Common/btn_darkgreen")]
    [InlineData("Common/btn_lightgreen")]
    public void Buttons_stretch_sideways_without_changing_their_look(string name)
    {
        // Nine-slice: every column between the corner regions is the same, so stretching the middle is invisible.
        var p = Get(name);
        // Each row is compared with its own pixel at column 48, so shading from top to bottom is
        // allowed but a change from left to right is not. The outer 48 columns on both sides hold
        // the corners and are left out.
        for (var y = 0; y < p.Height; y++)
        {
            var reference = Pixel(p, 48, y);
            for (var x = 48; x < p.Width - 48; x++) Assert.Equal(reference, Pixel(p, x, y));
        }
        var (r, g, b, a) = Pixel(p, p.Width / 2, p.Height / 2);
        Assert.True(a == 255 && g > r && g > b, $"{name} centre is {r},{g},{b},{a}");
    }

    [Fact]
    public void The_sunburst_looks_the_same_a_quarter_turn_round()
    {
        // The result popup spins it, so it must have no favoured direction.
        var p = Get("win_rays");
        // The turn below swaps x and y, which stays inside the picture only if it is square.
        Assert.Equal(p.Width, p.Height);
        long diff = 0;
        var n = p.Width;
        // Each pixel is compared with the one a quarter turn away, so (0, 0) is matched with (n -
        // 1, 0). Only alpha counts, and a mean difference below 3 of 255 leaves room for rounding
        // along the ray edges.
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
            diff += Math.Abs(Pixel(p, x, y).A - Pixel(p, n - 1 - y, x).A);
        Assert.True(diff / (double)(n * n) < 3, $"mean alpha difference {diff / (double)(n * n):F2}");
    }

    [Fact]
    public void Drawing_is_repeatable()
    {
        // Two calls must give the same bytes, so a name stands for one fixed picture even where
        // the pieces look scattered.
        foreach (var name in new[] { "AvtarImages/avatar_3", "confetti", "logo" })
            Assert.Equal(GamePictures.Make(name)!.Rgba, GamePictures.Make(name)!.Rgba);
    }

    [Fact]
    public void Sizes_are_known_without_drawing()
    {
        Assert.True(GamePictures.TryGetSize("banner_notfound", out var w, out var h));
        Assert.Equal((1000, 400), (w, h));
        // An unknown name is reported by the return value, without an exception.
        Assert.False(GamePictures.TryGetSize("banner_found", out _, out _));
    }
}
