namespace Zorvik.Server.Backend.Security;

/// <summary>
/// Files and folders that only the server's own user may read: the database, the key files, the uploaded
/// pictures. Made so from the start (no moment with the umask's wider mode) and narrowed when found wider.
/// No-ops on Windows, where the user's profile folders are private already.
/// </summary>
internal static class OwnerOnly
{
    public const UnixFileMode OwnFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode OwnFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        // Each folder this makes is owner-only, not just the last: uploads/profile makes uploads too.
        var missing = new Stack<string>();
        for (var d = Path.GetFullPath(path); !Directory.Exists(d); d = Path.GetDirectoryName(d)!) missing.Push(d);
        while (missing.TryPop(out var d)) Directory.CreateDirectory(d, OwnFolder);
        Narrow(path, OwnFolder);
    }

    /// <summary>Narrows an existing file (and nothing when it does not exist).</summary>
    public static void File(string path)
    {
        if (!OperatingSystem.IsWindows() && System.IO.File.Exists(path)) Narrow(path, OwnFile);
    }

    /// <summary>Writes a new file that is owner-only from its first byte.</summary>
    public static async Task WriteNewAsync(string path, ReadOnlyMemory<byte> bytes, CancellationToken cancel)
    {
        await using var stream = new FileStream(path, Create());
        await stream.WriteAsync(bytes, cancel).ConfigureAwait(false);
    }

    public static void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, Create());
        stream.Write(bytes);
    }

    private static FileStreamOptions Create()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnFile;
        return options;
    }

    private static void Narrow(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) return;
        if ((System.IO.File.GetUnixFileMode(path) & ~mode) != 0) System.IO.File.SetUnixFileMode(path, mode);
    }
}
