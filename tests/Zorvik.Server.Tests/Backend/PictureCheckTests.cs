using Zorvik.Server.Backend.Security;

namespace Zorvik.Server.Tests.Backend;

public class PictureCheckTests
{
    public static TheoryData<string, byte[], string?> Cases()
    {
        var jpeg = TestPictures.Jpeg();
        var png = TestPictures.Png(5, 3);
        var badCrc = (byte[])png.Clone();
        badCrc[30] ^= 0xFF;
        var wideJpeg = (byte[])jpeg.Clone();
        wideJpeg[Array.IndexOf(jpeg, (byte)0xC0) + 6] = 0x20; // width 8 -> 0x2008
        return new TheoryData<string, byte[], string?>
        {
            { "jpeg", jpeg, "jpg 8x8" },
            { "png", png, "png 5x3" },
            { "jpeg cut short", jpeg[..^2], null },
            { "jpeg with bytes after the end", [.. jpeg, 1, 2, 3], null },
            { "jpeg header only", jpeg[..20], null },
            { "png cut short", png[..^12], null },
            { "png with a broken chunk", badCrc, null },
            { "png with bytes after the end", [.. png, 0], null },
            { "png promising more pixels than it holds", png.Take(16).Concat(TestPictures.Png(6, 3).Skip(16).Take(17)).Concat(png.Skip(33)).ToArray(), null },
            { "gif", "GIF89a\x01\x00\x01\x00"u8.ToArray(), null },
            { "text", "hello, this is not a picture"u8.ToArray(), null },
            { "empty", [], null },
            { "jpeg wider than allowed", wideJpeg, null },
        };
    }

    [Theory, MemberData(nameof(Cases))]
    public void OnlyWholePicturesOfASaneSizePass(string name, byte[] data, string? expected)
    {
        var p = PictureCheck.Inspect(data, maxSide: 4096);
        Assert.True(expected == (p is null ? null : $"{p.Extension} {p.Width}x{p.Height}"), name);
    }
}
