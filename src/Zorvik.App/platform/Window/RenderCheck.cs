/*
 * Opens a window and redraws one test scene until the window is closed, Escape is pressed or the
 * requested number of frames has been shown. One input frame and one draw list serve the whole
 * loop: each pass polls input, refills the list and presents it. The exit code is 2 for a headless
 * run, 1 when the backend cannot start or the screenshot fails, and 0 otherwise.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Shell;

namespace Zorvik.App.Platform.Window;

/// <summary>Shows the renderer's check scene (every kind of draw item) without the engine: a renderer test.</summary>
public static class RenderCheck
{
    public static int Run(AppOptions options)
    {
        if (options.Headless)
        {
            Console.Error.WriteLine("Zorvik: --render-check needs a window");
            return 2;
        }
        // Registered before the first frame, because the scene's image items refer to pictures by
        // name only.
        Shell.Art.GamePictures.RegisterAll();
        var scene = new RenderCheckScene();
        var list = new DrawList { LogicalWidth = options.LogicalWidth, LogicalHeight = options.LogicalHeight };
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
            while (!backend.CloseRequested)
            {
                input.ClearEvents();
                backend.PollInput(input);
                if (input.KeysPressed.Contains(Key.Escape)) break;
                backend.NextFrameSeconds();
                backend.Audio.Update();
                // Scene time steps per frame so a screenshot after N frames is the same on any machine.
                scene.Fill(list, frame / 60.0);
                backend.Present(list);
                frame++;
                // Tested after Present, so Frames = 3 shows scene times 0, 1/60 and 2/60, and 0
                // still shows one frame.
                if (options.Frames is { } n && frame >= n) break;
            }
            if (options.ScreenshotPath is { } path && !backend.SaveScreenshot(path))
            {
                Console.Error.WriteLine($"Zorvik: could not write the screenshot '{path}'");
                return 1;
            }
        }
        return 0;
    }
}
