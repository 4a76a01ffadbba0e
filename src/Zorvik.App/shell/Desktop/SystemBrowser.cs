using System.Diagnostics;
using Zorvik.App.Platform;

namespace Zorvik.App.Shell;

/// <summary>
/// Opens web addresses in the user's browser. Only absolute http and https addresses are opened: anything else
/// (files, other schemes, bad text) is refused and logged, so a stored or downloaded link cannot run a program.
/// </summary>
public static class SystemBrowser
{
    /// <summary>What actually opens an address; tests replace it to see what would be opened.</summary>
    public static Action<Uri> Launcher { get; set; } = Launch;

    /// <summary>True when the address was handed to the browser.</summary>
    public static bool Open(string? url)
    {
        if (!IsOpenable(url, out var uri))
        {
            if (!string.IsNullOrWhiteSpace(url)) Log.Warning($"link not opened (only http and https addresses are): {url}");
            return false;
        }
        try
        {
            Launcher(uri);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"the browser could not be started for {uri}: {e.Message}");
            return false;
        }
    }

    public static bool IsOpenable(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        uri = parsed;
        return true;
    }

    private static void Launch(Uri uri)
    {
        // The address goes as one argument, never through a shell.
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo { FileName = uri.AbsoluteUri, UseShellExecute = true }
            : new ProcessStartInfo { FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open", UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
    }
}
