using Zorvik.App.Platform;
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
    }
}
