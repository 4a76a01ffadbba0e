/*
 * Tests AudioSource and the engine's sound registry in two settings. With the harness's silent
 * backend, IsPlaying is worked out from the clip's length and the clock, and the registry's play
 * record shows what was asked for. With RecordingAudio, which claims to be ready, the test
 * compares the exact list of device calls. Wav builds the clip data for both, so a clip's length
 * in seconds is known in advance.
 */
using System.Buffers.Binary;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Audio;
using Zorvik.App.Platform.Headless;

namespace Zorvik.App.Tests.Platform.Audio;

public class AudioSourceTests
{
    /// <summary>Silent mono 16-bit PCM of the given length.</summary>
    internal static byte[] Wav(double seconds, int rate = 8000)
    {
        // Two bytes a sample: 0.5 s at 8000 Hz is 4000 samples, so 8000 bytes. The cast drops a
        // fractional sample before doubling, which keeps the size even.
        var data = (int)(seconds * rate) * 2;
        // The header takes 44 bytes; the samples after it stay zero, which is silence in signed
        // 16-bit PCM.
        var wav = new byte[44 + data];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out its own first 8 bytes, so it is 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        // Length of the format chunk's body, followed by format 1 (PCM) and one channel.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        // Bytes per second, then bytes per sample frame (2) and bits per sample (16); these must
        // agree with each other and with the rate.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), data);
        return wav;
    }

    /// <summary>A device that is ready and notes every call, so the source's requests can be read.</summary>
    private sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Holds handles from Play until Stop. Nothing ends a clip by itself here, so a sound
        /// counts as playing until the source stops it.
        /// </summary>
        private readonly HashSet<int> _playing = new();
        private readonly List<string> _names = new();
        public bool IsReady => true;

        public int Load(string name, byte[] wav)
        {
            _names.Add(name);
            Calls.Add($"load {name}");
            // The handle is the index in _names, which lets the other methods turn it back into
            // the clip's name for the log.
            return _names.Count - 1;
        }

        public void Play(int handle, float volume, bool loop)
        {
            _playing.Add(handle);
            // At most two decimals are written, so full volume reads "1" and a half "0.5"; the
            // expected call list depends on this form.
            Calls.Add($"play {_names[handle]} {volume:0.##}{(loop ? " loop" : "")}");
        }

        public void Stop(int handle)
        {
            _playing.Remove(handle);
            Calls.Add($"stop {_names[handle]}");
        }

