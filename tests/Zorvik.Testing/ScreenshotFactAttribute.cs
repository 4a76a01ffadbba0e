using Xunit;

namespace Zorvik.Testing;

/// <summary>
/// A test that writes pictures for a person to look at: it runs when ZORVIK_SCREENSHOTS names a folder and a
/// display is there (xvfb-run), and is skipped with the reason otherwise.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ScreenshotFactAttribute : FactAttribute
{
    public const string Variable = "ZORVIK_SCREENSHOTS";

    public ScreenshotFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"Set {Variable}=FOLDER (and run under xvfb-run -a) to write these screenshots.";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = $"{Variable} is set but there is no DISPLAY: run under xvfb-run -a.";
    }
}
