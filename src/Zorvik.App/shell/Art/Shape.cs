namespace Zorvik.App.Shell.Art;

/// <summary>
/// A 2D shape given by its signed distance in pixels (negative inside). Coverage, outlines, soft edges and
/// boolean combinations all come from the distance, so every shape gets the same anti-aliasing for free.
/// </summary>
public abstract partial class Shape
{
    /// <summary>Signed distance from (x, y) to the edge; negative inside. Only needs to be exact near the edge.</summary>
    public abstract float Distance(float x, float y);

    /// <summary>
    /// How much faster than one pixel per pixel the distance can change; 1 for exact distances. The canvas uses
    /// it to judge a whole tile from one sample.
    /// </summary>
    public virtual float Slope => 1f;

    /// <summary>A box that holds every point with distance ≤ 0.</summary>
    public abstract ArtRect Bounds { get; }

    public Shape Union(Shape other) => new Combined(this, other, CombineOp.Union);
    public Shape Intersect(Shape other) => new Combined(this, other, CombineOp.Intersect);
    public Shape Subtract(Shape other) => new Combined(this, other, CombineOp.Subtract);

    /// <summary>A band of <paramref name="width"/> pixels centred on the edge.</summary>
    public Shape Outline(float width) => new Outlined(this, width / 2f);

    /// <summary>Grows (positive) or shrinks (negative) the shape, rounding its corners when it grows.</summary>
    public Shape Inflate(float amount) => new Inflated(this, amount);

    public Shape Offset(float dx, float dy) => new Moved(this, dx, dy);

    /// <summary>Turns the shape by <paramref name="degrees"/> clockwise (y points down) around (cx, cy).</summary>
    public Shape Rotate(float degrees, float cx, float cy) => new Rotated(this, degrees * MathF.PI / 180f, cx, cy);

    /// <summary>Scales the shape by <paramref name="factor"/> around (cx, cy).</summary>
    public Shape Scale(float factor, float cx, float cy) => new Scaled(this, factor, cx, cy);

    public static Shape UnionAll(params Shape[] shapes)
    {
        if (shapes.Length == 0) throw new ArgumentException("at least one shape is needed", nameof(shapes));
        var all = shapes[0];
        for (var i = 1; i < shapes.Length; i++) all = all.Union(shapes[i]);
        return all;
    }
}
