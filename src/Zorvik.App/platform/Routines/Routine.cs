using System.Collections;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Timing;

namespace Zorvik.App.Platform.Routines;

/// <summary>
/// A running stepwise routine. Yield null for the next frame, a <see cref="WaitInstruction"/>, a nested
/// <see cref="IEnumerator"/> (runs inside this one) or another <see cref="Routine"/> (waits for it to end).
/// </summary>
public sealed class Routine
{
    private readonly List<IEnumerator> _stack = new(2);
    private WaitInstruction? _wait;
    private Routine? _waitingFor;
    private Routine? _waiter;
    private int _yieldFrame;
    private bool _yieldedAtEnd;

    internal double Deadline;

    private Routine(Component? owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        _stack.Add(root);
    }

    public Component? Owner { get; }
    public IEnumerator Root { get; }
    public bool IsDone { get; private set; }
    /// <summary>Stopped from outside (or with its owner) rather than run to the end.</summary>
    public bool WasStopped { get; private set; }

    internal static Routine Create(Component? owner, IEnumerator root) => new(owner, root);

    internal static Routine Finished(Component? owner, IEnumerator root) => new(owner, root) { IsDone = true, WasStopped = true };

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        WasStopped = true;
        _stack.Clear();
    }

    internal bool WaitsAtEndOfFrame => _wait?.AtEndOfFrame == true;

    internal bool IsReady(FrameClock clock, bool endOfFrame)
    {
        if (IsDone) return false;
        if (_wait is not null && _wait.AtEndOfFrame)
            return endOfFrame && !(_yieldFrame == clock.FrameCount && _yieldedAtEnd);
        if (endOfFrame || _yieldFrame >= clock.FrameCount) return false;
        if (_waitingFor is not null) return _waitingFor.IsDone;
        return _wait is null || _wait.IsReady(this, clock);
    }

    /// <summary>Runs until the next wait or the end; errors end the routine and are reported.</summary>
    internal void Advance(Engine engine, bool endOfFrame)
    {
        var clock = engine.Clock;
        _wait = null;
        _waitingFor = null;
        while (!IsDone)
        {
            if (_stack.Count == 0)
            {
                IsDone = true;
                // A routine that waits for this one goes on in the same frame, wherever it sits in the list.
                var waiter = _waiter;
                _waiter = null;
                if (waiter is { IsDone: false } && waiter._waitingFor == this) waiter.Advance(engine, endOfFrame);
                return;
            }
            var top = _stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                engine.ReportError(e, Owner, "routine");
                Stop();
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                continue;
            }
            var yielded = top.Current;
            _yieldFrame = clock.FrameCount;
            _yieldedAtEnd = endOfFrame;
            switch (yielded)
            {
                case null:
                    return;
                case WaitInstruction wait:
                    _wait = wait;
                    wait.Begin(this, clock);
                    return;
                case IEnumerator nested:
                    _stack.Add(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    _waitingFor = other;
                    other._waiter = this;
                    return;
                default:
                    // Anything else waits one frame, as the engines this imitates do.
                    return;
            }
        }
    }
}
