/*
 * Decoding takes two steps: TryReadHeader finds the format and size in the raw bytes, then
 * DecodeRgba has raylib produce the pixels. TryDecode checks the size between the two and reports
 * a refusal as false with an error text. The header's size stays the reference throughout, and a
 * decoded image that disagrees with it is rejected.
 */
using Raylib_cs;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform.Web;

/// <summary>
/// Turns PNG or JPEG bytes into an RGBA <see cref="Picture"/> (raylib's decoders; no window needed). The size in
/// the file's header is checked before decoding, so a small file cannot ask for an enormous picture.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Largest picture accepted (width × height).</summary>
    public const long MaxPixels = 4096L * 4096L;

    /// <summary>
    /// Held around the raylib calls because several downloads can decode on pool threads at once.
    /// </summary>
    private static readonly object RaylibGate = new();

    public static bool TryDecode(byte[] bytes, string name, out Picture? picture, out string error)
    {
        picture = null;
        if (!TryReadHeader(bytes, out var fileType, out var width, out var height, out error)) return false;
        // The cast to long comes before the multiplication: 65536 x 65536 in int would wrap to 0
        // and pass the limit.
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
        {
            error = $"picture size {width}x{height} is not accepted";
            return false;
        }
        var rgba = DecodeRgba(bytes, fileType, width, height);
        if (rgba is null)
        {
            error = $"the {fileType[1..]} data could not be decoded";
            return false;
        }
        picture = new Picture(name, width, height, rgba);
        return true;
    }

    private static unsafe byte[]? DecodeRgba(byte[] bytes, string fileType, int width, int height)
    {
        lock (RaylibGate)
        {
            var image = Raylib.LoadImageFromMemory(fileType, bytes);
            if (image.Data == null) return null;
            try
            {
                // The span below is sized from the header, so other dimensions would make it read
                // the wrong amount of native memory.
                if (image.Width != width || image.Height != height) return null;
                // The conversion updates the image struct through ref, so the checks after it and
                // the unload in finally work on the current data pointer.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
                // Four bytes per pixel: the largest accepted picture needs 67,108,864 bytes, which
                // fits an int. ToArray copies them before finally frees the native memory.
                return new ReadOnlySpan<byte>(image.Data, checked(width * height * 4)).ToArray();
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>Recognises the format by its signature and reads the size from the header.</summary>
    internal static bool TryReadHeader(ReadOnlySpan<byte> b, out string fileType, out int width, out int height, out string error)
    {
        fileType = "";
        width = height = 0;
        error = "";
        // 24 bytes reach just past the height: the signature takes 0-7, the chunk name 12-15, the
        // width 16-19 and the height 20-23.
        if (b.Length >= 24 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
            && b.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            fileType = ".png";
            width = BigEndian32(b[16..]);
            height = BigEndian32(b[20..]);
            return true;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
        {
            fileType = ".jpg";
            if (TryReadJpegSize(b, out width, out height)) return true;
            error = "the JPEG data has no readable frame header";
            return false;
        }
        error = b.Length == 0 ? "the response is empty" : "the data is not a PNG or JPEG picture";
        return false;
    }

    // Walks the JPEG segments up to the first start-of-frame marker.
    private static bool TryReadJpegSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        var i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            var marker = b[i + 1];
            // Extra 0xFF bytes may pad the space before a marker, so step one byte and look again.
            if (marker == 0xFF) { i++; continue; }
            // These markers have no length field; reading one would take the following bytes for a
            // size.
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            var length = (b[i + 2] << 8) | b[i + 3];
            if (length < 2) return false;
            // C4, C8 and CC lie within the frame range but do not start a frame.
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                // From the marker on: two bytes of marker, two of length, one of precision, then
                // height before width. Height bytes 01 E0 give 480.
                if (i + 9 > b.Length) return false;
                height = (b[i + 5] << 8) | b[i + 6];
                width = (b[i + 7] << 8) | b[i + 8];
                return true;
            }
            // The length counts its own two bytes but not the marker's: a length of 16 moves on by
            // 18.
            i += 2 + length;
        }
        return false;
    }

    /// <summary>
    /// Values above int.MaxValue are capped instead of turning negative; TryDecode then refuses
    /// them by pixel count.
    /// </summary>
    private static int BigEndian32(ReadOnlySpan<byte> b) =>
        (int)Math.Min(int.MaxValue, ((uint)b[0] << 24) | ((uint)b[1] << 16) | ((uint)b[2] << 8) | b[3]);
}
