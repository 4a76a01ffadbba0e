using System.Runtime.CompilerServices;
using Zorvik.App.Shell.Art;

namespace Zorvik.App.Shell.Sound;

/// <summary>The tone colours the synthesiser knows; all are band-limited so high notes do not alias.</summary>
public enum Wave { Sine, Triangle, Square, Saw, Bell }

/// <summary>
/// A loudness curve: a linear rise over <paramref name="Attack"/> s, an exponential fall with time constant
/// <paramref name="Decay"/> s (infinite holds), and a linear fade over the last <paramref name="Release"/> s.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Release)
{
    public static Envelope Pluck(double decay) => new(0.004, decay, 0.02);
    public static Envelope Held(double attack = 0.01, double release = 0.05) => new(attack, double.PositiveInfinity, release);

    public double At(double t, double length) =>
        At(t, length, double.IsPositiveInfinity(Decay) ? 1 : Math.Exp(-Math.Max(0, t - Attack) / Decay));

    /// <summary>The curve at <paramref name="t"/> when the caller already knows the exponential part.</summary>
    public double At(double t, double length, double fall)
    {
        if (t < 0 || t >= length) return 0;
        var rise = Attack > 0 ? Math.Min(1, t / Attack) : 1;
        var end = Release > 0 ? Math.Min(1, (length - t) / Release) : 1;
        return rise * fall * end;
    }
}

/// <summary>
/// A mono float buffer at 22050 Hz that notes and noises are mixed into. A circular buffer wraps whatever runs
/// past its end back to the start, so a loop made in it joins without a click.
/// </summary>
public sealed class SoundBuffer
{
    public const int Rate = 22050;
    private const double MaxPartial = 9000; // Hz; partials above this are left out (Nyquist is 11025)

    public SoundBuffer(double seconds, bool circular = false)
    {
        Samples = new float[Math.Max(1, (int)Math.Round(seconds * Rate))];
        Circular = circular;
    }

    public float[] Samples { get; }
    public bool Circular { get; }
    public int Length => Samples.Length;
    public double Seconds => Samples.Length / (double)Rate;

    private void Add(int i, double v)
    {
        if (Circular) Samples[((i % Length) + Length) % Length] += (float)v;
        else if ((uint)i < (uint)Length) Samples[i] += (float)v;
    }

