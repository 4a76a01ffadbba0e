using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tmds.DBus;
using Zorvik.App.Platform;

namespace Zorvik.App.Profile;

/// <summary>What a file chooser ended with: the chosen file, a cancel, or why no chooser could be shown.</summary>
public sealed record FileChoice(string? Path, string? Error = null)
{
    public static readonly FileChoice Cancelled = new((string?)null);
    public bool IsCancelled => Path is null && Error is null;
}

/// <summary>Asks the player for one picture file. Tests give one that answers a path of their own.</summary>
public interface IFileChooser
{
    Task<FileChoice> ChooseAsync(string title, CancellationToken cancel);
}

/// <summary>
/// The system's own file chooser for pictures. On Linux the desktop portal's FileChooser over D-Bus (it is the
/// desktop's own dialog, and the only one a sandboxed app may use), else zenity, else kdialog; on Windows the
/// common open-file dialog of comdlg32; on macOS the Finder's choose-file panel through osascript. External tools
/// are started with an argument list, never through a shell, and the title goes to them as data.
/// </summary>
public sealed class DesktopFileChooser : IFileChooser
{
    public const string FilterName = "Pictures";
    public static readonly string[] Patterns = ["*.png", "*.jpg", "*.jpeg", "*.PNG", "*.JPG", "*.JPEG"];

    /// <summary>Runs a program and gives its exit code and standard output; tests replace it.</summary>
    public Func<ProcessStartInfo, CancellationToken, Task<(int ExitCode, string Output)>> Run { get; init; } = RunProcessAsync;

    /// <summary>The portal's chooser; null on a desktop without a session bus or a portal. Tests replace it.</summary>
    public Func<string, CancellationToken, Task<FileChoice?>> Portal { get; init; } = PortalChooser.ChooseAsync;

    public async Task<FileChoice> ChooseAsync(string title, CancellationToken cancel)
    {
        if (OperatingSystem.IsWindows()) return await Task.Run(() => WindowsDialog.Choose(title), cancel).ConfigureAwait(false);
        if (OperatingSystem.IsMacOS()) return await MacAsync(title, cancel).ConfigureAwait(false);
        return await LinuxAsync(title, cancel).ConfigureAwait(false);
    }

    public async Task<FileChoice> LinuxAsync(string title, CancellationToken cancel)
    {
        try
        {
            if (await Portal(title, cancel).ConfigureAwait(false) is { } chosen) return chosen;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Debug("desktop portal file chooser not available: " + e.Message);
        }
        foreach (var psi in new[] { Zenity(title), KDialog(title) })
        {
            try
            {
                var (code, output) = await Run(psi, cancel).ConfigureAwait(false);
                return FromTool(code, output);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or FileNotFoundException)
            {
                Log.Debug($"{psi.FileName} not available: {e.Message}");
            }
        }
        return new FileChoice(null, "No file chooser is available on this desktop.");
    }

    /// <summary>Exit 0 with a path is a choice; 1 is a cancel (both tools); anything else failed.</summary>
    public static FileChoice FromTool(int exitCode, string output)
    {
        var path = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        if (exitCode == 0 && !string.IsNullOrEmpty(path)) return new FileChoice(path);
        if (exitCode is 0 or 1) return FileChoice.Cancelled;
        return new FileChoice(null, $"the file chooser ended with code {exitCode}");
    }

    public static ProcessStartInfo Zenity(string title) =>
        Tool("zenity", "--file-selection", "--title=" + title, "--file-filter=" + FilterName + " | " + string.Join(' ', Patterns));

    public static ProcessStartInfo KDialog(string title) =>
        Tool("kdialog", "--title", title, "--getopenfilename", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            FilterName + " (" + string.Join(' ', Patterns) + ")");

    /// <summary>The title is passed as the script's argument, so no text of ours becomes part of the script.</summary>
    public static ProcessStartInfo Osascript(string title) =>
        Tool("osascript", "-e", "on run argv", "-e",
            "POSIX path of (choose file with prompt (item 1 of argv) of type {\"public.png\", \"public.jpeg\"})", "-e", "end run", title);

    private async Task<FileChoice> MacAsync(string title, CancellationToken cancel)
    {
        var (code, output) = await Run(Osascript(title), cancel).ConfigureAwait(false);
        // A cancel ends osascript with 1 ("User canceled", -128).
        return FromTool(code, output);
    }

    private static ProcessStartInfo Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo
        {
            FileName = file, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static async Task<(int, string)> RunProcessAsync(ProcessStartInfo psi, CancellationToken cancel)
    {
        using var p = Process.Start(psi) ?? throw new FileNotFoundException(psi.FileName);
        var output = p.StandardOutput.ReadToEndAsync(cancel);
        _ = p.StandardError.ReadToEndAsync(cancel);
        try { await p.WaitForExitAsync(cancel).ConfigureAwait(false); }
        catch (OperationCanceledException)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw;
        }
        return (p.ExitCode, await output.ConfigureAwait(false));
    }
}

[DBusInterface("org.freedesktop.portal.FileChooser")]
public interface IPortalFileChooser : IDBusObject
{
    Task<ObjectPath> OpenFileAsync(string parentWindow, string title, IDictionary<string, object> options);
}

