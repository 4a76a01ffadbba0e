using System.Numerics;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform.Window;

/// <summary>
/// Builds the board's shapes in code. Sizes at scale 1: Cube, Sphere, Cylinder and Die are 1 unit across and
/// centred on the origin; Pawn is 1 unit tall with its origin at the bottom centre; Tile, Disc, Ring and Star
/// lie in the XZ plane at y = 0, facing up, 1 unit across.
/// </summary>
internal static class MeshFactory
{
    private static readonly Vector3 Up = Vector3.UnitY;
    private static readonly Rgba Pip = new(38, 40, 52);

    public static MeshData Build(MeshKind kind) => kind switch
    {
        MeshKind.Cube => Cube(),
        MeshKind.Cylinder => Cylinder(40),
        MeshKind.Sphere => Sphere(18, 28),
        MeshKind.Pawn => Pawn(28),
        MeshKind.Ring => Ring(0.39f, 0.5f, 56),
        MeshKind.Disc => Disc(48),
        MeshKind.Die => Die(),
        MeshKind.Tile => Tile(),
        MeshKind.Star => Star(),
        MeshKind.Triangle => Triangle(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no mesh for this kind"),
    };

    /// <summary>A soft round shadow: black in the middle fading to clear at the rim, drawn unlit under pawns.</summary>
    public static MeshData ShadowBlob()
    {
        var m = new MeshData();
        var c = m.Vertex(Vector3.Zero, Up, new Rgba(255, 255, 255, 255));
        var mid = m.VertexCount;
        const int n = 32;
        for (var i = 0; i < n; i++)
        {
            var a = MathF.Tau * i / n;
            m.Vertex(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.3f, Up, new Rgba(255, 255, 255, 200));
        }
        var rim = m.VertexCount;
        for (var i = 0; i < n; i++)
        {
            var a = MathF.Tau * i / n;
            m.Vertex(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.5f, Up, new Rgba(255, 255, 255, 0));
        }
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            m.Triangle(c, mid + i, mid + j);
            m.Quad(mid + i, rim + i, rim + j, mid + j);
        }
        return m;
    }

    private static MeshData Cube()
    {
        var m = new MeshData();
        foreach (var (n, u, v) in CubeFaces) m.FlatQuad(n * 0.5f, u, v, n, Rgba.White);
        return m;
    }

