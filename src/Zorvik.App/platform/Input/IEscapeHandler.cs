namespace Zorvik.App.Platform.Input;

/// <summary>
/// A component that Escape can close: an open list, a dialog, a screen's own back rule. On an Escape press the
/// engine offers it to the active handlers from the topmost down (higher canvas sort order first, then the one
/// made later) until one takes it; a taken Escape is gone from the frame's keys, so nothing under it reacts too.
/// </summary>
public interface IEscapeHandler
{
    /// <summary>True when the handler did something with the key.</summary>
    bool OnEscape();

    /// <summary>The layer the handler sits in; by default its canvas's sort order.</summary>
    int? EscapeLayer => null;
}
