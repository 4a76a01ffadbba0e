using Zorvik.App.Platform.Input;

namespace Zorvik.App.Platform.Ui;

/// <summary>Lists reused by the UI passes of one engine so a steady frame allocates nothing.</summary>
internal sealed class UiScratch
{
    public readonly List<Canvas> Canvases = new(8);
    public readonly UiDrawContext Context = new();
    public readonly List<PointerHit> Hits = new(16);
}
