namespace Zorvik.App.Platform.Audio;

/// <summary>
/// Clips by name (WAV bytes) for one engine, loaded into the host's audio backend on first use, and a record
/// of every play request — kept whether or not a sound device exists, so tests can read what was played.
/// </summary>
public sealed class SoundLibrary
{
    private const int RecentLimit = 64;

    private readonly Engine _engine;
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _playCounts = new(StringComparer.Ordinal);
    private readonly List<string> _recent = new(RecentLimit);

    internal SoundLibrary(Engine engine) => _engine = engine;

    public IAudioBackend Backend => _engine.Host.Audio;

    /// <summary>Registers (or replaces) a clip; throws <see cref="FormatException"/> for bytes that are not WAVE data.</summary>
    public void Register(string name, byte[] wav)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(wav);
        _clips[name] = new Clip(wav, WavInfo.Parse(wav));
    }

    public bool Contains(string name) => _clips.ContainsKey(name);

    /// <summary>Length of the clip in seconds (0 when unknown).</summary>
    public double LengthOf(string name) => _clips.TryGetValue(name, out var c) ? c.Info.Seconds : 0;

    /// <summary>Times each clip was asked to play.</summary>
    public int PlayCount(string name) => _playCounts.GetValueOrDefault(name);

    /// <summary>The latest play requests, oldest first (at most 64).</summary>
    public IReadOnlyList<string> RecentPlays => _recent;

    public void ClearRecord()
    {
        _playCounts.Clear();
        _recent.Clear();
    }

    internal void Record(string name)
    {
        _playCounts[name] = _playCounts.GetValueOrDefault(name) + 1;
        if (_recent.Count == RecentLimit) _recent.RemoveAt(0);
        _recent.Add(name);
    }

    /// <summary>The backend handle, loading on first use; -1 when the device is not ready or the clip unknown.</summary>
    internal int HandleOf(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) return -1;
        var backend = Backend;
        if (!backend.IsReady) return -1;
        if (clip.Handle == Clip.NotLoaded)
        {
            try { clip.Handle = backend.Load(name, clip.Wav); }
            catch (Exception e)
            {
                _engine.ReportError(e, null, $"loading sound '{name}'");
                clip.Handle = -1;
            }
        }
        return clip.Handle;
    }

    private sealed class Clip(byte[] wav, WavInfo info)
    {
        public const int NotLoaded = int.MinValue;
        public byte[] Wav { get; } = wav;
        public WavInfo Info { get; } = info;
        public int Handle { get; set; } = NotLoaded;
    }
}
