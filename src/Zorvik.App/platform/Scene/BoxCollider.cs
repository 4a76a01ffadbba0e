/*
 * Tests a ray against an axis-aligned box by narrowing one interval of t axis by axis; an empty
 * interval is a miss.
 */
using System.Numerics;

namespace Zorvik.App.Platform.Scene;

public sealed class BoxCollider(Vector3 center, Vector3 size) : Collider
{
    public BoxCollider() : this(Vector3.Zero, Vector3.One) { }

    public Vector3 Center { get; set; } = center;
    public Vector3 Size { get; set; } = size;

    public override bool Raycast(in Ray localRay, out float t)
    {
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        // Starting at 0 rules out boxes behind the origin and makes a ray that starts inside
        // report t = 0.
        float tNear = 0f, tFar = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = localRay.Origin[axis];
            var d = localRay.Direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) { t = 0; return false; }
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            // A negative direction meets the max face first: faces ±0.5, origin 2, direction -1
            // give 2.5 and 1.5, swapped to enter at 1.5.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tNear = MathF.Max(tNear, t1);
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar) { t = 0; return false; }
        }
        t = tNear;
        return true;
    }
}
