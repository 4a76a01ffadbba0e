/*
 * Tests the software drawing code by filling shapes on small canvases and comparing pixels with
 * values worked out by hand or by formula. Coverage adds up alpha, which turns a white fill into a
 * measured area that can be set against geometry. One test recomputes pixels from the shape's and
 * clip's distance functions, so the canvas's output must agree with plain per-pixel sampling.
 * Others pin down blending, gradients, stripes, clipping, soft edges, paths, picture scaling and
 * argument checks.
 */
using System.Numerics;
using Zorvik.App.Shell.Art;

namespace Zorvik.App.Tests.Shell.Art;

public sealed class RasterizerTests
{
    /// <summary>
    /// With an opaque white fill a covered pixel adds 1 and an edge pixel its covered fraction, so
    /// the sum is the area in pixels.
    /// </summary>
    private static double Coverage(PictureCanvas c)
    {
        double sum = 0;
        for (var y = 0; y < c.Height; y++)
        for (var x = 0; x < c.Width; x++) sum += c[x, y].W;
        return sum;
    }

    /// <summary>
    /// Areas come from geometry, not from earlier output. The rounded rectangle loses its four
    /// corners, 6000 - (4 - pi) * 400 = about 5657; the ring of radius 40 and width 10 runs from 35
    /// to 45; the L is 1500 + 1800 = 3300.
    /// </summary>
    public static TheoryData<string, Func<Shape>, double> Areas => new()
    {
        { "circle", () => Shape.Circle(64, 64, 40), Math.PI * 40 * 40 },
        { "rect at fractional position", () => Shape.Rect(10.25f, 20.5f, 50.5f, 30.25f), 50.5 * 30.25 },
        { "rounded rect", () => Shape.RoundedRect(10, 10, 100, 60, 20), 100 * 60 - (4 - Math.PI) * 20 * 20 },
        { "ring", () => Shape.Ring(64, 64, 40, 10), Math.PI * (45 * 45 - 35 * 35) },
        { "ellipse", () => Shape.Ellipse(64, 64, 50, 25), Math.PI * 50 * 25 },
        { "triangle", () => Shape.Polygon(new Vector2(10, 10), new Vector2(110, 10), new Vector2(10, 90)), 100 * 80 / 2.0 },
        { "concave L", () => Shape.Polygon(new(10, 10), new(60, 10), new(60, 40), new(40, 40), new(40, 100), new(10, 100)), 50 * 30 + 30 * 60 },
        { "square turned 30 degrees", () => Shape.Rect(34, 34, 60, 60).Rotate(30, 64, 64), 3600 },
        { "circle with a hole", () => Shape.Circle(64, 64, 50).Subtract(Shape.Circle(64, 64, 20)), Math.PI * (2500 - 400) },
        { "two overlapping squares", () => Shape.Rect(10, 10, 40, 40).Union(Shape.Rect(30, 30, 40, 40)), 1600 * 2 - 400 },
        { "intersection", () => Shape.Rect(10, 10, 40, 40).Intersect(Shape.Rect(30, 30, 40, 40)), 400 },
        { "half pie", () => Shape.Pie(64, 64, 40, 0, 180), Math.PI * 40 * 40 / 2 },
        { "round-capped line", () => Shape.Line(20, 64, 100, 64, 10), 80 * 10 + Math.PI * 25 },
        { "scaled circle", () => Shape.Circle(64, 64, 20).Scale(2, 64, 64), Math.PI * 40 * 40 },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Filled_area_matches_the_shape(string what, Func<Shape> shape, double area)
    {
        var c = new PictureCanvas(128, 128);
        c.Fill(shape(), ArtColor.White);
        // One percent plus two pixels allows for edge rounding while staying usable on small
        // shapes: the 400 pixel intersection may be off by less than 6.
        Assert.True(Math.Abs(Coverage(c) - area) < area * 0.01 + 2, $"{what}: covered {Coverage(c):F1}, expected {area:F1}");
    }

    /// <summary>
    /// The last value is the feather width handed to Fill; widths above 1.01 take the smoothed ramp
    /// in the test below.
    /// </summary>
    public static TheoryData<string, Func<Shape>, float> Judged => new()
    {
        { "thin ellipse, turned", () => Shape.Ellipse(64, 64, 60, 4).Rotate(20, 64, 64), 1 },
        { "tall ellipse", () => Shape.Ellipse(64, 64, 5, 58), 1 },
        { "ring with a wide soft edge", () => Shape.Ring(64, 64, 40, 6), 18 },
        { "disc less an ellipse, scaled", () => Shape.Circle(64, 64, 50).Subtract(Shape.Ellipse(64, 64, 40, 10)).Scale(0.8f, 64, 64), 1 },
        { "star grown", () => Shape.Star(64, 64, 60, 20).Inflate(3), 4 },
        { "arc", () => Shape.Arc(64, 64, 44, 200, 250, 9), 1 },
    };

    [Theory]
    [MemberData(nameof(Judged))]
    public void Judging_whole_tiles_gives_the_same_pixels_as_sampling_each(string what, Func<Shape> make, float feather)
    {
        var shape = make();
        var clip = Shape.Ellipse(70, 60, 56, 30);
        // The clip is active too, so pixels where both the shape's and the clip's edges matter are
        // compared as well.
        var c = new PictureCanvas(128, 128) { Clip = clip };
        c.Fill(shape, ArtColor.White, feather);
        for (var y = 0; y < 128; y++)
        for (var x = 0; x < 128; x++)
        {
            // Distance is negative inside and is taken at the pixel centre. On the outline the
            // result is 0.5, and it reaches 1 or 0 half a feather width away, so a feather of 18
            // fades over 9 pixels on either side.
            var t = Math.Clamp(0.5f - shape.Distance(x + 0.5f, y + 0.5f) / feather, 0f, 1f);
            // Wide feathers get an S-shaped ramp, which turns 0.25 into about 0.156 but leaves 0,
            // 0.5 and 1 where they are.
            if (feather > 1.01f) t = t * t * (3f - 2f * t);
            // The clip keeps its own one-pixel edge whatever the feather, and multiplies the
            // shape's coverage.
            t *= Math.Clamp(0.5f - clip.Distance(x + 0.5f, y + 0.5f), 0f, 1f);
            Assert.True(Math.Abs(c[x, y].W - t) < 1e-5f, $"{what}: pixel ({x}, {y}) is {c[x, y].W}, sampled alone {t}");
        }
    }

    [Fact]
    public void Edges_are_anti_aliased_and_the_inside_is_solid()
    {
        var c = new PictureCanvas(64, 64);
        c.Fill(Shape.Rect(10, 10, 20.5f, 20), ArtColor.White);
        Assert.Equal(1f, c[20, 20].W, 3);
        Assert.Equal(0f, c[40, 20].W, 3);
        Assert.Equal(0.5f, c[30, 20].W, 2); // the edge at x = 30.5 halves the pixel from 30 to 31
    }

    [Fact]
    public void Blending_is_source_over()
    {
        var c = new PictureCanvas(4, 4);
        c.Fill(Shape.Rect(0, 0, 4, 4), ArtColor.Hex("#0000FF"));
        c.Fill(Shape.Rect(0, 0, 4, 4), ArtColor.Hex("#FF0000").WithAlpha(0.25f));
        var rgba = c.ToRgba();
        // Red is 0.25 * 255 = 63.75, blue keeps 0.75 * 255 = 191.25, and alpha stays full because
        // the layer below is opaque.
        Assert.Equal(new byte[] { 64, 0, 191, 255 }, rgba[..4]);
    }

    [Fact]
    public void Straight_alpha_bytes_keep_the_colour_of_translucent_pixels()
    {
        var c = new PictureCanvas(2, 2);
        c.Fill(Shape.Rect(0, 0, 2, 2), ArtColor.Hex("#CC8844"), opacity: 0.5f);
        // The colour bytes must not be multiplied by alpha: 0xCC stays 0xCC at half opacity
        // instead of dropping to 0x66.
        Assert.Equal(new byte[] { 0xCC, 0x88, 0x44, 128 }, c.ToRgba()[..4]);
    }

    [Fact]
    public void Gradients_reach_their_stops()
    {
        var c = new PictureCanvas(100, 100);
        c.Fill(Shape.Rect(0, 0, 100, 50), Paint.Linear(0, 0, 100, 0, ArtColor.Black, ArtColor.White));
        c.Fill(Shape.Rect(0, 50, 100, 50), Paint.Radial(50, 75, 25, ArtColor.White, ArtColor.Hex("#FF0000")));
        var px = c.ToRgba();
        // Rows are 100 pixels of four bytes with red first, so green is one byte further on.
        byte R(int x, int y) => px[(y * 100 + x) * 4];
        byte G(int x, int y) => px[(y * 100 + x) * 4 + 1];
        // Colours are taken at pixel centres, so the ends come close to the stops without touching
        // them: column 0 sits at 0.5 % (about 1), column 99 at 99.5 % (about 254) and column 50 at
        // 50.5 % (about 129).
        Assert.InRange(R(0, 10), 0, 2);
        Assert.InRange(R(99, 10), 252, 255);
        Assert.InRange(R(50, 10), 125, 130);
        Assert.InRange(G(50, 75), 240, 255); // white at the centre
        Assert.InRange(G(2, 52), 0, 3);     // red beyond the radius
    }

    [Theory]
    [InlineData(0, 10, 4)]
    [InlineData(-45, 30, 12)]
    [InlineData(30, 16, 5.5)]
    public void Stripes_cover_their_share_of_the_area(float degrees, float period, float width)
    {
        var c = new PictureCanvas(180, 180);
        c.Fill(Shape.Rect(0, 0, 180, 180), Paint.Stripes(degrees, period, width, ArtColor.White));
        // The average coverage must equal width over period, for example 4 / 10 = 0.4, give or
        // take 0.01 for stripes cut off at the canvas border.
        Assert.InRange(Coverage(c) / (180 * 180), width / period - 0.01, width / period + 0.01);
    }

    [Fact]
    public void A_clip_limits_every_fill()
    {
        var c = new PictureCanvas(64, 64) { Clip = Shape.Rect(0, 0, 32, 64) };
        c.Fill(Shape.Circle(32, 32, 30), ArtColor.White);
        // The shadow is offset to the right and blurred, so without the clip it would spill into
        // the columns checked next.
        c.Shadow(Shape.Circle(32, 32, 30), 4, 4, 8, ArtColor.Black);
        for (var y = 0; y < 64; y++)
        for (var x = 33; x < 64; x++) Assert.Equal(0f, c[x, y].W);
        Assert.Equal(1f, c[16, 32].W, 3);
    }

    [Fact]
    public void Soft_fills_fade_over_their_feather_width()
    {
        var c = new PictureCanvas(128, 32);
        c.Fill(Shape.Rect(0, 0, 64, 32), ArtColor.White, feather: 20);
        Assert.Equal(1f, c[40, 16].W, 3);
        // The centres at 63.5 and 64.5 lie equally far from the outline at 64, so their mean is
        // one half. A feather of 20 spans 54 to 74, the stretch walked below.
        Assert.InRange((c[63, 16].W + c[64, 16].W) / 2, 0.45f, 0.55f); // half way at the outline
        Assert.Equal(0f, c[90, 16].W, 3);
        // The ramp falls steadily, with no step.
        for (var x = 54; x < 74; x++) Assert.True(c[x, 16].W >= c[x + 1, 16].W);
    }

    [Fact]
    public void A_polygon_with_a_repeated_corner_still_fills()
    {
        var c = new PictureCanvas(64, 64);
        c.Fill(Shape.Polygon(new(8, 8), new(56, 8), new(56, 8), new(56, 56), new(8, 56)), ArtColor.White);
        Assert.Equal(48 * 48, Coverage(c), 0);
        // The repeated corner makes an edge of length zero, where a division by the length would
        // give NaN. The pixel looked at touches the left edge.
        Assert.False(float.IsNaN(c[8, 30].W));
    }

    [Fact]
    public void Curved_paths_end_where_they_are_told()
    {
        var path = new ArtPath(0, 0).QuadTo(50, 100, 100, 0).CubicTo(120, -20, 140, 40, 160, 10);
        // Point 0 is the start and the quadratic adds 16 points, so index 16 is its end and index
        // 8 its middle, where y is half of the control point's 100.
        Assert.Equal(new Vector2(100, 0), path.Points[16]);
        Assert.Equal(new Vector2(160, 10), path.Points[^1]);
        Assert.Equal(50, path.Points[8].Y, 2); // a quadratic's middle is half way to its control point
    }

    [Fact]
    public void Drawing_a_picture_scales_it_by_averaging()
    {
        var src = new PictureCanvas(4, 4);
        src.Fill(Shape.Rect(0, 0, 2, 4), ArtColor.White);
        var dst = new PictureCanvas(1, 1);
        dst.DrawPicture(src.ToPicture("half"), 0, 0, 1, 1);
        // The left half of the source is opaque and the right half empty, so squeezing 16 pixels
        // into one must give their mean alpha, not one picked pixel.
        Assert.Equal(0.5f, dst[0, 0].W, 2);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 3)]
    public void Canvas_size_must_be_positive(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new PictureCanvas(w, h));
}
