/*
 * Checks the game's synthesized sounds by decoding their WAV bytes and measuring the samples, so
 * no audio device is listened to. Expected lists sound names with length ranges, and OneShots is
 * derived from it by dropping the names GameSounds.IsLoop accepts, while Loops is written out by
 * hand. One-shots must begin and end quietly, whereas loops must join end to start without a jump.
 * The remaining tests cover repeatable synthesis, refusal of unknown names, registration in the
 * engine library and the limits of the encoder.
 */
using System.Buffers.Binary;
using Zorvik.App.Platform.Audio;
using Zorvik.App.Shell.Sound;
using Zorvik.App.Tests.Platform;

namespace Zorvik.App.Tests.Shell.Art;

public sealed class GameSoundsTests
{
    /// <summary>Every sound with the length range it must fall in, in seconds.</summary>
    public static TheoryData<string, double, double> Expected() => new()
    {
        { "click", 0.02, 0.15 },
        { "dice_roll", 0.4, 0.7 },
        { "pin_step", 0.03, 0.2 },
        { "safe_cell", 0.2, 1.2 },
        { "win_box", 0.3, 1.5 },
        { "capture", 0.2, 1.2 },
        { "six", 0.2, 1.2 },
        { "game_start", 0.5, 2.5 },
        { "game_win", 1.5, 4.0 },
        { "game_lose", 1.0, 3.5 },
        { "searching", 1.0, 4.0 },
        { "lobby_music", 15.0, 17.0 },
        { "turn_warning", 0.5, 2.0 },
        { "chat", 0.1, 0.6 },
        { "gift", 0.4, 2.0 },
    };

    public static TheoryData<string> Loops() => new("searching", "lobby_music", "turn_warning");

    [Theory]
    [MemberData(nameof(Expected))]
    public void Each_sound_is_clean_16_bit_mono_wave_data(string name, double minSeconds, double maxSeconds)
    {
        var wav = GameSounds.Get(name);
        var info = WavInfo.Parse(wav);
        Assert.Equal((1, 22050, 16), (info.Channels, info.SampleRate, info.BitsPerSample));
        // The RIFF size field at byte 4 counts what follows the first 8 bytes, and the plain
        // header is 44 bytes, so these two checks also rule out extra chunks around the samples.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(wav.Length - 44, info.DataBytes);
        Assert.InRange(info.Seconds, minSeconds, maxSeconds);

        var s = WavFile.ReadSamples(wav);
        // Widened to int first, because Math.Abs on the short -32768 throws an overflow.
        var peak = s.Max(v => Math.Abs((int)v));
        Assert.True(peak < 32000, $"{name} peaks at {peak}: too close to clipping");
        Assert.True(peak > 8000, $"{name} peaks at only {peak}");
        // A centred wave averages near zero; the limit of 0.5 % of full scale is about 164 sample
        // units.
        var mean = s.Average(v => (double)v);
        Assert.True(Math.Abs(mean) < 32768 * 0.005, $"{name} has a DC offset of {mean:F0}");
    }

