/*
 * Checks the debug log that VLog writes both to the platform log and to data/logfile.txt. The
 * constructor points the app's root to a temporary folder and freezes the clock at 09:05:07, so
 * whole lines can be compared exactly. Both are process-wide and are restored in Dispose.
 */
using Zorvik.App.Platform;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Platform.Store;
using Zorvik.App.Tests.Platform.Web;

namespace Zorvik.App.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class VLogTests : IDisposable
{
    private readonly TempFolder _root = new();
    /// <summary>
    /// Read by the field initialiser, before the constructor body replaces the clock.
    /// </summary>
    private readonly Func<DateTime> _realNow = VLog.Now;

    public VLogTests()
    {
        AppPaths.UseRoot(_root.Path);
        VLog.Now = () => new DateTime(2024, 1, 2, 9, 5, 7, DateTimeKind.Local);
    }

    private string LogFile => Path.Combine(_root.Path, "data", "logfile.txt");

    [Fact]
    public void A_line_goes_to_the_platform_log_and_is_appended_to_the_file()
    {
        using var log = Log.Capture();
        VLog.d("Turn", "seat 2");
        VLog.DroidLog("second");

        // Parts are joined with " -> ", the time comes last, and three line feeds end each entry
        // in the file but not in the platform log.
        Assert.Equal("Turn -> seat 2 -> 09:05:07\n\n\nsecond -> 09:05:07\n\n\n", File.ReadAllText(LogFile));
        Assert.Equal(
            [new LogLine(LogLevel.Debug, "Quintel", "Turn -> seat 2 -> 09:05:07"), new LogLine(LogLevel.Debug, "Quintel", "second -> 09:05:07")],
            log.Lines.Where(l => l.Tag == "Quintel"));
    }

    [Fact]
    public void The_file_and_its_folder_are_made_when_missing_and_cleared_on_request()
    {
        Assert.False(Directory.Exists(Path.Combine(_root.Path, "data")));
        VLog.d();
        Assert.Equal("09:05:07\n\n\n", File.ReadAllText(LogFile));
        VLog.clearLogFile();
        Assert.False(File.Exists(LogFile));
        // Clearing again with no file present must not throw.
        VLog.clearLogFile();
    }

    [Fact]
    public void Secrets_do_not_reach_the_file_and_a_file_that_cannot_be_written_does_not_throw()
    {
        // writeLog adds no time of its own, and the password value is masked before the text is
        // written.
        VLog.writeLog("{\"Password\":\"pw1\"}");
        Assert.Equal("{\"Password\":\"***\"}\n\n\n", File.ReadAllText(LogFile));

        File.Delete(LogFile);
        Directory.CreateDirectory(LogFile); // a folder where the file should be
        using var log = Log.Capture();
        VLog.writeLog("lost");
        Assert.True(log.Contains(LogLevel.Error, "debug log file could not be written"));
    }

    public void Dispose()
    {
        VLog.Now = _realNow;
        // The root moves back to the shared test folder before the temporary one is deleted, so no
        // path still points into it.
        AppPaths.UseRoot(TestDataRoot.Root);
        _root.Dispose();
    }
}
