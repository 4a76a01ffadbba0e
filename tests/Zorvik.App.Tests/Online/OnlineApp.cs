using System.Diagnostics;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Platform;

namespace Zorvik.App.Tests.Online;

/// <summary>
/// One run of the app on a headless engine and manual clock, talking to the loopback server: the shared dialogs,
/// the room session, the remote calls and the screens. Waiting for the network never sleeps: frames are stepped
/// when something has arrived (socket messages, web completions, screen loads), and the manual clock only moves
/// with those frames.
/// </summary>
public sealed class OnlineApp : IDisposable
{
    public OnlineApp(LoopbackServer server, MemorySettingsStore? store = null, Uri? roomsAddress = null)
    {
        Store = store ?? new MemorySettingsStore();
        Preferences.Store = Store;
        Constants.ResetMatchSettings();
        Constants.BASE_URL = server.BaseUrl;
        RoomSessionManager.AddressOverride = roomsAddress;
        RoomSessionManager.ResetIntrnetCallback();
        RoomSessionManager.InternetReachable = _ => Online;
        MainThreadQueue.Clear();
        AppServices.EnsureCreated(H.Engine);
        AppScreens.Register(H.Engine);
        foreach (var name in (string[])[Constants.Scene_Lobby, Constants.Scene_Game])
            if (!H.Engine.Screens.IsRegistered(name)) H.Engine.Screens.Register(name, _ => { });
        H.Step();
    }

    public EngineHarness H { get; } = new();
    public MemorySettingsStore Store { get; }

    /// <summary>Whether the app sees a network.</summary>
    public bool Online { get; set; } = true;

    public RoomSessionManager Session => RoomSessionManager.Instance ?? throw new InvalidOperationException("no room session");
    public RPCController Rpc => RPCController.Instance ?? throw new InvalidOperationException("no remote calls");
    public ApplicationDialogManager Dialogs => ApplicationDialogManager.Instance ?? throw new InvalidOperationException("no dialogs");
    public string ActiveScreen => H.Engine.Screens.ActiveScreen;

    public string? Toast =>
        Dialogs.ToastObjectList.LastOrDefault(t => !t.IsDestroyed)?.Find("Card/Face/Message")?.GetComponent<Text>()?.Content;

    public string LoaderText => Dialogs.IsLoaderShown ? Dialogs.LoaderMessage.Content : "";

    /// <summary>Every text of the info dialog while it is up (title, message, button), else empty.</summary>
    public List<string> InfoDialogTexts
    {
        get
        {
            var texts = new List<Text>();
            if (Dialogs.InfoDialog.ActiveSelf) Dialogs.InfoDialog.GetComponentsInChildren(texts);
            return texts.Select(t => t.Content).ToList();
        }
    }

    /// <summary>Taps the info dialog's button (the one labelled <paramref name="label"/>).</summary>
    public void TapInfoButton(string label)
    {
        var texts = new List<Text>();
        Dialogs.InfoDialog.GetComponentsInChildren(texts);
        var button = texts.First(t => t.Content == label).Node.GetComponentInParent<Button>()!;
        H.Tap(button.Node);
        H.Step();
    }

    private bool Busy() => Session.Client.PendingCount > 0 || MainThreadQueue.Count > 0 || H.Engine.Screens.IsLoading;

    /// <summary>Steps frames until the condition holds; between frames it waits for the network, not for time.</summary>
    public void Until(Func<bool> condition, string what, double realSeconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            H.Step();
            if (condition()) return;
            if (watch.Elapsed.TotalSeconds > realSeconds) throw new Xunit.Sdk.XunitException($"waited in vain for: {what}");
            SpinWait.SpinUntil(Busy, TimeSpan.FromSeconds(2));
        }
    }

    public void Connect()
    {
        var done = false;
        Session.ConnectToRoomService(() => done = true);
        Until(() => done, "the room service connection");
    }

    /// <summary>Steps the manual clock on by whole seconds.</summary>
    public void Seconds(double seconds) => H.Step((int)Math.Ceiling(seconds / H.Clock.FrameSeconds));

    public void Dispose()
    {
        H.Dispose();
        RoomSessionManager.AddressOverride = null;
        RoomSessionManager.InternetReachable = c => true;
        RoomSessionManager.ResetIntrnetCallback();
        MatchSessionHooks.Reset();
        Preferences.Store = new MemorySettingsStore();
        Constants.ResetMatchSettings();
        MainThreadQueue.Clear();
    }
}
