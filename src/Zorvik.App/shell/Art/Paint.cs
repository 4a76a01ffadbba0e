using System.Runtime.CompilerServices;
using System.Numerics;

namespace Zorvik.App.Shell.Art;

/// <summary>What fills a shape: a solid colour or a gradient. Gives premultiplied colour at a pixel centre.</summary>
public abstract class Paint
{
    public abstract Vector4 At(float x, float y);

    public static implicit operator Paint(ArtColor c) => new SolidPaint(c.Premultiplied);

    public static Paint Solid(ArtColor c) => new SolidPaint(c.Premultiplied);

    /// <summary>A gradient along the line from (x0, y0) to (x1, y1); colours before and after it hold.</summary>
    public static Paint Linear(float x0, float y0, float x1, float y1, params (float At, ArtColor Color)[] stops) =>
        new LinearPaint(x0, y0, x1, y1, new GradientStops(stops));

    public static Paint Linear(float x0, float y0, float x1, float y1, ArtColor from, ArtColor to) =>
        Linear(x0, y0, x1, y1, (0f, from), (1f, to));

    /// <summary>A top-to-bottom gradient between two rows.</summary>
    public static Paint Vertical(float top, float bottom, ArtColor from, ArtColor to) => Linear(0, top, 0, bottom, from, to);

    /// <summary>A gradient outwards from (cx, cy) reaching its last stop at <paramref name="radius"/>.</summary>
    public static Paint Radial(float cx, float cy, float radius, params (float At, ArtColor Color)[] stops) =>
        new RadialPaint(cx, cy, radius, new GradientStops(stops));

    public static Paint Radial(float cx, float cy, float radius, ArtColor inner, ArtColor outer) =>
        Radial(cx, cy, radius, (0f, inner), (1f, outer));

    /// <summary>
    /// Parallel bands of <paramref name="color"/>, <paramref name="width"/> px wide every <paramref name="period"/> px,
    /// running at <paramref name="degrees"/> from the x axis, with anti-aliased edges.
    /// </summary>
    public static Paint Stripes(float degrees, float period, float width, ArtColor color) =>
        new StripePaint(degrees * MathF.PI / 180f, period, width, color.Premultiplied);

    private sealed class StripePaint(float radians, float period, float width, Vector4 color) : Paint
    {
        private readonly float _nx = -MathF.Sin(radians), _ny = MathF.Cos(radians);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Vector4 At(float x, float y)
        {
            // Distance across the bands, folded into one period; coverage ramps over a pixel at each edge.
            var u = x * _nx + y * _ny;
            var m = u - MathF.Floor(u / period) * period;
            var d = MathF.Abs(m - width / 2f) - width / 2f;
            d = MathF.Min(d, MathF.Abs(m - period - width / 2f) - width / 2f);
            return color * Math.Clamp(0.5f - d, 0f, 1f);
        }
    }

    private sealed class SolidPaint(Vector4 c) : Paint
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Vector4 At(float x, float y) => c;
    }

    private sealed class LinearPaint(float x0, float y0, float x1, float y1, GradientStops stops) : Paint
    {
        private readonly float _dx = x1 - x0, _dy = y1 - y0, _inv = 1f / MathF.Max(1e-6f, (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Vector4 At(float x, float y) => stops.At(((x - x0) * _dx + (y - y0) * _dy) * _inv);
    }

    private sealed class RadialPaint(float cx, float cy, float radius, GradientStops stops) : Paint
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Vector4 At(float x, float y) => stops.At(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius);
    }

    /// <summary>Stops sorted by position; colours blend in premultiplied space so fading to clear keeps its hue.</summary>
    private sealed class GradientStops
    {
        private readonly float[] _at;
        private readonly Vector4[] _color;

        public GradientStops((float At, ArtColor Color)[] stops)
        {
            if (stops.Length == 0) throw new ArgumentException("a gradient needs a stop", nameof(stops));
            var sorted = stops.OrderBy(s => s.At).ToArray();
            _at = sorted.Select(s => s.At).ToArray();
            _color = sorted.Select(s => s.Color.Premultiplied).ToArray();
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Vector4 At(float t)
        {
            if (t <= _at[0]) return _color[0];
            for (var i = 1; i < _at.Length; i++)
            {
                if (t > _at[i]) continue;
                var span = _at[i] - _at[i - 1];
                var k = span <= 0 ? 1f : (t - _at[i - 1]) / span;
                return Vector4.Lerp(_color[i - 1], _color[i], k);
            }
            return _color[^1];
        }
    }
}
