/*
 * Checks how AppOptions.TryParse turns command-line words into settings, covering defaults,
 * accepted spellings, path handling and refusals, and that the help text names the options. Good
 * and bad lines are written as single strings, which Split cuts into the argument array. Where a
 * parse should succeed, the returned error text serves as the assertion message, so an unexpected
 * refusal says why.
 */
using Zorvik.App.Shell;

namespace Zorvik.App.Tests.Shell;

public class AppOptionsTests
{
    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        Assert.True(AppOptions.TryParse([], out var o, out var error), error);
        Assert.Equal((1080, 1920, 60), (o.LogicalWidth, o.LogicalHeight, o.Fps));
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Server);
        Assert.Empty(o.Names);
        Assert.False(o.Headless || o.Autoplay || o.Bot || o.RenderCheck || o.ShowHelp);
    }

    /// <summary>
    /// Pairs a line with a check on the parsed result. Values may follow a space or '=', the size
    /// separator may be 'x' or 'X', and "Blue" comes back as "blue". Zero is allowed for --fps and
    /// --matches, and "-42" counts as a value although it starts with a dash.
    /// </summary>
    public static TheoryData<string, Func<AppOptions, bool>> GoodLines => new()
    {
        { "--help", o => o.ShowHelp },
        { "--headless --frames 30", o => o.Headless && o.Frames == 30 },
        { "--width 720 --height 1280", o => o.WindowWidth == 720 && o.WindowHeight == 1280 },
        { "--resolution 720x1280", o => o.LogicalWidth == 720 && o.LogicalHeight == 1280 },
        { "--resolution=1440X2560", o => o.LogicalWidth == 1440 && o.LogicalHeight == 2560 },
        { "--fps 0", o => o.Fps == 0 },
        { "--fps=144", o => o.Fps == 144 },
        { "--server ws://127.0.0.1:5055", o => o.Server == new Uri("ws://127.0.0.1:5055") },
        { "--server wss://play.example.org:443", o => o.Server!.Scheme == "wss" && o.Server.Port == 443 },
        { "--match computer --players 3 --color Blue", o => o.Match == "computer" && o.Players == 3 && o.Color == "blue" },
        { "--match local --players 2 --names Asha,Ravi", o => o.Names.SequenceEqual(["Asha", "Ravi"]) },
        { "--names=Asha,Ravi,Mo,Li", o => o.Names.SequenceEqual(["Asha", "Ravi", "Mo", "Li"]) },
        { "--autoplay --seed -42 --exit-on-end --bot", o => o.Autoplay && o.Seed == -42 && o.ExitOnEnd && o.Bot },
        { "--bot --account bot7 --matches 0", o => o.Bot && o.Account == "bot7" && o.BotMatches == 0 },
        { "--bot", o => o.BotMatches == 1 },
        { "--render-check --fps 0 --frames 600 --print-frame-times", o => o.RenderCheck && o.PrintFrameTimes && o.Frames == 600 },
        // Later options win over earlier ones.
        { "--players 2 --players 4", o => o.Players == 4 },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void GoodCommandLinesParse(string line, Func<AppOptions, bool> check)
    {
        Assert.True(AppOptions.TryParse(Split(line), out var o, out var error), error);
        Assert.True(check(o), $"unexpected result for '{line}': {o}");
    }

    [Fact]
    public void PathsBecomeAbsolute()
    {
        // Relative paths are resolved against the current directory during parsing, so a later
        // change of directory doesn't move them.
        Assert.True(AppOptions.TryParse(["--screenshot", "shots/a.png", "--data", "d"], out var o, out _));
        Assert.True(Path.IsPathFullyQualified(o.ScreenshotPath!));
        Assert.EndsWith(Path.Combine("shots", "a.png"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("d"), o.DataDirectory);
    }

    /// <summary>
    /// The second value is only a fragment of the message, and short ones pin just the option name.
    /// In "--frames --headless" the next option is not swallowed as a value, while "-5" is taken as
    /// one and then refused for its range. Two rows break rules between options: a width without a
    /// height, and three names for two players.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("frames", "unknown option 'frames'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "--frames: '0' is not a positive")]
    [InlineData("--frames ten", "--frames: 'ten'")]
    [InlineData("--width 720", "--width and --height go together")]
    [InlineData("--width -5 --height 9", "--width: '-5'")]
    [InlineData("--resolution 1080", "--resolution: '1080'")]
    [InlineData("--resolution 0x1920", "--resolution")]
    [InlineData("--resolution 1080x1920x3", "--resolution")]
    [InlineData("--fps -1", "--fps: '-1'")]
    [InlineData("--fps 99999", "--fps")]
    [InlineData("--server http://host:80", "--server: 'http://host:80'")]
    [InlineData("--server ws://user:pw@host:80", "--server")]
    [InlineData("--server nonsense", "--server")]
    [InlineData("--match online", "--match: 'online' must be one of local, computer")]
    [InlineData("--players 5", "--players: '5' must be 2, 3 or 4")]
    [InlineData("--players 1", "--players")]
    [InlineData("--color purple", "--color: 'purple'")]
    [InlineData("--names a,,b", "--names: a name is empty")]
    [InlineData("--names a,b,c,d,e", "--names: at most 4 names")]
    [InlineData("--players 2 --names a,b,c", "--names gives 3 names for 2 players")]
    [InlineData("--seed 1.5", "--seed: '1.5'")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--matches -1", "--matches: '-1'")]
    [InlineData("--account ab", "--account: 'ab' must be 3 to 20")]
    public void BadCommandLinesGiveAClearError(string line, string expected)
    {
        Assert.False(AppOptions.TryParse(Split(line), out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void HelpListsEveryOptionOnItsOwnLine()
    {
        // This list is kept by hand, so a new option has to be added here for its help line to be
        // checked.
        string[] all =
        [
            "--help", "--headless", "--screenshot", "--frames", "--width", "--height", "--resolution", "--fps", "--server",
            "--data", "--match", "--players", "--color", "--names", "--autoplay", "--seed", "--exit-on-end", "--bot",
            "--account", "--matches", "--render-check", "--print-frame-times",
        ];
        var lines = AppOptions.Help.Split('\n');
        // The space after the name keeps "--match" from also matching the line for "--matches".
        // Single fails both when a line is missing and when an option is listed twice, and
        // TrimStart allows for indentation.
        foreach (var name in all)
            Assert.Single(lines, l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cuts at spaces without any quoting, so a value containing a space can't be written in these
    /// tables. Repeated spaces produce no empty arguments.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