    private static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] CubeFaces =
    [
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    ];

    private static MeshData Cylinder(int segments)
    {
        var m = new MeshData();
        Lathe(m, [new(0.5f, -0.5f), new(0.5f, 0.5f)], segments, Rgba.White);
        m.FlatDisc(new Vector3(0, 0.5f, 0), Up, Vector3.UnitX, Vector3.UnitZ, 0.5f, segments, Rgba.White, Rgba.White);
        m.FlatDisc(new Vector3(0, -0.5f, 0), -Up, Vector3.UnitX, Vector3.UnitZ, 0.5f, segments, Rgba.White, Rgba.White);
        return m;
    }

    private static MeshData Sphere(int rings, int slices)
    {
        var profile = new Vector2[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var a = -MathF.PI / 2 + MathF.PI * i / rings;
            profile[i] = new Vector2(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a));
        }
        var m = new MeshData();
        Lathe(m, profile, slices, Rgba.White, smoothNormal: p => Vector3.Normalize(p));
        return m;
    }

    /// <summary>
    /// Pawn profile (radius, height): a flared, rounded foot, a body tapering up to a collar, a short neck and a
    /// round head whose top is at height 1. A repeated point is a crease (the foot's bottom edge).
    /// </summary>
    internal static Vector2[] PawnProfile()
    {
        var points = new List<Vector2>
        {
            new(0.37f, 0.000f), new(0.37f, 0.000f), new(0.385f, 0.025f), new(0.38f, 0.060f), new(0.35f, 0.092f),
            new(0.29f, 0.118f), new(0.235f, 0.145f), new(0.205f, 0.185f), new(0.183f, 0.250f), new(0.162f, 0.340f),
            new(0.145f, 0.430f), new(0.135f, 0.515f), new(0.150f, 0.548f), new(0.198f, 0.566f), new(0.214f, 0.590f),
            new(0.200f, 0.613f), new(0.150f, 0.630f), new(0.112f, 0.655f), new(0.102f, 0.680f),
        };
        // Head: a sphere of radius 0.175 centred at 0.825, joined from below the equator to the top.
        const float r = 0.175f, cy = 0.825f;
        for (var i = 0; i <= 12; i++)
        {
            var a = -MathF.PI * 0.30f + MathF.PI * 0.80f * i / 12f;
            points.Add(new Vector2(r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        points[^1] = new Vector2(0, 1f);
        return points.ToArray();
    }

    private static MeshData Pawn(int segments)
    {
        var m = new MeshData();
        Lathe(m, PawnProfile(), segments, Rgba.White, shade: y => (byte)(205 + 50 * Math.Clamp(y / 0.16f, 0, 1)));
        m.FlatDisc(Vector3.Zero, -Up, Vector3.UnitX, Vector3.UnitZ, 0.37f, segments, Rgba.White, Rgba.White);
        return m;
    }

    /// <summary>
    /// Turns a profile of (radius, height) points about the Y axis. Normals are smooth along the profile except
    /// at repeated points, which mark creases.
    /// </summary>
    private static void Lathe(MeshData m, Vector2[] profile, int segments, Rgba color,
        Func<Vector3, Vector3>? smoothNormal = null, Func<float, byte>? shade = null)
    {
        var n = profile.Length;
        var segNormal = new Vector2[n - 1];
        for (var i = 0; i < n - 1; i++)
        {
            var t = profile[i + 1] - profile[i];
            segNormal[i] = t.LengthSquared() < 1e-12f ? Vector2.Zero : Vector2.Normalize(new Vector2(t.Y, -t.X));
        }
        var rows = new int[n];
        for (var i = 0; i < n; i++)
        {
            var before = i > 0 ? segNormal[i - 1] : Vector2.Zero;
            var after = i < n - 1 ? segNormal[i] : Vector2.Zero;
            var n2 = before + after;
            if (n2.LengthSquared() < 1e-12f) n2 = before.LengthSquared() > 0 ? before : after;
            if (n2.LengthSquared() < 1e-12f) n2 = new Vector2(1, 0);
            n2 = Vector2.Normalize(n2);
            // A point repeated is a crease: each copy keeps the normal of its own side only.
            if (i > 0 && before == Vector2.Zero) n2 = after;
            if (i < n - 1 && after == Vector2.Zero) n2 = before;
            var c = shade is null ? color : new Rgba(shade(profile[i].Y), shade(profile[i].Y), shade(profile[i].Y));
            rows[i] = m.VertexCount;
            for (var s = 0; s <= segments; s++)
            {
                var a = MathF.Tau * s / segments;
                var (cos, sin) = (MathF.Cos(a), MathF.Sin(a));
                var p = new Vector3(profile[i].X * cos, profile[i].Y, profile[i].X * sin);
                var normal = smoothNormal?.Invoke(p) ?? new Vector3(n2.X * cos, n2.Y, n2.X * sin);
                if (normal.LengthSquared() < 1e-12f) normal = Up;
                m.Vertex(p, normal, c);
            }
        }
        for (var i = 0; i < n - 1; i++)
        {
            if (segNormal[i] == Vector2.Zero) continue;
            for (var s = 0; s < segments; s++)
            {
                int a = rows[i] + s, b = rows[i] + s + 1, c = rows[i + 1] + s + 1, d = rows[i + 1] + s;
                if (profile[i].X > 1e-6f) m.Triangle(a, b, c);
                if (profile[i + 1].X > 1e-6f) m.Triangle(a, c, d);
            }
        }
    }

    private static MeshData Ring(float inner, float outer, int segments)
    {
        var m = new MeshData();
        var first = m.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            m.Vertex(dir * inner, Up, Rgba.White);
            m.Vertex(dir * outer, Up, Rgba.White);
        }
        for (var i = 0; i < segments; i++)
        {
            var k = first + i * 2;
            m.Quad(k, k + 1, k + 3, k + 2);
        }
        return m;
    }

    private static MeshData Disc(int segments)
    {
        var m = new MeshData();
        m.FlatDisc(Vector3.Zero, Up, Vector3.UnitX, Vector3.UnitZ, 0.5f, segments, Rgba.White, Rgba.White);
        return m;
    }

    /// <summary>A square tile whose rim darkens a little, so neighbouring tiles read as separate cells.</summary>
    /// <summary>One flat triangle, a shade lighter at its base than at its apex so it reads as sloping to the centre.</summary>
    private static MeshData Triangle()
    {
        var m = new MeshData();
        var apex = m.Vertex(new Vector3(0, 0, -0.5f), Up, new Rgba(224, 224, 228));
        var right = m.Vertex(new Vector3(0.5f, 0, 0.5f), Up, Rgba.White);
        var left = m.Vertex(new Vector3(-0.5f, 0, 0.5f), Up, Rgba.White);
        m.Triangle(apex, right, left);
        return m;
    }

    private static MeshData Tile()
    {
        var m = new MeshData();
        const float inner = 0.43f, outer = 0.5f;
        var rim = new Rgba(196, 196, 200);
        Vector3[] corners = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)];
        var ins = corners.Select(c => m.Vertex(c * inner, Up, Rgba.White)).ToArray();
        var outs = corners.Select(c => m.Vertex(c * outer, Up, rim)).ToArray();
        m.Quad(ins[0], ins[1], ins[2], ins[3]);
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            m.Quad(ins[i], outs[i], outs[j], ins[j]);
        }
        return m;
    }

    /// <summary>A five-pointed star with a low ridge to each point, so light catches its facets.</summary>
    private static MeshData Star()
    {
        var m = new MeshData();
        const float outer = 0.5f, inner = 0.2f, ridge = 0.05f;
        var top = new Vector3(0, ridge, 0);
        var points = new Vector3[10];
        for (var i = 0; i < 10; i++)
        {
            // Point 0 faces -Z, which is "up" on a board seen from the bottom (+Z) side.
            var a = -MathF.PI / 2 + MathF.PI * i / 5;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        }
        for (var i = 0; i < 10; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % 10];
            var normal = Vector3.Cross(q - top, p - top);
            if (normal.Y < 0) normal = -normal;
            var a = m.Vertex(top, normal, Rgba.White);
            var b = m.Vertex(p, normal, Rgba.White);
            var c = m.Vertex(q, normal, Rgba.White);
            m.Triangle(a, b, c);
        }
        return m;
    }

    // Which face shows which number: opposite faces sum to 7 (1/6 on Y, 2/5 on Z, 3/4 on X).
    internal static readonly (int Value, Vector3 Normal)[] DieFaces =
    [
        (1, Vector3.UnitY), (6, -Vector3.UnitY), (2, Vector3.UnitZ), (5, -Vector3.UnitZ), (3, Vector3.UnitX), (4, -Vector3.UnitX),
    ];

    /// <summary>The rotation (applied before the item's world matrix) that turns face <paramref name="value"/> up.</summary>
    public static Matrix4x4 DieFaceUp(int value) => value switch
    {
        6 => Matrix4x4.CreateRotationX(MathF.PI),
        2 => Matrix4x4.CreateRotationX(-MathF.PI / 2),
        5 => Matrix4x4.CreateRotationX(MathF.PI / 2),
        3 => Matrix4x4.CreateRotationZ(MathF.PI / 2),
        4 => Matrix4x4.CreateRotationZ(-MathF.PI / 2),
        _ => Matrix4x4.Identity,
    };

    /// <summary>Pip centres of a face in its own (u, v) coordinates, ±0.25 from the middle.</summary>
    internal static Vector2[] Pips(int value) => value switch
    {
        1 => [new(0, 0)],
        2 => [new(-1, -1), new(1, 1)],
        3 => [new(-1, -1), new(0, 0), new(1, 1)],
        4 => [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)],
        5 => [new(-1, -1), new(1, -1), new(0, 0), new(-1, 1), new(1, 1)],
        6 => [new(-1, -1), new(-1, 0), new(-1, 1), new(1, -1), new(1, 0), new(1, 1)],
        _ => [],
    };

    private static MeshData Die()
    {
        var m = new MeshData();
        const float half = 0.5f, round = 0.13f;
        // Grid lines bunch up at the rounded edges so the rounding is smooth where the curvature is.
        var coords = new List<float>();
        for (var i = 0; i <= 4; i++) coords.Add(-half + round * (1 - MathF.Cos(MathF.PI / 2 * i / 4)));
        for (var i = 4; i >= 0; i--) coords.Add(half - round * (1 - MathF.Cos(MathF.PI / 2 * i / 4)));
        var k = coords.Count;
        foreach (var (value, n) in DieFaces)
        {
            var (u, v) = FaceAxes(n);
            var first = m.VertexCount;
            for (var j = 0; j < k; j++)
            for (var i = 0; i < k; i++)
            {
                var p = n * half + u * coords[i] + v * coords[j];
                var core = Vector3.Clamp(p, new Vector3(-half + round), new Vector3(half - round));
                var d = p - core;
                var normal = d.LengthSquared() < 1e-12f ? n : Vector3.Normalize(d);
                m.Vertex(core + normal * round, normal, Rgba.White);
            }
            for (var j = 0; j < k - 1; j++)
            for (var i = 0; i < k - 1; i++)
            {
                var a = first + j * k + i;
                m.Quad(a, a + 1, a + k + 1, a + k);
            }
            foreach (var pip in Pips(value))
                m.FlatDisc(n * (half + 0.002f) + (u * pip.X + v * pip.Y) * 0.25f, n, u, v, 0.085f, 18, Pip, new Rgba(70, 72, 86));
        }
        return m;
    }

    private static (Vector3 U, Vector3 V) FaceAxes(Vector3 n)
    {
        var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        var v = Vector3.Cross(n, u);
        return (u, v);
    }
}
