/*
 * Builds small picture files byte by byte, so tests need no image files or drawing library. Jpeg
 * returns the same 141 bytes each time, while Png takes a size, packs the pixel rows and has Chunk
 * frame each part with the checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zorvik.Server.Tests.Backend;

/// <summary>Small real pictures made in code: a grey baseline JPEG and an RGB PNG that any decoder reads.</summary>
public static class TestPictures
{
    /// <summary>
    /// One 8×8 grey block: quantisation table of ones, one-code Huffman tables (DC category 0, AC end of block),
    /// so the scan is the two bits "00" padded with ones.
    /// </summary>
    public static byte[] Jpeg()
    {
        var b = new List<byte> { 0xFF, 0xD8 };
        b.AddRange([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        b.AddRange(Enumerable.Repeat((byte)1, 64));
        b.AddRange([0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x08, 0x00, 0x08, 0x01, 0x01, 0x11, 0x00]);
        foreach (var table in new byte[] { 0x00, 0x10 })
        {
            // Length 0x14 is 20: two length bytes, the table id, sixteen code counts and one
            // symbol.
            b.AddRange([0xFF, 0xC4, 0x00, 0x14, table, 0x01]);
            b.AddRange(Enumerable.Repeat((byte)0, 15));
            b.Add(0x00);
        }
        b.AddRange([0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00]);
        b.Add(0x3F);
        b.AddRange([0xFF, 0xD9]);
        return [.. b];
    }

    public static byte[] Png(int width, int height)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            // The casts keep the low byte, so colours wrap: x = 7 gives 280, stored as 24.
            for (var x = 0; x < width; x++) raw.Write([(byte)(x * 40), (byte)(y * 40), 200]);
        }
        using var z = new MemoryStream();
        // The stream must be closed before z is read, or the end of the compressed data would be
        // missing.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        header[9] = 2;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, but the checksum covers type and body together.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
        s.Write(len);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32, lowest bit first, as PNG requires.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            c ^= d;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
