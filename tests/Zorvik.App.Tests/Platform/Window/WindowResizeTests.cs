using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Platform.Window;
using Image = Zorvik.App.Platform.Ui.Image;

namespace Zorvik.App.Tests.Platform.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowResizeTests
{
    /// <summary>
    /// A real window resized as a user would (by the window system): the engine takes the new shape once, the
    /// frame is drawn at the window's pixels, and the pointer maps back to logical units. Needs a display
    /// (xvfb-run) and xdotool; skipped when DISPLAY is unset or xdotool is missing.
    /// </summary>
    [Fact]
    public void A_resized_window_gives_the_screen_its_shape_and_is_drawn_at_its_own_pixels()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !File.Exists("/usr/bin/xdotool")) return;
        using var window = new RaylibBackend(new WindowSettings { WindowWidth = 540, WindowHeight = 960, Audio = false, Title = "Zorvik resize" });
        var (w0, h0) = window.ScreenSize!.Value;
        using var engine = new Engine(window) { ScreenWidth = w0, ScreenHeight = h0 };
        var changes = new List<(int, int)>();
        engine.ScreenSizeChanged += () => changes.Add((engine.ScreenWidth, engine.ScreenHeight));
        var canvas = engine.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        // A red block at logical (300..900, 150..450) on a blue screen.
        canvas.CreateChild("Back").Stretch().AddComponent<Image>(i => i.Color = new Rgba(0, 0, 255));
        canvas.CreateChild("Block").Place(AnchorPreset.TopLeft, 300, 150, 600, 300).AddComponent<Image>(i => i.Color = new Rgba(255, 0, 0));
        for (var i = 0; i < 3; i++) engine.RunFrame();
        Assert.Equal((1080, 1920), (engine.ScreenWidth, engine.ScreenHeight));
        Assert.Equal((540, 960, Rgba(255, 0, 0), Rgba(0, 0, 255)), Picture(window, new Vector2(300, 150), new Vector2(100, 300)));

        var id = Run("xdotool", "search --sync --limit 1 --name \"Zorvik resize\"").Trim();
        Run("xdotool", $"windowsize {id} 1280 720");
        for (var f = 0; f < 300 && engine.ScreenWidth != 1920; f++) engine.RunFrame();
        for (var i = 0; i < 3; i++) engine.RunFrame();
        Assert.Equal([(1920, 1080)], changes);
        // 1920x1080 shown at 2/3: the block's middle (600, 300) is at window pixel (400, 200), logical (100, 600) is blue.
        Assert.Equal((1280, 720, Rgba(255, 0, 0), Rgba(0, 0, 255)), Picture(window, new Vector2(400, 200), new Vector2(66, 400)));

        Run("xdotool", $"mousemove --window {id} 640 360");
        // The motion reaches the window some frames later; until then raylib reports where the cursor was.
        for (var f = 0; f < 300 && Vector2.Distance(engine.Input.PointerPosition, new Vector2(960, 540)) > 1; f++) engine.RunFrame();
        Assert.Equal(960, engine.Input.PointerPosition.X, 1f);
        Assert.Equal(540, engine.Input.PointerPosition.Y, 1f);
    }

    private static Rgba Rgba(byte r, byte g, byte b) => new(r, g, b);

    /// <summary>The captured picture's size and the colours at two window pixels.</summary>
    private static (int W, int H, Rgba A, Rgba B) Picture(RaylibBackend window, Vector2 a, Vector2 b)
    {
        var png = window.CaptureScreen(jpeg: false)!;
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Rgba At(Vector2 p)
            {
                var c = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
                return new Rgba(c.R, c.G, c.B);
            }
            return (image.Width, image.Height, At(a), At(b));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, UseShellExecute = false })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
