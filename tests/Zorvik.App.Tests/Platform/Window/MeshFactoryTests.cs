/*
 * Checks the geometry MeshFactory makes for each shape in the Bounds table: its extent, the
 * winding of its triangles, the pawn's outline and the die's faces and pips. The Bounds table
 * drives two theories, once directly and once through Kinds, so a row added there is tested for
 * both size and winding. A MeshKind without a row is left out of both. The meshes are built and
 * read as plain data, so the tests here open no window.
 */
using System.Numerics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Window;

namespace Zorvik.App.Tests.Platform.Window;

public class MeshFactoryTests
{
    /// <summary>
    /// Corners are (x, y, z) with Y up. A minimum Y of 0 means the shape stands on its origin; -0.5
    /// means it is centred there. The star's numbers are those of a five-pointed star of radius 0.5
    /// with one tip towards -Z: 0.5 × sin 72° = 0.476 and 0.5 × cos 36° = 0.405.
    /// </summary>
    public static TheoryData<MeshKind, Vector3, Vector3> Bounds => new()
    {
        { MeshKind.Cube, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { MeshKind.Cylinder, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { MeshKind.Sphere, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { MeshKind.Die, new(-0.502f, -0.502f, -0.502f), new(0.502f, 0.502f, 0.502f) },
        { MeshKind.Pawn, new(-0.385f, 0, -0.385f), new(0.385f, 1, 0.385f) },
        { MeshKind.Tile, new(-0.5f, 0, -0.5f), new(0.5f, 0, 0.5f) },
        { MeshKind.Disc, new(-0.5f, 0, -0.5f), new(0.5f, 0, 0.5f) },
        { MeshKind.Ring, new(-0.5f, 0, -0.5f), new(0.5f, 0, 0.5f) },
        { MeshKind.Star, new(-0.476f, 0, -0.5f), new(0.476f, 0.05f, 0.405f) },
        { MeshKind.Triangle, new(-0.5f, 0, -0.5f), new(0.5f, 0, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void ShapesHaveTheirDocumentedSizeAndOrigin(MeshKind kind, Vector3 min, Vector3 max)
    {
        var (lo, hi) = MeshFactory.Build(kind).Bounds();
        Assert.True(Vector3.Distance(min, lo) < 0.01f, $"{kind} min {lo}, expected {min}");
        Assert.True(Vector3.Distance(max, hi) < 0.01f, $"{kind} max {hi}, expected {max}");
    }

    public static TheoryData<MeshKind> Kinds => new(Enum.GetValues<MeshKind>().Where(k => Bounds.Any(row => (MeshKind)row[0] == k)));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TrianglesFaceTheWayTheirNormalsPoint(MeshKind kind)
    {
        // GL culls back faces: a triangle wound against its normals would vanish from the camera's side.
        var m = MeshFactory.Build(kind);
        // The loop below reads indices in threes, so a leftover one or two would run past the end
        // of the list.
        Assert.Equal(0, m.Indices.Count % 3);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        for (var t = 0; t < m.Indices.Count; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // A triangle with no area has a zero cross product and so no side to face.
            if (face.LengthSquared() < 1e-12f) continue;
            // Summing the three corner normals gives the direction of their average, which suits
            // smooth shapes whose corners each lean a different way.
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0, $"{kind} triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void FlatShapesFaceUp()
    {
        foreach (var kind in new[] { MeshKind.Tile, MeshKind.Disc, MeshKind.Ring })
            Assert.All(MeshFactory.Build(kind).Normals, n => Assert.True(n.Y > 0.999f, $"{kind} normal {n}"));
    }

    [Fact]
    public void PawnIsWidestAtItsFootAndRoundAtItsHead()
    {
        var profile = MeshFactory.PawnProfile();
        var foot = profile.Where(p => p.Y < 0.15f).Max(p => p.X);
        // Profile points are (radius, height), so X is compared within height bands.
        var waist = profile.Where(p => p.Y is > 0.3f and < 0.55f).Min(p => p.X);
        var head = profile.Where(p => p.Y > 0.7f).Max(p => p.X);
        Assert.True(foot > 2 * waist, "the foot flares out");
        Assert.True(head > waist, "the head is rounder than the body's narrowest point");
        Assert.Equal(new Vector2(0, 1), profile[^1]);
    }

    [Fact]
    public void OppositeDieFacesSumToSevenAndEachFaceTurnsUp()
    {
        var faces = MeshFactory.DieFaces;
        Assert.Equal(Enumerable.Range(1, 6), faces.Select(f => f.Value).Order());
        foreach (var (value, normal) in faces)
        {
            // Single also fails the test when a face has no opposite or more than one.
            var opposite = faces.Single(f => Vector3.Dot(f.Normal, normal) < -0.99f);
            Assert.Equal(7, value + opposite.Value);
            var up = Vector3.TransformNormal(normal, MeshFactory.DieFaceUp(value));
            Assert.True(Vector3.Distance(up, Vector3.UnitY) < 1e-5f, $"face {value} turns to {up}");
        }
    }

    [Fact]
    public void EachDieFaceCarriesItsNumberOfPips()
    {
        var m = MeshFactory.Build(MeshKind.Die);
        var pipCentres = new Dictionary<int, int>();
        // A pip is a dark disc whose centre vertex lies just outside a face.
        for (var i = 0; i < m.VertexCount; i++)
        {
            if (m.Colors[i].R > 60) continue;
            var p = m.Positions[i];
            // The dot product is the distance along the face's normal. A pip centre must exceed
            // 0.5 for exactly one face, or Single throws.
            var (value, _) = MeshFactory.DieFaces.Single(f => Vector3.Dot(f.Normal, p) > 0.5f);
            pipCentres[value] = pipCentres.GetValueOrDefault(value) + 1;
        }
        // The counts match only if each pip adds a single dark vertex.
        for (var v = 1; v <= 6; v++) Assert.Equal(v, pipCentres[v]);
    }
}
