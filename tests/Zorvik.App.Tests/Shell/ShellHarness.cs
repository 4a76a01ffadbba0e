using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Ui;
using Zorvik.App.Tests.Platform;

namespace Zorvik.App.Tests.Shell;

/// <summary>
/// A headless engine with the app's persistent components on a memory store, and plain stand-in screens
/// ("Login", "Lobby", "Game") that only carry a canvas, so tests can move between screens. The room session is
/// made but not wired to the start-up checks (the path through it is tested against the real server).
/// </summary>
public sealed class ShellHarness : IDisposable
{
    public ShellHarness(bool withLogin = true, double frameSeconds = 0.05)
    {
        MainThreadQueue.Clear();
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
        Constants.BASE_URL = "";
        ServiceMonitor.RoomSession = null;
        Store = new MemorySettingsStore();
        Preferences.Store = Store;
        Preferences.Publisher = null;
        Browsed = [];
        SystemBrowser.Launcher = uri => Browsed.Add(uri.AbsoluteUri);
        Shared = [];
        ShareSheet.Handler = r => { Shared.Add(r); return "shared"; };
        Engine = new EngineHarness(frameSeconds);
        AppServices.EnsureCreated(Engine.Engine);
        // These tests look at the shell alone: without a room session the checks open the next screen directly.
        ServiceMonitor.RoomSession = null;
        Preferences.Publisher = null;
        foreach (var name in (string[])[Constants.Scene_Lobby, Constants.Scene_Game, .. withLogin ? [Constants.Scene_Login] : Array.Empty<string>()])
        {
            var screen = name;
            Engine.Engine.Screens.Register(screen, e => UiKit.Canvas(e, screen + "Canvas"));
        }
        Engine.Engine.Screens.Register(Constants.Scene_Splash, new SplashLayout());
        Engine.Step();
    }

    public EngineHarness Engine { get; }
    public MemorySettingsStore Store { get; }
    public List<string> Browsed { get; }
    public List<ShareRequest> Shared { get; }
    public ApplicationDialogManager Dialogs => ApplicationDialogManager.Instance!;
    public GameSoundManger Sounds => GameSoundManger.Instance!;
    public string Screen => Engine.Engine.Screens.ActiveScreen;

    public void Step(int frames = 1) => Engine.Step(frames);

    /// <summary>Steps frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void Wait(double seconds) => Engine.Step((int)Math.Round(seconds / Engine.Clock.FrameSeconds));

    public void Load(string screen) => Engine.Load(screen);

    /// <summary>Taps a button where it is drawn, as a player would.</summary>
    public void Tap(Button button) => Engine.Tap(button.Node);

    public void Tap(Node node) => Engine.Tap(node);

    public int Clicks => Engine.Engine.Sounds.PlayCount(GameSoundManger.ClipClick);

    /// <summary>
    /// Steps until the condition holds. While a web request is on the wire the clock stands still (the network
    /// is not the clock); frames run when a completion is queued or nothing is in flight. The real-time bound
    /// only stops a broken test from hanging.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 400)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (frames >= maxFrames || watch.Elapsed > TimeSpan.FromSeconds(20))
                throw new Xunit.Sdk.XunitException($"condition not met within {frames} frames");
            if (MainThreadQueue.Count == 0 && AppWeb.Runner.InFlight > 0)
            {
                SpinWait.SpinUntil(() => MainThreadQueue.Count > 0 || AppWeb.Runner.InFlight == 0, 50);
                continue;
            }
            if (MainThreadQueue.Count == 0) SpinWait.SpinUntil(() => MainThreadQueue.Count > 0, 5);
            Engine.Step();
            frames++;
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        AppWeb.Reset();
        MainThreadQueue.Clear();
        SystemBrowser.Launcher = _ => { };
        Constants.ResetMatchSettings();
        Constants.BASE_URL = "";
        Preferences.Publisher = null;
        ServiceMonitor.RoomSession = null;
    }
}
