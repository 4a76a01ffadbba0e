using System.Text.RegularExpressions;

namespace Zorvik.App.Platform;

/// <summary>
/// The engine log. Every line goes to the log file (<see cref="FilePath"/>, once the app names it) with its time;
/// the console (stderr) gets warnings and errors, or every line when <see cref="Verbose"/> is on, and nothing while
/// <see cref="Enabled"/> is off (the app's "show logs" switch). Every line passes through <see cref="Redact"/>
/// first, so request JSON and form bodies can be logged as they are without showing passwords, one-time
/// passwords, tokens or payout details, and rich-text tags (&lt;color=cyan&gt;) are taken out.
/// </summary>
public static class Log
{
    /// <summary>Member and field names whose values never reach a log line (compared ignoring case).</summary>
    public static readonly IReadOnlyList<string> SecretNames =
    [
        "Password", "CurrentPassword", "NewPassword", "ConfirmPassword", "OldPassword",
        "OTP", "Token", "SessionToken", "AccessToken", "IdToken", "DeviceToken", "FcmToken", "fcm_token",
        "AccountNumber", "AcNumber", "AcHolderName", "IFSC", "UPI", "UpiId", "PaytmNumber", "PaytmHolderName",
    ];

    private const string Mask = "***";

    private static readonly AsyncLocal<List<LogLine>?> Captured = new();
    private static readonly object WriteGate = new();
    private static volatile bool _enabled = true;

    private static readonly string Names = string.Join("|", SecretNames.Select(Regex.Escape));

    private static readonly RegexOptions Options =
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Compiled;

    // "Password": "x" or "Otp": 1234 in plain JSON; the string form honours escapes so a quote in a value
    // cannot end the mask early.
    private static readonly Regex JsonMember = new(
        $"\"(?<key>{Names})\"(?<sep>\\s*:\\s*)(?:\"(?:[^\"\\\\]|\\\\.)*\"|-?\\d[\\d.eE+-]*)",
        Options, TimeSpan.FromSeconds(1));

    // The same inside JSON carried as a string (\"Password\":\"x\", any depth of escaping). The value ends at the
    // first closing quote not preceded by a backslash; when unsure it masks too much rather than too little.
    private static readonly Regex NestedJsonMember = new(
        $"(?<q>\\\\+\")(?<key>{Names})\\k<q>(?<sep>\\s*:\\s*)(?:\\k<q>.*?(?<!\\\\)\\k<q>|-?\\d[\\d.eE+-]*)",
        Options, TimeSpan.FromSeconds(1));

    // Password=x in url-encoded forms and query strings.
    private static readonly Regex FormField = new(
        $"(?<=^|[?&\\s;,{{(\\[])(?<key>{Names})=[^&\\s]*",
        Options, TimeSpan.FromSeconds(1));

    // <color=cyan>, </color>, <b>, <size=40>: markup meant for an in-game console, noise anywhere else.
    private static readonly Regex Markup = new("</?(?:color|b|i|size|material)(?:=[^>]*)?>", Options, TimeSpan.FromSeconds(1));

    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>Every level on the console too (the --verbose option); otherwise warnings and errors only.</summary>
    public static bool Verbose { get; set; }

    /// <summary>
    /// The file every line is appended to; null writes none. A file that cannot be opened is reported once on
    /// the console and the log goes on without it.
    /// </summary>
    public static string? FilePath
    {
        get => _filePath;
        set
        {
            lock (WriteGate)
            {
                _file?.Dispose();
                _file = null;
                _filePath = value;
                if (value is null) return;
                try
                {
                    var folder = Path.GetDirectoryName(value);
                    if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                    _file = new StreamWriter(new FileStream(value, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    _filePath = null;
                    Console.Error.WriteLine($"E log file '{value}' cannot be written: {e.Message}");
                }
            }
        }
    }

    /// <summary>The app's "show logs" switch: off, nothing is written to stderr.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, null, message);
    public static void Debug(string tag, string message) => Write(LogLevel.Debug, tag, message);
    public static void Info(string message) => Write(LogLevel.Info, null, message);
    public static void Warning(string message) => Write(LogLevel.Warning, null, message);
    public static void Error(string message) => Write(LogLevel.Error, null, message);

    public static void Write(LogLevel level, string? tag, string message)
    {
        var line = new LogLine(level, tag, StripMarkup(Redact(message)));
        var capture = Captured.Value;
        if (capture is not null)
            lock (capture) capture.Add(line);
        var console = _enabled && (Verbose || level >= LogLevel.Warning);
        if (!console && _file is null) return;
        var text = line.ToString();
        lock (WriteGate)
        {
            if (console) Console.Error.WriteLine(text);
            if (_file is { } file)
            {
                try
                {
                    file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture));
                    file.WriteLine(text);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // A full disk must not take the game down: the file is dropped, the console says so once.
                    _file = null;
                    Console.Error.WriteLine($"E log file stopped: {e.Message}");
                }
            }
        }
    }

    /// <summary>Takes rich-text tags out of a line.</summary>
    public static string StripMarkup(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        try { return Markup.Replace(text, ""); }
        catch (RegexMatchTimeoutException) { return text; }
    }

    /// <summary>
    /// Masks the values of secret-looking JSON members (also inside JSON carried as an escaped string) and form
    /// fields: {"Password":"abc"} becomes {"Password":"***"}, Otp=1234 becomes Otp=***.
    /// </summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        try
        {
            var result = JsonMember.Replace(text, m => $"\"{m.Groups["key"].Value}\"{m.Groups["sep"].Value}\"{Mask}\"");
            result = NestedJsonMember.Replace(result, m =>
            {
                var q = m.Groups["q"].Value;
                return $"{q}{m.Groups["key"].Value}{q}{m.Groups["sep"].Value}{q}{Mask}{q}";
            });
            return FormField.Replace(result, m => $"{m.Groups["key"].Value}={Mask}");
        }
        catch (RegexMatchTimeoutException)
        {
            return "[log line withheld: too complex to redact]";
        }
    }

    /// <summary>
    /// Collects the lines written by the calling flow (and the tasks it starts) until disposed, whether or not
    /// output is enabled. Flows of their own, such as parallel tests, each see only their own lines.
    /// </summary>
    public static LogCapture Capture()
    {
        var lines = new List<LogLine>();
        var previous = Captured.Value;
        Captured.Value = lines;
        return new LogCapture(lines, () => Captured.Value = previous);
    }
}

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log, already redacted.</summary>
public readonly record struct LogLine(LogLevel Level, string? Tag, string Message)
{
    public override string ToString()
    {
        var level = Level switch
        {
            LogLevel.Debug => "D",
            LogLevel.Info => "I",
            LogLevel.Warning => "W",
            _ => "E",
        };
        return Tag is null ? $"{level} {Message}" : $"{level} {Tag}: {Message}";
    }
}

/// <summary>Lines caught by <see cref="Log.Capture"/>; disposing stops the capture.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines;
    private Action? _stop;

    internal LogCapture(List<LogLine> lines, Action stop)
    {
        _lines = lines;
        _stop = stop;
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    public bool Contains(LogLevel level, string fragment) =>
        Lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        _stop?.Invoke();
        _stop = null;
    }
}
