/*
 * Plays WAV sounds through integer handles, each the index of an entry in one list. The
 * constructor opens the device and sets the flag that the other methods check before they touch
 * raylib. Looping is done here rather than by raylib: Play marks the entry, and Update has to be
 * called regularly to restart marked sounds that have ended.
 */
using Raylib_cs;

namespace Zorvik.App.Platform.Window;

/// <summary>
/// Sounds through raylib's audio device. With no device (no sound card) it reports not ready and every call
/// is a no-op, like <see cref="SilentAudio"/>.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    private sealed class Entry(string name, Sound sound)
    {
        public readonly string Name = name;
        public readonly Sound Sound = sound;
        public bool Looping;
        public float Volume = 1;
    }

    private readonly List<Entry> _sounds = new();
    private bool _open;

    public RaylibAudio()
    {
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        _open = Raylib.IsAudioDeviceReady();
        if (!_open) Log.Info("window: no audio device; sounds are silent");
    }

    public bool IsReady => _open;

    public int Load(string name, byte[] wav)
    {
        // A plain WAV header takes 44 bytes, so anything that short has no samples; null fails the
        // pattern too. The -1 returned is a handle that Get rejects, so callers may pass it on.
        if (!_open || wav is not { Length: > 44 }) return -1;
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Warning($"window: sound '{name}' is not valid WAV data");
            return -1;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can be freed here.
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) return -1;
        _sounds.Add(new Entry(name, sound));
        // Entries are only appended until Dispose clears the list, so a handle keeps its meaning.
        return _sounds.Count - 1;
    }

    private Entry? Get(int handle) => _open && handle >= 0 && handle < _sounds.Count ? _sounds[handle] : null;

    public void Play(int handle, float volume, bool loop)
    {
        if (Get(handle) is not { } e) return;
        e.Volume = Math.Clamp(volume, 0, 1);
        e.Looping = loop;
        Raylib.SetSoundVolume(e.Sound, e.Volume);
        Raylib.PlaySound(e.Sound);
    }

    public void Stop(int handle)
    {
        if (Get(handle) is not { } e) return;
        // Without this, the next Update would start the sound again.
        e.Looping = false;
        Raylib.StopSound(e.Sound);
    }

    public void SetVolume(int handle, float volume)
    {
        if (Get(handle) is not { } e) return;
        e.Volume = Math.Clamp(volume, 0, 1);
        Raylib.SetSoundVolume(e.Sound, e.Volume);
    }

    /// <summary>
    /// A looping sound counts as playing even in the gap between its end and the restart in Update.
    /// </summary>
    public bool IsPlaying(int handle) => Get(handle) is { } e && (e.Looping || Raylib.IsSoundPlaying(e.Sound));

    public void Update()
    {
        if (!_open) return;
        foreach (var e in _sounds)
            if (e.Looping && !Raylib.IsSoundPlaying(e.Sound)) Raylib.PlaySound(e.Sound);
    }

    public void Dispose()
    {
        if (!_open) return;
        // Sounds are released while the device is still open; clearing the flag afterwards makes a
        // second Dispose return at once.
        foreach (var e in _sounds) Raylib.UnloadSound(e.Sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
