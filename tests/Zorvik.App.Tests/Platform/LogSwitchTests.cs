/*
 * Checks where log lines end up: on stderr, in a file, or nowhere. Log and Console.Error are
 * shared by the whole process, so each test swaps in a StringWriter, changes the settings it needs
 * and puts them back in a finally block. The captured text is mostly judged after that, when the
 * real stderr is in place again.
 */
using Zorvik.App.Platform;
using Zorvik.App.Tests.Platform.Web;

namespace Zorvik.App.Tests.Platform;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another, which matters
/// because these tests replace process-wide state.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LogSwitchTests
{
    [Fact]
    public void The_switch_decides_whether_lines_reach_stderr()
    {
        var original = Console.Error;
        var wasEnabled = Log.Enabled;
        var stderr = new StringWriter();
        try
        {
            Console.SetError(stderr);
            Log.Enabled = false;
            Log.Warning("hidden line");
            Log.Enabled = true;
            Log.Warning("shown line {\"Token\":\"t0k\"}");
        }
        finally
        {
            Console.SetError(original);
            Log.Enabled = wasEnabled;
        }
        var text = stderr.ToString();
        Assert.DoesNotContain("hidden line", text);
        // The line carries its level letter, and the token is already masked when it reaches the
        // console.
        Assert.Contains("W shown line {\"Token\":\"***\"}", text);
    }

    [Fact]
    public void Every_line_goes_to_the_file_and_the_console_shows_warnings_and_errors_unless_verbose()
    {
        var original = Console.Error;
        var stderr = new StringWriter();
        // The folder does not exist yet and the test does not create it, so setting Log.FilePath
        // has to.
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-log-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "logfile.txt");
        try
        {
            Console.SetError(stderr);
            Log.FilePath = file;
            Log.Debug("RestClient", "<color=cyan>GET /api/profile {\"Password\":\"pw\"}</color>");
            Log.Info("connected to master");
            Log.Warning("server: slow answer");
            Log.Error("match: bad event");
            // From here on a debug line reaches the console too; the earlier debug and info lines
            // went to the file alone.
            Log.Verbose = true;
            Log.Debug("verbose line");
        }
        finally
        {
            Log.Verbose = false;
            Log.FilePath = null;
            Console.SetError(original);
        }
        var console = stderr.ToString();
        var written = File.ReadAllText(file);
        Directory.Delete(folder, recursive: true);

        Assert.DoesNotContain("GET /api/profile", console);
        Assert.DoesNotContain("connected to master", console);
        Assert.Contains("W server: slow answer", console);
        Assert.Contains("E match: bad event", console);
        Assert.Contains("D verbose line", console);

        // Splitting on the line feed would leave a carriage return at the end of a line, and the
        // checks on line endings below would fail, so the file must use a bare line feed. Five
        // calls give five lines, whatever the console showed.
        var lines = written.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Length);
        // Each line: its time, then the level, tag and message with the secret masked and the markup gone.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} D RestClient: GET /api/profile \{""Password"":""\*\*\*""\}$", lines[0]);
        Assert.EndsWith("I connected to master", lines[1]);
        Assert.EndsWith("E match: bad event", lines[3]);
        Assert.DoesNotContain("pw\"", written);
        Assert.DoesNotContain("<color", written);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_and_the_log_goes_on()
    {
        var original = Console.Error;
        var stderr = new StringWriter();
        var blocker = Path.GetTempFileName();
        try
        {
            Console.SetError(stderr);
            // A file where the folder should be.
            Log.FilePath = Path.Combine(blocker, "logfile.txt");
            // The failed path is dropped, not kept: FilePath reads null, and later lines still go
            // to the console.
            Assert.Null(Log.FilePath);
            Log.Warning("still logged");
        }
        finally
        {
            Log.FilePath = null;
            Console.SetError(original);
            File.Delete(blocker);
        }
        Assert.Contains("cannot be written", stderr.ToString());
        Assert.Contains("W still logged", stderr.ToString());
    }
}
