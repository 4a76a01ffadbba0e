using System.Drawing;
using System.Numerics;
using Zorvik.App.Platform.Scene;
using Ray = Zorvik.App.Platform.Scene.Ray;

namespace Zorvik.App.Platform.Rendering;

/// <summary>
/// The board camera: orthographic, at its node's world position, looking at <see cref="Target"/>.
/// The first active camera in tree order draws the board and is used for picking.
/// </summary>
public sealed class Camera : Component
{
    private float _orthographicSize = 5f;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "orthographic size must be positive");
    }

    public Vector3 Target { get; set; }
    public Vector3 Up { get; set; } = Vector3.UnitY;
    /// <summary>Where the board is drawn on the logical screen; null for the whole screen.</summary>
    public RectangleF? Viewport { get; set; }
    /// <summary>Clear colour of the frame while this camera draws; null keeps the draw list's default.</summary>
    public Rgba? Background { get; set; }

    public RectangleF ViewportRect => Viewport ?? new RectangleF(0, 0, Engine.ScreenWidth, Engine.ScreenHeight);

    public static Camera? FindMain(Engine engine)
    {
        var roots = engine.RootList;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = Search(roots[i]);
            if (found is not null) return found;
        }
        return null;
    }

    private static Camera? Search(Node n)
    {
        if (!n.ActiveInHierarchy) return null;
        var cam = n.GetComponent<Camera>();
        if (cam is { IsActiveAndEnabled: true }) return cam;
        var children = n.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = Search(children[i]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Forward, right and up of the view; an up parallel to the view falls back to −Z (top-down boards).</summary>
    public void GetBasis(out Vector3 forward, out Vector3 right, out Vector3 up)
    {
        var pos = Node.Position;
        forward = Target - pos;
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        right = Vector3.Cross(forward, Up);
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(forward, -Vector3.UnitZ);
        if (right.LengthSquared() < 1e-10f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        up = Vector3.Cross(right, forward);
    }

    public BoardCamera ToBoardCamera()
    {
        GetBasis(out _, out _, out var up);
        return new BoardCamera
        {
            Position = Node.Position,
            Target = Target,
            Up = up,
            OrthographicSize = _orthographicSize,
            Viewport = ViewportRect,
        };
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        GetBasis(out var f, out var r, out var u);
        var vp = ViewportRect;
        var ndcX = (screen.X - vp.X) / vp.Width * 2f - 1f;
        var ndcY = 1f - (screen.Y - vp.Y) / vp.Height * 2f;
        var halfH = _orthographicSize;
        var halfW = halfH * vp.Width / vp.Height;
        return new Ray(Node.Position + r * (ndcX * halfW) + u * (ndcY * halfH), f);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        GetBasis(out _, out var r, out var u);
        var vp = ViewportRect;
        var d = world - Node.Position;
        var halfH = _orthographicSize;
        var halfW = halfH * vp.Width / vp.Height;
        var x = Vector3.Dot(d, r) / halfW;
        var y = Vector3.Dot(d, u) / halfH;
        return new Vector2(vp.X + (x + 1f) * 0.5f * vp.Width, vp.Y + (1f - y) * 0.5f * vp.Height);
    }
}
