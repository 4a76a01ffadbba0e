/*
 * Turns the command line into one immutable record of start-up choices, or into a message saying
 * why it was refused. Each option is a row in a static table holding its name, its value
 * placeholder, its help text and a function that applies it. TryParse walks the arguments, finds
 * the row, hands it the options gathered so far and keeps the changed copy that comes back. Rules
 * that involve two options are checked once the walk is over. The help text is built from the same
 * table, so a new row is parsed and documented together.
 */
using System.Globalization;
using System.Text;

namespace Zorvik.App.Shell;

/// <summary>What the command line asked for. <see cref="TryParse"/> never throws: bad input gives a message.</summary>
public sealed record AppOptions
{
    public const int DefaultLogicalWidth = 1080;
    public const int DefaultLogicalHeight = 1920;
    public const int DefaultFps = 60;

    public bool ShowHelp { get; init; }
    public bool Headless { get; init; }
    /// <summary>Absolute path of the PNG written after <see cref="Frames"/> frames.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run before the screenshot is taken and the app exits.</summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Null when not given. TryParse lets width and height through only as a pair, each from 1 to
    /// 1,000,000.
    /// </summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public int LogicalWidth { get; init; } = DefaultLogicalWidth;
    public int LogicalHeight { get; init; } = DefaultLogicalHeight;
    /// <summary>--resolution was given: the screens keep that layout, letterboxed, instead of following the window's shape.</summary>
    public bool FixedResolution { get; init; }
    /// <summary>Target frames per second; 0 means uncapped.</summary>
    public int Fps { get; init; } = DefaultFps;
    /// <summary>
    /// Null when not given; a parsed value is an absolute ws or wss address with a host and no user
    /// information.
    /// </summary>
    public Uri? Server { get; init; }
    public string? DataDirectory { get; init; }
    /// <summary>"local" or "computer".</summary>
    public string? Match { get; init; }
    /// <summary>
    /// Null when not given, otherwise 2, 3 or 4.
    /// </summary>
    public int? Players { get; init; }
    /// <summary>"red", "green", "yellow" or "blue".</summary>
    public string? Color { get; init; }
    /// <summary>
    /// Empty when not given. Parsed names are trimmed, non-empty and at most four, and never more
    /// than Players when that is set too. Record equality compares this list by reference, so two
    /// parses of the same names are not equal.
    /// </summary>
    public IReadOnlyList<string> Names { get; init; } = [];
    public bool Autoplay { get; init; }
    /// <summary>
    /// Any int is accepted, negative ones included; null means no seed was asked for.
    /// </summary>
    public int? Seed { get; init; }
    public bool ExitOnEnd { get; init; }
    /// <summary>Every log line on the console too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    public bool Bot { get; init; }
    /// <summary>The account a --bot run signs in with (signed up when new).</summary>
    public string? Account { get; init; }
    /// <summary>Matches a --bot run plays one after another; 0 keeps playing until stopped.</summary>
    public int BotMatches { get; init; } = 1;
    public bool RenderCheck { get; init; }
    public bool PrintFrameTimes { get; init; }

    /// <summary>Prints when the first frame and the login screen appeared (the start-up benchmark reads it).</summary>
    public bool PrintStartup { get; init; }
    /// <summary>A shared dialog to open over the first screen, for a look at it (see <see cref="DialogPreview"/>).</summary>
    public string? Preview { get; init; }

    /// <summary>
    /// A null Value marks a switch, whose Apply receives an empty string it can ignore. Apply must
    /// not change its input: it returns a copy made with "with", or a failure.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Description, Func<AppOptions, string, Result> Apply);

    /// <summary>
    /// The outcome of applying one option: new options on success, an error text on failure.
    /// TryParse tells them apart by whether Options is null.
    /// </summary>
    private readonly record struct Result(AppOptions? Options, string? Error)
    {
        /// <summary>
        /// Lets a table row return "o with { ... }" directly beside Result.Fail in the same
        /// conditional expression.
        /// </summary>
        public static implicit operator Result(AppOptions o) => new(o, null);
        public static Result Fail(string error) => new(null, error);
    }

    /// <summary>
    /// Entries here and in Colors must be lower case, because OneOf lowers the typed value before
    /// an exact lookup; "Red" could never be matched.
    /// </summary>
    private static readonly string[] MatchKinds = ["local", "computer"];
    private static readonly string[] Colors = ["red", "green", "yellow", "blue"];

