using Zorvik.App.LocalPlay;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Audio;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Store;
using Zorvik.App.Services;

namespace Zorvik.App.Shell;

/// <summary>The components made once per run that survive every screen change, and the store they read.</summary>
public static class AppServices
{
    /// <summary>Shown once as a toast when the settings file could not be read and the app started from defaults.</summary>
    public const string StoreResetMessage = "Your saved settings could not be read, so the game starts with its defaults.";

    /// <summary>Opens the settings file in the data folder; reports whether an unreadable file was set aside.</summary>
    public static FileSettingsStore OpenStore(out bool wasReset)
    {
        var folder = AppPaths.DataFolder;
        var file = Path.Combine(folder, "settings.json");
        var existed = File.Exists(file);
        var store = new FileSettingsStore(folder, new SettingsStoreOptions { ProtectedKeys = Constants.ProtectedStoreKeys });
        // The store moves an unreadable file aside and starts empty.
        wasReset = existed && !File.Exists(file);
        return store;
    }

    /// <summary>The dialog manager, the sound manager and the web view; each is made only once.</summary>
    public static void EnsureCreated(Engine engine)
    {
        ApplicationDialogManager.Create(engine);
        if (GameSoundManger.Instance is not { IsDestroyed: false })
        {
            var node = engine.CreateNode("GameSoundManger");
            node.AddComponent<GameSoundManger>();
        }
        if (BrowserController.Instance is not { IsDestroyed: false })
            engine.DontDestroyOnLoad(BrowserController.Create(engine).Node);
        Online.OnlineServices.EnsureCreated(engine);
        Wallet.WalletLobby.Install();
        Profile.PopupProfileLobby.Install();
        Accounts.SocialLogin.InstallSignOut();
        ConnectMatch();
    }

    /// <summary>
    /// The picture a stored profile photo names: a packaged avatar by its name ("avatar_3") or full name, or a
    /// picture already in the library (a downloaded photo); empty when there is none yet.
    /// </summary>
    public static string ProfilePicture(string? photo) => PlayerPicture.Packaged(photo);

    /// <summary>
    /// Points the match screen's doors at the shell: sounds through the sound manager (so the player's sound
    /// switches apply), the persistent store, the signed-in profile, toasts and the loader before a screen change.
    /// </summary>
    public static void ConnectMatch()
    {
        MatchServices.Sounds = new ShellMatchSounds();
        MatchServices.Store = new PreferencesMatchStore();
        MatchServices.SignedInUserId = Preferences.GetUserId;
        MatchServices.SignedInPicture = () => ProfilePicture(Preferences.GetProfile()?.photo);
        MatchServices.Toast = message =>
        {
            if (ApplicationDialogManager.Instance is { IsDestroyed: false } dialogs) dialogs.ShowToast(message);
            else Log.Info($"toast: {message}");
        };
        MatchServices.HideLoader = () => ApplicationDialogManager.Instance?.HideLoader();
        MatchServices.OpenScreen = (engine, name) =>
        {
            if (!engine.Screens.IsRegistered(name))
            {
                Log.Warning($"screen '{name}' is not part of this build");
                return;
            }
            engine.Screens.LoadScreenAsync(name);
        };
    }
}

/// <summary>The match's sounds played on the sound manager's own sources, which carry the "Sound" switch.</summary>
public sealed class ShellMatchSounds : IMatchSounds
{
    public void Play(Engine engine, string member)
    {
        if (SourceOf(member) is { } source) source.Play();
    }

    public void PlayLoop(Engine engine, string member)
    {
        if (SourceOf(member) is { IsPlaying: false } source) source.Play();
    }

    public void Stop(Engine engine, string member) => SourceOf(member)?.Stop();

    /// <summary>The manager's source with this member name; null before the manager exists or for an unknown name.</summary>
    public static AudioSource? SourceOf(string member)
    {
        var m = GameSoundManger.instance ?? GameSoundManger.Instance;
        if (m is null || m.IsDestroyed) return null;
        var source = member switch
        {
            nameof(GameSoundManger.SoundButtonClick) => m.SoundButtonClick,
            nameof(GameSoundManger.SoundGameStart) => m.SoundGameStart,
            nameof(GameSoundManger.WinnerScreen) => m.WinnerScreen,
            nameof(GameSoundManger.PinMove) => m.PinMove,
            nameof(GameSoundManger.DiceRoll) => m.DiceRoll,
            nameof(GameSoundManger.StopPoint) => m.StopPoint,
            nameof(GameSoundManger.WinBox) => m.WinBox,
            nameof(GameSoundManger.BiteSound) => m.BiteSound,
            nameof(GameSoundManger.Got6OnDice) => m.Got6OnDice,
            nameof(GameSoundManger.GameStart) => m.GameStart,
            nameof(GameSoundManger.GameLoose) => m.GameLoose,
            nameof(GameSoundManger.GameWin) => m.GameWin,
            nameof(GameSoundManger.Searching) => m.Searching,
            nameof(GameSoundManger.TurnWarning) => m.TurnWarning,
            nameof(GameSoundManger.SoundBgMusic) => m.SoundBgMusic,
            _ => null,
        };
        if (source is null) Log.Warning($"no sound source named '{member}'");
        return source;
    }
}
