/*
 * Turns an RGBA buffer into a complete JPEG held in memory. Encode writes the headers and tables,
 * then walks the image in 8x8 blocks, row by row, and passes the Y, Cb and Cr samples of each to
 * Block. Block transforms, quantises and entropy-codes one component into the shared BitWriter and
 * returns the DC value that Encode hands back for that component's next block. The tables in the
 * header also drive the coding, so both uses must change together.
 */
namespace Zorvik.App.Platform.Window;

/// <summary>
/// A small baseline JPEG encoder (YCbCr 4:4:4, the standard quantisation and Huffman tables) for screen
/// captures; raylib's own image export writes PNG only.
/// </summary>
public static class JpegEncoder
{
    /// <summary>
    /// Maps a position in JPEG's coefficient order to its row-major index in the block: entry 2 is
    /// 8, the start of the second row. The header and Block must both use it.
    /// </summary>
    private static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21,
        28, 35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61,
        54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Row-major divisors as they apply at quality 50; Encode scales them and reorders them only
    /// when writing the header.
    /// </summary>
    private static readonly byte[] LumaQ =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51,
        87, 80, 62, 18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120,
        101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] ChromaQ =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry i is the number of codes that are i + 1 bits long; the sum must equal the length of
    /// the matching value table, here 12 for DcValues.
    /// </summary>
    private static readonly byte[] DcLumaCounts = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcChromaCounts = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] AcLumaCounts = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    private static readonly byte[] AcChromaCounts = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];

    /// <summary>
    /// Each symbol packs a run of zeros in the high four bits and the bit size of the next value in
    /// the low four: 0x21 is two zeros, then a 1-bit value. 0x00 ends a block and 0xF0 is sixteen
    /// zeros.
    /// </summary>
    private static readonly byte[] AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14,
        0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09,
        0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28, 0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a,
        0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65,
        0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88,
        0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9,
        0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca,
        0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea,
        0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    private static readonly byte[] AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32,
        0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16,
        0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26, 0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39,
        0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64,
        0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86,
        0x87, 0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
        0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8,
        0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9,
        0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    private static readonly float[] Cos = BuildCos();

    private static float[] BuildCos()
    {
        var t = new float[64];
        // The factor, sqrt(1/8) for u = 0 and 1/2 otherwise, normalises the transform here, so
        // Block needs no scaling afterwards: a flat block of 100 gives a DC of 64 * 100 / 8 = 800.
        for (var x = 0; x < 8; x++)
        for (var u = 0; u < 8; u++)
            t[x * 8 + u] = (float)Math.Cos((2 * x + 1) * u * Math.PI / 16) * (u == 0 ? (float)Math.Sqrt(0.125) : 0.5f);
        return t;
    }

    private sealed class BitWriter(Stream s)
    {
        private int _acc, _n;

        public void Write(int code, int length)
        {
            for (var i = length - 1; i >= 0; i--)
            {
                _acc = (_acc << 1) | ((code >> i) & 1);
                if (++_n < 8) continue;
                s.WriteByte((byte)_acc);
                if (_acc == 0xFF) s.WriteByte(0); // byte stuffing
                _acc = 0;
                _n = 0;
            }
        }

        /// <summary>
        /// Fills the last byte with 1 bits, as JPEG requires. It must run before the end marker,
        /// which goes straight to the stream and would overtake bits still held here.
        /// </summary>
        public void Flush()
        {
            while (_n != 0) Write(1, 1);
        }
    }

    private readonly record struct Huffman(int[] Codes, int[] Lengths);

    /// <summary>
    /// Assigns canonical codes: consecutive within a length, then doubled for the next. With
    /// DcLumaCounts, symbol 0 gets 00, symbols 1 to 5 get 010 to 110 and symbol 6 gets 1110. Both
    /// arrays are indexed by symbol; length 0 means it has no code.
    /// </summary>
    private static Huffman BuildHuffman(byte[] counts, byte[] values)
    {
        var codes = new int[256];
        var lengths = new int[256];
        int code = 0, k = 0;
        for (var len = 1; len <= 16; len++)
        {
            for (var i = 0; i < counts[len - 1]; i++)
            {
                codes[values[k]] = code++;
                lengths[values[k]] = len;
                k++;
            }
            code <<= 1;
        }
        return new Huffman(codes, lengths);
    }

    /// <summary>Encodes RGBA pixels (top row first) as a baseline JPEG. <paramref name="quality"/> is 1..100.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, int quality)
    {
        if (width <= 0 || height <= 0 || width > 65535 || height > 65535) throw new ArgumentOutOfRangeException(nameof(width), "image size out of range");
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer is smaller than the image", nameof(rgba));
        quality = Math.Clamp(quality, 1, 100);
        // Quality 50 gives 100 %, 75 gives 50 % (16 becomes 8) and 100 gives 0 %, where the clamp
        // in Scaled raises each divisor to 1. Its upper bound keeps low qualities within a byte.
        var scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        byte[] Scaled(byte[] q) => q.Select(v => (byte)Math.Clamp((v * scale + 50) / 100, 1, 255)).ToArray();
        var qY = Scaled(LumaQ);
        var qC = Scaled(ChromaQ);

        using var ms = new MemoryStream(width * height / 4 + 1024);
        void Marker(int m) { ms.WriteByte(0xFF); ms.WriteByte((byte)m); }
        void U16(int v) { ms.WriteByte((byte)(v >> 8)); ms.WriteByte((byte)v); }

        Marker(0xD8);
        Marker(0xE0); U16(16); ms.Write("JFIF\0"u8); ms.WriteByte(1); ms.WriteByte(1); ms.WriteByte(0); U16(1); U16(1); ms.WriteByte(0); ms.WriteByte(0);
        Marker(0xDB); U16(2 + 2 * 65);
        ms.WriteByte(0); foreach (var z in ZigZag) ms.WriteByte(qY[z]);
        ms.WriteByte(1); foreach (var z in ZigZag) ms.WriteByte(qC[z]);
        Marker(0xC0); U16(17); ms.WriteByte(8); U16(height); U16(width); ms.WriteByte(3);
        for (var c = 1; c <= 3; c++) { ms.WriteByte((byte)c); ms.WriteByte(0x11); ms.WriteByte((byte)(c == 1 ? 0 : 1)); }
        Marker(0xC4);
        // The length counts its own 2 bytes, a class byte and 16 counts per table, and the values:
        // 2 + 68 + 24 + 162 + 162 = 418.
        U16(2 + 4 * 17 + DcValues.Length * 2 + AcLumaValues.Length + AcChromaValues.Length);
        void Table(int cls, byte[] counts, byte[] values) { ms.WriteByte((byte)cls); ms.Write(counts); ms.Write(values); }
        Table(0x00, DcLumaCounts, DcValues); Table(0x10, AcLumaCounts, AcLumaValues);
        Table(0x01, DcChromaCounts, DcValues); Table(0x11, AcChromaCounts, AcChromaValues);
        Marker(0xDA); U16(12); ms.WriteByte(3);
        for (var c = 1; c <= 3; c++) { ms.WriteByte((byte)c); ms.WriteByte((byte)(c == 1 ? 0x00 : 0x11)); }
        ms.WriteByte(0); ms.WriteByte(63); ms.WriteByte(0);

        var dcY = BuildHuffman(DcLumaCounts, DcValues);
        var acY = BuildHuffman(AcLumaCounts, AcLumaValues);
        var dcC = BuildHuffman(DcChromaCounts, DcValues);
        var acC = BuildHuffman(AcChromaCounts, AcChromaValues);
        var bits = new BitWriter(ms);
        Span<float> y = stackalloc float[64], cb = stackalloc float[64], cr = stackalloc float[64];
        Span<float> tmp = stackalloc float[64];
        int prevY = 0, prevCb = 0, prevCr = 0;
        for (var by = 0; by < height; by += 8)
        for (var bx = 0; bx < width; bx += 8)
        {
            for (var j = 0; j < 8; j++)
            for (var i = 0; i < 8; i++)
            {
                // Blocks that overhang the image repeat its last column and row: at width 10 the
                // second block reads column 9 from i = 1 on.
                var px = Math.Min(bx + i, width - 1);
                var py = Math.Min(by + j, height - 1);
                var o = (py * width + px) * 4;
                float r = rgba[o], g = rgba[o + 1], b = rgba[o + 2];
                // Only Y is shifted by 128; Cb and Cr already centre on 0 without their usual
                // offset. Alpha is ignored.
                y[j * 8 + i] = 0.299f * r + 0.587f * g + 0.114f * b - 128;
                cb[j * 8 + i] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                cr[j * 8 + i] = 0.5f * r - 0.418688f * g - 0.081312f * b;
            }
            prevY = Block(bits, y, tmp, qY, prevY, dcY, acY);
            prevCb = Block(bits, cb, tmp, qC, prevCb, dcC, acC);
            prevCr = Block(bits, cr, tmp, qC, prevCr, dcC, acC);
        }
        bits.Flush();
        Marker(0xD9);
        return ms.ToArray();
    }

    /// <summary>
    /// Returns the quantised DC, not the coded difference. The coefficients overwrite data, so
    /// Encode has to refill it for each block.
    /// </summary>
    private static int Block(BitWriter bits, Span<float> data, Span<float> tmp, byte[] q, int prevDc, Huffman dc, Huffman ac)
    {
        // Separable 2D DCT: rows into tmp, then columns back into data.
        for (var j = 0; j < 8; j++)
        for (var u = 0; u < 8; u++)
        {
            var s = 0f;
            for (var x = 0; x < 8; x++) s += data[j * 8 + x] * Cos[x * 8 + u];
            tmp[j * 8 + u] = s;
        }
        for (var u = 0; u < 8; u++)
        for (var v = 0; v < 8; v++)
        {
            var s = 0f;
            for (var yy = 0; yy < 8; yy++) s += tmp[yy * 8 + u] * Cos[yy * 8 + v];
            data[v * 8 + u] = s;
        }
        Span<int> zz = stackalloc int[64];
        for (var k = 0; k < 64; k++) zz[k] = (int)MathF.Round(data[ZigZag[k]] / q[ZigZag[k]]);

        // The decoder knows only quantised values, so the difference is taken after rounding to
        // keep errors from building up.
        var diff = zz[0] - prevDc;
        var (dcBits, dcSize) = Magnitude(diff);
        bits.Write(dc.Codes[dcSize], dc.Lengths[dcSize]);
        if (dcSize > 0) bits.Write(dcBits, dcSize);
        var run = 0;
        for (var k = 1; k < 64; k++)
        {
            if (zz[k] == 0)
            {
                run++;
                continue;
            }
            // A symbol holds a run of at most 15. With 20 zeros before -5, one 0xF0 covers 16,
            // then symbol 0x43 carries the other 4 and the size 3.
            while (run > 15)
            {
                bits.Write(ac.Codes[0xF0], ac.Lengths[0xF0]);
                run -= 16;
            }
            var (acBits, acSize) = Magnitude(zz[k]);
            var sym = (run << 4) | acSize;
            bits.Write(ac.Codes[sym], ac.Lengths[sym]);
            bits.Write(acBits, acSize);
            run = 0;
        }
        // Trailing zeros become a single end-of-block symbol; when coefficient 63 is non-zero the
        // block is already full and none is written.
        if (run > 0) bits.Write(ac.Codes[0x00], ac.Lengths[0x00]);
        return zz[0];
    }

    /// <summary>
    /// Finds the bit size of |v| and the bits that follow the symbol. Negatives become v + 2^size -
    /// 1, so the leading bit shows the sign: 5 is 101, -5 is 010, both size 3. Zero has size 0 and
    /// no bits.
    /// </summary>
    private static (int Bits, int Size) Magnitude(int v)
    {
        var a = Math.Abs(v);
        var size = 0;
        while (a >> size != 0) size++;
        return (v < 0 ? v + (1 << size) - 1 : v, size);
    }
}
