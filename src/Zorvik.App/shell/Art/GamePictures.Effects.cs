/*
 * Paints banners and small decorations from layered, partly transparent shapes. The banners fit
 * their card to the canvas, though parts of their artwork keep fixed pixel sizes, while the other
 * pictures use fixed coordinates. Glows and rays fade to zero opacity at their own edge, which
 * avoids a hard outline. Confetti takes its positions from a generator with a constant seed, so
 * the same picture results each time.
 */
namespace Zorvik.App.Shell.Art;

// Decorations: the missing-banner stand-in, the six sparkle, the winner's sunburst, confetti and the unknown flag.
public static partial class GamePictures
{
    private static void DrawBannerNotFound(PictureCanvas c)
    {
        float w = c.Width, h = c.Height;
        var card = Shape.RoundedRect(0, 0, w, h, 36);
        c.Fill(card, Paint.Linear(0, 0, w * 0.4f, h * 1.6f, ArtColor.Hex("#EEF1F7"), ArtColor.Hex("#C9D0DD")));
        // Soft diagonal bands keep the large flat area from looking broken.
        c.Fill(card, Paint.Stripes(-45, 90, 40, ArtColor.White.WithAlpha(0.16f)));

        var ink = ArtColor.Hex("#8F9AAE");
        float cx = w / 2, cy = h / 2;
        var frame = Shape.RoundedRect(cx - 110, cy - 80, 220, 160, 26);
        c.Shadow(frame, 0, 4, 10, ArtPalette.Shadow with { A = 0.15f });
        c.Fill(frame, ArtColor.White.WithAlpha(0.7f));
        c.Fill(frame.Inflate(-6).Outline(12), ink);
        // The clip is the frame shrunk by 12 px, matching the width of the ink border. It trims
        // the hills, whose feet span the frame's full width.
        c.Clip = frame.Inflate(-12);
        c.Fill(Shape.Polygon(V(cx - 110, cy + 70), V(cx - 40, cy - 14), V(cx + 10, cy + 40), V(cx + 40, cy + 10), V(cx + 110, cy + 70)).Inflate(4), ink);
        c.Fill(Shape.Circle(cx + 48, cy - 34, 17), ink);
        c.Clip = null;
        c.Fill(card.Inflate(-2).Outline(4), ArtColor.White.WithAlpha(0.5f));
    }

    /// <summary>The banner a fresh install shows: four pins racing along a track to a die, on the game's navy.</summary>
    private static void DrawBannerWelcome(PictureCanvas c)
    {
        float w = c.Width, h = c.Height;
        var card = Shape.RoundedRect(0, 0, w, h, 36);
        c.Fill(card, Paint.Linear(0, 0, w, h, ArtPalette.NavyLight.Lighten(0.08f), ArtPalette.Navy.Darken(0.1f)));
        c.Clip = card;
        c.Fill(card, Paint.Stripes(-30, 120, 46, ArtColor.White.WithAlpha(0.04f)));
        c.Fill(Shape.Circle(w * 0.72f, h * 0.4f, 330), Paint.Radial(w * 0.72f, h * 0.4f, 330, ArtColor.Hex("#FFE27A").WithAlpha(0.28f), ArtColor.Hex("#FFE27A").WithAlpha(0f)));

        // The track: a row of cells, each seat's stretch in its colour, curving up towards the die.
        ArtColor[] seats = [ArtPalette.Red, ArtPalette.Green, ArtPalette.Yellow, ArtPalette.Blue];
        // Cells are 54 px wide at a step of 62, which leaves gaps of 8. The squared term makes the
        // climb start gently: y is 250 for the first cell, about 223 for i = 6 and 160 for the
        // last.
        for (var i = 0; i < 12; i++)
        {
            var x = 70 + i * 62f;
            var y = 250 - MathF.Pow(i / 11f, 2) * 90;
            var cell = Shape.RoundedRect(x, y, 54, 54, 12);
            c.Shadow(cell, 0, 4, 8, ArtPalette.Shadow);
            // Cells 0, 3, 6 and 9 take the colours of seats 0 to 3, and the two after each stay
            // paper.
            c.Fill(cell, i % 3 == 0 ? seats[i / 3].Lighten(0.1f) : ArtPalette.Paper);
        }
        // A second loop, because the pins are wider than a cell and the shadow and fill of the
        // next cell would cover them.
        for (var s = 0; s < 4; s++)
        {
            var i = s * 3 + 1;
            // Stands on cells 1, 4, 7 and 10, each just after the cell in its seat's colour. The
            // position repeats the track's formula, so a change to the curve has to be made in
            // both places; 27 is half a cell.
            Pin(c, 70 + i * 62f + 27, 250 - MathF.Pow(i / 11f, 2) * 90 + 10, 1.15f, seats[s]);
        }

        float cx = w * 0.88f, cy = h * 0.34f;
        var die = Shape.RoundedRect(cx - 78, cy - 78, 156, 156, 34).Rotate(12, cx, cy);
        c.Shadow(die, 4, 10, 18, ArtPalette.Shadow with { A = 0.55f });
        c.Fill(die, Paint.Linear(cx - 70, cy - 80, cx + 70, cy + 80, ArtColor.White, ArtColor.Hex("#DCE1EA")));
        (float X, float Y)[] pips = [(-40, -40), (40, -40), (-40, 0), (40, 0), (-40, 40), (40, 40)];
        // Pips are placed on an upright die and then turned by the die's own angle about its
        // centre, which keeps them in line with its sides.
        foreach (var (x, y) in pips) c.Fill(Shape.Circle(cx + x, cy + y, 14).Rotate(12, cx, cy), ArtPalette.Navy);
        c.Fill(Shape.Star(cx + 100, cy - 96, 30, 10, 4), ArtColor.White.WithAlpha(0.85f));
        c.Fill(Shape.Star(cx - 120, cy - 110, 18, 6, 4), ArtColor.White.WithAlpha(0.6f));
        c.Clip = null;
        c.Fill(card.Inflate(-2).Outline(4), ArtColor.White.WithAlpha(0.12f));
    }

