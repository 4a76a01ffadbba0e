using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Window;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.Models.Profile;

namespace Zorvik.App.Tests.Lobby;

/// <summary>
/// The lobby in a real window for the picture tests: a fresh store holding the player, the lobby loaded, and
/// <see cref="Shot"/>, which lets the screen settle without the connecting loader (no server here) and saves the
/// window into the ZORVIK_SCREENSHOTS folder. ZORVIK_SCREENSHOT_SIZE=WxH lays it out at another logical size.
/// </summary>
internal sealed class LobbyWindow : IDisposable
{
    private readonly FixedStepHost _host;

    public LobbyWindow(UserProfile player, LoginInfo? login = null)
    {
        Folder = Environment.GetEnvironmentVariable(ScreenshotFactAttribute.Variable)!;
        Directory.CreateDirectory(Folder);
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
        Preferences.Store = new MemorySettingsStore();
        Preferences.SetUserProfile(player);
        if (login is not null) Preferences.SetLoginInfo(login);
        var (w, h) = Zorvik.Testing.ScreenshotScreen.Size();
        Window = new RaylibBackend(new WindowSettings { LogicalWidth = w, LogicalHeight = h, WindowWidth = w / 2, WindowHeight = h / 2 });
        _host = new FixedStepHost(Window, 1.0 / 60);
        Engine = new Engine(_host) { ScreenWidth = w, ScreenHeight = h };
        AppServices.EnsureCreated(Engine);
        AppScreens.Register(Engine);
        Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
        for (var i = 0; i < 10; i++) Engine.RunFrame();
    }

    public string Folder { get; }
    public RaylibBackend Window { get; }
    public Engine Engine { get; }

    /// <summary>Runs <paramref name="before"/>, lets the screen settle, and saves it as NAME.png.</summary>
    public void Shot(string name, Action? before = null)
    {
        before?.Invoke();
        for (var i = 0; i < 30; i++) Engine.RunFrame();
        ApplicationDialogManager.Instance?.HideLoader();
        ApplicationDialogManager.Instance?.HideDataLoader();
        for (var i = 0; i < 5; i++) Engine.RunFrame();
        Window.SaveScreenshot(Path.Combine(Folder, name + ".png"));
    }

    /// <summary>The first component of this type anywhere on the screen, shown or not.</summary>
    public T Find<T>() where T : class =>
        Engine.Roots.Select(r => r.GetComponentInChildren<T>(includeInactive: true)).First(c => c is not null)!;

    public void Dispose()
    {
        Engine.Dispose();
        _host.Dispose();
        Preferences.Store = new MemorySettingsStore();
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
    }
}
