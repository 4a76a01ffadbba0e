namespace Zorvik.App.Platform.Web;

public sealed class WebRequestOptions
{
    /// <summary>A request that has not completed after this long fails with "Request timeout".</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Bodies longer than this fail rather than fill memory.</summary>
    public long MaxResponseBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Files larger than this are not uploaded.</summary>
    public long MaxUploadBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Drives the time-out (tests pass a manual clock).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The transport; null uses a fresh <see cref="SocketsHttpHandler"/>.</summary>
    public HttpMessageHandler? Handler { get; init; }
}