    private static void DrawSparkle(PictureCanvas c)
    {
        // The last stop is fully transparent at the circle's edge, so the glow ends without a
        // visible rim.
        c.Fill(Shape.Circle(64, 64, 60), Paint.Radial(64, 64, 60, (0f, ArtColor.Hex("#FFF7C2").WithAlpha(0.9f)), (0.35f, ArtColor.Hex("#FFD54A").WithAlpha(0.35f)), (1f, ArtColor.Hex("#FFB300").WithAlpha(0f))));
        var main = Shape.Star(64, 64, 58, 9, 4).Inflate(1);
        c.Fill(main, Paint.Radial(64, 64, 58, (0f, ArtColor.White), (0.5f, ArtColor.Hex("#FFF1A8")), (1f, ArtColor.Hex("#FFD54A").WithAlpha(0.6f))));
        // Turned 45 degrees, so its short points fall between the four long ones.
        c.Fill(Shape.Star(64, 64, 30, 6, 4, 45), ArtColor.White.WithAlpha(0.8f));
        c.Fill(Shape.Circle(64, 64, 9), ArtColor.White);
    }

    private static void DrawWinRays(PictureCanvas c)
    {
        const float cx = 256, cy = 256, r = 254;
        const int rays = 16;
        var fade = Paint.Radial(cx, cy, r, (0f, ArtColor.Hex("#FFF6C8")), (0.35f, ArtColor.Hex("#FFE27A").WithAlpha(0.85f)), (1f, ArtColor.Hex("#FFC93C").WithAlpha(0f)));
        // With 16 rays a slice is 22.5 degrees. Each ray starts 6.3 degrees before its own
        // direction and spans 12.6, so it is centred there and leaves a gap of 9.9 to the next.
        var slice = 360f / rays;
        for (var i = 0; i < rays; i++)
            c.Fill(Shape.Pie(cx, cy, r, i * slice - slice * 0.28f, slice * 0.56f), fade);
        c.Fill(Shape.Circle(cx, cy, 130), Paint.Radial(cx, cy, 130, ArtColor.White.WithAlpha(0.7f), ArtColor.White.WithAlpha(0f)));
    }

    private static void DrawConfetti(PictureCanvas c)
    {
        ArtColor[] colors = [ArtPalette.Red, ArtPalette.Green, ArtPalette.Yellow, ArtPalette.Blue, ArtPalette.Pink, ArtPalette.Purple, ArtPalette.Teal, ArtPalette.Orange];
        // The picture depends on the seed and on the order of the draws below. Circles take one
        // extra number for their radius, so adding, removing or moving a draw changes the pieces
        // that follow.
        var rng = new ArtRandom(20240607);
        for (var i = 0; i < 46; i++)
        {
            var x = 12 + rng.Next() * 232;
            var y = 12 + rng.Next() * 232;
            var color = colors[i % colors.Length];
            // Drawn for circles as well, although they do not use it.
            var turn = rng.Next() * 360;
            Shape piece = (i % 3) switch
            {
                0 => Shape.RoundedRect(x - 8, y - 4, 16, 8, 2.5f).Rotate(turn, x, y),
                1 => Shape.Circle(x, y, 4 + rng.Next() * 2),
                _ => Shape.Arc(x, y, 8, turn, 140, 4),
            };
            c.Fill(piece, Paint.Linear(x - 8, y - 8, x + 8, y + 8, color.Lighten(0.25f), color.Darken(0.1f)));
        }
    }

    private static void DrawUnknownFlag(PictureCanvas c)
    {
        var flag = Shape.RoundedRect(4, 6, 88, 52, 8);
        c.Shadow(flag, 0, 2, 4, ArtPalette.Shadow with { A = 0.3f });
        c.Fill(flag, Paint.Vertical(6, 58, ArtColor.Hex("#B8C2D3"), ArtColor.Hex("#8592A8")));
        // Cutting the band to the flag keeps the rounded upper corners.
        c.Fill(Shape.Rect(4, 6, 88, 17).Intersect(flag), ArtColor.White.WithAlpha(0.14f));
        // The arc starts at 180 and sweeps 220, ending at 40 degrees, exactly where the line
        // begins. Joined with the dot, it forms one question mark.
        var mark = Shape.Arc(48, 24, 9, 180, 220, 6).Union(Shape.Polyline(6, Polar(48, 24, 9, 40), V(48, 37), V(48, 40))).Union(Shape.Circle(48, 49, 3.8f));
        c.Fill(mark, ArtColor.White);
        c.Fill(flag.Inflate(-1).Outline(2), ArtColor.White.WithAlpha(0.35f));
    }
}
