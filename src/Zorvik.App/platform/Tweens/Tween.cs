using System.Numerics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Timing;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Platform.Tweens;

/// <summary>
/// One running change of a node property (or a float handed to a callback). Configure it fluently right
/// after creating it; it starts moving on the next frame and captures its start value when its delay ends.
/// </summary>
public sealed class Tween
{
    private readonly TweenRunner _runner;
    private Vector4 _from;
    private readonly Vector4 _to;
    private bool _fromGiven;
    private bool _begun;
    private double _elapsed;
    private double _duration;
    private double _delay;
    private int _loops = 1;
    private LoopType _loopType;
    private Ease _ease = Ease.OutQuad;
    private Action? _onComplete;
    private readonly Action<float>? _onValue;
    private readonly object? _sub;
    private readonly bool _shake;
    private readonly float _vibrato;

    internal Tween(TweenRunner runner, Node? target, TweenChannel channel, Vector4 to, float duration,
        Action<float>? onValue = null, bool shake = false, float vibrato = 10f)
    {
        if (!float.IsFinite(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "duration must be finite and not negative");
        _runner = runner;
        Target = target;
        Channel = channel;
        _to = to;
        _duration = FrameClock.Seconds(duration);
        _onValue = onValue;
        _shake = shake;
        _vibrato = vibrato;
        if (target is not null && channel is TweenChannel.Alpha or TweenChannel.Color)
            _sub = channel == TweenChannel.Alpha
                ? target.GetComponent<CanvasGroup>() ?? (object?)target.GetComponent<Graphic>()
                : target.GetComponent<Graphic>();
        CreatedFrame = runner.Engine.Clock.FrameCount;
    }

    public Node? Target { get; }
    public TweenChannel Channel { get; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool Unscaled { get; private set; }
    public double Duration => _duration;
    internal int CreatedFrame { get; }

    public Tween SetEase(Ease ease) { _ease = ease; return this; }

    public Tween SetDelay(float seconds)
    {
        _delay = Math.Max(0, FrameClock.Seconds(seconds));
        return this;
    }

    /// <summary>Number of runs (-1: forever); Yoyo runs every second one backwards.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be -1 (forever) or at least 1");
        _loops = loops;
        _loopType = type;
        return this;
    }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }

    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>Starts from this value instead of the property's value when the tween begins.</summary>
    public Tween From(Vector4 value) { _from = value; _fromGiven = true; return this; }
    public Tween From(Vector3 value) => From(new Vector4(value, 0));
    public Tween From(Vector2 value) => From(new Vector4(value, 0, 0));
    public Tween From(float value) => From(new Vector4(value, 0, 0, 0));

    /// <summary>Stops where it is; with <paramref name="complete"/> it jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Finish(); return; }
        IsActive = false;
    }

    /// <summary>Jumps to the end value and runs the completion callbacks.</summary>
    public void Finish()
    {
        if (!IsActive) return;
        if (!_begun) Begin();
        Complete();
    }

    internal void Step(double dt)
    {
        if (!IsActive) return;
        if (Target is { IsDestroyed: true }) { IsActive = false; return; }
        _elapsed += dt;
        if (_elapsed + FrameClock.Epsilon < _delay) return;
        if (!_begun) Begin();
        // Within the clock's epsilon of the delay counts as its end; never a negative time (it would wrap to the end value).
        var t = Math.Max(0, _elapsed - _delay);
        if (_duration <= 0 || (_loops > 0 && t + FrameClock.Epsilon >= _duration * _loops))
        {
            Complete();
            return;
        }
        var loop = Math.Floor(t / _duration);
        var frac = (float)((t - loop * _duration) / _duration);
        if (_loopType == LoopType.Yoyo && ((long)loop & 1) == 1) frac = 1f - frac;
        Apply(frac);
    }

    private void Begin()
    {
        _begun = true;
        if (!_fromGiven) _from = Read();
    }

    private void Complete()
    {
        var end = _loopType == LoopType.Yoyo && _loops > 0 && (_loops & 1) == 0 ? 0f : 1f;
        Apply(end);
        IsActive = false;
        IsComplete = true;
        var done = _onComplete;
        _onComplete = null;
        if (done is not null) _runner.RunCallback(done, this);
    }

    private void Apply(float p)
    {
        if (_shake)
        {
            Write(p >= 1f ? _from : _from + ShakeOffset(p));
            return;
        }
        var e = Easing.Apply(_ease, p);
        var v = _from + (_to - _from) * e;
        if (Channel == TweenChannel.Value) _runner.RunValue(_onValue!, v.X, this);
        else Write(v);
    }

    /// <summary>Deterministic, decaying offsets; strength is in _to.</summary>
    private Vector4 ShakeOffset(float p)
    {
        var decay = 1f - p;
        var phase = p * (float)_duration * _vibrato * 2f * MathF.PI;
        return new Vector4(
            _to.X * decay * MathF.Sin(phase),
            _to.Y * decay * MathF.Sin(phase * 1.31f + 1.7f),
            _to.Z * decay * MathF.Sin(phase * 0.87f + 3.1f), 0);
    }

    private Vector4 Read()
    {
        var n = Target;
        if (n is null) return Vector4.Zero;
        switch (Channel)
        {
            case TweenChannel.Position: return new Vector4(n.Position, 0);
            case TweenChannel.LocalPosition: return new Vector4(n.LocalPosition, 0);
            case TweenChannel.AnchoredPosition: return new Vector4(n.AnchoredPosition, 0, 0);
            case TweenChannel.Scale: return new Vector4(n.LocalScale, 0);
            case TweenChannel.Rotation: return new Vector4(n.LocalEulerAngles, 0);
            case TweenChannel.Alpha:
                return _sub switch
                {
                    CanvasGroup g => new Vector4(g.Alpha, 0, 0, 0),
                    Graphic gr => new Vector4(gr.Color.A / 255f, 0, 0, 0),
                    _ => new Vector4(n.Color.A / 255f, 0, 0, 0),
                };
            case TweenChannel.Color:
            {
                var c = _sub is Graphic g ? g.Color : n.Color;
                return new Vector4(c.R, c.G, c.B, c.A);
            }
            default: return Vector4.Zero;
        }
    }

    private void Write(Vector4 v)
    {
        var n = Target;
        if (n is null || n.IsDestroyed) return;
        switch (Channel)
        {
            case TweenChannel.Position: n.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.LocalPosition: n.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.AnchoredPosition: n.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenChannel.Scale: n.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.Rotation: n.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenChannel.Alpha:
                var a = Math.Clamp(v.X, 0f, 1f);
                switch (_sub)
                {
                    case CanvasGroup g: g.Alpha = a; break;
                    case Graphic gr: gr.Color = gr.Color.WithAlpha(a); break;
                    default: n.Color = n.Color.WithAlpha(a); break;
                }
                break;
            case TweenChannel.Color:
                var c = new Rgba(ToByte(v.X), ToByte(v.Y), ToByte(v.Z), ToByte(v.W));
                if (_sub is Graphic gc) gc.Color = c; else n.Color = c;
                break;
        }
    }

    private static byte ToByte(float f) => (byte)Math.Clamp(f + 0.5f, 0f, 255f);
}
