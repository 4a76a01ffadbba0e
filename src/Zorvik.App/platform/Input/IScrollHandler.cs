namespace Zorvik.App.Platform.Input;

/// <summary>The wheel turned over the node; return true when handled.</summary>
public interface IScrollHandler
{
    bool OnScroll(PointerEventData e);
}