        public void SetVolume(int handle, float volume) => Calls.Add($"volume {_names[handle]} {volume:0.##}");
        public bool IsPlaying(int handle) => _playing.Contains(handle);
        public void Update() { }
        public void Dispose() { }
    }

    [Fact]
    public void WithTheSilentBackendAClipCountsAsPlayingForItsLengthAndEveryPlayIsRecorded()
    {
        using var h = new EngineHarness(0.1);
        h.Engine.Sounds.Register("DiceRoll", Wav(0.5));
        var source = h.Engine.CreateNode("Sounds").AddComponent<AudioSource>(s => s.Clip = "DiceRoll");
        Assert.False(h.Engine.Sounds.Backend.IsReady);
        Assert.Equal(0.5, h.Engine.Sounds.LengthOf("DiceRoll"), 6);

        source.Play();
        Assert.True(source.IsPlaying);
        // Four frames reach 0.4 s of the 0.5 s clip; the fifth reaches its end.
        h.Step(4);
        Assert.True(source.IsPlaying);
        h.Step();
        Assert.False(source.IsPlaying);

        source.Play();
        source.Clip = "Unregistered";   // changing the clip does not change what is already playing
        Assert.True(source.IsPlaying);
        source.Stop();
        // The clip name is set back before checking, so the false result comes from Stop and not
        // from asking about another clip.
        source.Clip = "DiceRoll";
        Assert.False(source.IsPlaying);
        source.PlayOneShot("DiceRoll");
        // Two Play calls and one PlayOneShot; the stopped play still counts.
        Assert.Equal(3, h.Engine.Sounds.PlayCount("DiceRoll"));
        Assert.Equal(["DiceRoll", "DiceRoll", "DiceRoll"], h.Engine.Sounds.RecentPlays);
        h.Engine.Sounds.ClearRecord();
        Assert.Equal(0, h.Engine.Sounds.PlayCount("DiceRoll"));
    }

    [Fact]
    public void ALoopPlaysUntilStoppedOrDisabledAndLengthIsTakenOnRealTime()
    {
        using var h = new EngineHarness(0.1);
        h.Engine.Sounds.Register("Music", Wav(0.3));
        h.Engine.Sounds.Register("Searching", Wav(0.3));
        var music = h.Engine.CreateNode("Music").AddComponent<AudioSource>(s => { s.Clip = "Music"; s.Loop = true; s.PlayOnAwake = true; });
        var search = h.Engine.CreateNode("Search").AddComponent<AudioSource>(s => s.Clip = "Searching");
        // PlayOnAwake has started the loop already, before any frame was stepped.
        Assert.True(music.IsPlaying);

        h.Engine.Clock.TimeScale = 0;   // a paused game does not stretch sounds
        search.Play();
        // 0.4 s of real time outlasts both 0.3 s clips: the loop goes on, the single play ends
        // although scaled time stands still.
        h.Step(4);
        Assert.True(music.IsPlaying);
        Assert.False(search.IsPlaying);

        music.Node.SetActive(false);
        Assert.False(music.IsPlaying);
        music.Node.SetActive(true);
        Assert.False(music.IsPlaying);  // enabling again does not resume it by itself
    }

    [Fact]
    public void VolumeIsClampedAndMuteSilencesWithoutForgettingTheVolume()
    {
        using var h = new EngineHarness();
        var source = h.Engine.CreateNode("n").AddComponent<AudioSource>();
        source.Volume = 1.7f;
        Assert.Equal(1f, source.Volume);
        source.Volume = -2f;
        Assert.Equal(0f, source.Volume);
        // NaN would slip through an ordinary range comparison, so it has its own outcome: full
        // volume.
        source.Volume = float.NaN;
        Assert.Equal(1f, source.Volume);
        source.Volume = 0.4f;
        source.Mute = true;
        Assert.Equal(0.4f, source.Volume);
    }

    /// <summary>
    /// Registering does not load: "load" appears at a clip's first play and is not repeated by the
    /// later one-shot. Playing pin again stops its handle first. Volume changes reach the device
    /// only while the source plays, so pin's initial 0.5 shows up just as the play volume. Mute
    /// sends 0, and unmuting sends the kept 0.25 again.
    /// </summary>
    [Fact]
    public void WithAReadyDeviceTheSourceDrivesItsClipHandle()
    {
        var audio = new RecordingAudio();
        using var host = new HeadlessHost(audio: audio);
        using var engine = new Engine(host);
        engine.Sounds.Register("PinMove", Wav(0.2));
        engine.Sounds.Register("BgMusic", Wav(1));
        var pin = engine.CreateNode("pin").AddComponent<AudioSource>(s => { s.Clip = "PinMove"; s.Volume = 0.5f; });
        var music = engine.CreateNode("music").AddComponent<AudioSource>(s => { s.Clip = "BgMusic"; s.Loop = true; });

        pin.Play();
        pin.Play();           // again: restarts it
        music.Play();
        music.Volume = 0.25f;
        music.Mute = true;
        music.Mute = false;
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);
        // The one-shot plays a clip other than the source's own, at pin's volume times the
        // argument: 0.5 × 0.5 = 0.25.
        pin.PlayOneShot("BgMusic", 0.5f);

        Assert.Equal(
        [
            "load PinMove", "play PinMove 0.5", "stop PinMove", "play PinMove 0.5",
            "load BgMusic", "play BgMusic 1 loop", "volume BgMusic 0.25", "volume BgMusic 0", "volume BgMusic 0.25", "stop BgMusic",
            "play BgMusic 0.25",
        ], audio.Calls);
    }

    [Fact]
    public void UnknownClipsAndBadWaveDataAreRefusedClearly()
    {
        using var h = new EngineHarness();
        var source = h.Engine.CreateNode("n").AddComponent<AudioSource>(s => s.Clip = "Nowhere");
        source.Play();
        Assert.False(source.IsPlaying);
        // The request is recorded even though no such clip is registered, so a test can see that a
        // sound was asked for.
        Assert.Equal(1, h.Engine.Sounds.PlayCount("Nowhere"));

        // Has the RIFF and WAVE marks but no chunks after them.
        Assert.Throws<FormatException>(() => h.Engine.Sounds.Register("bad", "RIFF....WAVE"u8.ToArray()));
        Assert.Throws<FormatException>(() => h.Engine.Sounds.Register("text", "hello, this is not audio"u8.ToArray()));
        // The first 36 bytes hold the complete format chunk and stop just before the data chunk.
        var noData = Wav(0.1)[..36];
        Assert.Throws<FormatException>(() => h.Engine.Sounds.Register("cut", noData));
        // A refused clip must not stay behind in the registry.
        Assert.False(h.Engine.Sounds.Contains("bad"));
    }
}
