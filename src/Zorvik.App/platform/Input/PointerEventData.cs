using System.Numerics;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Input;

/// <summary>The pointer event being delivered; one instance is reused, so copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Logical screen pixels.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous drag event, in logical pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public float Wheel { get; internal set; }
    /// <summary>The node that was hit (the handler may sit on one of its ancestors).</summary>
    public Node? Target { get; internal set; }
    public bool Dragging { get; internal set; }
}
