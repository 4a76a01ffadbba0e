using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Animation;

/// <summary>
/// Plays one named state at a time on its node. A looping state runs until another is played or
/// <see cref="Stop"/>; a one-shot state holds its last pose and raises <see cref="StateFinished"/>.
/// Disabling the component pauses the animation where it is.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimState> _states = new(StringComparer.Ordinal);
    private AnimState? _current;
    private double _time;

    public float Speed { get; set; } = 1f;
    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public bool Unscaled { get; set; }

    /// <summary>Name of the state played last (kept after a one-shot ends); null before any.</summary>
    public string? CurrentState => _current?.Name;
    public bool IsPlaying { get; private set; }
    public float StateTime => (float)_time;

    public event Action<string>? StateFinished;

    public Animator AddState(AnimState state)
    {
        _states[state.Name] = state;
        return this;
    }

    public Animator AddState(string name, float length, bool loop, Action<Node, float> apply) => AddState(new AnimState(name, length, loop, apply));

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Starts the state from its beginning; an unknown name is reported and changes nothing.</summary>
    public void Play(string name)
    {
        if (!_states.TryGetValue(name, out var state))
        {
            EngineLog.Warn($"animator on '{Node.Name}': no state '{name}'");
            return;
        }
        _current = state;
        _time = 0;
        IsPlaying = true;
        ApplySafe(0f);
    }

    public void Stop() => IsPlaying = false;

    public override void Update()
    {
        if (!IsPlaying || _current is null) return;
        _time += (Unscaled ? Time.UnscaledDeltaSeconds : Time.DeltaSeconds) * Speed;
        var length = Timing.FrameClock.Seconds(_current.Length);
        if (!_current.Loop && _time + Timing.FrameClock.Epsilon >= length)
        {
            _time = length;
            ApplySafe(_current.Length);
            IsPlaying = false;
            StateFinished?.Invoke(_current.Name);
            return;
        }
        ApplySafe((float)(_current.Loop ? _time % length : _time));
    }

    private void ApplySafe(float t)
    {
        try { _current!.Apply(Node, t); }
        catch (Exception e)
        {
            IsPlaying = false;
            Engine.ReportError(e, this, $"animation state '{_current!.Name}'");
        }
    }
}
