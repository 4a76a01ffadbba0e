using System.Numerics;

namespace Zorvik.App.Platform.Scene;

/// <summary>A ray for picking; the direction need not be normalised (hit distances are then in its units).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float t) => Origin + Direction * t;

    public Ray Transformed(in Matrix4x4 m) =>
        new(Vector3.Transform(Origin, m), Vector3.TransformNormal(Direction, m));
}
