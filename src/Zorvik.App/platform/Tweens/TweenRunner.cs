using System.Numerics;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Tweens;

/// <summary>
/// Advances the tweens of one engine once per frame, after the routines. Starting a tween on a node
/// property that another tween drives stops the older one (its completion does not run).
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new(64);

    internal TweenRunner(Engine engine) => Engine = engine;

    internal Engine Engine { get; }

    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive) n++;
            return n;
        }
    }

    internal Tween Add(Tween tween)
    {
        if (tween.Target is not null)
        {
            for (var i = 0; i < _tweens.Count; i++)
            {
                var old = _tweens[i];
                if (old.IsActive && old.Target == tween.Target && old.Channel == tween.Channel) old.Kill();
            }
        }
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Hands a float from <paramref name="from"/> to <paramref name="to"/> to a callback; a target makes it abort an older one on that target.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onValue, Node? target = null)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var t = new Tween(this, target, TweenChannel.Value, new Vector4(to, 0, 0, 0), duration, onValue);
        t.From(from);
        return Add(t);
    }

    public void KillFor(Node node, bool complete = false)
    {
        for (var i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Target == node) _tweens[i].Kill(complete);
    }

    /// <summary>Jumps every running tween to its end (a "skip animations" key).</summary>
    public void FinishAll()
    {
        for (var i = 0; i < _tweens.Count; i++)
            _tweens[i].Finish();
    }

    internal void Step()
    {
        var clock = Engine.Clock;
        var frame = clock.FrameCount;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.CreatedFrame >= frame) continue;
            t.Step(t.Unscaled ? clock.UnscaledDeltaSeconds : clock.DeltaSeconds);
        }
    }

    internal void RunCallback(Action action, Tween tween)
    {
        try { action(); }
        catch (Exception e) { Engine.ReportError(e, null, $"tween completion ({tween.Channel} of '{tween.Target?.Name}')"); }
    }

    internal void RunValue(Action<float> action, float value, Tween tween)
    {
        try { action(value); }
        catch (Exception e)
        {
            tween.Kill();
            Engine.ReportError(e, null, $"tween value callback of '{tween.Target?.Name}'");
        }
    }

    internal void Compact()
    {
        var w = 0;
        for (var i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsActive) _tweens[w++] = _tweens[i];
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
