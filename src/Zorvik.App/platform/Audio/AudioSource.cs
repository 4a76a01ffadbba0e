using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Audio;

/// <summary>
/// Plays clips of the engine's <see cref="SoundLibrary"/> through the host's audio backend. Without a
/// ready device it stays silent but keeps time: a clip counts as playing for its length (or until stopped
/// when looping), and every request is recorded.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;
    private bool _playing;
    private double _startedAt;
    private int _handle = -1;
    private string? _playingClip;

    public string? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            PushVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            PushVolume();
        }
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            var backend = Engine.Sounds.Backend;
            if (_handle >= 0 && backend.IsReady) return backend.IsPlaying(_handle);
            return Loop || Time.RealTimeSinceStartup - _startedAt < Engine.Sounds.LengthOf(_playingClip!);
        }
    }

    public override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (string.IsNullOrEmpty(Clip)) return;
        var sounds = Engine.Sounds;
        if (!sounds.Contains(Clip)) EngineLog.Warn($"audio on '{Node.Name}': no clip '{Clip}'");
        sounds.Record(Clip);
        if (_playing && _handle >= 0) Safe(b => b.Stop(_handle));
        _handle = sounds.HandleOf(Clip);
        _playing = true;
        _playingClip = Clip;
        _startedAt = Time.RealTimeSinceStartup;
        if (_handle >= 0) Safe(b => b.Play(_handle, EffectiveVolume, Loop));
    }

    /// <summary>Plays a clip once over whatever this source plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (string.IsNullOrEmpty(clip)) return;
        var sounds = Engine.Sounds;
        sounds.Record(clip);
        var handle = sounds.HandleOf(clip);
        if (handle >= 0) Safe(b => b.Play(handle, _mute ? 0f : Math.Clamp(_volume * volumeScale, 0f, 1f), false));
    }

    public void Stop()
    {
        if (_playing && _handle >= 0) Safe(b => b.Stop(_handle));
        _playing = false;
    }

    public override void OnDisable() => Stop();

    private void PushVolume()
    {
        if (_playing && _handle >= 0 && Node is not null) Safe(b => b.SetVolume(_handle, EffectiveVolume));
    }

    private void Safe(Action<IAudioBackend> call)
    {
        try { call(Engine.Sounds.Backend); }
        catch (Exception e) { Engine.ReportError(e, this, "audio backend"); }
    }
}