    /// <summary>A note from <paramref name="start"/> s, gliding exponentially from <paramref name="freq"/> to <paramref name="endFreq"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tone(double start, double length, double freq, Wave wave, Envelope env, double amp,
        double endFreq = 0, double vibratoDepth = 0, double vibratoRate = 5.5)
    {
        if (endFreq <= 0) endFreq = freq;
        var first = (int)Math.Round(start * Rate);
        var count = (int)Math.Round(length * Rate);
        // The glide is a fixed factor per sample, so no power is taken inside the loop.
        var step = Math.Pow(endFreq / freq, 1.0 / Math.Max(1, count));
        var f0 = freq;
        double phase = 0;
        // The exponential part of the envelope, stepped by a constant factor rather than taken afresh each sample.
        var fall = 1.0;
        var fallStep = double.IsPositiveInfinity(env.Decay) ? 1 : Math.Exp(-1.0 / (env.Decay * Rate));
        for (var n = 0; n < count; n++)
        {
            var t = n / (double)Rate;
            var f = f0;
            if (vibratoDepth > 0) f *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoRate * t) * Math.Min(1, t / 0.15);
            var v = Oscillate(wave, phase, f, t);
            Add(first + n, v * env.At(t, length, fall) * amp);
            if (t >= env.Attack) fall *= fallStep;
            phase += f / Rate;
            if (phase >= 1) phase -= Math.Floor(phase);
            f0 *= step;
        }
    }

    /// <summary>A struck object: a few decaying, slightly inharmonic modes and a tick of noise.</summary>
    public void Knock(double start, double freq, double decay, double amp, ArtRandom rng)
    {
        double[] ratios = [1, 1.71, 2.93];
        for (var m = 0; m < ratios.Length; m++)
        {
            var f = freq * ratios[m];
            if (f > MaxPartial) break;
            Tone(start, decay * 6, f, Wave.Sine, new Envelope(0.0008, decay / (1 + m * 0.8), 0.005), amp / (1 + m));
        }
        Noise(start, 0.006, new Envelope(0.0003, 0.0015, 0.001), amp * 0.6, 0.6, rng);
    }

    /// <summary>Noise smoothed by a one-pole low-pass; <paramref name="brightness"/> 0..1 sets its cut-off.</summary>
    public void Noise(double start, double length, Envelope env, double amp, double brightness, ArtRandom rng)
    {
        var first = (int)Math.Round(start * Rate);
        var count = (int)Math.Round(length * Rate);
        var k = Math.Clamp(brightness, 0.01, 1);
        double y = 0;
        for (var n = 0; n < count; n++)
        {
            y += k * (rng.NextSigned() - y);
            Add(first + n, y * env.At(n / (double)Rate, length) * amp);
        }
    }

    /// <summary>A feedback echo. In a circular buffer the echoes of the end fall on the start, so the loop stays seamless.</summary>
    public void Echo(double delay, double feedback, double mix)
    {
        var d = Math.Clamp((int)Math.Round(delay * Rate), 1, Length - 1);
        var wet = new float[Length];
        // A circular echo is run round the loop a few times until its tail has settled.
        var passes = Circular ? 1 + (int)Math.Ceiling(Math.Log(1e-4) / Math.Log(Math.Max(feedback, 1e-3)) * d / Length) : 1;
        for (var pass = 0; pass < passes; pass++)
            for (var i = 0; i < Length; i++)
            {
                var j = i - d;
                double back = j >= 0 ? wet[j] : Circular ? wet[j + Length] : 0;
                wet[i] = (float)(Samples[i] + feedback * back);
            }
        for (var i = 0; i < Length; i++) Samples[i] += (float)(mix * (wet[i] - Samples[i]));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Oscillate(Wave wave, double phase, double f, double t)
    {
        var p = phase - Math.Floor(phase);
        switch (wave)
        {
            case Wave.Sine:
                return Math.Sin(2 * Math.PI * p);
            case Wave.Triangle:
                // Triangle partials fall as 1/h², so those past the 15th are below hearing next to the fundamental.
                return Additive(p, f, odd: true, power: 2, alternate: true, maxHarmonic: 15) * (8 / (Math.PI * Math.PI));
            case Wave.Square:
                return Additive(p, f, odd: true, power: 1, alternate: false) * (4 / Math.PI) * 0.8;
            case Wave.Saw:
                return Additive(p, f, odd: false, power: 1, alternate: false) * (2 / Math.PI) * 0.8;
            default:
                // A bell: the fundamental and inharmonic partials that die away faster than it does.
                var v = Math.Sin(2 * Math.PI * p);
                if (f * 2.76 < MaxPartial) v += 0.45 * Math.Exp(-t * 9) * Math.Sin(2 * Math.PI * p * 2.76);
                if (f * 5.4 < MaxPartial) v += 0.25 * Math.Exp(-t * 16) * Math.Sin(2 * Math.PI * p * 5.4);
                if (f * 2 < MaxPartial) v += 0.2 * Math.Sin(4 * Math.PI * p);
                return v / 1.6;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Additive(double p, double f, bool odd, int power, bool alternate, int maxHarmonic = 40)
    {
        // sin(h·x) for successive h by the angle-addition recurrence: one sine and cosine per sample, not per partial.
        var x = 2 * Math.PI * p;
        var s1 = Math.Sin(x);
        var c1 = Math.Cos(x);
        double sh = s1, ch = c1, sum = 0, sign = 1;
        for (var h = 1; h * f < MaxPartial && h <= maxHarmonic; h++)
        {
            if (!odd || (h & 1) == 1)
            {
                sum += sign * sh / (power == 1 ? h : h * h);
                if (alternate) sign = -sign;
            }
            var next = sh * c1 + ch * s1;
            ch = ch * c1 - sh * s1;
            sh = next;
        }
        return sum;
    }
}
