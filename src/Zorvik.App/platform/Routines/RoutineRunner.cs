using System.Collections;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Routines;

/// <summary>Steps every running routine of one engine: once after the frame updates and once after presenting.</summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new(64);
    private bool _inEndOfFrame;

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    /// <summary>Starts a routine that belongs to no component (it runs until it ends or is stopped).</summary>
    public Routine Start(IEnumerator routine) => Start(routine, null);

    internal Routine Start(IEnumerator routine, Component? owner)
    {
        var r = Routine.Create(owner, routine);
        _running.Add(r);
        r.Advance(_engine, _inEndOfFrame);
        return r;
    }

    internal void Step(bool endOfFrame)
    {
        _inEndOfFrame = endOfFrame;
        var clock = _engine.Clock;
        // Routines started during this pass were already run once; the index bound covers them harmlessly.
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsReady(clock, endOfFrame)) r.Advance(_engine, endOfFrame);
        }
        _inEndOfFrame = false;
    }

    /// <summary>Drops finished routines without allocating.</summary>
    internal void Compact()
    {
        var w = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsDone) { r.Owner?.ForgetRoutine(r); continue; }
            _running[w++] = r;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
