/*
 * Checks the encoder's output by walking its JPEG markers instead of decoding the picture, using
 * IndexOf to find them. Further tests compare file sizes at two qualities and check which
 * arguments are refused.
 */
using Zorvik.App.Platform.Window;

namespace Zorvik.App.Tests.Platform.Window;

public class JpegEncoderTests
{
    /// <summary>
    /// 13 x 7 and 1 x 1 do not fill whole 8 x 8 blocks, so the edges have to be padded without
    /// changing the size in the header.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 8)]
    [InlineData(13, 7)]
    [InlineData(64, 40)]
    public void WritesAWellFormedBaselineFile(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i++) px[i] = (byte)(i * 37 % 251);
        var jpg = JpegEncoder.Encode(w, h, px, 85);

        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        Assert.Equal([0xFF, 0xD9], jpg[^2..]);
        // After the marker come two bytes of length and one of precision, so height starts at +5
        // and width at +7, high byte first.
        var sof = IndexOf(jpg, [0xFF, 0xC0]);
        Assert.True(sof > 0, "has a baseline frame header");
        Assert.Equal(h, jpg[sof + 5] << 8 | jpg[sof + 6]);
        Assert.Equal(w, jpg[sof + 7] << 8 | jpg[sof + 8]);
        // Inside the entropy-coded data every 0xFF is stuffed with 0x00 (no stray markers).
        var sos = IndexOf(jpg, [0xFF, 0xDA]);
        // The segment length includes its own two bytes but not the marker. The loop below stops
        // before the closing marker.
        var dataStart = sos + 2 + (jpg[sos + 2] << 8 | jpg[sos + 3]);
        for (var i = dataStart; i < jpg.Length - 2; i++)
            if (jpg[i] == 0xFF) Assert.Equal(0, jpg[i + 1]);
    }

    [Fact]
    public void LowerQualityGivesSmallerFiles()
    {
        const int w = 96, h = 96;
        var px = new byte[w * h * 4];
        // The fixed seed gives the same noise on each run.
        var rng = new Random(7);
        rng.NextBytes(px);
        Assert.True(JpegEncoder.Encode(w, h, px, 30).Length < JpegEncoder.Encode(w, h, px, 95).Length);
    }

    [Fact]
    public void RefusesABufferSmallerThanTheImage()
    {
        Assert.Throws<ArgumentException>(() => JpegEncoder.Encode(10, 10, new byte[10], 90));
        // An empty buffer is long enough for 0 x 10, so the width itself must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => JpegEncoder.Encode(0, 10, [], 90));
    }

    private static int IndexOf(byte[] data, byte[] pattern)
    {
        for (var i = 0; i + pattern.Length <= data.Length; i++)
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        return -1;
    }
}
