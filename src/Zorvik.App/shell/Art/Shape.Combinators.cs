/*
 * Builds new shapes out of existing ones: boolean combinations, outlines, grown or shrunk copies,
 * and moved, turned or scaled copies. Each class wraps its inner shapes and answers Distance by
 * changing the sample point, the returned distance, or both, so one query runs down the whole tree
 * of wrappers. Slope and Bounds are worked out the same way on every read. The wrappers hold no
 * state that changes after construction.
 */
using System.Runtime.CompilerServices;
namespace Zorvik.App.Shell.Art;

public abstract partial class Shape
{
    /// <summary>
    /// The switches in Combined treat whatever is not Union or Intersect as a subtraction, so a new
    /// member needs its own arm in both.
    /// </summary>
    private enum CombineOp { Union, Intersect, Subtract }

    private sealed class Combined(Shape a, Shape b, CombineOp op) : Shape
    {
        /// <summary>
        /// Subtracting intersects a with the inverse of b: a point 5 deep in a and 2 deep in b
        /// gives max(-5, 2) = 2, which is outside.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => op switch
        {
            CombineOp.Union => MathF.Min(a.Distance(x, y), b.Distance(x, y)),
            CombineOp.Intersect => MathF.Max(a.Distance(x, y), b.Distance(x, y)),
            _ => MathF.Max(a.Distance(x, y), -b.Distance(x, y)),
        };

        public override float Slope => MathF.Max(a.Slope, b.Slope);

        /// <summary>
        /// Cutting b away can only remove area, so a's box still holds the result, though it may be
        /// larger than needed.
        /// </summary>
        public override ArtRect Bounds => op switch
        {
            CombineOp.Union => a.Bounds.Union(b.Bounds),
            CombineOp.Intersect => a.Bounds.Intersect(b.Bounds),
            _ => a.Bounds,
        };
    }

    private sealed class Outlined(Shape inner, float half) : Shape
    {
        public override float Slope => inner.Slope;

        /// <summary>
        /// Abs folds the inside onto the outside: with half = 3, a point at -10 becomes 7 (outside
        /// the band) and one at -2 becomes -1 (inside it).
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => MathF.Abs(inner.Distance(x, y)) - half;
        public override ArtRect Bounds => inner.Bounds.Inflate(half);
    }

    private sealed class Inflated(Shape inner, float amount) : Shape
    {
        public override float Slope => inner.Slope;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => inner.Distance(x, y) - amount;
        /// <summary>
        /// A negative amount keeps the inner box, which still holds the smaller shape.
        /// </summary>
        public override ArtRect Bounds => inner.Bounds.Inflate(MathF.Max(amount, 0));
    }

    private sealed class Moved(Shape inner, float dx, float dy) : Shape
    {
        public override float Slope => inner.Slope;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => inner.Distance(x - dx, y - dy);
        public override ArtRect Bounds => inner.Bounds.Offset(dx, dy);
    }

    private sealed class Rotated(Shape inner, float radians, float cx, float cy) : Shape
    {
        public override float Slope => inner.Slope;

        private readonly float _cos = MathF.Cos(radians), _sin = MathF.Sin(radians);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]

        public override float Distance(float x, float y)
        {
            // Rotate the sample point back into the shape's own frame; rotation keeps distances.
            var dx = x - cx;
            var dy = y - cy;
            // For a 90 degree turn around the origin, the sample (0, 1) is looked up at (1, 0).
            return inner.Distance(cx + dx * _cos + dy * _sin, cy - dx * _sin + dy * _cos);
        }

        public override ArtRect Bounds
        {
            get
            {
                var b = inner.Bounds;
                if (b.IsEmpty) return b;
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                // All four corners are needed because any of them can become an extreme; a 10 by
                // 10 box turned 45 degrees is about 14.1 wide.
                foreach (var (px, py) in new[] { (b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1) })
                {
                    var dx = px - cx;
                    var dy = py - cy;
                    var rx = cx + dx * _cos - dy * _sin;
                    var ry = cy + dx * _sin + dy * _cos;
                    x0 = MathF.Min(x0, rx); y0 = MathF.Min(y0, ry); x1 = MathF.Max(x1, rx); y1 = MathF.Max(y1, ry);
                }
                return new ArtRect(x0, y0, x1, y1);
            }
        }
    }

    private sealed class Scaled(Shape inner, float factor, float cx, float cy) : Shape
    {
        public override float Slope => inner.Slope;

        /// <summary>
        /// The result is multiplied by factor to return to pixels, which also leaves Slope
        /// unchanged. Factor must be positive. With factor 2 around 0, a circle of radius 10
        /// sampled at 30 gives (15 - 10) * 2 = 10.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => inner.Distance(cx + (x - cx) / factor, cy + (y - cy) / factor) * factor;

        public override ArtRect Bounds
        {
            get
            {
                var b = inner.Bounds;
                return new ArtRect(cx + (b.X0 - cx) * factor, cy + (b.Y0 - cy) * factor, cx + (b.X1 - cx) * factor, cy + (b.Y1 - cy) * factor);
            }
        }
    }
}
