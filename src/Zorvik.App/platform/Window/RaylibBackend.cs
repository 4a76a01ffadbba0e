using System.Numerics;
using Raylib_cs;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform.Window;

/// <summary>
/// The window host: a resizable raylib window. The logical screen follows the window's shape (or stays at a fixed
/// resolution, letterboxed); every frame is drawn straight into the window at its own pixels, the logical→pixel
/// scale applied to each item, so text and shapes are rasterised at the size they are shown. Pointer positions
/// come back in logical pixels.
/// </summary>
public sealed unsafe class RaylibBackend : IHostBackend
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly WindowSettings _settings;
    private readonly RaylibRenderer _renderer;
    private Letterbox _letterbox;
    // The last frame drawn, kept so a screenshot can draw it again off screen (the window's back buffer is gone
    // once it is shown).
    private readonly DrawList _last = new();
    private bool _presented;
    private bool _disposed;
    private bool _buttonsHooked;

    public RaylibBackend(WindowSettings settings)
    {
        _settings = settings;
        // Raylib's own notes (an audio device it could not open, say) are ours to report, through the log.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Multisampling smooths the edges of shapes and of the board's moving pieces, now drawn at the window's
        // own pixels (a window system without it still opens the window, unsmoothed).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint;
        if (settings.VSync && settings.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(640, 480, settings.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        var monitor = Raylib.GetCurrentMonitor();
        int monW = Raylib.GetMonitorWidth(monitor), monH = Raylib.GetMonitorHeight(monitor);
        var (lw, lh) = settings.InitialLogical;
        var (w, h) = settings.WindowWidth is { } ww && settings.WindowHeight is { } wh
            ? (ww, wh)
            : WindowSettings.DefaultWindowSize(lw, lh, monW, monH);
        var (minW, minH) = WindowSettings.MinimumWindowSize(lw, lh);
        // A size asked for exactly (tests, screenshots) is kept; otherwise the window must lie on the monitor.
        var exact = settings.WindowWidth is not null && settings.WindowHeight is not null && settings.WindowX is null;
        var (x, y, pw, ph) = exact ? (0, 0, w, h) : WindowSettings.Place(settings.WindowX, settings.WindowY, w, h, monW, monH, minW, minH);
        Raylib.SetWindowSize(pw, ph);
        if (!exact) Raylib.SetWindowPosition(x, y);
        Raylib.SetWindowMinSize(Math.Min(minW, pw), Math.Min(minH, ph));
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _buttonsHooked = GlfwButtonHook.TryInstall((nint)Raylib.GetWindowHandle());
        // Escape belongs to the game (back / close dialog), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, settings.TargetFps));
        (LogicalWidth, LogicalHeight) = settings.FollowsWindow ? ScreenShape.FollowWindow(pw, ph) : (lw, lh);
        _renderer = new RaylibRenderer(settings.FontFolder);
        Audio = settings.Audio ? new RaylibAudio() : new SilentAudio();
        UpdateLetterbox();
    }

    /// <summary>Where the window is and how big, to be remembered for the next start.</summary>
    public (int X, int Y, int Width, int Height) Placement
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    public bool IsHeadless => false;
    public bool CloseRequested { get; private set; }
    public IAudioBackend Audio { get; }
    public RaylibRenderer Renderer => _renderer;

    /// <summary>The logical screen shown: the window's shape when following it, else the drawn frames' size.</summary>
    public int LogicalWidth { get; private set; }
    public int LogicalHeight { get; private set; }

    /// <summary>True when the pointer is over the picture rather than the bars beside it.</summary>
    public bool PointerInView { get; private set; }

    /// <summary>Where the logical screen sits in the window, in window pixels.</summary>
    public Letterbox Letterbox => _letterbox;

    // Frame time is measured here: a frame that is not drawn never reaches raylib's own timing in EndDrawing.
    private readonly System.Diagnostics.Stopwatch _frameClock = System.Diagnostics.Stopwatch.StartNew();
    private double _frameStarted;
    private double _lastDrawn = double.NegativeInfinity;
    private long _drawnSerial = -1;
    private (int W, int H, bool Focused, bool Minimised) _windowState;

    /// <summary>Frames drawn into the window, and frames shown again without drawing (a still screen).</summary>
    public long FramesDrawn { get; private set; }
    public long FramesKept { get; private set; }

    /// <summary>A still screen is drawn again after this long anyway, in case the window system lost the picture.</summary>
    public const double RefreshSeconds = 1.0;

    public double NextFrameSeconds()
    {
        var now = _frameClock.Elapsed.TotalSeconds;
        var dt = now - _frameStarted;
        _frameStarted = now;
        return dt;
    }

    public (int Width, int Height)? ScreenSize
    {
        get
        {
            if (!_settings.FollowsWindow) return null;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // A minimised window may report no size: the screen keeps the shape it had.
            if (w > 0 && h > 0) (LogicalWidth, LogicalHeight) = ScreenShape.FollowWindow(w, h);
            return (LogicalWidth, LogicalHeight);
        }
    }

    public void PollInput(InputFrame into)
    {
        CloseRequested |= Raylib.WindowShouldClose();
        UpdateLetterbox();
        var (pointer, inside) = _letterbox.ToLogical(Raylib.GetMousePosition());
        PointerInView = inside;
        into.Pointer = pointer;
        bool pressed, released, held;
        if (_buttonsHooked && GlfwButtonHook.Latch.Active) GlfwButtonHook.Latch.Take(out pressed, out released, out held);
        else
        {
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
            pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        }
        into.PointerHeld = held;
        // A press over the bars is not a press on the screen; its release still ends a drag that began inside.
        into.PointerPressed |= inside && pressed;
        into.PointerReleased |= released;
        into.Wheel += Raylib.GetMouseWheelMove();

        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var mapped = KeyMap.ToKey(key);
            if (mapped != Key.None) into.KeysPressed.Add(mapped);
        }
        foreach (var key in KeyMap.Repeating)
            if (Raylib.IsKeyPressedRepeat(key)) into.KeysPressed.Add(KeyMap.ToKey(key));
        Span<char> buf = stackalloc char[2];
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x20 || c == 0x7F || !System.Text.Rune.IsValid(c)) continue;
            var n = new System.Text.Rune(c).EncodeToUtf16(buf);
            for (var i = 0; i < n; i++) into.Typed.Add(buf[i]);
        }
        if (Raylib.IsFileDropped())
        {
            var files = Raylib.LoadDroppedFiles();
            for (var i = 0; i < files.Count; i++)
            {
                var path = Utf8((sbyte*)files.Paths[i]);
                if (path.Length > 0) into.DroppedFiles.Add(path);
            }
            Raylib.UnloadDroppedFiles(files);
        }
        into.WindowFocused = Raylib.IsWindowFocused();
        into.WindowMinimised = Raylib.IsWindowMinimized();
        into.WindowHidden = Raylib.IsWindowHidden();
        into.ShiftHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
    }

    public void Present(DrawList frame)
    {
        var state = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        var now = _frameClock.Elapsed.TotalSeconds;
        if (frame.Serial != 0 && frame.Serial == _drawnSerial && _presented && state == _windowState && now - _lastDrawn < RefreshSeconds)
        {
            // Nothing new to show: the window keeps its picture; only input is read, and the frame's time is slept.
            FramesKept++;
            Raylib.PollInputEvents();
            var budget = 1.0 / (_settings.TargetFps > 0 ? _settings.TargetFps : 60);
            var left = budget - (_frameClock.Elapsed.TotalSeconds - _frameStarted);
            if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
            return;
        }
        _windowState = state;
        _lastDrawn = now;
        _drawnSerial = frame.Serial;
        FramesDrawn++;
        if (frame.LogicalWidth > 0 && frame.LogicalHeight > 0) (LogicalWidth, LogicalHeight) = (frame.LogicalWidth, frame.LogicalHeight);
        UpdateLetterbox();
        _last.CopyFrom(frame);
        _renderer.Prepare(frame, _letterbox);
        Raylib.BeginDrawing();
        Draw(frame, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndDrawing();
        _presented = true;
    }

    private void Draw(DrawList frame, int width, int height)
    {
        // Colour blends as usual, but the frame's alpha only ever grows: a translucent shape drawn over an
        // opaque background must leave the picture opaque, or screenshots show through it.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _renderer.Draw(frame, _letterbox, width, height);
        Raylib.EndBlendMode();
    }

    public bool SaveScreenshot(string absolutePath)
    {
        if (!_presented || string.IsNullOrEmpty(absolutePath) || !Path.IsPathFullyQualified(absolutePath)) return false;
        try
        {
            var folder = Path.GetDirectoryName(absolutePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"window: cannot create the folder for '{absolutePath}': {e.Message}");
            return false;
        }
        var image = FrameImage();
        var ok = Raylib.ExportImage(image, absolutePath);
        Raylib.UnloadImage(image);
        return ok;
    }

    public byte[]? CaptureScreen(bool jpeg)
    {
        if (!_presented) return null;
        var image = FrameImage();
        try
        {
            if (jpeg) return JpegEncoder.Encode(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), 90);
            int size = 0;
            sbyte* png = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var data = Raylib.ExportImageToMemory(image, png, &size);
            if (data == null || size <= 0) return null;
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The last presented frame as an upright RGBA image of the window's pixels: drawn again, the same way, into
    /// the window's back buffer and read from there (smoothing included); the buffer is not shown, so the window
    /// keeps its picture and no input is polled on the way.
    /// </summary>
    private Image FrameImage()
    {
        UpdateLetterbox();
        _renderer.Prepare(_last, _letterbox);
        Raylib.BeginDrawing();
        Draw(_last, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    private void UpdateLetterbox() =>
        _letterbox = Letterbox.Fit(LogicalWidth, LogicalHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private static string Utf8(sbyte* s) => s == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)s) ?? "";

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Audio.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