    // One row per option: its name, the value it takes (null for a switch), the help line and how it applies.
    private static readonly Option[] Table =
    [
        new("--help", null, "show this help and exit", (o, _) => o with { ShowHelp = true }),
        new("--headless", null, "run without a window (no GPU needed)", (o, _) => o with { Headless = true }),
        new("--screenshot", "FILE", "write a PNG of the screen after --frames frames, then exit",
            (o, v) => TryFullPath(v, out var p) ? o with { ScreenshotPath = p } : Result.Fail($"--screenshot: '{v}' is not a usable file path")),
        new("--frames", "N", "frames to run before the screenshot (or before exiting)",
            (o, v) => Positive("--frames", v, out var n) ?? (Result)(o with { Frames = n })),
        new("--width", "W", "window width in pixels",
            (o, v) => Positive("--width", v, out var n) ?? (Result)(o with { WindowWidth = n })),
        new("--height", "H", "window height in pixels",
            (o, v) => Positive("--height", v, out var n) ?? (Result)(o with { WindowHeight = n })),
        new("--resolution", "WxH", "fixed logical resolution, letterboxed (default: follow the window, short side 1080)", ParseResolution),
        new("--fps", "N", "frame-rate cap (default 60, 0 = uncapped)",
            (o, v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 1000
                ? o with { Fps = n }
                : Result.Fail($"--fps: '{v}' is not a whole number from 0 to 1000")),
        new("--server", "URL", "room service address, ws://host:port or wss://host:port", ParseServer),
        new("--data", "DIR", "folder for the app's data instead of the user's data folder",
            (o, v) => TryFullPath(v, out var p) ? o with { DataDirectory = p } : Result.Fail($"--data: '{v}' is not a usable folder path")),
        new("--match", "KIND", "start a match at once: local or computer",
            (o, v) => OneOf("--match", v, MatchKinds, out var k) ?? (Result)(o with { Match = k })),
        new("--players", "N", "players in that match: 2, 3 or 4",
            (o, v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 2 and <= 4
                ? o with { Players = n }
                : Result.Fail($"--players: '{v}' must be 2, 3 or 4")),
        new("--color", "COLOR", "your colour: red, green, yellow or blue",
            (o, v) => OneOf("--color", v, Colors, out var c) ?? (Result)(o with { Color = c })),
        new("--names", "A,B,..", "player names for a local match, comma separated (up to 4)", ParseNames),
        new("--autoplay", null, "let the computer play the local seats too", (o, _) => o with { Autoplay = true }),
        new("--seed", "N", "seed for the dice and the computer's choices",
            (o, v) => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                ? o with { Seed = n }
                : Result.Fail($"--seed: '{v}' is not a whole number")),
        new("--exit-on-end", null, "quit when the match ends", (o, _) => o with { ExitOnEnd = true }),
        new("--verbose", null, "print every log line on the console (the log file always has them)", (o, _) => o with { Verbose = true }),
        new("--bot", null, "play online as a bot (no player input)", (o, _) => o with { Bot = true }),
        new("--account", "NAME", "account of the --bot run (password from ZORVIK_BOT_PASSWORD, else kept in the data folder)",
            (o, v) => v.Length is >= 3 and <= 20 && v.All(char.IsAsciiLetterOrDigit) ? o with { Account = v } : Result.Fail($"--account: '{v}' must be 3 to 20 letters or digits")),
        new("--matches", "N", "matches the --bot run plays one after another (0: until stopped; default 1)",
            (o, v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 100_000
                ? o with { BotMatches = n }
                : Result.Fail($"--matches: '{v}' must be a whole number from 0")),
        new("--render-check", null, "show the renderer's test scene (every kind of item)", (o, _) => o with { RenderCheck = true }),
        new("--preview", "DIALOG", "open a shared dialog over the first screen: " + string.Join(", ", DialogPreview.Names),
            (o, v) => OneOf("--preview", v, DialogPreview.Names, out var d) ?? (Result)(o with { Preview = d })),
        new("--print-frame-times", null, "print the average frame time when the app exits", (o, _) => o with { PrintFrameTimes = true }),
        new("--print-startup", null, "print when the first frame and the login screen were shown", (o, _) => o with { PrintStartup = true }),
    ];

    /// <summary>
    /// Built once, when the type is initialised. Static initialisers run from top to bottom, so
    /// this must stay below Table; above it, BuildHelp would loop over null.
    /// </summary>
    public static string Help { get; } = BuildHelp();

    private static string BuildHelp()
    {
        var sb = new StringBuilder("usage: Zorvik [options]\n\noptions:\n");
        foreach (var o in Table)
        {
            // The left column is padded to 26 characters: "--fps N" gets 19 spaces after it.
            // PadRight never cuts, so a name and placeholder of 26 characters or more would run
            // straight into the description.
            var left = o.Value is null ? o.Name : $"{o.Name} {o.Value}";
            sb.Append("  ").Append(left.PadRight(26)).Append(o.Description).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Parses <paramref name="args"/>; "--name value" and "--name=value" are both accepted.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        var current = new AppOptions();
        // A failed parse hands back plain defaults, not the options read before the bad one,
        // because the gathered copy is assigned only at the very end.
        options = current;
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i] ?? "";
            string? inline = null;
            // Only the first "=" splits, so "--data=a=b" gives the value "a=b". The name needs at
            // least one character after the dashes; "--=x" stays whole and is reported as unknown.
            var eq = arg.IndexOf('=');
            var name = arg;
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // The match is exact and case-sensitive: neither "--FPS" nor a shortened name is
            // found.
            var option = Array.Find(Table, o => o.Name == name);
            if (option is null)
            {
                error = $"unknown option '{arg}' (see --help)";
                return false;
            }
            // A value comes from the text after "=", else from the next argument, which is then
            // skipped. A next argument starting with "--" counts as another option, so such a
            // value has to be written "--names=--x"; a single dash is fine, as in "--seed -5". An
            // empty value still counts as given and is left for Apply to judge.
            string value = "";
            if (option.Value is null)
            {
                // Even "--headless=" is refused, since its inline text is empty rather than null.
                if (inline is not null)
                {
                    error = $"{name} takes no value";
                    return false;
                }
            }
            else if (inline is not null) value = inline;
            else if (i + 1 < args.Count && !(args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal)) value = args[++i] ?? "";
            else
            {
                error = $"{name} needs a value ({option.Value})";
                return false;
            }
            var result = option.Apply(current, value);
            if (result.Options is null)
            {
                error = result.Error ?? $"{name}: bad value";
                return false;
            }
            // Each row builds on the previous copy, so a repeated option overrides itself: "--fps
            // 30 --fps 90" ends at 90.
            current = result.Options;
        }
        // Checked after the loop so that the order of the options does not matter.
        if (current.WindowWidth.HasValue != current.WindowHeight.HasValue)
        {
            error = "--width and --height go together";
            return false;
        }
        // Fewer names than players pass. Without --players, only the limit of four in ParseNames
        // applies.
        if (current.Players is { } players && current.Names.Count > players)
        {
            error = $"--names gives {current.Names.Count} names for {players} players";
            return false;
        }
        options = current;
        return true;
    }

    /// <summary>
    /// Returns null when the value is good, so a row can continue with "??" and build its copy from
    /// n; a failure short-circuits that. Accepts 1 to 1,000,000 in bare digits: "0", "+5", " 5" and
    /// numbers too big for an int are refused.
    /// </summary>
    private static Result? Positive(string name, string v, out int n) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0 && n <= 1_000_000
            ? (Result?)null
            : Result.Fail($"{name}: '{v}' is not a positive whole number");

    /// <summary>
    /// Follows the same convention as Positive: null means accepted. Case and outer spaces are
    /// forgiven, so " Red " gives "red"; chosen is also set on failure and is only meaningful after
    /// a null.
    /// </summary>
    private static Result? OneOf(string name, string v, string[] allowed, out string chosen)
    {
        chosen = v.Trim().ToLowerInvariant();
        return Array.IndexOf(allowed, chosen) >= 0 ? (Result?)null : Result.Fail($"{name}: '{v}' must be one of {string.Join(", ", allowed)}");
    }

    /// <summary>
    /// Resolves a relative path against the current directory at parse time, so a later change of
    /// directory does not move it. Existence is not checked. On failure path is empty.
    /// </summary>
    private static bool TryFullPath(string v, out string path)
    {
        path = "";
        if (string.IsNullOrWhiteSpace(v) || v.IndexOf('\0') >= 0) return false;
        try
        {
            path = Path.GetFullPath(v);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// Exactly two parts are needed, so "1080", "1080x" and "1x2x3" all fail. FixedResolution is
    /// set even when the size equals the defaults: "--resolution 1080x1920" still pins the layout.
    /// </summary>
    private static Result ParseResolution(AppOptions o, string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is > 0 and <= 8192 && h is > 0 and <= 8192)
            return o with { LogicalWidth = w, LogicalHeight = h, FixedResolution = true };
        return Result.Fail($"--resolution: '{v}' is not WIDTHxHEIGHT with sizes from 1 to 8192, e.g. 1080x1920");
    }

    private static Result ParseServer(AppOptions o, string v)
    {
        if (Uri.TryCreate(v, UriKind.Absolute, out var uri)
            && (uri.Scheme == "ws" || uri.Scheme == "wss")
            && !string.IsNullOrEmpty(uri.Host)
            && uri.UserInfo.Length == 0)
            return o with { Server = uri };
        return Result.Fail($"--server: '{v}' is not a ws://host:port or wss://host:port address");
    }

    private static Result ParseNames(AppOptions o, string v)
    {
        // Trimming comes before the checks, so "Ann, Bob" gives "Ann" and "Bob", while "Ann, ,Bob"
        // and an empty value are refused for an empty name rather than having it dropped.
        var names = v.Split(',').Select(n => n.Trim()).ToArray();
        if (names.Length > 4) return Result.Fail($"--names: at most 4 names, got {names.Length}");
        if (names.Any(n => n.Length == 0)) return Result.Fail("--names: a name is empty");
        if (names.Any(n => n.Length > 20 || n.Any(char.IsControl))) return Result.Fail("--names: names are at most 20 printable characters");
        return o with { Names = names };
    }
}
