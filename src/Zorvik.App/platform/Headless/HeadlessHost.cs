using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Timing;

namespace Zorvik.App.Platform.Headless;

/// <summary>
/// A host without a window: frames last a fixed step (or what a <see cref="ManualClock"/> says), input comes
/// from <see cref="Pending"/>, and the presented frame is kept for inspection. Used by tests, benchmarks and bots.
/// </summary>
public sealed class HeadlessHost : IHostBackend
{
    private readonly ManualClock _clock;
    private bool _closeRequested;

    public HeadlessHost(ManualClock? clock = null, IAudioBackend? audio = null)
    {
        _clock = clock ?? new ManualClock();
        Audio = audio ?? new SilentAudio();
    }

    public ManualClock Clock => _clock;
    public bool IsHeadless => true;
    public bool CloseRequested => _closeRequested;
    public IAudioBackend Audio { get; }

    /// <summary>What the next frame will see. Pointer position and held state persist; events are cleared once delivered.</summary>
    public InputFrame Pending { get; } = new();

    /// <summary>The draw list of the latest frame (the engine reuses it, so read it between frames).</summary>
    public DrawList? LastFrame { get; private set; }
    public int PresentCount { get; private set; }

    public void RequestClose() => _closeRequested = true;

    /// <summary>A window shape for the engine to take at the next frame (as a resized window gives); null by default.</summary>
    public (int Width, int Height)? ScreenSize { get; set; }

    public double NextFrameSeconds() => _clock.NextFrameSeconds();

    public void PollInput(InputFrame into)
    {
        var p = Pending;
        into.Pointer = p.Pointer;
        into.PointerHeld = p.PointerHeld;
        into.PointerPressed = p.PointerPressed;
        into.PointerReleased = p.PointerReleased;
        into.Wheel = p.Wheel;
        into.KeysPressed.AddRange(p.KeysPressed);
        into.Typed.AddRange(p.Typed);
        into.DroppedFiles.AddRange(p.DroppedFiles);
        into.WindowFocused = p.WindowFocused;
        into.WindowMinimised = p.WindowMinimised;
        into.WindowHidden = p.WindowHidden;
        into.ShiftHeld = p.ShiftHeld;
        p.ClearEvents();
    }

    public void Present(DrawList frame)
    {
        LastFrame = frame;
        PresentCount++;
    }

    public bool SaveScreenshot(string absolutePath) => false;

    public byte[]? CaptureScreen(bool jpeg) => null;

    public void Dispose() => Audio.Dispose();
}
