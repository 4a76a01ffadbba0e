using System.Numerics;
using Raylib_cs;

namespace Zorvik.App.Platform.Window;

/// <summary>
/// Round shapes with smooth edges: each is filled up to half a pixel inside its outline and then fades to clear
/// over one pixel, so circles, rings and rounded corners drawn at the window's pixels do not show stair steps
/// (software GL gives no multisampling).
/// </summary>
public sealed partial class RaylibRenderer
{
    private const float Feather = 0.5f;
    private readonly List<Vector2> _outline = new(128);
    private readonly List<Vector2> _normals = new(128);

    /// <summary>A filled circle with a smooth edge: raylib fills the inside, the rim is faded here.</summary>
    private static void SmoothCircle(Vector2 centre, float radius, Color color)
    {
        if (radius <= 0) return;
        var segments = CircleSegments(radius);
        if (radius > Feather) Raylib.DrawCircleSector(centre, radius - Feather, 0, 360, segments, color);
        SmoothBand(centre, radius - Feather, radius, 0, 360, segments, color, solid: false);
    }

    /// <summary>
    /// The part of a ring between <paramref name="inner"/> and <paramref name="outer"/> from one angle to another
    /// (degrees, clockwise from +x on a y-down screen); both rims are smooth (the inner one only when it has one).
    /// </summary>
    /// <param name="solid">False draws only the outer fade (the caller filled up to <paramref name="inner"/>).</param>
    private static void SmoothBand(Vector2 centre, float inner, float outer, float start, float end, int segments, Color color, bool solid = true)
    {
        var clear = color with { A = 0 };
        var hasInner = solid && inner > 0;
        float i0 = hasInner ? inner - Feather : 0, i1 = hasInner ? inner + Feather : 0;
        float o0 = outer - Feather, o1 = outer + Feather;
        if (!solid) o0 = inner;
        else if (o0 < i1) o0 = i1 = (i1 + o0) / 2;
        Rlgl.Begin(DrawMode.Triangles);
        var step = (end - start) / Math.Max(1, segments);
        for (var s = 0; s < segments; s++)
        {
            var a = (start + step * s) * MathF.PI / 180;
            var b = (start + step * (s + 1)) * MathF.PI / 180;
            var da = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var db = new Vector2(MathF.Cos(b), MathF.Sin(b));
            if (solid) Quad(centre + da * i1, centre + db * i1, centre + db * o0, centre + da * o0, color, color);
            Quad(centre + da * o0, centre + db * o0, centre + db * o1, centre + da * o1, color, clear);
            if (hasInner) Quad(centre + da * i0, centre + db * i0, centre + db * i1, centre + da * i1, clear, color);
        }
        Rlgl.End();
    }

    /// <summary>A filled rectangle with rounded corners and a smooth edge (roundness as raylib's: 1 = half the short side).</summary>
    private void SmoothRoundedRect(Rectangle r, float roundness, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        RoundedOutline(r, roundness);
        // Raylib fills the shape half a pixel inside the outline (its corners as round as the outline's); the
        // fade from there to half a pixel outside is drawn here.
        var inset = new Rectangle(r.X + Feather, r.Y + Feather, MathF.Max(0, r.Width - 2 * Feather), MathF.Max(0, r.Height - 2 * Feather));
        var radius = Math.Clamp(roundness, 0, 1) * MathF.Min(r.Width, r.Height) / 2;
        var insetRoundness = MathF.Min(inset.Width, inset.Height) <= 0 ? 0 : Math.Clamp(2 * MathF.Max(0, radius - Feather) / MathF.Min(inset.Width, inset.Height), 0, 1);
        if (inset.Width > 0 && inset.Height > 0) Raylib.DrawRectangleRounded(inset, insetRoundness, Math.Max(1, _outline.Count / 4 - 1), color);
        var clear = color with { A = 0 };
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < _outline.Count; i++)
        {
            var j = (i + 1) % _outline.Count;
            Vector2 a = _outline[i], b = _outline[j], na = _normals[i], nb = _normals[j];
            Quad(a - na * Feather, b - nb * Feather, b + nb * Feather, a + na * Feather, color, clear);
        }
        Rlgl.End();
    }

    /// <summary>The line along a rounded rectangle's edge, <paramref name="thickness"/> wide inside it, both sides smooth.</summary>
    private void SmoothRoundedOutline(Rectangle r, float roundness, float thickness, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        RoundedOutline(r, roundness);
        var clear = color with { A = 0 };
        var t = MathF.Max(thickness, 1);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < _outline.Count; i++)
        {
            var j = (i + 1) % _outline.Count;
            Vector2 a = _outline[i], b = _outline[j], na = _normals[i], nb = _normals[j];
            // From the outside in: fade in, the line itself, fade out.
            Quad(a + na * Feather, b + nb * Feather, b - nb * Feather, a - na * Feather, clear, color);
            Quad(a - na * Feather, b - nb * Feather, b - nb * (t - Feather), a - na * (t - Feather), color, color);
            Quad(a - na * (t - Feather), b - nb * (t - Feather), b - nb * (t + Feather), a - na * (t + Feather), color, clear);
        }
        Rlgl.End();
    }

    /// <summary>Fills the outline points of a rounded rectangle, clockwise, each with its outward normal.</summary>
    private void RoundedOutline(Rectangle r, float roundness)
    {
        _outline.Clear();
        _normals.Clear();
        var radius = Math.Clamp(roundness, 0, 1) * MathF.Min(r.Width, r.Height) / 2;
        // A quarter of the segments a whole circle of that radius gets.
        var perCorner = Math.Max(1, (CircleSegments(radius) + 3) / 4);
        // Corner centres clockwise from the top-left, with the angle each corner's arc starts at.
        Span<Vector2> centres =
        [
            new(r.X + radius, r.Y + radius), new(r.X + r.Width - radius, r.Y + radius),
            new(r.X + r.Width - radius, r.Y + r.Height - radius), new(r.X + radius, r.Y + r.Height - radius),
        ];
        for (var c = 0; c < 4; c++)
        {
            var from = 180 + 90 * c;
            for (var s = 0; s <= perCorner; s++)
            {
                var a = (from + 90f * s / perCorner) * MathF.PI / 180;
                var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                _outline.Add(centres[c] + n * radius);
                _normals.Add(n);
            }
        }
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ab, Color cd)
    {
        Tri(a, b, c, ab, ab, cd);
        Tri(a, c, d, ab, cd, cd);
    }

    /// <summary>One triangle, turned the way raylib's shapes are so back-face culling keeps it.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c, cb, cc) = (c, b, cc, cb);
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
    }

    private static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
