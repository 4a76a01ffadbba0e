using System.Globalization;
using System.Text;
using Zorvik.App.Platform;

namespace Zorvik.App.Shell;

/// <summary>
/// The debug logger: one line of texts, each followed by " -> ", stamped with the local time, written to the
/// platform log under the tag "Quintel" and appended to "logfile.txt" in the data folder.
/// </summary>
public static class VLog
{
    public const bool LOG_ENABLED = true;
    public const string LOG_FILE = "logfile.txt";
    public const string Tag = "Quintel";

    public static bool firstTime = true;

    private static readonly object FileGate = new();

    /// <summary>Test seam for the line's time stamp.</summary>
    internal static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public static string LogFilePath => Path.Combine(AppPaths.DataFolder, LOG_FILE);

    public static void d(params string[] Messages) => DroidLog(Messages);

    public static void DroidLog(params string[] Messages)
    {
#pragma warning disable CS0162 // the switch is a build-time constant, on in every build today
        if (!LOG_ENABLED) return;
#pragma warning restore CS0162
        var line = Line(Messages);
        Log.Debug(Tag, line);
        // When the engine log already writes this file, the line is in it once.
        if (!string.Equals(Log.FilePath, LogFilePath, StringComparison.Ordinal)) writeLog(line);
    }

    /// <summary>Appends the text and three line breaks to the log file (secrets masked as in the engine log).</summary>
    public static void writeLog(string text)
    {
        try
        {
            lock (FileGate) File.AppendAllText(LogFilePath, Log.Redact(text) + "\n\n\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Debug logging must never take the game down with it.
            Log.Error($"debug log file could not be written: {e.Message}");
        }
    }

    public static void clearLogFile()
    {
        try
        {
            lock (FileGate)
                if (File.Exists(LogFilePath)) File.Delete(LogFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"debug log file could not be deleted: {e.Message}");
        }
    }

    internal static string Line(IEnumerable<string?>? messages)
    {
        var line = new StringBuilder();
        foreach (var text in messages ?? []) line.Append(text).Append(" -> ");
        return line.Append(Now().ToString("HH:mm:ss", CultureInfo.InvariantCulture)).ToString();
    }
}
