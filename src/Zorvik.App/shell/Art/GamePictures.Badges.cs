/*
 * Draws medals, the logo and raised buttons by layering shapes from back to front: shadows and
 * backing first, then the lit surface, then gloss and rims. The medal and the logo use fixed pixel
 * positions, while the button takes its size from the canvas. Pin scales one figure about a base
 * point, and both the logo and the welcome banner call it. The light comes from above or from the
 * upper left, so an added layer should shade the same way.
 */
namespace Zorvik.App.Shell.Art;

// Rank medals, the logo and the green button faces.
public static partial class GamePictures
{
    private static void DrawRankBadge(PictureCanvas c, int place)
    {
        // place counts from zero: 0 is gold with a red ribbon and the figure 1. A value other than
        // 0 or 1 gives bronze, green and, through Digit's default case, the figure 3.
        var metal = place switch { 0 => ArtPalette.Gold, 1 => ArtPalette.Silver, _ => ArtPalette.Bronze };
        var ribbon = place switch { 0 => ArtPalette.Red, 1 => ArtPalette.Blue, _ => ArtPalette.Green };
        const float cx = 96, cy = 84;

        // Two ribbon tails behind the medal, each with a notched end.
        foreach (var side in new[] { -1f, 1f })
        {
            // side mirrors the tail. On the right, the lower corners are (158, 182) and (122, 186)
            // with (140, 168) between them, which cuts the notch. The top edge at y 100 is hidden
            // behind the medal.
            var tail = Shape.Polygon(V(cx + side * 4, 100), V(cx + side * 44, 100), V(cx + side * 62, 182), V(cx + side * 44, 168), V(cx + side * 26, 186));
            c.Shadow(tail, 0, 3, 6, ArtPalette.Shadow with { A = 0.25f });
            c.Fill(tail, Paint.Linear(cx, 100, cx + side * 60, 186, ribbon.Lighten(0.15f), ribbon.Darken(0.2f)));
            c.Fill(Shape.Polygon(V(cx + side * 18, 104), V(cx + side * 26, 104), V(cx + side * 40, 170), V(cx + side * 34, 174)), ArtColor.White.WithAlpha(0.35f));
        }

        var rim = Shape.Star(cx, cy, 70, 62, 24).Inflate(3);
        // Cast after the ribbons are filled, so the medal's shadow falls on them.
        c.Shadow(rim, 0, 4, 10, ArtPalette.Shadow with { A = 0.4f });
        c.Fill(rim, Paint.Linear(cx - 60, cy - 60, cx + 60, cy + 60, metal.Light, metal.Dark));
        var face = Shape.Circle(cx, cy, 56);
        c.Fill(face, Paint.Radial(cx - 20, cy - 26, 96, (0f, metal.Light), (0.5f, metal.Mid), (1f, metal.Dark)));
        c.Fill(Shape.Ring(cx, cy, 47, 3), metal.Dark.WithAlpha(0.45f));
        c.Fill(Shape.Ring(cx, cy, 44, 2), metal.Light.WithAlpha(0.6f));

        var digit = Digit(place + 1, cx, cy, 9);
        // Embossed: a light edge below-right and the digit in the dark metal on top.
        c.Fill(digit.Offset(1.5f, 2), metal.Light.WithAlpha(0.9f));
        c.Fill(digit, Paint.Vertical(cy - 28, cy + 28, metal.Dark.Lighten(0.1f), metal.Dark.Darken(0.25f)));
        c.Fill(Shape.Ellipse(cx - 18, cy - 30, 22, 9).Rotate(-30, cx - 18, cy - 30), ArtColor.White.WithAlpha(0.35f), 4);
    }

    /// <summary>The figures 1–3 as strokes of <paramref name="width"/> px, about 56 px tall, centred on (cx, cy).</summary>
    private static Shape Digit(int n, float cx, float cy, float width) => n switch
    {
        1 => Shape.Polyline(width, V(cx - 12, cy - 18), V(cx + 2, cy - 27), V(cx + 2, cy + 27)).Union(Shape.Line(cx - 12, cy + 27, cx + 16, cy + 27, width)),
        2 => Shape.Arc(cx, cy - 11, 16, 190, 200, width)
            .Union(Shape.Polyline(width, Polar(cx, cy - 11, 16, 30), V(cx - 17, cy + 27), V(cx + 18, cy + 27))),
        _ => Shape.Arc(cx - 1, cy - 13, 14, 200, 250, width).Union(Shape.Arc(cx - 1, cy + 13, 15, -90, 260, width)),
    };

