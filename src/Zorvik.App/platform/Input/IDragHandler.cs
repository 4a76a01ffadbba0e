namespace Zorvik.App.Platform.Input;

/// <summary>Drags that start over the node; a started drag cancels the click.</summary>
public interface IDragHandler
{
    /// <summary>Return true to take the drag.</summary>
    bool OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}
