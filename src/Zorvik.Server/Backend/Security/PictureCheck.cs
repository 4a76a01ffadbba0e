using System.Buffers.Binary;

namespace Zorvik.Server.Backend.Security;

/// <summary>Accepts only PNG and JPEG data whose header decodes to a sane size.</summary>
public static class PictureCheck
{
    public sealed record Picture(string Extension, int Width, int Height);

    public static Picture? Inspect(ReadOnlySpan<byte> data, int maxSide)
    {
        var p = data.Length >= 24 && data[..8].SequenceEqual(PngSignature) ? Png(data)
            : data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF ? Jpeg(data)
            : null;
        return p is { Width: > 0, Height: > 0 } && p.Width <= maxSide && p.Height <= maxSide ? p : null;
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static Picture? Png(ReadOnlySpan<byte> d)
    {
        // The first chunk must be IHDR: length 13, then width and height big-endian.
        if (BinaryPrimitives.ReadUInt32BigEndian(d[8..]) != 13 || !d[12..16].SequenceEqual("IHDR"u8)) return null;
        var w = BinaryPrimitives.ReadUInt32BigEndian(d[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(d[20..]);
        return w > int.MaxValue || h > int.MaxValue ? null : new Picture("png", (int)w, (int)h);
    }

    private static Picture? Jpeg(ReadOnlySpan<byte> d)
    {
        var i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xFF) return null;
            var marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            if (marker is 0xD9 or 0xDA) return null; // end or scan before any frame header
            var len = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
            if (len < 2 || i + 2 + len > d.Length) return null;
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (len < 7) return null;
                var h = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]);
                var w = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]);
                return new Picture("jpg", w, h);
            }
            i += 2 + len;
        }
        return null;
    }
}
