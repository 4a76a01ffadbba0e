/*
 * Paints country flags on a small rounded panel and adds them to the picture catalogue. AddFlags
 * only stores an entry per table row; the painting runs later, when that picture is made. DrawFlag
 * then lays the shadow, hands canvas and panel to the country's delegate, and puts a sheen and an
 * outline on top. No clip is set, so art that reaches the panel's edge must be intersected with
 * it, by the delegate or by Stripes.
 */
namespace Zorvik.App.Shell.Art;

// Country flags, simplified to read at list size: named "flag_" + the code the backend's flag file carries
// ("flag_in" for "in.png"). A country without one shows the neutral flag.
public static partial class GamePictures
{
    /// <summary>
    /// The panel inside the 96 x 64 canvas that AddFlags asks for. Its centre is (48, 32), and the
    /// margin below, 64 - 58 = 6 px, leaves room for the shadow.
    /// </summary>
    private const float FX = 4, FY = 6, FW = 88, FH = 52;

    private static readonly (string Code, Action<PictureCanvas, Shape> Draw)[] Flags =
    [
        ("in", (c, f) =>
        {
            Stripes(c, f, horizontal: true, "#FF9933", "#FFFFFF", "#138808");
            c.Fill(Shape.Ring(48, 32, 7, 1.8f).Union(Shape.Circle(48, 32, 1.6f)), ArtColor.Hex("#000080"));
        }),
        ("bd", (c, f) =>
        {
            c.Fill(f, ArtColor.Hex("#006A4E"));
            c.Fill(Shape.Circle(44, 32, 12), ArtColor.Hex("#F42A41"));
        }),
        ("pk", (c, f) =>
        {
            c.Fill(f, ArtColor.Hex("#01411C"));
            c.Fill(Shape.Rect(FX, FY, 22, FH).Intersect(f), ArtColor.White);
            // The cutting circle is offset by 5 px but only 2 px smaller, so it breaks through the
            // upper right rim and leaves a crescent, 13 - (11 - 5) = 7 px at its thickest.
            c.Fill(Shape.Circle(58, 33, 13).Subtract(Shape.Circle(62, 30, 11)), ArtColor.White);
            c.Fill(Shape.Star(66, 26, 5, 2.2f), ArtColor.White);
        }),
        ("lk", (c, f) =>
        {
            c.Fill(f, ArtColor.Hex("#FFBE29"));
            // The blocks are inset 5 px from the panel, clear of its rounded corners, so they need
            // no intersection.
            c.Fill(Shape.Rect(9, 11, 10, 42), ArtColor.Hex("#005F56"));
            c.Fill(Shape.Rect(19, 11, 10, 42), ArtColor.Hex("#EB7400"));
            c.Fill(Shape.Rect(33, 11, 54, 42), ArtColor.Hex("#8D153A"));
            c.Fill(Shape.Ellipse(60, 32, 11, 13), ArtColor.Hex("#FFBE29"));
        }),
        ("np", (c, f) =>
        {
            c.Fill(f, ArtColor.Hex("#E9EEF5"));
            var pennant = Shape.Polygon(V(20, 8), V(72, 31), V(38, 31), V(76, 56), V(20, 56));
            c.Fill(pennant, ArtColor.Hex("#003893"));
            // Shrinking by 3 px leaves the blue beneath showing as a border.
            c.Fill(pennant.Inflate(-3), ArtColor.Hex("#DC143C"));
            c.Fill(Shape.Circle(33, 23, 4.5f).Subtract(Shape.Circle(33, 20, 4.5f)), ArtColor.White);
            c.Fill(Shape.Star(33, 45, 6, 3.4f, 12), ArtColor.White);
        }),
        ("ae", (c, f) =>
        {
            Stripes(c, f, horizontal: true, "#00732F", "#FFFFFF", "#000000");
            c.Fill(Shape.Rect(FX, FY, 24, FH).Intersect(f), ArtColor.Hex("#FF0000"));
        }),
        ("gb", (c, f) =>
        {
            c.Fill(f, ArtColor.Hex("#012169"));
            // White goes first and the narrower red over it, leaving (11 - 3.5) / 2 = 3.75 px of
            // white on each side. The upright cross follows so that it covers the diagonals.
            var diagonals = Shape.Line(FX, FY, FX + FW, FY + FH, 11).Union(Shape.Line(FX + FW, FY, FX, FY + FH, 11));
            c.Fill(diagonals.Intersect(f), ArtColor.White);
            var red = Shape.Line(FX, FY, FX + FW, FY + FH, 3.5f).Union(Shape.Line(FX + FW, FY, FX, FY + FH, 3.5f));
            c.Fill(red.Intersect(f), ArtColor.Hex("#C8102E"));
            c.Fill(Shape.Rect(40, FY, 16, FH).Union(Shape.Rect(FX, 24, FW, 16)).Intersect(f), ArtColor.White);
            c.Fill(Shape.Rect(43, FY, 10, FH).Union(Shape.Rect(FX, 27, FW, 10)).Intersect(f), ArtColor.Hex("#C8102E"));
        }),
        ("us", (c, f) =>
        {
            var colours = Enumerable.Range(0, 13).Select(i => i % 2 == 0 ? "#B22234" : "#FFFFFF").ToArray();
            Stripes(c, f, horizontal: true, colours);
            // Thirteen stripes in 52 px are 4 px each, so 28 px covers exactly seven.
            c.Fill(Shape.Rect(FX, FY, 40, 28).Intersect(f), ArtColor.Hex("#3C3B6E"));
            for (var row = 0; row < 4; row++)
                for (var col = 0; col < 5; col++)
                    c.Fill(Shape.Circle(FX + 5 + col * 7.5f + (row % 2) * 3.5f, FY + 5 + row * 6.2f, 1.3f), ArtColor.White);
        }),
        ("de", (c, f) => Stripes(c, f, horizontal: true, "#000000", "#DD0000", "#FFCE00")),
        ("ng", (c, f) => Stripes(c, f, horizontal: false, "#008751", "#FFFFFF", "#008751")),
    ];

