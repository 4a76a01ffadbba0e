/*
 * Builds the game's sounds from tones, knocks and noise and hands them out as WAVE bytes. A table
 * maps each name to a recipe; Synthesize seeds a random source from the name, lets the recipe's
 * method fill a SoundBuffer, finishes the samples as a loop or a one-shot, and encodes them. Get
 * keeps the result in a shared cache, and RegisterAll fills that cache in parallel before it
 * passes the bytes to the sound library. The methods that make the sounds share no state, so they
 * can run side by side.
 */
using System.Collections.Concurrent;
using Zorvik.App.Platform.Audio;
using Zorvik.App.Shell.Art;

namespace Zorvik.App.Shell.Sound;

/// <summary>
/// The game's sounds, synthesised in code as 22050 Hz mono 16-bit WAVE data. The same name always gives the
/// same bytes. Loops ("searching", "lobby_music", "turn_warning") are built round a circle so they join cleanly.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = SoundBuffer.Rate;

    /// <summary>
    /// Peak is the level the loudest sample is scaled to after mixing, so the amplitudes inside a
    /// Make method only set the balance between its parts. Loop picks the finishing step and has to
    /// agree with the buffer: a looped recipe needs a circular one, or its tails are cut at the
    /// join.
    /// </summary>
    private sealed record Recipe(bool Loop, float Peak, Func<ArtRandom, SoundBuffer> Make);

    /// <summary>
    /// RegisterAll reads this from several threads without a lock, which works only while nothing
    /// writes to it after construction. A key also seeds its sound, so renaming one changes its
    /// noise and jitter.
    /// </summary>
    private static readonly Dictionary<string, Recipe> Recipes = new(StringComparer.Ordinal)
    {
        ["click"] = new(false, 0.7f, Click),
        ["dice_roll"] = new(false, 0.85f, DiceRoll),
        ["pin_step"] = new(false, 0.6f, PinStep),
        ["safe_cell"] = new(false, 0.7f, SafeCell),
        ["win_box"] = new(false, 0.8f, WinBox),
        ["capture"] = new(false, 0.85f, Capture),
        ["six"] = new(false, 0.8f, Six),
        ["game_start"] = new(false, 0.8f, GameStart),
        ["game_win"] = new(false, 0.85f, GameWin),
        ["game_lose"] = new(false, 0.75f, GameLose),
        ["searching"] = new(true, 0.55f, Searching),
        ["lobby_music"] = new(true, 0.6f, LobbyMusic),
        ["turn_warning"] = new(true, 0.75f, TurnWarning),
        ["chat"] = new(false, 0.65f, Chat),
        ["gift"] = new(false, 0.75f, Gift),
    };

    /// <summary>
    /// Callers share the arrays held here, so one that wrote into its array would change the sound
    /// for everyone after it.
    /// </summary>
    private static readonly ConcurrentDictionary<string, byte[]> Made = new(StringComparer.Ordinal);

    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>True for the sounds meant to be played on a loop.</summary>
    public static bool IsLoop(string name) => Recipes.TryGetValue(name, out var r) && r.Loop;

    /// <summary>The WAVE bytes of a sound, made once and then shared; throws for an unknown name.</summary>
    public static byte[] Get(string name)
    {
        if (!Recipes.ContainsKey(name)) throw new KeyNotFoundException($"no sound named '{name}'");
        // Two threads asking for the same new name may both synthesise it, but GetOrAdd stores one
        // array and returns that one to both.
        return Made.GetOrAdd(name, Synthesize);
    }

    /// <summary>Registers every sound with the engine's library.</summary>
    public static void RegisterAll(SoundLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        // Each sound is made on its own; making them side by side shortens the start. The library itself is
        // filled from this thread only.
        Parallel.ForEach(Recipes.Keys, name => Get(name));
        // The parallel pass has finished by now, so Get only looks the bytes up.
        foreach (var name in Recipes.Keys) library.Register(name, Get(name));
    }

    /// <summary>Makes the sound afresh (no cache): the benchmark times this.</summary>
    public static byte[] Synthesize(string name)
    {
        if (!Recipes.TryGetValue(name, out var recipe)) throw new KeyNotFoundException($"no sound named '{name}'");
        // A fresh random source for each call keeps the bytes independent of which sounds were
        // made before.
        var buffer = recipe.Make(new ArtRandom(Seed(name)));
        var samples = buffer.Samples;
        if (recipe.Loop) FinishLoop(samples, recipe.Peak);
        else FinishOneShot(samples, recipe.Peak);
        return WavFile.Encode(samples, SampleRate);
    }

    /// <summary>
    /// FNV-1a over the UTF-16 units of the name. string.GetHashCode would not do, because .NET
    /// randomises it per process and the noise would differ from run to run. The product is
    /// expected to wrap at 32 bits.
    /// </summary>
    private static uint Seed(string name)
    {
        var h = 2166136261u;
        foreach (var ch in name) h = (h ^ ch) * 16777619u;
        return h;
    }

    /// <summary>
    /// Equal-tempered pitch in Hz from a MIDI note number: 69 gives 440, and 12 more doubles it, so
    /// 81 gives 880.
    /// </summary>
    private static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    // ---- finishing: no offset, a set peak, clean ends ----

    private static void FinishOneShot(float[] s, float peak)
    {
        // A DC blocker takes out any offset the noise and sweeps leave.
        double prevIn = 0, prevOut = 0;
        for (var i = 0; i < s.Length; i++)
        {
            // A steady input of 1 comes out as 1, 0.995, 0.990 and so on, dying away with a time
            // constant of about 200 samples, or 9 ms.
            var y = s[i] - prevIn + 0.995 * prevOut;
            prevIn = s[i];
            prevOut = y;
            s[i] = (float)y;
        }
        // Scaling has to follow the filter, which changes the peak. The fades come after it and
        // can only lower the level.
        Normalise(s, peak);
        // At 22050 Hz the fades are 33 samples (1.5 ms) in and 220 samples (10 ms) out. The cap of
        // a quarter of the length keeps them from overlapping in a very short sound.
        var fadeIn = Math.Min(s.Length / 4, SampleRate * 3 / 2000);
        var fadeOut = Math.Min(s.Length / 4, SampleRate / 100);
        // Both ramps are zero at i = 0, so the sound starts and ends on a zero sample.
        for (var i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
        for (var i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= i / (float)fadeOut;
    }

    /// <summary>
    /// Subtracts the mean instead of running the DC blocker, whose state starts at zero and would
    /// treat the two ends of the loop differently. There are no fades, since they would leave a dip
    /// at each join.
    /// </summary>
    private static void FinishLoop(float[] s, float peak)
    {
        var mean = s.Average(v => (double)v);
        for (var i = 0; i < s.Length; i++) s[i] -= (float)mean;
        Normalise(s, peak);
        // Start the loop on a rising zero crossing: the last sample is then just below zero and the first just
        // above, so the join is as smooth as any other step in the sound.
        var start = 0;
        // For 0.2, -0.3, -0.1, 0.4 the crossing is at index 3, and the rotation gives 0.4, 0.2,
        // -0.3, -0.1. With no crossing, start stays 0 and the samples keep their order.
        for (var i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0) { start = i; break; }
        if (start > 0)
        {
            // The rotation goes through a second array, because copying in place would overwrite
            // samples still to be moved.
            var rotated = new float[s.Length];
            Array.Copy(s, start, rotated, 0, s.Length - start);
            Array.Copy(s, 0, rotated, s.Length - start, start);
            rotated.CopyTo(s, 0);
        }
    }

    private static void Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        // A silent buffer has no peak to scale from and is left as it is, which avoids dividing by
        // zero.
        if (max <= 0) return;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
    }

    // ---- the sounds ----

    private static SoundBuffer Click(ArtRandom rng)
    {
        var b = new SoundBuffer(0.06);
        // The last argument is the frequency to glide to: the tone falls from 1500 to 900 Hz in 45
        // ms.
        b.Tone(0, 0.045, 1500, Wave.Sine, new Envelope(0.0008, 0.012, 0.005), 0.8, 900);
        b.Noise(0, 0.008, new Envelope(0.0003, 0.002, 0.002), 0.4, 0.7, rng);
        return b;
    }

    /// <summary>
    /// The order of the random draws is part of the sound: adding or moving one changes all the
    /// hits after it and the closing noise.
    /// </summary>
    private static SoundBuffer DiceRoll(ArtRandom rng)
    {
        var b = new SoundBuffer(0.56);
        // Hits come fast at first and spread out as the die slows, each a little quieter.
        double[] at = [0, 0.045, 0.085, 0.14, 0.18, 0.245, 0.29, 0.355, 0.41, 0.47];
        for (var i = 0; i < at.Length; i++)
        {
            // If the jitter puts the first hit before zero, the early samples are dropped, as this
            // buffer is not circular.
            var t = at[i] + rng.NextSigned() * 0.006;
            // Before jitter the level falls from 0.9 for the first hit to 0.405 for the tenth.
            var loud = 0.9 - i * 0.055 + rng.NextSigned() * 0.1;
            b.Knock(t, 1000 + rng.Next() * 800, 0.012 + rng.Next() * 0.01, loud, rng);
            b.Knock(t + 0.002, 230 + rng.Next() * 60, 0.025, loud * 0.5, rng);
        }
        b.Noise(0, 0.5, new Envelope(0.01, 0.2, 0.1), 0.08, 0.5, rng);
        return b;
    }

    private static SoundBuffer PinStep(ArtRandom rng)
    {
        var b = new SoundBuffer(0.1);
        b.Knock(0, 640, 0.018, 0.8, rng);
        b.Tone(0, 0.06, 880, Wave.Sine, Envelope.Pluck(0.015), 0.4, 520);
        return b;
    }

    private static SoundBuffer SafeCell(ArtRandom rng)
    {
        var b = new SoundBuffer(0.7);
        b.Tone(0, 0.65, Note(81), Wave.Bell, new Envelope(0.01, 0.22, 0.1), 0.6);
        b.Tone(0.06, 0.6, Note(88), Wave.Bell, new Envelope(0.01, 0.2, 0.1), 0.45);
        b.Tone(0, 0.5, Note(69), Wave.Sine, new Envelope(0.03, 0.2, 0.1), 0.3);
        return b;
    }

    private static SoundBuffer WinBox(ArtRandom rng)
    {
        var b = new SoundBuffer(0.95);
        int[] notes = [72, 76, 79, 84, 88];
        for (var i = 0; i < notes.Length; i++)
        {
            b.Tone(i * 0.07, 0.5, Note(notes[i]), Wave.Triangle, Envelope.Pluck(0.12), 0.45);
            b.Tone(i * 0.07, 0.6, Note(notes[i] + 12), Wave.Bell, Envelope.Pluck(0.1), 0.15);
        }
        // The five notes start 0.07 s apart, so 0.35 s is the next step of the run. This bell ends
        // at 0.95 s, exactly the buffer's length.
        b.Tone(0.35, 0.6, Note(96), Wave.Bell, new Envelope(0.005, 0.18, 0.1), 0.3);
        // The echo works on what is already mixed, so it has to come after the tones; one added
        // later would have no echo.
        b.Echo(0.09, 0.3, 0.25);
        return b;
    }

    private static SoundBuffer Capture(ArtRandom rng)
    {
        var b = new SoundBuffer(0.6);
        b.Noise(0, 0.18, new Envelope(0.02, 0.06, 0.05), 0.5, 0.25, rng);
        // This tone and the next stay an octave apart all the way down, because 700 to 120 and 350
        // to 60 are the same ratio.
        b.Tone(0.02, 0.42, 700, Wave.Square, new Envelope(0.005, 0.18, 0.08), 0.35, 120);
        b.Tone(0.02, 0.42, 350, Wave.Triangle, new Envelope(0.005, 0.2, 0.08), 0.45, 60);
        // A knock's tones last six times its decay, here 0.3 s, so they run past the 0.6 s end.
        // The buffer drops the excess, and the final fade covers the cut.
        b.Knock(0.36, 160, 0.05, 0.7, rng);
        return b;
    }

    private static SoundBuffer Six(ArtRandom rng)
    {
        var b = new SoundBuffer(0.75);
        int[] notes = [79, 83, 86, 91];
        for (var i = 0; i < notes.Length; i++)
            b.Tone(i * 0.055, 0.5, Note(notes[i]), Wave.Bell, Envelope.Pluck(0.14), 0.5);
        // An endFreq of 0 means no glide and is passed only to reach the vibrato arguments: a
        // swing of 1% either way, 9 times a second.
        b.Tone(0.22, 0.5, Note(91), Wave.Sine, new Envelope(0.01, 0.2, 0.1), 0.3, 0, 0.01, 9);
        b.Echo(0.11, 0.25, 0.2);
        return b;
    }

    private static SoundBuffer GameStart(ArtRandom rng)
    {
        var b = new SoundBuffer(1.3);
        b.Tone(0, 0.16, Note(67), Wave.Triangle, Envelope.Pluck(0.08), 0.5);
        b.Tone(0.2, 0.16, Note(67), Wave.Triangle, Envelope.Pluck(0.08), 0.5);
        foreach (var n in new[] { 72, 76, 79 })
        {
            b.Tone(0.42, 0.8, Note(n), Wave.Saw, new Envelope(0.02, 0.45, 0.2), 0.18, 0, 0.006);
            b.Tone(0.42, 0.8, Note(n), Wave.Triangle, new Envelope(0.01, 0.5, 0.2), 0.25);
        }
        b.Tone(0.42, 0.6, Note(48), Wave.Triangle, Envelope.Pluck(0.25), 0.4);
        b.Echo(0.12, 0.25, 0.2);
        return b;
    }

    private static SoundBuffer GameWin(ArtRandom rng)
    {
        var b = new SoundBuffer(2.8);
        (double At, double Len, int Midi)[] tune =
        [
            (0, 0.11, 67), (0.12, 0.11, 67), (0.24, 0.11, 67), (0.36, 0.32, 72),
            (0.72, 0.14, 67), (0.88, 0.14, 72), (1.04, 0.14, 76),
        ];
        // The tune ends at 1.18 s, just before the held chord at 1.22 s. Changing its length means
        // moving the chord, bass and bells as well.
        foreach (var (at, len, midi) in tune) Brass(b, at, len, Note(midi), 0.5);
        foreach (var midi in new[] { 72, 76, 79, 84 }) Brass(b, 1.22, 1.4, Note(midi), 0.28, vibrato: 0.008);
        b.Tone(1.22, 1.2, Note(48), Wave.Triangle, new Envelope(0.01, 0.6, 0.3), 0.5);
        foreach (var (i, midi) in new[] { 91, 96, 100, 103 }.Index())
            b.Tone(1.25 + i * 0.08, 0.8, Note(midi), Wave.Bell, Envelope.Pluck(0.2), 0.12);
        b.Echo(0.15, 0.3, 0.22);
        return b;
    }

    /// <summary>A brassy note: a soft-edged saw with a touch of square, swelling in quickly.</summary>
    private static void Brass(SoundBuffer b, double at, double len, double f, double amp, double vibrato = 0)
    {
        // The release is at most a third of the note, so a 0.11 s note gets about 0.037 s and the
        // 0.025 s attack still completes first. Notes over half a second decay more slowly, which
        // keeps the held chord sounding.
        var env = new Envelope(0.025, len > 0.5 ? 1.2 : 0.4, Math.Min(0.08, len / 3));
        b.Tone(at, len, f, Wave.Saw, env, amp * 0.6, 0, vibrato);
        b.Tone(at, len, f, Wave.Square, env, amp * 0.25, 0, vibrato);
        b.Tone(at, len, f / 2, Wave.Triangle, env, amp * 0.3);
    }

    private static SoundBuffer GameLose(ArtRandom rng)
    {
        var b = new SoundBuffer(2.2);
        (double At, double Len, int Midi)[] tune = [(0, 0.36, 67), (0.4, 0.36, 66), (0.8, 0.36, 65)];
        // Notes start 0.4 s apart and last 0.36 s, which leaves 40 ms of silence after each.
        foreach (var (at, len, midi) in tune)
        {
            b.Tone(at, len, Note(midi), Wave.Triangle, new Envelope(0.02, 0.5, 0.08), 0.5);
            b.Tone(at, len, Note(midi), Wave.Square, new Envelope(0.02, 0.4, 0.08), 0.15);
        }
        // The last note sags as it fades, with a slow wobble.
        b.Tone(1.2, 0.95, Note(64), Wave.Triangle, new Envelope(0.02, 0.6, 0.3), 0.5, Note(62), 0.02, 5);
        // The end pitch is in Hz, so it goes through Note too. Both layers need the same glide and
        // wobble, or they would drift out of tune with each other.
        b.Tone(1.2, 0.95, Note(64), Wave.Square, new Envelope(0.02, 0.5, 0.3), 0.15, Note(62), 0.02, 5);
        b.Tone(1.2, 0.9, Note(40), Wave.Triangle, new Envelope(0.02, 0.5, 0.3), 0.35);
        return b;
    }

    private static SoundBuffer Searching(ArtRandom rng)
    {
        var b = new SoundBuffer(2.0, circular: true);
        b.Tone(0, 0.5, Note(81), Wave.Sine, new Envelope(0.004, 0.12, 0.05), 0.6, Note(79));
        b.Tone(0.5, 0.5, Note(88), Wave.Sine, new Envelope(0.004, 0.1, 0.05), 0.4, Note(86));
        // This low note rises for 0.6 s, holds until 0.8 s and fades for 1.2 s, so it is silent
        // where the loop joins.
        b.Tone(0, 2.0, Note(57), Wave.Sine, new Envelope(0.6, double.PositiveInfinity, 1.2), 0.08);
        // A quarter of a second is an eighth of the loop, so the repeats keep time with the two
        // notes and fill the second half. The first repeat has 0.35 × 0.45, about 0.16, of the
        // note's level.
        b.Echo(0.25, 0.45, 0.35);
        return b;
    }

    private static SoundBuffer TurnWarning(ArtRandom rng)
    {
        // The knocks sit half a loop apart, so they stay even across the join. A change of length
        // has to move the second one too.
        var b = new SoundBuffer(1.0, circular: true);
        b.Knock(0, 2100, 0.01, 0.9, rng);
        b.Knock(0.5, 1500, 0.012, 0.75, rng);
        b.Tone(0, 0.12, 1050, Wave.Sine, Envelope.Pluck(0.03), 0.25);
        return b;
    }

    private static SoundBuffer Chat(ArtRandom rng)
    {
        var b = new SoundBuffer(0.24);
        // Each blip rises an octave, 620 to 1240 Hz and then 830 to 1660 Hz, with 20 ms of silence
        // between them.
        b.Tone(0, 0.07, 620, Wave.Sine, new Envelope(0.003, 0.03, 0.02), 0.8, 1240);
        b.Tone(0.09, 0.09, 830, Wave.Sine, new Envelope(0.003, 0.035, 0.03), 0.8, 1660);
        return b;
    }

    private static SoundBuffer Gift(ArtRandom rng)
    {
        var b = new SoundBuffer(1.1);
        int[] notes = [84, 86, 88, 91, 93, 96];
        for (var i = 0; i < notes.Length; i++)
            b.Tone(i * 0.05, 0.6, Note(notes[i]), Wave.Bell, Envelope.Pluck(0.18), 0.35);
        b.Tone(0.32, 0.7, Note(100), Wave.Bell, new Envelope(0.005, 0.25, 0.15), 0.4);
        b.Noise(0, 0.6, new Envelope(0.05, 0.2, 0.2), 0.06, 0.9, rng);
        b.Echo(0.1, 0.3, 0.25);
        return b;
    }

    // A 16 s loop: eight bars of 4/4 at 120 beats a minute over C, G, Am, F twice, with bass, a plucked
    // arpeggio, a bell melody and light percussion. Every tail wraps round to the start.
    private static SoundBuffer LobbyMusic(ArtRandom rng)
    {
        // Seconds per beat. The chord and melody tables fill exactly 32 beats, so the buffer's
        // length depends on both.
        const double beat = 0.5;
        var b = new SoundBuffer(32 * beat, circular: true);
        (int Bass, int[] Triad)[] chords = [(48, [60, 64, 67]), (43, [55, 59, 62]), (45, [57, 60, 64]), (41, [53, 57, 60])];
        // Indexes into the triad, with 3 standing for its root one octave higher than the rest of
        // the pattern.
        int[] arp = [0, 2, 1, 2, 3, 2, 1, 2];
        for (var bar = 0; bar < 8; bar++)
        {
            var (bass, triad) = chords[bar % 4];
            var t0 = bar * 4 * beat;
            b.Tone(t0, 0.9, Note(bass), Wave.Triangle, Envelope.Pluck(0.35), 0.55);
            b.Tone(t0 + 2 * beat, 0.7, Note(bass), Wave.Triangle, Envelope.Pluck(0.3), 0.45);
            // In the last bar this note runs from 15.75 to 16.05 s, so its final 0.05 s lands on
            // the start of the loop.
            b.Tone(t0 + 3.5 * beat, 0.3, Note(bass + 12), Wave.Triangle, Envelope.Pluck(0.12), 0.3);
            for (var i = 0; i < 8; i++)
            {
                // The pattern's 3 lies outside the three-note triad and needs its own case. For
                // the C chord the bar plays 72, 79, 76, 79, 84, 79, 76, 79.
                var n = arp[i] == 3 ? triad[0] + 24 : triad[arp[i]] + 12;
                b.Tone(t0 + i * beat / 2, 0.4, Note(n), Wave.Triangle, Envelope.Pluck(0.1), i % 2 == 0 ? 0.16 : 0.11);
            }
            for (var k = 0; k < 4; k++)
            {
                // A thump falling from 120 to 45 Hz falls on the first and third beats; the noise
                // tick falls halfway through each beat.
                if (k % 2 == 0) b.Tone(t0 + k * beat, 0.16, 120, Wave.Sine, Envelope.Pluck(0.05), 0.5, 45);
                b.Noise(t0 + k * beat + beat / 2, 0.05, new Envelope(0.002, 0.012, 0.01), 0.12, 0.95, rng);
            }
        }
        (double Beat, double Beats, int Midi)[] melody =
        [
            (0, 1, 76), (1, 1, 79), (2, 1.5, 81), (3.5, 0.5, 79),
            (4, 2, 74), (6, 1, 79), (7, 1, 74),
            (8, 1, 72), (9, 1, 76), (10, 1.5, 81), (11.5, 0.5, 79),
            (12, 3, 77), (15, 1, 76),
            (16, 1, 76), (17, 1, 79), (18, 1, 84), (19, 1, 81),
            (20, 2, 79), (22, 1, 74), (23, 1, 76),
            (24, 1, 72), (25, 0.5, 74), (25.5, 0.5, 76), (26, 2, 81),
            (28, 2, 77), (30, 1, 76), (31, 1, 74),
        ];
        // Melody times are in beats and become seconds here: (2, 1.5, 81) starts at 1 s and lasts
        // 0.75 s.
        foreach (var (at, beats, midi) in melody)
        {
            var len = beats * beat;
            // The bell rings 0.3 s beyond its note and overlaps the next. Longer notes also decay
            // more slowly: 0.75 s gives a time constant of 0.575 s.
            b.Tone(at * beat, len + 0.3, Note(midi), Wave.Bell, new Envelope(0.006, 0.35 + len * 0.3, 0.12), 0.3);
            b.Tone(at * beat, len, Note(midi), Wave.Sine, new Envelope(0.02, 0.6, 0.08), 0.12, 0, 0.004);
        }
        b.Echo(0.375, 0.3, 0.25);
        return b;
    }
}
