using Zorvik.App.Platform.Scene;
using Zorvik.App.Shell.Ui;
using Zorvik.App.Tests.Platform;

namespace Zorvik.App.Tests.Shell;

/// <summary>Opens every dialog on a canvas that keeps itself inside the screen and checks it does.</summary>
public static class FittedDialogs
{
    /// <summary>Returns the names of the dialogs (the canvas children holding them) that were opened.</summary>
    public static HashSet<string> AssertEachOpensWhole(EngineHarness h, Node canvas)
    {
        var (width, height) = (h.Engine.ScreenWidth, h.Engine.ScreenHeight);
        var fitted = new List<FitToCanvas>();
        canvas.GetComponentsInChildren(fitted, includeInactive: true);
        var seen = new HashSet<string>();
        foreach (var fit in fitted)
        {
            // Shown as its dialog shows it: every node from the canvas's child that holds it down to it.
            var chain = new List<(Node Node, bool Active)>();
            for (var n = fit.Node; n != canvas; n = n.Parent!) chain.Add((n, n.ActiveSelf));
            foreach (var (n, _) in chain) n.SetActive(true);
            h.Step();
            var r = fit.Node.ScreenRect;
            var root = chain[^1].Node;
            Assert.True(r.Left >= -0.5f && r.Top >= -0.5f && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f,
                $"{root.Name} at {r} on a {width}x{height} screen");
            foreach (var (n, active) in chain) n.SetActive(active);
            seen.Add(root.Name);
        }
        return seen;
    }
}
