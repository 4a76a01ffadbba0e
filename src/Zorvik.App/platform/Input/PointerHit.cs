using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Input;

/// <summary>One node under the pointer: a UI element or a board object with its distance along the camera ray.</summary>
public readonly struct PointerHit(Node node, bool blocks, float distance, bool isUi)
{
    public Node Node { get; } = node;
    /// <summary>A UI graphic that stops the pointer from reaching what lies below it.</summary>
    public bool Blocks { get; } = blocks;
    public float Distance { get; } = distance;
    public bool IsUi { get; } = isUi;
}
