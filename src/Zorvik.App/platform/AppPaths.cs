namespace Zorvik.App.Platform;

/// <summary>
/// Where the app keeps its files: the data folder (settings, key file, log file), the cache folder (downloaded
/// pictures) and the user's pictures folder (shared screenshots). Linux follows the XDG base directories;
/// other systems use their local application data folder. Each folder is created the first time it is asked for.
/// <see cref="UseRoot"/> puts everything under one folder, for tests and for the app's "--data DIR" option.
/// </summary>
public static class AppPaths
{
    public const string AppFolderName = "zorvik";

    private static readonly object Gate = new();
    private static Layout? _layout;

    /// <summary>Settings, the key file and the log file live here.</summary>
    public static string DataFolder => Ensure(Current.Data);

    /// <summary>Downloads that may be thrown away at any time.</summary>
    public static string CacheFolder => Ensure(Current.Cache);

    /// <summary>The user's pictures folder (files the app shares are saved here).</summary>
    public static string PicturesFolder => Ensure(Current.Pictures);

    /// <summary>Puts data, cache and pictures under <paramref name="root"/> ("data", "cache", "pictures").</summary>
    public static void UseRoot(string root)
    {
        if (string.IsNullOrWhiteSpace(root)) throw new ArgumentException("a folder is needed", nameof(root));
        var full = Path.GetFullPath(root);
        lock (Gate)
            _layout = new Layout(Path.Combine(full, "data"), Path.Combine(full, "cache"), Path.Combine(full, "pictures"));
    }

    /// <summary>Goes back to the folders the environment gives.</summary>
    public static void UseSystemFolders()
    {
        lock (Gate) _layout = null;
    }

    private static Layout Current
    {
        get
        {
            lock (Gate)
                return _layout ??= FromEnvironment(Environment.GetEnvironmentVariable, HomeFolder(), OperatingSystem.IsLinux());
        }
    }

    private static string HomeFolder() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }

    internal readonly record struct Layout(string Data, string Cache, string Pictures);

    /// <summary>The folders for an environment; pure apart from reading user-dirs.dirs.</summary>
    internal static Layout FromEnvironment(Func<string, string?> env, string home, bool xdg)
    {
        if (!xdg)
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(local)) local = Path.Combine(home, ".local", "share");
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return new Layout(
                Path.Combine(local, AppFolderName),
                Path.Combine(local, AppFolderName, "cache"),
                string.IsNullOrEmpty(pictures) ? Path.Combine(home, "Pictures") : pictures);
        }
        var data = AbsoluteOr(env("XDG_DATA_HOME"), Path.Combine(home, ".local", "share"));
        var cache = AbsoluteOr(env("XDG_CACHE_HOME"), Path.Combine(home, ".cache"));
        var config = AbsoluteOr(env("XDG_CONFIG_HOME"), Path.Combine(home, ".config"));
        var userDirs = Path.Combine(config, "user-dirs.dirs");
        string? picturesDir = null;
        try
        {
            if (File.Exists(userDirs)) picturesDir = ReadUserDir(File.ReadAllLines(userDirs), "XDG_PICTURES_DIR", home);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return new Layout(
            Path.Combine(data, AppFolderName),
            Path.Combine(cache, AppFolderName),
            picturesDir ?? Path.Combine(home, "Pictures"));
    }

    // The XDG rules: a relative or empty value is ignored.
    private static string AbsoluteOr(string? value, string fallback) =>
        !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : fallback;

    /// <summary>
    /// Reads one entry of user-dirs.dirs: lines of the form NAME="$HOME/Folder" or NAME="/absolute/path".
    /// Null when the entry is missing, malformed, or points at the home folder itself (what xdg-user-dirs
    /// writes for a disabled folder).
    /// </summary>
    internal static string? ReadUserDir(IEnumerable<string> lines, string name, string home)
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#' || !line.StartsWith(name + "=", StringComparison.Ordinal)) continue;
            var value = line[(name.Length + 1)..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1].Replace("\\\"", "\"", StringComparison.Ordinal);
            string path;
            if (value == "$HOME") return null;
            if (value.StartsWith("$HOME/", StringComparison.Ordinal)) path = Path.Combine(home, value[6..]);
            else if (value.StartsWith('/')) path = value;
            else return null;
            path = Path.TrimEndingDirectorySeparator(path);
            return path == Path.TrimEndingDirectorySeparator(home) ? null : path;
        }
        return null;
    }
}