    /// <summary>
    /// Built from Expected, so a one-shot added there gets the silence check too.
    /// </summary>
    public static TheoryData<string> OneShots() => new(Expected().Select(row => (string)row[0]).Where(n => !GameSounds.IsLoop(n)));

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shots_start_and_end_in_silence(string name)
    {
        var s = WavFile.ReadSamples(GameSounds.Get(name));
        Assert.True(Math.Abs((int)s[0]) < 200, $"{name} starts at {s[0]}");
        // The end must be exactly zero, while the start may be up to 199 away from it.
        Assert.Equal(0, s[^1]);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_without_a_click(string name)
    {
        Assert.True(GameSounds.IsLoop(name));
        var s = WavFile.ReadSamples(GameSounds.Get(name));
        // The loop rises through zero at the seam: last sample just below, first at or just above.
        Assert.True(s[^1] < 0 && s[0] >= 0, $"{name} seam goes {s[^1]} -> {s[0]}");
        // The wrap from last to first sample is judged against the sound's own steepest step:
        // going from -300 to 200 is a seam of 500 and passes only if some neighbouring samples
        // inside differ by at least 500.
        var seam = Math.Abs(s[0] - s[^1]);
        var largestStep = 0;
        for (var i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= largestStep, $"{name}: the seam jumps {seam}, more than any step inside ({largestStep})");
        // And the sound is not silent near the seam only because it fades: a loop plays on at full strength.
        Assert.True(s.Take(2205).Max(v => Math.Abs((int)v)) > 1000, $"{name} is quiet at its start");
    }

    [Fact]
    public void The_lobby_tune_is_sixteen_seconds_of_steady_music()
    {
        var s = WavFile.ReadSamples(GameSounds.Get("lobby_music"));
        // Two decimals leave the length a few milliseconds of play, and Take below accepts a
        // slightly short last second.
        Assert.Equal(16.0, s.Length / 22050.0, 2);
        // Every second has music in it: no gaps, no fade.
        for (var second = 0; second < 16; second++)
        {
            var slice = s.Skip(second * 22050).Take(22050).ToArray();
            var rms = Math.Sqrt(slice.Average(v => (double)v * v));
            Assert.True(rms > 1000, $"second {second} is quiet (rms {rms:F0})");
        }
    }

    /// <summary>Counts sudden rises in loudness (5 ms windows), i.e. separate hits.</summary>
    private static int Onsets(short[] s)
    {
        // 110 samples at 22050 per second are 4.99 ms; a shorter remainder at the end is not
        // measured.
        const int window = 110;
        var onsets = 0;
        var previous = 0.0;
        var armed = true;
        for (var at = 0; at + window <= s.Length; at += window)
        {
            var level = 0.0;
            for (var i = at; i < at + window; i++) level = Math.Max(level, Math.Abs((int)s[i]));
            // A hit needs a peak above 3000 and over 1.8 times the window before, and the counter
            // then waits for a fall before it can count again. Peaks of 5000, 9500, 4000, 8000
            // give two hits: 9500 belongs to the first, 4000 re-arms, and 8000 exceeds 7200.
            if (armed && level > previous * 1.8 && level > 3000) { onsets++; armed = false; }
            else if (level < previous) armed = true;
            previous = level;
        }
        return onsets;
    }

    [Theory]
    [InlineData("dice_roll", 6, 14)]
    [InlineData("turn_warning", 2, 2)]
    [InlineData("pin_step", 1, 1)]
    public void Rattles_and_ticks_are_separate_hits(string name, int min, int max) =>
        Assert.InRange(Onsets(WavFile.ReadSamples(GameSounds.Get(name))), min, max);

    [Fact]
    public void Sounds_are_the_same_on_every_run()
    {
        foreach (var name in new[] { "dice_roll", "lobby_music", "gift" })
            Assert.Equal(GameSounds.Synthesize(name), GameSounds.Synthesize(name));
        // Synthesize is compared by content, but Get must hand back the very same array on a
        // second call.
        Assert.Same(GameSounds.Get("click"), GameSounds.Get("click"));
    }

    [Fact]
    public void Unknown_names_are_refused()
    {
        Assert.Throws<KeyNotFoundException>(() => GameSounds.Get("boom"));
        Assert.Throws<KeyNotFoundException>(() => GameSounds.Synthesize(""));
        // Unlike Get and Synthesize, IsLoop answers false for an unknown name instead of throwing.
        Assert.False(GameSounds.IsLoop("boom"));
    }

    [Fact]
    public void Registering_fills_the_engine_library()
    {
        using var harness = new EngineHarness();
        GameSounds.RegisterAll(harness.Engine.Sounds);
        foreach (var name in GameSounds.Names)
        {
            Assert.True(harness.Engine.Sounds.Contains(name), name);
            Assert.Equal(WavInfo.Parse(GameSounds.Get(name)).Seconds, harness.Engine.Sounds.LengthOf(name), 6);
        }
    }

    /// <summary>
    /// The expected values fit scaling by 32767 and rounding: 0.5 gives 16383.5, stored as 16384.
    /// Both directions stop at 32767 in size, so -1.7 becomes -32767 and not -32768.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 16384)]
    [InlineData(1f, 32767)]
    [InlineData(1.7f, 32767)]
    [InlineData(-1.7f, -32767)]
    [InlineData(-0.25f, -8192)]
    public void Samples_past_full_scale_are_held_not_wrapped(float value, short expected) =>
        Assert.Equal(expected, WavFile.ReadSamples(WavFile.Encode([value], 22050))[0]);
}
