using System.Runtime.CompilerServices;
using System.Numerics;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Shell.Art;

/// <summary>
/// A software canvas over premultiplied float RGBA. Every fill takes its coverage from the shape's signed
/// distance (a one-pixel ramp centred on the edge, wider for soft fills) and blends source-over.
/// </summary>
public sealed class PictureCanvas
{
    // Rows are split across threads only when a fill is big enough to pay for it; results do not depend on it.
    private const int ParallelArea = 96 * 96;
    private const int Tile = 8;

    private readonly Vector4[] _px;

    public PictureCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "canvas size must be positive");
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>When set, every fill is limited to this shape (anti-aliased at its edge too).</summary>
    public Shape? Clip { get; set; }

    /// <summary>The premultiplied colour of one pixel.</summary>
    public Vector4 this[int x, int y] => _px[y * Width + x];

    /// <summary>
    /// Fills <paramref name="shape"/>. <paramref name="feather"/> is the width in pixels of the edge ramp: 1 gives a
    /// crisp anti-aliased edge, larger values a soft (blurred-looking) edge centred on the outline.
    /// </summary>
    public void Fill(Shape shape, Paint paint, float feather = 1f, float opacity = 1f)
    {
        feather = MathF.Max(feather, 1e-3f);
        var soft = feather > 1.01f;
        var clip = Clip;
        var b = shape.Bounds.Inflate(feather / 2f + 1f).Intersect(new ArtRect(0, 0, Width, Height));
        if (clip is not null) b = b.Intersect(clip.Bounds.Inflate(1f));
        if (b.IsEmpty || opacity <= 0) return;
        int x0 = (int)MathF.Floor(b.X0), x1 = (int)MathF.Ceiling(b.X1), y0 = (int)MathF.Floor(b.Y0), y1 = (int)MathF.Ceiling(b.Y1);
        var inv = 1f / feather;
        var reach = feather / 2f;
        var bands = (y1 - y0 + Tile - 1) / Tile;

        // The canvas is walked in tiles. One distance at a tile's centre tells, for a distance that changes no
        // faster than the shape's slope, whether the whole tile is outside (skipped) or inside (full cover).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Band(int band)
        {
            var ty0 = y0 + band * Tile;
            var ty1 = Math.Min(y1, ty0 + Tile);
            for (var tx0 = x0; tx0 < x1; tx0 += Tile)
            {
                var tx1 = Math.Min(x1, tx0 + Tile);
                var (mx, my) = ((tx0 + tx1) * 0.5f, (ty0 + ty1) * 0.5f);
                var half = 0.5f * MathF.Sqrt((tx1 - tx0) * (tx1 - tx0) + (ty1 - ty0) * (ty1 - ty0));
                var d = shape.Distance(mx, my);
                var span = half * shape.Slope;
                if (d - span >= reach) continue;
                var solid = d + span <= -reach;
                var clipped = clip is not null;
                if (clip is not null)
                {
                    var dc = clip.Distance(mx, my);
                    var clipSpan = half * clip.Slope;
                    if (dc - clipSpan >= 0.5f) continue;
                    clipped = dc + clipSpan > -0.5f;
                }
                for (var y = ty0; y < ty1; y++)
                {
                    var cy = y + 0.5f;
                    var row = y * Width;
                    for (var x = tx0; x < tx1; x++)
                    {
                        var cx = x + 0.5f;
                        var t = 1f;
                        if (!solid)
                        {
                            t = Math.Clamp(0.5f - shape.Distance(cx, cy) * inv, 0f, 1f);
                            if (t <= 0f) continue;
                            if (soft) t = t * t * (3f - 2f * t);
                        }
                        if (clipped)
                        {
                            t *= Math.Clamp(0.5f - clip!.Distance(cx, cy), 0f, 1f);
                            if (t <= 0f) continue;
                        }
                        var src = paint.At(cx, cy) * (t * opacity);
                        ref var dst = ref _px[row + x];
                        dst = src + dst * (1f - src.W);
                    }
                }
            }
        }

        if ((x1 - x0) * (y1 - y0) >= ParallelArea) Parallel.For(0, bands, Band);
        else for (var band = 0; band < bands; band++) Band(band);
    }

    /// <summary>A stroke of <paramref name="width"/> pixels centred on the shape's edge.</summary>
    public void Stroke(Shape shape, float width, Paint paint) => Fill(shape.Outline(width), paint);

    /// <summary>A soft shadow of the shape, moved by (dx, dy) and blurred over <paramref name="blur"/> pixels.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, ArtColor color) =>
        Fill(shape.Offset(dx, dy), color, MathF.Max(1f, blur));

    /// <summary>A soft glow around the shape: the shape grown by <paramref name="radius"/> with a fully soft edge.</summary>
    public void Glow(Shape shape, float radius, ArtColor color) => Fill(shape.Inflate(radius / 2f), color, radius);

    /// <summary>Draws a picture scaled into a box (area-averaged when it shrinks), blended source-over.</summary>
    public void DrawPicture(Picture picture, float x, float y, float w, float h)
    {
        int px0 = Math.Max(0, (int)MathF.Floor(x)), py0 = Math.Max(0, (int)MathF.Floor(y));
        int px1 = Math.Min(Width, (int)MathF.Ceiling(x + w)), py1 = Math.Min(Height, (int)MathF.Ceiling(y + h));
        var sx = picture.Width / w;
        var sy = picture.Height / h;
        for (var py = py0; py < py1; py++)
        for (var px = px0; px < px1; px++)
        {
            var u0 = (px - x) * sx;
            var v0 = (py - y) * sy;
            var src = AreaSample(picture, u0, v0, u0 + sx, v0 + sy);
            ref var dst = ref _px[py * Width + px];
            dst = src + dst * (1f - src.W);
        }
    }

    private static Vector4 AreaSample(Picture p, float u0, float v0, float u1, float v1)
    {
        int iu0 = Math.Clamp((int)u0, 0, p.Width - 1), iv0 = Math.Clamp((int)v0, 0, p.Height - 1);
        int iu1 = Math.Clamp((int)MathF.Ceiling(u1), iu0 + 1, p.Width), iv1 = Math.Clamp((int)MathF.Ceiling(v1), iv0 + 1, p.Height);
        var sum = Vector4.Zero;
        for (var v = iv0; v < iv1; v++)
        for (var u = iu0; u < iu1; u++)
        {
            var i = (v * p.Width + u) * 4;
            var a = p.Rgba[i + 3] / 255f;
            sum += new Vector4(p.Rgba[i] / 255f * a, p.Rgba[i + 1] / 255f * a, p.Rgba[i + 2] / 255f * a, a);
        }
        return sum / ((iu1 - iu0) * (iv1 - iv0));
    }

    /// <summary>The pixels as straight-alpha RGBA bytes, the form the renderer uploads.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[_px.Length * 4];
        for (var i = 0; i < _px.Length; i++)
        {
            var p = _px[i];
            var a = Math.Clamp(p.W, 0f, 1f);
            var o = i * 4;
            bytes[o + 3] = (byte)(a * 255f + 0.5f);
            if (bytes[o + 3] == 0) continue;
            bytes[o] = ToByte(p.X / a);
            bytes[o + 1] = ToByte(p.Y / a);
            bytes[o + 2] = ToByte(p.Z / a);
        }
        return bytes;
    }

    public Picture ToPicture(string name) => new(name, Width, Height, ToRgba());

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
