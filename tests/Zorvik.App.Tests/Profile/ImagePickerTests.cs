/*
 * Checks which inputs ImagePicker turns into a picture, from a path or file address on disk and
 * from a PNG data address, and that each refusal comes with a message. The files are made in a
 * temporary folder.
 */
using Zorvik.App.Profile;

namespace Zorvik.App.Tests.Profile;

public sealed class ImagePickerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own folder and Dispose removes
    /// it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zorvik-picker-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Only_the_chosen_regular_file_is_read_and_within_the_size_limit()
    {
        var png = Path.Combine(_folder, "a.png");
        var pixels = ProfileGalleryDialogControllerTests.Solid(3, 2, 1, 2, 3).Rgba;
        File.WriteAllBytes(png, Zorvik.App.Shell.PngWriter.Encode(3, 2, pixels));
        Assert.True(ImagePicker.TryReadPicture("file://" + png, out var p, out _));
        Assert.Equal((3, 2), (p!.Width, p.Height));
        Assert.True(ImagePicker.TryReadPicture(png, out _, out _));

        var big = Path.Combine(_folder, "big.png");
        // SetLength makes the file one byte over the limit without writing its contents, and the
        // using closes it before it is read.
        using (var s = File.Create(big)) s.SetLength(ImagePicker.MaxFileBytes + 1);
        var empty = Path.Combine(_folder, "empty.png");
        File.WriteAllBytes(empty, []);
        // A relative path, a file address naming a server and a folder are refused as well as
        // unusable files.
        foreach (var refused in new[] { big, empty, _folder, Path.Combine(_folder, "missing.png"), "relative/a.png", "file://server/share/a.png", "", "http://x/a.png" })
        {
            Assert.False(ImagePicker.TryReadPicture(refused, out var none, out var error), refused);
            Assert.Null(none);
            Assert.NotEmpty(error);
        }
    }

    [Fact]
    public void A_delivered_data_address_must_be_png_base64_that_decodes()
    {
        // Two by two pixels at four bytes each make the 16 bytes.
        var png = Zorvik.App.Shell.PngWriter.Encode(2, 2, new byte[16]);
        Assert.True(ImagePicker.TryDecodeDataUrl("data:image/png;base64," + Convert.ToBase64String(png), out var p, out _));
        Assert.Equal(2, p!.Width);
        // The bytes are a real PNG, so it is the declared type that is refused.
        Assert.False(ImagePicker.TryDecodeDataUrl("data:image/jpeg;base64," + Convert.ToBase64String(png), out _, out var e1));
        Assert.Equal(ImagePicker.MsgNotPng, e1);
        Assert.False(ImagePicker.TryDecodeDataUrl("data:image/png;base64,@@@", out _, out var e2));
        Assert.Equal(ImagePicker.MsgUndecodable, e2);
        // Valid base64 that holds no picture gets the same message as broken base64.
        Assert.False(ImagePicker.TryDecodeDataUrl("data:image/png;base64," + Convert.ToBase64String("text"u8.ToArray()), out _, out var e3));
        Assert.Equal(ImagePicker.MsgUndecodable, e3);
    }
}
