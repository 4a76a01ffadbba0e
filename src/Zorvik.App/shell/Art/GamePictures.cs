using System.Numerics;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Shell.Art;

/// <summary>
/// Every picture the game shows that it does not download: drawn in code on first use and kept in the
/// <see cref="PictureLibrary"/> under the names the screens ask for.
/// </summary>
public static partial class GamePictures
{
    // The buttons' corners fit inside this many pixels, so they stretch sideways cleanly.
    private const int ButtonSlice = 36;

    private sealed record Entry(int Width, int Height, Action<PictureCanvas> Draw, int SliceBorder = 0);

    // Built on first use: the tables it reads live in the other parts of this class, whose fields may not be set yet.
    private static readonly Lazy<Dictionary<string, Entry>> LazyCatalogue = new(BuildCatalogue);
    private static Dictionary<string, Entry> Catalogue => LazyCatalogue.Value;

    // Names are grouped by the prefix the library matches, so a lookup of a missing name tries few generators.
    private static readonly string[] Prefixes =
    [
        "AvtarImages/", "no_avatar", "rank_sprites_", "logo", "emoji/", "GamePlay/emoji_", "Common/btn_", "icon_",
        "banner_notfound", "banner_welcome", "particles_six", "win_rays", "confetti", "flag_",
    ];

    public const int AvatarCount = 12;
    public const int EmojiCount = Models.Events.ChatCatalogue.EmojiCount;

    /// <summary>All picture names, in a stable order.</summary>
    public static IReadOnlyCollection<string> Names => Catalogue.Keys;

    /// <summary>Registers a generator for every name; pictures are drawn the first time they are asked for.</summary>
    public static void RegisterAll()
    {
        foreach (var prefix in Prefixes) PictureLibrary.RegisterGenerator(prefix, Make);
    }

    /// <summary>Draws the named picture afresh, or null for a name this class does not make.</summary>
    public static Picture? Make(string name)
    {
        if (!Catalogue.TryGetValue(name, out var entry)) return null;
        var canvas = new PictureCanvas(entry.Width, entry.Height);
        entry.Draw(canvas);
        var picture = canvas.ToPicture(name);
        return entry.SliceBorder == 0 ? picture : new Picture(name, picture.Width, picture.Height, picture.Rgba) { SliceBorder = entry.SliceBorder };
    }

    /// <summary>The size a name is drawn at, without drawing it.</summary>
    public static bool TryGetSize(string name, out int width, out int height)
    {
        var found = Catalogue.TryGetValue(name, out var entry);
        (width, height) = found ? (entry!.Width, entry.Height) : (0, 0);
        return found;
    }

    private static Dictionary<string, Entry> BuildCatalogue()
    {
        var all = new Dictionary<string, Entry>(StringComparer.Ordinal);
        for (var i = 0; i < AvatarCount; i++)
        {
            var look = Avatars[i];
            all[$"AvtarImages/avatar_{i}"] = new Entry(256, 256, c => DrawAvatar(c, look));
        }
        all["no_avatar"] = new Entry(256, 256, DrawNoAvatar);
        for (var i = 0; i < 3; i++)
        {
            var place = i;
            all[$"rank_sprites_{i}"] = new Entry(192, 192, c => DrawRankBadge(c, place));
        }
        all["logo"] = new Entry(512, 512, DrawLogo);
        for (var i = 1; i <= EmojiCount; i++)
        {
            var mood = (Mood)(i - 1);
            all[$"emoji/{i}"] = new Entry(128, 128, c => DrawFace(c, mood));
            all[$"GamePlay/emoji_{i}"] = new Entry(128, 128, c => DrawFace(c, mood));
        }
        all["Common/btn_darkgreen"] = new Entry(192, 96, c => DrawButton(c, ArtColor.Hex("#23A455"), ArtColor.Hex("#137A3A"), ArtColor.Hex("#0C5A2A")), ButtonSlice);
        all["Common/btn_lightgreen"] = new Entry(192, 96, c => DrawButton(c, ArtColor.Hex("#8EE05A"), ArtColor.Hex("#4FBF3A"), ArtColor.Hex("#34902A")), ButtonSlice);
        foreach (var (name, draw) in Icons) all[name] = new Entry(128, 128, draw);
        all["banner_notfound"] = new Entry(1000, 400, DrawBannerNotFound);
        all["banner_welcome"] = new Entry(1000, 400, DrawBannerWelcome);
        all["particles_six"] = new Entry(128, 128, DrawSparkle);
        all["win_rays"] = new Entry(512, 512, DrawWinRays);
        all["confetti"] = new Entry(256, 256, DrawConfetti);
        all["flag_unknown"] = new Entry(96, 64, DrawUnknownFlag);
        AddFlags(all);
        return all;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static Vector2 Polar(float cx, float cy, float r, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
    }

    /// <summary>A disc lit from the upper left: soft shadow, radial body, and a glossy highlight.</summary>
    private static void LitDisc(PictureCanvas c, float cx, float cy, float r, ArtColor light, ArtColor mid, ArtColor dark, float shadow = 0.35f)
    {
        var disc = Shape.Circle(cx, cy, r);
        if (shadow > 0) c.Shadow(disc, 0, r * 0.06f, r * 0.12f, ArtPalette.Shadow with { A = shadow });
        c.Fill(disc, Paint.Radial(cx - r * 0.35f, cy - r * 0.45f, r * 1.55f, (0f, light), (0.45f, mid), (1f, dark)));
    }
}
