/*
 * Axis-aligned box arithmetic in which a box without positive width and height counts as empty, so
 * Union skips it and Intersect reduces it to Empty.
 */
namespace Zorvik.App.Shell.Art;

/// <summary>An axis-aligned box in pixel coordinates, from (X0, Y0) to (X1, Y1).</summary>
public readonly record struct ArtRect(float X0, float Y0, float X1, float Y1)
{
    public static readonly ArtRect Empty = new(0, 0, 0, 0);

    public float Width => X1 - X0;
    public float Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public ArtRect Inflate(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);
    public ArtRect Offset(float dx, float dy) => new(X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);

    public ArtRect Union(ArtRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));

    public ArtRect Intersect(ArtRect o)
    {
        var r = new ArtRect(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
        // Boxes that merely touch also collapse: x ranges 0 to 10 and 10 to 20 leave a width of 0.
        return r.IsEmpty ? Empty : r;
    }
}