    private static void DrawLogo(PictureCanvas c)
    {
        var tile = Shape.RoundedRect(16, 16, 480, 480, 112);
        c.Shadow(tile, 0, 6, 14, ArtPalette.Shadow with { A = 0.4f });
        c.Fill(tile, Paint.Linear(16, 16, 496, 496, ArtPalette.NavyLight.Lighten(0.1f), ArtPalette.Navy));
        // Keeps the shadows and shapes below inside the rounded tile until the clip is cleared for
        // the final rim.
        c.Clip = tile;

        ArtColor[] seats = [ArtPalette.Red, ArtPalette.Green, ArtPalette.Yellow, ArtPalette.Blue];
        (float X, float Y)[] yards = [(52, 300), (52, 52), (300, 52), (300, 300)];
        // Each arm of the cross is 96 px wide, from 208 to 304. The yards reach 212 on one side
        // and start at 300 on the other, so they overlap the track by 4 px and must be painted
        // after it.
        var track = Shape.RoundedRect(208, 44, 96, 424, 20).Union(Shape.RoundedRect(44, 208, 424, 96, 20));
        c.Shadow(track, 0, 5, 12, ArtPalette.Shadow);
        c.Fill(track, Paint.Vertical(44, 468, ArtPalette.Paper, ArtPalette.Paper.Darken(0.08f)));
        for (var s = 0; s < 4; s++)
        {
            // yards and seats are matched by index, clockwise from the lower left: red, green,
            // yellow, blue. Reordering one list means reordering the other.
            var (x, y) = yards[s];
            var yard = Shape.RoundedRect(x, y, 160, 160, 40);
            c.Shadow(yard, 0, 5, 12, ArtPalette.Shadow);
            c.Fill(yard, Paint.Linear(x, y, x + 160, y + 160, seats[s].Lighten(0.2f), seats[s].Darken(0.12f)));
            c.Fill(Shape.Circle(x + 80, y + 80, 50), ArtColor.White.WithAlpha(0.92f));
            // The pin reaches from 48 px above its base point to 28 px below, so a base at y + 84
            // keeps it inside the white circle.
            Pin(c, x + 80, y + 84, 1f, seats[s]);
        }
        // Home columns: each seat's colour runs along its arm towards the centre.
        c.Fill(Shape.RoundedRect(64, 240, 116, 32, 12), seats[0]);
        // Green's yard is at the upper left and its column is in the top arm. The other seats
        // follow clockwise in the same way, and the die later covers the inner ends.
        c.Fill(Shape.RoundedRect(240, 64, 32, 116, 12), seats[1]);
        c.Fill(Shape.RoundedRect(332, 240, 116, 32, 12), seats[2]);
        c.Fill(Shape.RoundedRect(240, 332, 32, 116, 12), seats[3]);

        // The die, its outline and its pips share the angle -14 and the pivot (256, 256), and must
        // change together.
        var die = Shape.RoundedRect(178, 178, 156, 156, 34).Rotate(-14, 256, 256);
        c.Shadow(die, 4, 10, 18, ArtPalette.Shadow with { A = 0.55f });
        c.Fill(die, Paint.Linear(190, 180, 320, 330, ArtColor.White, ArtColor.Hex("#DCE1EA")));
        c.Fill(Shape.RoundedRect(188, 188, 136, 136, 28).Rotate(-14, 256, 256).Outline(3), ArtColor.White.WithAlpha(0.8f));
        (float X, float Y)[] pips = [(-38, -38), (38, -38), (38, 38), (-38, 38)];
        for (var i = 0; i < 4; i++)
        {
            var p = Shape.Circle(256 + pips[i].X, 256 + pips[i].Y, 16).Rotate(-14, 256, 256);
            c.Fill(p.Offset(0, 1.5f), ArtColor.White);
            // The pips also run clockwise but start at the upper left, so the index is shifted by
            // one: pip 0 is green, and pip 3 wraps round to red at the lower left. Each pip thus
            // matches the yard in its corner.
            c.Fill(p, seats[(i + 1) % 4].Darken(0.05f));
        }
        c.Fill(Shape.Circle(256, 256, 16), ArtPalette.Navy);
        c.Clip = null;
        c.Fill(tile.Inflate(-4).Outline(3), ArtColor.White.WithAlpha(0.12f));
    }

    /// <summary>A game pin: a ball on a flared cone, lit from the upper left, standing at (cx, baseY).</summary>
    private static void Pin(PictureCanvas c, float cx, float baseY, float scale, ArtColor color)
    {
        var s = scale;
        var foot = Shape.Ellipse(cx, baseY + 18 * s, 28 * s, 10 * s);
        // Traces the left flank down, crosses the base and climbs the right flank. The flat top at
        // baseY - 22 * s stays hidden, because the head reaches down to baseY - 12 * s.
        var cone = new ArtPath(cx - 8 * s, baseY - 22 * s).QuadTo(cx - 10 * s, baseY + 6 * s, cx - 27 * s, baseY + 16 * s)
            .LineTo(cx + 27 * s, baseY + 16 * s).QuadTo(cx + 10 * s, baseY + 6 * s, cx + 8 * s, baseY - 22 * s).ToShape();
        var head = Shape.Circle(cx, baseY - 30 * s, 18 * s);
        var whole = foot.Union(cone).Union(head);
        c.Shadow(whole, 0, 3 * s, 6 * s, ArtPalette.Shadow with { A = 0.3f });
        // Foot and cone are filled as one shape, so the left-to-right shading passes over both
        // without a seam.
        c.Fill(foot.Union(cone), Paint.Linear(cx - 28 * s, 0, cx + 28 * s, 0, color.Lighten(0.2f), color.Darken(0.3f)));
        c.Fill(head, Paint.Radial(cx - 6 * s, baseY - 37 * s, 26 * s, (0f, color.Lighten(0.55f)), (0.5f, color), (1f, color.Darken(0.3f))));
    }

    /// <summary>A raised rounded button: a darker lip under a lit face. Corners fit in 36 px for nine-slicing.</summary>
    private static void DrawButton(PictureCanvas c, ArtColor light, ArtColor mid, ArtColor dark)
    {
        float w = c.Width, h = c.Height;
        var lip = Shape.RoundedRect(2, 4, w - 4, h - 6, 30);
        c.Fill(lip, dark);
        // The face ends 10 px above the canvas bottom and the lip 2 px above it, so 8 px of the
        // dark lip remain visible below the face.
        var face = Shape.RoundedRect(2, 2, w - 4, h - 12, 30);
        c.Fill(face, Paint.Vertical(2, h - 10, light, mid));
        c.Fill(Shape.RoundedRect(14, 8, w - 28, (h - 12) * 0.36f, 16), ArtColor.White.WithAlpha(0.22f));
        c.Fill(face.Inflate(-1).Outline(2), ArtColor.White.WithAlpha(0.18f));
    }
}