[DBusInterface("org.freedesktop.portal.Request")]
public interface IPortalRequest : IDBusObject
{
    Task<IDisposable> WatchResponseAsync(Action<(uint response, IDictionary<string, object> results)> handler, Action<Exception>? onError = null);
}

/// <summary>The desktop portal's OpenFile: the answer arrives as the Response signal of a request object.</summary>
internal static class PortalChooser
{
    private const string Service = "org.freedesktop.portal.Desktop";
    private const string DesktopPath = "/org/freedesktop/portal/desktop";

    /// <summary>Null when there is no session bus to ask.</summary>
    public static async Task<FileChoice?> ChooseAsync(string title, CancellationToken cancel)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return null;
        using var connection = new Connection(Address.Session);
        var info = await connection.ConnectAsync().ConfigureAwait(false);
        var token = "zorvik" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        // The request's path is known before the call, so the answer cannot arrive before we listen.
        var sender = info.LocalName.TrimStart(':').Replace('.', '_');
        var request = connection.CreateProxy<IPortalRequest>(Service, $"{DesktopPath}/request/{sender}/{token}");
        var answer = new TaskCompletionSource<FileChoice>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watch = await request.WatchResponseAsync(r => answer.TrySetResult(FromResponse(r.response, r.results)),
            e => answer.TrySetException(e)).ConfigureAwait(false);
        var chooser = connection.CreateProxy<IPortalFileChooser>(Service, DesktopPath);
        var filters = new[] { (FilterName: DesktopFileChooser.FilterName, Patterns: new[] { (0u, "*.png"), (0u, "*.jpg"), (0u, "*.jpeg"), (1u, "image/png"), (1u, "image/jpeg") }) };
        await chooser.OpenFileAsync("", title, new Dictionary<string, object>
        {
            ["handle_token"] = token, ["modal"] = true, ["multiple"] = false, ["filters"] = filters,
        }).ConfigureAwait(false);
        using (cancel.Register(() => answer.TrySetCanceled(cancel)))
            return await answer.Task.ConfigureAwait(false);
    }

    /// <summary>Response 0 carries the chosen file's address; 1 is a cancel; anything else failed.</summary>
    public static FileChoice FromResponse(uint response, IDictionary<string, object> results)
    {
        if (response == 1) return FileChoice.Cancelled;
        if (response != 0) return new FileChoice(null, $"the file chooser answered {response}");
        var uri = results.TryGetValue("uris", out var u) && u is string[] { Length: > 0 } uris ? uris[0] : null;
        if (uri is null || !Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || !parsed.IsFile) return new FileChoice(null, "the file chooser gave no local file");
        return new FileChoice(parsed.LocalPath);
    }
}

/// <summary>The common open-file dialog of Windows (comdlg32), on a thread of its own as the dialog requires.</summary>
internal static class WindowsDialog
{
    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    private struct OpenFileName
    {
        public int lStructSize;
        public IntPtr hwndOwner, hInstance;
        public string lpstrFilter;
        public IntPtr lpstrCustomFilter;
        public int nMaxCustFilter, nFilterIndex;
        public IntPtr lpstrFile;
        public int nMaxFile;
        public IntPtr lpstrFileTitle;
        public int nMaxFileTitle;
        public string? lpstrInitialDir, lpstrTitle;
        public int Flags;
        public short nFileOffset, nFileExtension;
        public string? lpstrDefExt;
        public IntPtr lCustData, lpfnHook;
        public string? lpTemplateName;
        public IntPtr pvReserved;
        public int dwReserved, FlagsEx;
    }

    [DllImport("comdlg32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern bool GetOpenFileNameW(ref OpenFileName ofn);

    [DllImport("comdlg32.dll")]
    private static extern int CommDlgExtendedError();

    private const int OFN_FILEMUSTEXIST = 0x1000, OFN_PATHMUSTEXIST = 0x800, OFN_NOCHANGEDIR = 0x8, OFN_EXPLORER = 0x80000;

    public static FileChoice Choose(string title)
    {
        FileChoice result = FileChoice.Cancelled;
        var thread = new Thread(() => result = ChooseHere(title)) { IsBackground = true };
        if (OperatingSystem.IsWindows()) thread.SetApartmentState(ApartmentState.STA);
        thread.Start();
        thread.Join();
        return result;
    }

    private static FileChoice ChooseHere(string title)
    {
        const int size = 4096;
        var buffer = Marshal.AllocHGlobal(size * 2);
        try
        {
            Marshal.WriteInt16(buffer, 0);
            var ofn = new OpenFileName
            {
                lStructSize = Marshal.SizeOf<OpenFileName>(),
                lpstrFilter = DesktopFileChooser.FilterName + "\0*.png;*.jpg;*.jpeg\0\0",
                lpstrFile = buffer, nMaxFile = size, lpstrTitle = title,
                Flags = OFN_FILEMUSTEXIST | OFN_PATHMUSTEXIST | OFN_NOCHANGEDIR | OFN_EXPLORER,
            };
            if (GetOpenFileNameW(ref ofn)) return new FileChoice(Marshal.PtrToStringUni(buffer));
            var error = CommDlgExtendedError();
            return error == 0 ? FileChoice.Cancelled : new FileChoice(null, $"the file dialog failed ({error})");
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }
}
