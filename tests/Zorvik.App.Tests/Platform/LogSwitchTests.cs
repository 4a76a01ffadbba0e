using Zorvik.App.Platform;
using Zorvik.App.Tests.Platform.Web;

namespace Zorvik.App.Tests.Platform;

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
        Assert.Contains("W shown line {\"Token\":\"***\"}", text);
    }
}
