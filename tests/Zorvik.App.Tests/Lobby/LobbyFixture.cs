using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Tests.Platform;
using Zorvik.Models.Profile;

namespace Zorvik.App.Tests.Lobby;

/// <summary>Tests that write the process-wide match settings and the lobby's hand-offs run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MatchSettingsCollection
{
    public const string Name = "match settings";
}

/// <summary>
/// The lobby on a headless engine, with the settings back at their start values, a memory store, and the
/// shared dialogs and sounds of the app, and a room session that records its calls.
/// </summary>
public sealed class LobbyFixture : IDisposable
{
    public LobbyFixture(UserProfile? profile = null, bool offline = false, int screenWidth = 1080, int screenHeight = 1920)
    {
        H.Engine.ScreenWidth = screenWidth;
        H.Engine.ScreenHeight = screenHeight;
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
        // Work an earlier test's web requests or session left for the frame thread is not this lobby's.
        Zorvik.App.Platform.MainThreadQueue.Clear();
        Constants.Offline = offline;
        MatchServices.Reset();
        Preferences.Store = Store;
        if (profile is not null) Preferences.SetUserProfile(profile);
        LocalPlayLinks.RoomSession = Session;

        AppServices.EnsureCreated(H.Engine);
        AppScreens.Register(H.Engine);
        // The match screen is another subsystem's; a blank one tells the test when it was asked for.
        if (!H.Engine.Screens.IsRegistered(Constants.Scene_Game))
            H.Engine.Screens.Register(Constants.Scene_Game, _ => { });
        H.Load(Constants.Scene_Lobby);
        H.Step();
    }

    public EngineHarness H { get; } = new();
    public MemorySettingsStore Store { get; } = new();
    /// <summary>How often the button-click sound has been asked for.</summary>
    public int Clicks => H.Engine.Sounds.PlayCount(GameSoundManger.ClipClick);

    /// <summary>The toast now on screen, or null.</summary>
    public string? Toast =>
        ApplicationDialogManager.Instance?.ToastObjectList.LastOrDefault(t => !t.IsDestroyed)?.Find("Card/Face/Message")?.GetComponent<Text>()?.Content;

    public bool LoaderShown => ApplicationDialogManager.Instance?.IsLoaderShown == true;
    public RecordingSession Session { get; } = new();

    public LobbyController Lobby => LobbyController.Instance ?? throw new InvalidOperationException("no lobby");
    public string ActiveScreen => H.Engine.Screens.ActiveScreen;

    /// <summary>A node by its path from a root, shown or hidden.</summary>
    public Node Node(string path)
    {
        var parts = path.Split('/', 2);
        var root = H.Engine.Roots.FirstOrDefault(r => r.Name == parts[0] && !r.IsDestroyed);
        var node = root is null ? null : parts.Length == 1 ? root : root.Find(parts[1]);
        return node ?? throw new InvalidOperationException($"no node '{path}'");
    }

    public void Tap(Component widget) => H.Tap(widget.Node);

    /// <summary>Nothing the lobby ran threw.</summary>
    public void AssertNoErrors() => Assert.Empty(H.Errors);

    /// <summary>Taps a button, then steps until a requested screen change has happened (or one frame).</summary>
    public void TapAndSettle(Component widget)
    {
        Tap(widget);
        H.Step(2);
    }

    /// <summary>Focuses a field by tapping it, clears it and types.</summary>
    public void TypeInto(InputField field, string text)
    {
        Tap(field);
        field.Text = "";
        H.Type(text);
    }

    public void Dispose()
    {
        LocalPlayLinks.RoomSession = null;
        MatchServices.Reset();
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
        Preferences.Store = new MemorySettingsStore();
        H.Dispose();
    }

    /// <summary>A room session that records the calls and answers a disconnect when told to.</summary>
    public sealed class RecordingSession : ILocalPlaySession
    {
        public List<string> Calls { get; } = new();
        public Action? PendingDisconnect { get; private set; }

        public void Disconnect(Action onDisconnected)
        {
            Calls.Add("disconnect");
            PendingDisconnect = onDisconnected;
        }

        public void SetOfflineMode(bool offline) => Calls.Add($"offline:{offline}");

        public void CompleteDisconnect() => PendingDisconnect?.Invoke();
    }
}

/// <summary>
/// Takes a lobby control's attached subsystem away for one test (a test may attach its own stand-in meanwhile)
/// and, when disposed, puts the online, wallet and profile subsystems' controls back if one had attached this one.
/// </summary>
public sealed class DetachedFeature : IDisposable
{
    private readonly LobbyFeature _feature;
    private readonly bool _wasAttached;

    public DetachedFeature(LobbyFeature feature)
    {
        _feature = feature;
        _wasAttached = LobbyFeatures.IsRegistered(feature);
        LobbyFeatures.Unregister(feature);
    }

    public void Dispose()
    {
        LobbyFeatures.Unregister(_feature);
        if (!_wasAttached) return;
        Zorvik.App.Online.OnlineLobby.RegisterFeatures();
        Zorvik.App.Wallet.WalletLobby.RegisterFeatures();
        Zorvik.App.Profile.PopupProfileLobby.RegisterFeatures();
    }
}