    private static void AddFlags(Dictionary<string, Entry> all)
    {
        foreach (var (code, draw) in Flags)
        {
            var body = draw;
            all["flag_" + code] = new Entry(96, 64, c => DrawFlag(c, body));
        }
    }

    private static void DrawFlag(PictureCanvas c, Action<PictureCanvas, Shape> body)
    {
        var flag = Shape.RoundedRect(FX, FY, FW, FH, 6);
        c.Shadow(flag, 0, 2, 4, ArtPalette.Shadow with { A = 0.3f });
        body(c, flag);
        c.Fill(Shape.Rect(FX, FY, FW, 15).Intersect(flag), ArtColor.White.WithAlpha(0.12f));
        // Centred half a pixel inside the edge, the line runs from 1.25 px inside to 0.25 px
        // outside. It comes last, so the flag's own colours cannot cover it.
        c.Fill(flag.Inflate(-0.5f).Outline(1.5f), ArtColor.Hex("#000000").WithAlpha(0.18f));
    }

    private static void Stripes(PictureCanvas c, Shape flag, bool horizontal, params string[] colours)
    {
        var n = colours.Length;
        for (var i = 0; i < n; i++)
        {
            // Each band runs half a pixel into the next, which paints over it, so no seam shows
            // between two soft edges. Three rows start at 6, 23.3 and 40.7 and are 17.8 px tall;
            // the last one's surplus falls to the intersection.
            var band = horizontal
                ? Shape.Rect(FX, FY + FH * i / n, FW, FH / n + 0.5f)
                : Shape.Rect(FX + FW * i / n, FY, FW / n + 0.5f, FH);
            c.Fill(band.Intersect(flag), ArtColor.Hex(colours[i]));
        }
    }
}
