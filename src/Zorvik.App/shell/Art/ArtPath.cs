using System.Numerics;

namespace Zorvik.App.Shell.Art;

/// <summary>
/// A path of straight and curved segments, flattened into points as it is built. It becomes a filled
/// polygon (<see cref="ToShape"/>) or a stroke with round joins (<see cref="ToStroke"/>).
/// </summary>
public sealed class ArtPath
{
    private readonly List<Vector2> _points = [];
    private readonly int _curveSteps;

    /// <param name="curveSteps">Straight pieces per curve; 16 is smooth at the sizes the game draws.</param>
    public ArtPath(float x, float y, int curveSteps = 16)
    {
        _curveSteps = Math.Max(2, curveSteps);
        _points.Add(new Vector2(x, y));
    }

    public IReadOnlyList<Vector2> Points => _points;

    private Vector2 Last => _points[^1];

    public ArtPath LineTo(float x, float y)
    {
        _points.Add(new Vector2(x, y));
        return this;
    }

    public ArtPath QuadTo(float cx, float cy, float x, float y)
    {
        var p0 = Last;
        var c = new Vector2(cx, cy);
        var p1 = new Vector2(x, y);
        for (var i = 1; i <= _curveSteps; i++)
        {
            var t = i / (float)_curveSteps;
            var u = 1 - t;
            _points.Add(u * u * p0 + 2 * u * t * c + t * t * p1);
        }
        return this;
    }

    public ArtPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        var p0 = Last;
        var c1 = new Vector2(c1x, c1y);
        var c2 = new Vector2(c2x, c2y);
        var p1 = new Vector2(x, y);
        for (var i = 1; i <= _curveSteps; i++)
        {
            var t = i / (float)_curveSteps;
            var u = 1 - t;
            _points.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1);
        }
        return this;
    }

    /// <summary>The closed outline as a filled shape.</summary>
    public Shape ToShape() => Shape.Polygon([.. _points]);

    /// <summary>The open path as a line of <paramref name="width"/> pixels with round caps.</summary>
    public Shape ToStroke(float width) => Shape.Polyline(width, [.. _points]);
}
