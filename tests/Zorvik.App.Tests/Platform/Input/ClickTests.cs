using System.Diagnostics;
using Zorvik.App.Platform.Input;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Window;

namespace Zorvik.App.Tests.Platform.Input;

[Collection(Zorvik.App.Tests.Platform.Window.WindowCollection.Name)]
public sealed class ClickTests
{
    /// <summary>Changes the window system reported between two frames, and what each following frame sees.</summary>
    public static TheoryData<string, string> Cases => new()
    {
        // p = press, r = release; per frame: P pressed, R released, H held afterwards, - nothing.
        { "pr", "PR" },          // a quick tap between two frames is one whole click
        { "p", "PH" },
        { "p|r", "PH R" },
        { "prpr", "PR PR" },     // a double tap in one gap: the second click waits for the next frame
        { "pp|r", "PH R" },      // a repeated state is no new press
        { "", "-" },
        { "r", "-" },            // a release with no press before it changes nothing
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_press_and_release_reaches_a_frame_in_order(string changes, string frames)
    {
        var latch = new ButtonLatch();
        var seen = new List<string>();
        var gaps = changes.Split('|');
        var wanted = frames.Split(' ');
        for (var f = 0; f < wanted.Length; f++)
        {
            if (f < gaps.Length) foreach (var ch in gaps[f]) latch.Record(ch == 'p');
            latch.Take(out var pressed, out var released, out var held);
            var s = (pressed ? "P" : "") + (released ? "R" : "") + (held ? "H" : "");
            seen.Add(s.Length == 0 ? "-" : s);
        }
        Assert.Equal(frames, string.Join(" ", seen));
    }

    /// <summary>
    /// Real clicks in a real window, each press and release sent between two frames. Needs a display (xvfb-run)
    /// and xdotool; skipped when DISPLAY is unset or xdotool is missing.
    /// </summary>
    [Fact]
    public void Clicks_whose_press_and_release_land_in_one_frame_all_count()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !File.Exists("/usr/bin/xdotool")) return;
        using var window = new RaylibBackend(new WindowSettings { LogicalWidth = 200, LogicalHeight = 200, WindowWidth = 200, WindowHeight = 200, Audio = false });
        var frame = new Zorvik.App.Platform.InputFrame();
        var empty = new DrawList();
        window.Present(empty);
        var id = Run("xdotool", "search --sync --limit 1 --name Zorvik").Trim();
        Run("xdotool", $"mousemove --window {id} 100 100");
        var clicks = 0;
        var down = false;
        for (var n = 0; n < 6; n++)
        {
            // The whole click is sent while no frame runs; the frames after it must see it once.
            Run("xdotool", "click 1");
            for (var f = 0; f < 200; f++)
            {
                window.Present(empty);
                frame.ClearEvents();
                window.PollInput(frame);
                if (frame.PointerPressed) down = true;
                if (down && frame.PointerReleased) { clicks++; down = false; }
                if (clicks > n) break;
            }
        }
        Assert.Equal(6, clicks);
    }

    private static string Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, UseShellExecute = false })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
