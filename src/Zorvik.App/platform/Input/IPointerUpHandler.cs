namespace Zorvik.App.Platform.Input;

/// <summary>The press this handler took has been released (anywhere).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}
