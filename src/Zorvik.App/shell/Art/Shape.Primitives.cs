/*
 * Provides the basic shapes and the distance formulas behind them. The static factories settle
 * special cases first, such as near-equal radii, full sweeps or too large a corner radius, and
 * then return one of the private shape classes or a combination of them. Pies, stars and regular
 * polygons are computed as corner points and handed to the polygon class. Each class keeps its
 * geometry fixed after construction, so Distance only reads it. Lines and polylines share
 * SegmentDistance2, while the polygon does the same projection inline because it also counts
 * crossings in that loop.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Zorvik.App.Shell.Art;

public abstract partial class Shape
{
    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);

    /// <summary>
    /// The band is centred on r: r = 20 with width 4 covers radii 18 to 22.
    /// </summary>
    public static Shape Ring(float cx, float cy, float r, float width) => Circle(cx, cy, r).Outline(width);

    /// <summary>
    /// Nearly equal radii use the circle, whose distance is exact, instead of the ellipse estimate.
    /// </summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        MathF.Abs(rx - ry) < 1e-4f ? Circle(cx, cy, rx) : new EllipseShape(cx, cy, rx, ry);

    public static Shape Rect(float x, float y, float w, float h) => new BoxShape(x, y, w, h, 0);

    /// <summary>
    /// The cap keeps BoxShape's half sizes from going negative: a 40 by 20 box with radius 50 gets
    /// radius 10 and fully round ends.
    /// </summary>
    public static Shape RoundedRect(float x, float y, float w, float h, float radius) =>
        new BoxShape(x, y, w, h, MathF.Min(radius, MathF.Min(w, h) / 2f));

    /// <summary>A straight line with round caps.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float width) => new SegmentShape(x0, y0, x1, y1, width / 2f);

    /// <summary>Connected thick lines with round joins and caps.</summary>
    public static Shape Polyline(float width, params Vector2[] points)
    {
        if (points.Length < 2) throw new ArgumentException("a polyline needs two points", nameof(points));
        // The array may belong to the caller, so it is copied; later edits would otherwise change
        // the distances but not the bounds computed at construction.
        return new PolylineShape((Vector2[])points.Clone(), width / 2f);
    }

    /// <summary>A filled polygon (any winding, may be concave).</summary>
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>
    /// An arc of a circle drawn as a stroke with round caps. Angles in degrees, 0 = right, growing clockwise
    /// (screen y points down); <paramref name="sweep"/> may be negative.
    /// </summary>
    public static Shape Arc(float cx, float cy, float r, float startDegrees, float sweep, float width) =>
        MathF.Abs(sweep) >= 360f ? Ring(cx, cy, r, width) : new ArcShape(cx, cy, r, startDegrees, sweep, width / 2f);

    /// <summary>A filled pie slice.</summary>
    public static Shape Pie(float cx, float cy, float r, float startDegrees, float sweep)
    {
        // Each step spans at most 6 degrees: a sweep of 90 gives 15 steps, while a sweep of 10 is
        // raised to 2.
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 6f));
        // One centre point plus steps + 1 rim points, since both ends of the sweep are included.
        var pts = new Vector2[steps + 2];
        pts[0] = new Vector2(cx, cy);
        // The outer polygon edge lies a little outside the circle so the circle, not the chords, gives the rim.
        var outer = r / MathF.Cos(MathF.Abs(sweep) / steps / 2f * MathF.PI / 180f) + 1f;
        for (var i = 0; i <= steps; i++)
        {
            var a = (startDegrees + sweep * i / steps) * MathF.PI / 180f;
            pts[i + 1] = new Vector2(cx + MathF.Cos(a) * outer, cy + MathF.Sin(a) * outer);
        }
        // The polygon supplies the two straight sides and the circle the curved rim.
        return Circle(cx, cy, r).Intersect(Polygon(pts));
    }

    /// <summary>A star with <paramref name="points"/> tips; the first tip points up, turned by <paramref name="rotationDegrees"/>.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDegrees = 0) =>
        Polygon(StarPoints(cx, cy, outer, inner, points, rotationDegrees));

    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points, float rotationDegrees)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            // Tips and notches alternate every 180 / points degrees. With 5 points, i = 0 is a tip
            // at -90 (up), i = 1 a notch at -54 and i = 2 the next tip at -18.
            var a = (-90f + rotationDegrees + 180f * i / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>A regular polygon with its first corner pointing up (turned by <paramref name="rotationDegrees"/>).</summary>
    public static Shape RegularPolygon(float cx, float cy, float r, int sides, float rotationDegrees = 0)
    {
        // With 0 to 2 sides the PolygonShape constructor throws.
        var pts = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (-90f + rotationDegrees + 360f * i / sides) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(pts);
    }

    private sealed class CircleShape(float cx, float cy, float r) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
        public override ArtRect Bounds => new(cx - r, cy - r, cx + r, cy + r);
    }

    private sealed class EllipseShape(float cx, float cy, float rx, float ry) : Shape
    {
        // A first-order distance estimate (value over gradient length); exact enough for a one-pixel edge.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            var px = (x - cx) / rx;
            var py = (y - cy) / ry;
            var k0 = MathF.Sqrt(px * px + py * py);
            // At the centre the formula below would divide zero by zero; the nearest outline point
            // there is one shorter radius away.
            if (k0 < 1e-6f) return -MathF.Min(rx, ry);
            var gx = px / rx;
            var gy = py / ry;
            var k1 = MathF.Sqrt(gx * gx + gy * gy);
            // k0 is 1 on the outline. With rx = 20, ry = 10 and a sample 30 to the right of the
            // centre, k0 = 1.5 and k1 = 0.075, giving 1.5 * 0.5 / 0.075 = 10.
            return k0 * (k0 - 1f) / k1;
        }

        public override ArtRect Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);

        // The estimate can overstate the true distance by up to the ratio of the axes, away from the outline.
        public override float Slope => MathF.Max(rx, ry) / MathF.Min(rx, ry);
    }

    private sealed class BoxShape(float x, float y, float w, float h, float radius) : Shape
    {
        /// <summary>
        /// The half sizes exclude the corner radius; Distance measures to this smaller box and
        /// subtracts the radius to grow it back with round corners.
        /// </summary>
        private readonly float _cx = x + w / 2f, _cy = y + h / 2f, _hx = w / 2f - radius, _hy = h / 2f - radius;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]

        public override float Distance(float px, float py)
        {
            // Abs folds the four quadrants into one, so a single corner is handled. For a 40 by 20
            // box without radius, a sample 23 right and 14 below the centre gives q = (3, 4) and
            // distance 5.
            var qx = MathF.Abs(px - _cx) - _hx;
            var qy = MathF.Abs(py - _cy) - _hy;
            var ox = MathF.Max(qx, 0);
            var oy = MathF.Max(qy, 0);
            // The root is zero inside the smaller box, where the second term gives the negative
            // distance to its nearest side; outside it, that term is zero.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }

        public override ArtRect Bounds => new(x, y, x + w, y + h);
    }

    private sealed class SegmentShape(float x0, float y0, float x1, float y1, float halfWidth) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => SegmentDistance(x, y, x0, y0, x1, y1) - halfWidth;

        public override ArtRect Bounds =>
            new ArtRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1)).Inflate(halfWidth);
    }

    private sealed class PolylineShape(Vector2[] p, float halfWidth) : Shape
    {
        private readonly ArtRect _bounds = new ArtRect(p.Min(v => v.X), p.Min(v => v.Y), p.Max(v => v.X), p.Max(v => v.Y)).Inflate(halfWidth);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]

        public override float Distance(float x, float y)
        {
            var best = float.MaxValue;
            // Squared distances are compared so that one square root after the loop is enough.
            for (var i = 1; i < p.Length; i++) best = MathF.Min(best, SegmentDistance2(x, y, p[i - 1].X, p[i - 1].Y, p[i].X, p[i].Y));
            return MathF.Sqrt(best) - halfWidth;
        }

        public override ArtRect Bounds => _bounds;
    }

    private sealed class ArcShape : Shape
    {
        /// <summary>
        /// Angles are in radians. _sweep is not negative, and Arc sends sweeps of 360 degrees or
        /// more to Ring.
        /// </summary>
        private readonly float _cx, _cy, _r, _start, _sweep, _half;
        /// <summary>
        /// The end points of the centre line, used for the round caps.
        /// </summary>
        private readonly float _ax, _ay, _bx, _by;

        public ArcShape(float cx, float cy, float r, float startDegrees, float sweep, float half)
        {
            // Normalise to a positive sweep so "inside the sweep" is one range test.
            if (sweep < 0) { startDegrees += sweep; sweep = -sweep; }
            (_cx, _cy, _r, _half) = (cx, cy, r, half);
            _start = startDegrees * MathF.PI / 180f;
            _sweep = sweep * MathF.PI / 180f;
            _ax = cx + MathF.Cos(_start) * r;
            _ay = cy + MathF.Sin(_start) * r;
            _bx = cx + MathF.Cos(_start + _sweep) * r;
            _by = cy + MathF.Sin(_start + _sweep) * r;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]

        public override float Distance(float x, float y)
        {
            // The angle is taken relative to the start and wrapped into one turn, because % keeps
            // the sign. With start 300 and sweep 90 degrees, a sample at 10 gives -290, then 70,
            // which is within the sweep.
            var a = MathF.Atan2(y - _cy, x - _cx) - _start;
            a %= MathF.Tau;
            if (a < 0) a += MathF.Tau;
            if (a <= _sweep)
                return MathF.Abs(MathF.Sqrt((x - _cx) * (x - _cx) + (y - _cy) * (y - _cy)) - _r) - _half;
            // Outside the sweep the nearest part of the arc is one of its ends.
            var da = MathF.Sqrt((x - _ax) * (x - _ax) + (y - _ay) * (y - _ay));
            var db = MathF.Sqrt((x - _bx) * (x - _bx) + (y - _by) * (y - _by));
            return MathF.Min(da, db) - _half;
        }

        /// <summary>
        /// This is the box of the full circle, so it holds the arc whatever its angles.
        /// </summary>
        public override ArtRect Bounds => new ArtRect(_cx - _r, _cy - _r, _cx + _r, _cy + _r).Inflate(_half);
    }

    private sealed class PolygonShape : Shape
    {
        private readonly Vector2[] _p;
        private readonly ArtRect _bounds;

        public PolygonShape(Vector2[] points)
        {
            if (points.Length < 3) throw new ArgumentException("a polygon needs three points", nameof(points));
            _p = (Vector2[])points.Clone();
            _bounds = new ArtRect(_p.Min(v => v.X), _p.Min(v => v.Y), _p.Max(v => v.X), _p.Max(v => v.Y));
        }

        // Exact distance to the nearest edge, signed by the even-odd crossing rule.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            var best = float.MaxValue;
            var inside = false;
            // j trails i and starts at the last point, so the closing edge is included.
            for (int i = 0, j = _p.Length - 1; i < _p.Length; j = i++)
            {
                var a = _p[j];
                var b = _p[i];
                var ex = b.X - a.X;
                var ey = b.Y - a.Y;
                var wx = x - a.X;
                var wy = y - a.Y;
                var len2 = ex * ex + ey * ey;
                // A repeated point makes an edge of zero length; t = 0 then measures to that point
                // instead of dividing by zero.
                var t = len2 <= 0 ? 0 : Math.Clamp((wx * ex + wy * ey) / len2, 0f, 1f);
                var dx = wx - ex * t;
                var dy = wy - ey * t;
                best = MathF.Min(best, dx * dx + dy * dy);
                // Each edge crossed to the right of the sample flips the flag. The strict > on
                // both ends counts a shared corner consistently, and the first test guarantees
                // that ey is not zero before the division.
                if ((a.Y > y) != (b.Y > y) && x < a.X + (y - a.Y) * ex / ey) inside = !inside;
            }
            var d = MathF.Sqrt(best);
            return inside ? -d : d;
        }

        public override ArtRect Bounds => _bounds;
    }

    internal static float SegmentDistance(float x, float y, float x0, float y0, float x1, float y1) =>
        MathF.Sqrt(SegmentDistance2(x, y, x0, y0, x1, y1));

    private static float SegmentDistance2(float x, float y, float x0, float y0, float x1, float y1)
    {
        var ex = x1 - x0;
        var ey = y1 - y0;
        var wx = x - x0;
        var wy = y - y0;
        var len2 = ex * ex + ey * ey;
        // t is the nearest position along the segment, clamped to its ends. For (0, 0) to (10, 0)
        // and the sample (13, 4), t is 1.3, clamped to 1, and the squared distance is 9 + 16 = 25.
        var t = len2 <= 0 ? 0 : Math.Clamp((wx * ex + wy * ey) / len2, 0f, 1f);
        var dx = wx - ex * t;
        var dy = wy - ey * t;
        return dx * dx + dy * dy;
    }
}
