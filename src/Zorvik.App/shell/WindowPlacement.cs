using System.Globalization;
using Zorvik.App.Platform;

namespace Zorvik.App.Shell;

/// <summary>
/// The window's place and size from the last run, kept in "window.txt" in the data folder as four numbers
/// (x y width height). A missing, damaged or absurd file is no placement: the window opens at its default.
/// </summary>
public static class WindowPlacement
{
    public const string FileName = "window.txt";

    public static string FilePath => Path.Combine(AppPaths.DataFolder, FileName);

    public static (int X, int Y, int Width, int Height)? Load()
    {
        try
        {
            if (!File.Exists(FilePath)) return null;
            return Parse(File.ReadAllText(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window place could not be read: {e.Message}");
            return null;
        }
    }

    public static (int X, int Y, int Width, int Height)? Parse(string text)
    {
        var parts = text.Split([' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        var n = new int[4];
        for (var i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[2] is < 100 or > 20000 || n[3] is < 100 or > 20000 || Math.Abs(n[0]) > 40000 || Math.Abs(n[1]) > 40000) return null;
        return (n[0], n[1], n[2], n[3]);
    }

    public static void Save((int X, int Y, int Width, int Height) p)
    {
        try
        {
            File.WriteAllText(FilePath, string.Create(CultureInfo.InvariantCulture, $"{p.X} {p.Y} {p.Width} {p.Height}\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window place could not be kept: {e.Message}");
        }
    }
}
