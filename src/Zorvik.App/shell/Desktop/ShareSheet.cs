using System.Diagnostics;
using Zorvik.App.Platform;

namespace Zorvik.App.Shell;

/// <summary>What the app asks the share sheet to share.</summary>
public sealed record ShareRequest(string FilePath, string? Subject, string Text);

/// <summary>
/// The desktop's share sheet: the file is saved to the user's pictures folder and the text goes to the clipboard
/// (through xclip, xsel or wl-copy when one is installed; otherwise beside the picture as a text file). The player
/// is told where both went.
/// </summary>
public static class ShareSheet
{
    /// <summary>Does the sharing; tests replace it to see what would be shared.</summary>
    public static Func<ShareRequest, string> Handler { get; set; } = ShareOnDesktop;

    /// <summary>Shares and returns the sentence that tells the player what happened.</summary>
    public static string Share(ShareRequest request)
    {
        try { return Handler(request); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"share failed: {e.Message}");
            return "Sharing did not work on this computer.";
        }
    }

    private static string ShareOnDesktop(ShareRequest r)
    {
        var target = Path.Combine(AppPaths.PicturesFolder, "Zorvik-invite" + Path.GetExtension(r.FilePath));
        File.Copy(r.FilePath, target, overwrite: true);
        if (TryCopyToClipboard(r.Text)) return $"Picture saved to {target}. The invitation text is on your clipboard.";
        var textFile = Path.ChangeExtension(target, ".txt");
        File.WriteAllText(textFile, r.Text);
        return $"Picture saved to {target} and the invitation text to {textFile}.";
    }

    private static bool TryCopyToClipboard(string text)
    {
        (string Tool, string[] Args)[] tools =
            Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? [("wl-copy", []), ("xclip", ["-selection", "clipboard"]), ("xsel", ["--clipboard", "--input"])]
                : [("xclip", ["-selection", "clipboard"]), ("xsel", ["--clipboard", "--input"]), ("wl-copy", [])];
        foreach (var (tool, args) in tools)
        {
            try
            {
                var psi = new ProcessStartInfo(tool) { RedirectStandardInput = true, UseShellExecute = false };
                foreach (var a in args) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi);
                if (p is null) continue;
                p.StandardInput.Write(text);
                p.StandardInput.Close();
                // The clipboard tools fork to keep the selection; the parent returns at once.
                if (p.WaitForExit(2000) && p.ExitCode == 0) return true;
            }
            catch (System.ComponentModel.Win32Exception) { }
        }
        return false;
    }
}
