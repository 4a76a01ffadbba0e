/*
 * Opens a real window for each of four sizes, walks through login, lobby and a computer match, and
 * saves a picture of each screen. Every size starts from reset match settings and an empty store,
 * then builds its own window, host and engine. The local function Shot does the repeated work of
 * preparing state, loading a screen, running frames and saving. There are no assertions, so the
 * pictures themselves are the result.
 */
using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Window;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Lobby;
using Zorvik.Models.Profile;

namespace Zorvik.App.Tests.Shell;

/// <summary>
/// The login screen, the lobby and a computer match in windows of several shapes, the screen following each
/// window and drawn at its pixels, for a person to look at. Runs only when ZORVIK_SCREENSHOTS names a folder and
/// a display exists (xvfb-run, a screen of at least 1920x1080); otherwise it does nothing.
/// </summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class WindowShapeScreenshots
{
    [ScreenshotFact]
    public void Login_lobby_and_match_in_portrait_landscape_large_and_small_windows()
    {
        var folder = Environment.GetEnvironmentVariable("ZORVIK_SCREENSHOTS");
        // Returns before a window is created, because opening one without a display would fail.
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Directory.CreateDirectory(folder);
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (1920, 1080), (360, 640) })
        {
            // These settings are static, so without the resets the match set up for one window
            // size would carry into the next.
            Constants.ResetMatchSettings();
            Utility.ResetSeatSettings();
            Preferences.Store = new MemorySettingsStore();
            var window = new RaylibBackend(new WindowSettings { WindowWidth = w, WindowHeight = h, Audio = false });
            using var host = new FixedStepHost(window, 1.0 / 60);
            // The engine takes the size the host reports, which need not equal the requested one;
            // the file names still use the requested w and h.
            var (sw, sh) = host.ScreenSize!.Value;
            using var engine = new Engine(host) { ScreenWidth = sw, ScreenHeight = sh };
            try
            {
                Zorvik.App.Shell.Art.GamePictures.RegisterAll();
                AppServices.EnsureCreated(engine);
                AppScreens.Register(engine);
                // The preparation runs before the load, so the screen opens with its profile or
                // match settings in place. A lobby shot at 1280x720 is saved as
                // lobby_1280x720.png.
                void Shot(string screen, int frames, Action? before = null)
                {
                    before?.Invoke();
                    engine.Screens.LoadScreenAsync(screen);
                    for (var i = 0; i < frames; i++) engine.RunFrame();
                    window.SaveScreenshot(Path.Combine(folder, $"{screen.ToLowerInvariant()}_{w}x{h}.png"));
                }
                Shot(Constants.Scene_Login, 30);
                Shot(Constants.Scene_Lobby, 30, () => Preferences.SetUserProfile(new UserProfile
                {
                    Nickname = "Meera", userName = "meera", playerId = "48213", currentGold = 1250, photo = "avatar_3",
                }));
                // At 1/60 second a frame, 240 frames give the match four seconds to set up its
                // board, against half a second for the other screens.
                Shot(Constants.Scene_Game, 240, () =>
                {
                    Constants.GamePlay = Constants.GamePlay_Vs_Comp;
                    Constants.GameType = Constants.GAMETYPE_PLAY_WITH_COMPUTER;
                    Constants.GameMode = Constants.GameMode_Classic;
                    // Both player counts and the name list must agree on four seats.
                    Utility.NumberOfPlayersPlaying = 4;
                    Constants.Player_Mode_Number = 4;
                    Utility.SetPlayerNameList(MatchLauncher.NameList(true, 4, []));
                });
            }
            finally
            {
                // Runs even when a shot throws, so the sample profile and match settings do not
                // reach later tests.
                Preferences.Store = new MemorySettingsStore();
                Constants.ResetMatchSettings();
                Utility.ResetSeatSettings();
            }
        }
    }
}
