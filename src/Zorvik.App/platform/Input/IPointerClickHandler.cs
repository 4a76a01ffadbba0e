namespace Zorvik.App.Platform.Input;

/// <summary>Pressed and released over the node without a drag; return true when handled (stops the search).</summary>
public interface IPointerClickHandler
{
    bool OnPointerClick(PointerEventData e);
}
