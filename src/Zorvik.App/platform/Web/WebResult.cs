using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform.Web;

/// <summary>
/// The outcome of one web request, delivered on the frame thread. <see cref="Success"/> is false for a network
/// error (no status), an HTTP status of 400 or above, a time-out or a refused address; <see cref="Error"/> then
/// says why, e.g. "HTTP/1.1 500 Internal Server Error" or "Connection refused".
/// </summary>
public sealed class WebResult
{
    public bool Success { get; init; }

    /// <summary>The HTTP status, 0 when no response arrived.</summary>
    public int StatusCode { get; init; }

    /// <summary>The response body as UTF-8 text ("" when there is none).</summary>
    public string Text { get; init; } = "";

    /// <summary>The response body as it came.</summary>
    public byte[] Bytes { get; init; } = [];

    /// <summary>Why the request failed; "" on success.</summary>
    public string Error { get; init; } = "";

    /// <summary>Picture downloads: the decoded picture, or null when the body is not one (see <see cref="PictureError"/>).</summary>
    public Picture? Picture { get; init; }

    public string PictureError { get; init; } = "";

    public bool IsNetworkError => !Success && StatusCode == 0;

    public bool IsHttpError => StatusCode >= 400;

    public override string ToString() => Success ? $"{StatusCode} ({Bytes.Length} bytes)" : $"failed: {Error}";
}
