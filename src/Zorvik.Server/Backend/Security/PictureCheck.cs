using System.Buffers.Binary;
using System.IO.Compression;

namespace Zorvik.Server.Backend.Security;

/// <summary>
/// Accepts only whole PNG and JPEG pictures of a sane size. A PNG is checked chunk by chunk (CRCs, IHDR first,
/// IEND last) and its pixel data inflated to exactly the size its header promises; a JPEG is walked marker by
/// marker from the start through a frame header and its scans to the end marker. Anything else, a truncated
/// file, or a file with something appended is refused.
/// </summary>
public static class PictureCheck
{
    public sealed record Picture(string Extension, int Width, int Height);

    public static Picture? Inspect(ReadOnlySpan<byte> data, int maxSide)
    {
        var p = data.Length >= 8 && data[..8].SequenceEqual(PngSignature) ? Png(data)
            : data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8 ? Jpeg(data)
            : null;
        return p is { Width: > 0, Height: > 0 } && p.Width <= maxSide && p.Height <= maxSide ? p : null;
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static Picture? Png(ReadOnlySpan<byte> d)
    {
        var i = 8;
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        var seenHeader = false;
        using var pixels = new MemoryStream();
        while (true)
        {
            if (i + 12 > d.Length) return null;
            var length = BinaryPrimitives.ReadUInt32BigEndian(d[i..]);
            if (length > (uint)(d.Length - i - 12)) return null;
            var type = d.Slice(i + 4, 4);
            var body = d.Slice(i + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(d[(i + 8 + (int)length)..]);
            if (Crc32(d.Slice(i + 4, 4 + (int)length)) != crc) return null;
            i += 12 + (int)length;

            if (!seenHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return null;
                var w = BinaryPrimitives.ReadUInt32BigEndian(body);
                var h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w is 0 or > 1 << 16 || h is 0 or > 1 << 16) return null;
                (width, height, bitDepth, colorType, interlace) = ((int)w, (int)h, body[8], body[9], body[12]);
                if (Channels(colorType) == 0 || interlace > 1 || body[10] != 0 || body[11] != 0) return null;
                if (!ValidDepth(colorType, bitDepth)) return null;
                seenHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) pixels.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        if (i != d.Length || pixels.Length == 0) return null;
        var expected = ImageBytes(width, height, Channels(colorType) * bitDepth, interlace == 1);
        return InflatesTo(pixels, expected) ? new Picture("png", width, height) : null;
    }

    private static int Channels(int colorType) => colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };

    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        _ => depth is 8 or 16,
    };

    /// <summary>Filtered scanline bytes of the whole picture (each row has one filter byte).</summary>
    private static long ImageBytes(int width, int height, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long w, long h, int bpp) => w == 0 || h == 0 ? 0 : h * (1 + (w * bpp + 7) / 8);
        if (!interlaced) return Rows(width, height, bitsPerPixel);
        // Adam7: the seven passes start and step at these offsets.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], dx = [8, 8, 4, 4, 2, 2, 1];
        ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var p = 0; p < 7; p++)
            total += Rows((width - x0[p] + dx[p] - 1) / dx[p], (height - y0[p] + dy[p] - 1) / dy[p], bitsPerPixel);
        return total;
    }

    private static bool InflatesTo(MemoryStream compressed, long expected)
    {
        compressed.Position = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress, leaveOpen: true);
            var buffer = new byte[16 * 1024];
            long total = 0;
            int n;
            // Counting only, and stopping one byte past the promise, so a small file cannot expand without bound.
            while ((n = z.Read(buffer, 0, (int)Math.Min(buffer.Length, expected - total + 1))) > 0)
            {
                total += n;
                if (total > expected) return false;
            }
            return total == expected;
        }
        catch (InvalidDataException) { return false; }
    }

    private static Picture? Jpeg(ReadOnlySpan<byte> d)
    {
        var i = 2;
        int width = 0, height = 0;
        var scans = 0;
        while (i + 2 <= d.Length)
        {
            if (d[i] != 0xFF) return null;
            var marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker == 0xD9) return i + 2 == d.Length && scans > 0 && width > 0 ? new Picture("jpg", width, height) : null;
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) return null;
            if (i + 4 > d.Length) return null;
            var len = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
            if (len < 2 || i + 2 + len > d.Length) return null;
            var segment = d.Slice(i + 4, len - 2);
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (width > 0 || segment.Length < 6) return null;
                height = BinaryPrimitives.ReadUInt16BigEndian(segment[1..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(segment[3..]);
                var components = segment[5];
                if (components is 0 or > 4 || segment.Length != 6 + 3 * components || height == 0) return null;
            }
            i += 2 + len;
            if (marker == 0xDA)
            {
                if (width == 0) return null;
                scans++;
                // Entropy-coded data runs to the next marker other than a stuffed zero or a restart marker.
                while (true)
                {
                    if (i + 1 >= d.Length) return null;
                    if (d[i] == 0xFF && d[i + 1] != 0x00 && d[i + 1] is not (>= 0xD0 and <= 0xD7)) break;
                    i++;
                }
            }
        }
        return null;
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
