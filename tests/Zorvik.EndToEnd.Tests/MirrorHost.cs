using Zorvik.App.Platform;
using Zorvik.App.Platform.Headless;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.EndToEnd.Tests;

/// <summary>
/// The headless host's clock and input with a real window that draws a frame only when asked: a picture of any
/// moment of a match costs one drawn frame, and the match itself runs at headless speed.
/// </summary>
public sealed class MirrorHost(HeadlessHost headless, IHostBackend window) : IHostBackend
{
    public IHostBackend Window => window;

    /// <summary>Frames still to be drawn in the window.</summary>
    public int Draw { get; set; }

    public bool IsHeadless => false;
    public bool CloseRequested => false;
    public IAudioBackend Audio => headless.Audio;
    public double NextFrameSeconds() => headless.NextFrameSeconds();
    public (int Width, int Height)? ScreenSize => null;
    public void PollInput(InputFrame into) => headless.PollInput(into);

    public void Present(DrawList frame)
    {
        headless.Present(frame);
        if (Draw <= 0) return;
        Draw--;
        window.Present(frame);
    }

    public bool SaveScreenshot(string absolutePath) => window.SaveScreenshot(absolutePath);
    public byte[]? CaptureScreen(bool jpeg) => window.CaptureScreen(jpeg);
    public void Dispose() { }
}
