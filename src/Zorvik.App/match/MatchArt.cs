using Zorvik.App.Platform.Rendering;

namespace Zorvik.App;

/// <summary>
/// Pictures the match screen draws itself: the seat name panels (a soft gradient of the seat colour with a
/// darker band behind the picture) and, when the art set has none, the rays behind a win.
/// </summary>
public static class MatchArt
{
    private static bool _registered;

    public static string InfoPanel(int colour, Utility.PlayerAlignment side) =>
        $"match_panel_{(side == Utility.PlayerAlignment.Left ? "left" : "right")}_{colour}";

    public static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        PictureLibrary.RegisterGenerator("match_panel_", MakePanel);
        if (!PictureLibrary.Contains("win_rays")) PictureLibrary.Set(MakeRays("win_rays", 256));
    }

    private static Picture? MakePanel(string name)
    {
        var parts = name.Split('_');
        if (parts.Length != 4 || !int.TryParse(parts[3], out var c) || c is < 0 or > 3) return null;
        var left = parts[2] == "left";
        const int w = 235, h = 85;
        var seat = GameScreenLayout.SeatColors[c];
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var t = y / (float)(h - 1);
            var k = 1.12f - 0.32f * t;
            var fromPic = left ? x / (float)w : 1 - x / (float)w;
            if (fromPic < 0.33f) k *= 0.78f;
            var sheen = y < h * 0.45f ? 18 * (1 - y / (h * 0.45f)) : 0;
            var i = (y * w + x) * 4;
            px[i] = (byte)Math.Clamp(seat.R * k + sheen, 0, 255);
            px[i + 1] = (byte)Math.Clamp(seat.G * k + sheen, 0, 255);
            px[i + 2] = (byte)Math.Clamp(seat.B * k + sheen, 0, 255);
            px[i + 3] = 255;
        }
        return new Picture(name, w, h, px);
    }

    /// <summary>Sixteen soft rays from the centre, fading out towards the edge.</summary>
    private static Picture MakeRays(string name, int size)
    {
        var px = new byte[size * size * 4];
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x - c + 0.5f;
            var dy = y - c + 0.5f;
            var r = MathF.Sqrt(dx * dx + dy * dy) / c;
            var a = MathF.Atan2(dy, dx);
            var ray = MathF.Max(0, MathF.Cos(a * 8)) ;
            var alpha = r > 1 ? 0 : MathF.Pow(ray, 3) * (1 - r) * 255 + (1 - MathF.Min(1, r * 2.2f)) * 120;
            var i = (y * size + x) * 4;
            px[i] = 255; px[i + 1] = 255; px[i + 2] = 255;
            px[i + 3] = (byte)Math.Clamp(alpha, 0, 255);
        }
        return new Picture(name, size, size, px);
    }
}
