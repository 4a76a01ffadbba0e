/*
 * Finds where a local-space ray first meets a sphere by solving a quadratic in t.
 */
using System.Numerics;

namespace Zorvik.App.Platform.Scene;

public sealed class SphereCollider(Vector3 center, float radius) : Collider
{
    public SphereCollider() : this(Vector3.Zero, 0.5f) { }

    public Vector3 Center { get; set; } = center;
    public float Radius { get; set; } = radius;

    public override bool Raycast(in Ray localRay, out float t)
    {
        var oc = localRay.Origin - Center;
        var a = Vector3.Dot(localRay.Direction, localRay.Direction);
        var b = 2f * Vector3.Dot(oc, localRay.Direction);
        var c = Vector3.Dot(oc, oc) - Radius * Radius;
        var disc = b * b - 4f * a * c;
        t = 0;
        // A zero direction would divide by zero below; a negative discriminant means no
        // intersection.
        if (a <= 0f || disc < 0f) return false;
        var sq = MathF.Sqrt(disc);
        var t0 = (-b - sq) / (2f * a);
        var t1 = (-b + sq) / (2f * a);
        if (t1 < 0f) return false;
        // From inside, t is 0: center origin, radius 1, unit direction give roots -1 and 1.
        t = t0 >= 0f ? t0 : 0f;
        return true;
    }
}
