/*
 * Writes a fixed 44-byte header followed by little-endian samples, and reads such data back. Both
 * directions rely on the samples starting at byte 44, so the header's layout has to change in both
 * together.
 */
using System.Buffers.Binary;

namespace Zorvik.App.Shell.Sound;

/// <summary>Turns float samples into 16-bit PCM mono WAVE bytes, the form the audio backend loads from memory.</summary>
public static class WavFile
{
    public const int HeaderBytes = 44;

    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        var data = samples.Length * 2;
        var wav = new byte[HeaderBytes + data];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes: 1323 samples make 2646 data bytes, a
        // 2690-byte array and a size of 2682.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the cast to short from wrapping. Full scale maps to 32767 and
            // -32767, so -32768 is never written.
            var v = (int)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + i * 2)..], (short)v);
        }
        return wav;
    }

    /// <summary>The samples of a 16-bit mono WAVE made by <see cref="Encode"/>, as integers.</summary>
    public static short[] ReadSamples(ReadOnlySpan<byte> wav)
    {
        var info = Platform.Audio.WavInfo.Parse(wav);
        if (info.BitsPerSample != 16 || info.Channels != 1) throw new FormatException("expected 16-bit mono WAVE data");
        var body = wav[HeaderBytes..];
        // Takes the smaller of the declared and actual sizes, so a truncated body yields fewer
        // samples; an odd last byte is ignored.
        var n = Math.Min(info.DataBytes, body.Length) / 2;
        var result = new short[n];
        for (var i = 0; i < n; i++) result[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
        return result;
    }
}
