using Zorvik.App.Platform.Input;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Ui;

/// <summary>An on/off switch; a tap flips it. In a group, see <see cref="ToggleGroup"/> for the rules.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on, hidden while off.</summary>
    public Node? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void Set(bool value, bool notify, bool fromGroup = false)
    {
        if (_isOn == value) { UpdateCheckmark(); return; }
        // The last toggle on in a group that may not be empty stays on.
        if (!value && !fromGroup && _group is { AllowSwitchOff: false } && _group.IsOnlyOneOn(this)) return;
        _isOn = value;
        UpdateCheckmark();
        if (value && !fromGroup) _group?.TurnOthersOff(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    public bool OnPointerClick(PointerEventData e)
    {
        if (Interactable) IsOn = !_isOn;
        return true;
    }

    public override void OnEnable() => UpdateCheckmark();

    public override void OnDestroy() => Group = null;

    private void UpdateCheckmark() => Checkmark?.SetActive(_isOn);
}
