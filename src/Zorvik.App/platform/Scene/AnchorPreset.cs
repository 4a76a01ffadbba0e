namespace Zorvik.App.Platform.Scene;

/// <summary>
/// Where a UI node is pinned inside its parent. Point presets pin the pivot to that point of the parent;
/// stretch presets span the parent along the named axis (a negative size then leaves a margin).
/// Coordinates are y-down: (0,0) is the parent's top-left corner.
/// </summary>
public enum AnchorPreset
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    /// <summary>Full width along the top edge.</summary>
    StretchTop,
    /// <summary>Full width through the middle.</summary>
    StretchMiddle,
    /// <summary>Full width along the bottom edge.</summary>
    StretchBottom,
    /// <summary>Full height along the left edge.</summary>
    StretchLeft,
    /// <summary>Full height through the centre.</summary>
    StretchCenter,
    /// <summary>Full height along the right edge.</summary>
    StretchRight,
    /// <summary>Fills the parent.</summary>
    StretchAll,
}
