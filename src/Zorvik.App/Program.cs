using System.Diagnostics;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Window;
using Zorvik.App.Shell;

// Until the screens are wired to the engine, the app shows the renderer's check scene.
if (!AppOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine($"Zorvik: {error}");
    Console.Error.Write(AppOptions.Help);
    return 2;
}
if (options.ShowHelp)
{
    Console.Write(AppOptions.Help);
    return 0;
}

var scene = new RenderCheckScene();
var list = new DrawList { LogicalWidth = options.LogicalWidth, LogicalHeight = options.LogicalHeight };
var frameTimes = new List<double>(options.Frames ?? 1024);
const double sceneStep = 1.0 / 60;

if (options.Headless)
{
    // No window: build the frames only, which is what a headless run of this scene costs.
    var frames = options.Frames ?? 60;
    for (var i = 0; i < frames; i++)
    {
        var sw = Stopwatch.StartNew();
        scene.Fill(list, i * sceneStep);
        frameTimes.Add(sw.Elapsed.TotalSeconds);
    }
    Report("headless scene build", frameTimes, options.PrintFrameTimes);
    if (options.ScreenshotPath is not null) Console.Error.WriteLine("Zorvik: --screenshot needs a window; none written");
    return options.ScreenshotPath is null ? 0 : 1;
}

RaylibBackend backend;
try
{
    backend = new RaylibBackend(new WindowSettings
    {
        LogicalWidth = options.LogicalWidth, LogicalHeight = options.LogicalHeight,
        WindowWidth = options.WindowWidth, WindowHeight = options.WindowHeight,
        TargetFps = options.Fps, VSync = options.Fps > 0,
    });
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"Zorvik: {e.Message}");
    return 1;
}

using (backend)
{
    var input = new InputFrame();
    var frame = 0;
    var clock = Stopwatch.StartNew();
    var last = clock.Elapsed.TotalSeconds;
    while (!backend.CloseRequested)
    {
        input.ClearEvents();
        backend.PollInput(input);
        if (input.KeysPressed.Contains(Key.Escape)) break;
        backend.NextFrameSeconds();
        backend.Audio.Update();
        // Scene time steps per frame so a screenshot after N frames is the same on any machine.
        scene.Fill(list, frame * sceneStep);
        backend.Present(list);
        frame++;
        var now = clock.Elapsed.TotalSeconds;
        frameTimes.Add(now - last);
        last = now;
        if (options.Frames is { } n && frame >= n) break;
    }
    Report($"window {backend.Letterbox.Target.Width:0}x{backend.Letterbox.Target.Height:0}, logical {backend.LogicalWidth}x{backend.LogicalHeight}, lit={backend.Renderer.IsLit}",
        frameTimes, options.PrintFrameTimes);
    if (options.ScreenshotPath is { } path)
    {
        if (!backend.SaveScreenshot(path))
        {
            Console.Error.WriteLine($"Zorvik: could not write the screenshot '{path}'");
            return 1;
        }
        Console.WriteLine($"screenshot: {path}");
    }
}
return 0;

static void Report(string what, List<double> times, bool print)
{
    if (!print || times.Count == 0) return;
    // The first frames include start-up work (uploads, shader compile); leave them out.
    var steady = times.Count > 20 ? times.Skip(10).ToList() : times;
    var avg = steady.Average();
    var sorted = steady.Order().ToList();
    var p95 = sorted[(int)(sorted.Count * 0.95)];
    Console.WriteLine($"{what}: {steady.Count} frames, avg {avg * 1000:0.00} ms/frame ({1 / avg:0.0} fps), p95 {p95 * 1000:0.00} ms");
}
