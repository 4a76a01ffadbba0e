using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Shell;

/// <summary>
/// Wraps a host so every frame lasts exactly one step: a screenshot after N frames then shows the same moment
/// on any machine, however fast it draws.
/// </summary>
public sealed class FixedStepHost(IHostBackend inner, double stepSeconds) : IHostBackend
{
    public IHostBackend Inner => inner;
    public bool IsHeadless => inner.IsHeadless;
    public bool CloseRequested => inner.CloseRequested;
    public IAudioBackend Audio => inner.Audio;

    public double NextFrameSeconds()
    {
        inner.NextFrameSeconds();
        return stepSeconds;
    }

    public (int Width, int Height)? ScreenSize => inner.ScreenSize;
    public void PollInput(InputFrame into) => inner.PollInput(into);
    public void Present(DrawList frame) => inner.Present(frame);
    public bool SaveScreenshot(string absolutePath) => inner.SaveScreenshot(absolutePath);
    public byte[]? CaptureScreen(bool jpeg) => inner.CaptureScreen(jpeg);
    public void Dispose() => inner.Dispose();
}
