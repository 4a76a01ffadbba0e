namespace Zorvik.App.Platform.Scene;

/// <summary>
/// A pick shape in the node's local space. Hit tests run in local space: an affine map keeps the ray
/// parameter, so distances found there order hits exactly as in world space.
/// </summary>
public abstract class Collider
{
    /// <summary>The tap area switch: a disabled collider is never hit.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Nearest t ≥ 0 where the local-space ray enters the shape.</summary>
    public abstract bool Raycast(in Ray localRay, out float t);
}
