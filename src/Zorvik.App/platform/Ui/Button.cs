using Zorvik.App.Platform.Input;

namespace Zorvik.App.Platform.Ui;

/// <summary>
/// Runs its click listeners when tapped while interactable. A tap on a button that is not interactable is
/// still handled (it does not fall through to what lies below).
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Presses the button as a click would, when it shows and can be pressed; false otherwise (keys use this).</summary>
    public bool PressIfShown()
    {
        if (!IsActiveAndEnabled || !Interactable || !Node.ActiveInHierarchy) return false;
        OnClick.Invoke();
        return true;
    }

    public bool OnPointerClick(PointerEventData e)
    {
        if (Interactable) OnClick.Invoke();
        return true;
    }
}
