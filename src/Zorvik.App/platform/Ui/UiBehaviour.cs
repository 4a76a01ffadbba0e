using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Ui;

/// <summary>A component of a UI node that may draw and may take the pointer.</summary>
public abstract class UiBehaviour : Component
{
    /// <summary>Adds this component's items, before the node's children are drawn.</summary>
    internal virtual void EmitUi(UiDrawContext ctx) { }

    /// <summary>Adds items after the node's children (closing a clip, for instance).</summary>
    internal virtual void EmitUiAfterChildren(UiDrawContext ctx) { }

    /// <summary>Hit by the pointer inside its rectangle and blocks what lies below.</summary>
    internal virtual bool IsRaycastTarget => false;

    /// <summary>Children are clipped to (and only hit inside) this node's rectangle.</summary>
    internal virtual bool ClipsChildren => false;
}
