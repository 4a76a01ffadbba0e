namespace Zorvik.App.Platform.Input;

/// <summary>Pressed over the node (or a descendant); return true to take the press (it then gets the release).</summary>
public interface IPointerDownHandler
{
    bool OnPointerDown(PointerEventData e);
}
