namespace Zorvik.App.Platform.Input;

/// <summary>
/// Every press and release of a button as the window system reported it, handed to the frames one click at a time.
/// A host that only compares the button's state once a frame loses a click whose press and release both land
/// between two frames (a quick tap, or a slow frame); this keeps them, and a second click in the same gap waits
/// for the next frame rather than merging into the first.
/// </summary>
public sealed class ButtonLatch
{
    private readonly Queue<bool> _changes = new();
    private bool _down;

    /// <summary>True once a press or release has been recorded, so the host knows the queue is being filled.</summary>
    public bool Active { get; private set; }

    /// <summary>Records one change: true for a press, false for a release. A repeat of the same state is ignored.</summary>
    public void Record(bool pressed)
    {
        Active = true;
        if (pressed == _down) return;
        _down = pressed;
        _changes.Enqueue(pressed);
    }

    /// <summary>
    /// What one frame sees: at most one press followed by at most one release, the rest left for later frames.
    /// <paramref name="held"/> is whether the button is down once this frame's changes are applied.
    /// </summary>
    public void Take(out bool pressed, out bool released, out bool held)
    {
        pressed = released = false;
        var state = HeldAfterTaken;
        if (_changes.Count > 0 && _changes.Peek())
        {
            _changes.Dequeue();
            pressed = true;
            state = true;
        }
        if (_changes.Count > 0 && !_changes.Peek())
        {
            _changes.Dequeue();
            released = true;
            state = false;
        }
        HeldAfterTaken = state;
        held = state;
    }

    private bool HeldAfterTaken { get; set; }
}
