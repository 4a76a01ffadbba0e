/*
 * Reads the format and sample byte count from WAVE bytes, so a clip's length is known without
 * decoding or a sound device. Parse walks the chunks up to the sample data and throws
 * FormatException when a needed part is missing; Seconds is worked out from the stored fields on
 * each call.
 */
using System.Buffers.Binary;

namespace Zorvik.App.Platform.Audio;

/// <summary>The parts of a RIFF/WAVE header the engine needs: format, and so the length in seconds.</summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, int DataBytes)
{
    /// <summary>
    /// Bytes over bytes per second: 88200 bytes of 16-bit stereo at 44100 Hz give 88200 / 176400 =
    /// 0.5. A default value gives 0.
    /// </summary>
    public double Seconds => SampleRate <= 0 || Channels <= 0 || BitsPerSample <= 0
        ? 0
        : DataBytes / (double)(SampleRate * Channels * (BitsPerSample / 8));

    /// <summary>Reads the header; a clear error for anything that is not PCM-style WAVE data.</summary>
    public static WavInfo Parse(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF/WAVE file");
        // Data starts at -1 so that an empty data chunk (0) still counts as found.
        int channels = 0, rate = 0, bits = 0, data = -1;
        var at = 12;
        while (at + 8 <= wav.Length)
        {
            var id = wav.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(at + 4, 4));
            if (size < 0) throw new FormatException("WAVE chunk with a negative size");
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > wav.Length) throw new FormatException("WAVE format chunk is too short");
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A cut-off file counts only the bytes present: 1000 declared with 600 left gives
                // 600.
                data = Math.Min(size, wav.Length - body);
                break;
            }
            // Chunks are padded to even length: a size of 5 moves on 8 + 5 + 1 = 14 bytes.
            at = body + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0 || bits <= 0) throw new FormatException("WAVE data has no usable format chunk");
        if (data < 0) throw new FormatException("WAVE data has no data chunk");
        return new WavInfo(channels, rate, bits, data);
    }
}
