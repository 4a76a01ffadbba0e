using System.Text.RegularExpressions;

namespace Zorvik.App.Platform;

/// <summary>
/// The engine log. Lines go to stderr while <see cref="Enabled"/> is on (the app's "show logs" switch).
/// Every line passes through <see cref="Redact"/> first, so request JSON and form bodies can be logged as they
/// are without showing passwords, one-time passwords, tokens or payout details.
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
        var line = new LogLine(level, tag, Redact(message));
        var capture = Captured.Value;
        if (capture is not null)
            lock (capture) capture.Add(line);
        if (!_enabled) return;
        lock (WriteGate) Console.Error.WriteLine(line.ToString());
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
