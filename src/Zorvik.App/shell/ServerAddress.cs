namespace Zorvik.App.Shell;

/// <summary>
/// Turns a configured server address into the backend's web address: ws:// and http:// give http://,
/// wss:// and https:// give https://, on the same host and port, always ending in "/".
/// </summary>
public static class ServerAddress
{
    public static bool TryWebBase(string? configured, out string baseUrl)
    {
        baseUrl = "";
        if (string.IsNullOrWhiteSpace(configured) || !Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var uri)) return false;
        var scheme = uri.Scheme switch
        {
            "ws" or "http" => "http",
            "wss" or "https" => "https",
            _ => null,
        };
        if (scheme is null || string.IsNullOrEmpty(uri.Host)) return false;
        var b = new UriBuilder(scheme, uri.Host, uri.IsDefaultPort ? -1 : uri.Port);
        baseUrl = b.Uri.GetLeftPart(UriPartial.Authority) + "/";
        return true;
    }
}
