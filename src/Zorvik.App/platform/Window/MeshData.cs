using System.Numerics;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform.Window;

/// <summary>
/// A triangle mesh built in managed memory (positions, normals, vertex colours, 16-bit indices) before it is
/// uploaded. Triangles are wound counter-clockwise seen from the side their normals face, as GL culls.
/// </summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Rgba> Colors = new();
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int Vertex(Vector3 position, Vector3 normal, Rgba color)
    {
        if (Positions.Count >= ushort.MaxValue) throw new InvalidOperationException("mesh has too many vertices for 16-bit indices");
        Positions.Add(position);
        Normals.Add(Vector3.Normalize(normal));
        Colors.Add(color);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, flipping its winding when needed so it faces the way its vertex normals point.</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = Positions[a];
        var face = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        var normal = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, normal) < 0) (b, c) = (c, b);
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat quad centred on <paramref name="centre"/> spanning ±half of <paramref name="u"/> and <paramref name="v"/>.</summary>
    public void FlatQuad(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal, Rgba color)
    {
        var a = Vertex(centre - u / 2 - v / 2, normal, color);
        var b = Vertex(centre + u / 2 - v / 2, normal, color);
        var c = Vertex(centre + u / 2 + v / 2, normal, color);
        var d = Vertex(centre - u / 2 + v / 2, normal, color);
        Quad(a, b, c, d);
    }

    /// <summary>A flat disc facing <paramref name="normal"/>; the centre and rim may have different colours.</summary>
    public void FlatDisc(Vector3 centre, Vector3 normal, Vector3 u, Vector3 v, float radius, int segments, Rgba centreColor, Rgba rimColor)
    {
        var c = Vertex(centre, normal, centreColor);
        var first = VertexCount;
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            Vertex(centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius, normal, rimColor);
        }
        for (var i = 0; i < segments; i++) Triangle(c, first + i, first + (i + 1) % segments);
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
