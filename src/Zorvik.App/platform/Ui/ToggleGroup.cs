using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Ui;

/// <summary>
/// At most one of its toggles is on: turning one on turns the others off. Without
/// <see cref="AllowSwitchOff"/> exactly one stays on: the one that is on cannot be turned off, and when
/// toggles join with none on, the first to join is turned on; when the one that is on leaves the group,
/// the first remaining toggle is turned on.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new(4);

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        for (var i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return true;
        return false;
    }

    public Toggle? ActiveToggle
    {
        get
        {
            for (var i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return _toggles[i];
            return null;
        }
    }

    /// <summary>Turns every toggle off; refused (false) when the group may not be empty.</summary>
    public bool SetAllTogglesOff(bool notify = true)
    {
        if (!AllowSwitchOff) return false;
        for (var i = 0; i < _toggles.Count; i++) _toggles[i].Set(false, notify, fromGroup: true);
        return true;
    }

    internal void Register(Toggle t)
    {
        if (_toggles.Contains(t)) return;
        _toggles.Add(t);
        if (t.IsOn) TurnOthersOff(t, notify: true);
        EnsureValidState();
    }

    internal void Unregister(Toggle t)
    {
        if (!_toggles.Remove(t) || !t.IsOn || AllowSwitchOff) return;
        // The one that was on has left: another takes over, unless the group itself is going away
        // (a screen being torn down must not turn toggles on and run their listeners).
        if (IsDestroyed || Node.IsDestroyed || Node.IsDestroyPending) return;
        for (var i = 0; i < _toggles.Count; i++)
        {
            var other = _toggles[i];
            if (other.IsDestroyed || other.Node.IsDestroyed || other.Node.IsDestroyPending) continue;
            other.Set(true, notify: true, fromGroup: true);
            return;
        }
    }

    internal bool IsOnlyOneOn(Toggle t)
    {
        for (var i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != t && _toggles[i].IsOn) return false;
        return t.IsOn;
    }

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        for (var i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != keep) _toggles[i].Set(false, notify, fromGroup: true);
    }

    public override void Start() => EnsureValidState();

    private void EnsureValidState()
    {
        if (AllowSwitchOff || _toggles.Count == 0 || AnyTogglesOn()) return;
        _toggles[0].Set(true, notify: true, fromGroup: true);
    }
}
