/*
 * Renders the lobby, its dialogs and the match panels in a real window and saves each view as a
 * PNG in the chosen folder. One engine serves the whole run, and every shot starts from the state
 * the one before it left. The order therefore matters: a step usually hides the previous dialog
 * before it opens its own. There are no assertions on the images, so the test fails only if
 * something throws.
 */
using Zorvik.App.Online;
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Window;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Profile;

namespace Zorvik.App.Tests.Lobby;

/// <summary>
/// Pictures of the lobby and its dialogs for a person to look at. Runs only when ZORVIK_SCREENSHOTS names a
/// folder and a display exists (xvfb-run); otherwise it does nothing.
/// </summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class LobbyScreenshots
{
    [ScreenshotFact]
    public void Lobby_and_its_dialogs()
    {
        var folder = Environment.GetEnvironmentVariable("ZORVIK_SCREENSHOTS");
        // Checked before any static setting is touched or a window opened, so a run without a
        // folder or display leaves no trace.
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Directory.CreateDirectory(folder);

        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
        // A memory store keeps the sample profile out of the real preferences.
        Preferences.Store = new MemorySettingsStore();
        Preferences.SetUserProfile(new UserProfile
        {
            Nickname = "Meera", userName = "meera", playerId = "48213", currentGold = 1250, photo = "avatar_3",
        });
        // ZORVIK_SCREENSHOT_SIZE=WxH looks at another logical screen size (a tablet, a tall phone).
        var (w, h) = Zorvik.Testing.ScreenshotScreen.Size();
        // The window is half the logical size: a logical 1080 by 1920 opens at 540 by 960.
        var window = new RaylibBackend(new WindowSettings { LogicalWidth = w, LogicalHeight = h, WindowWidth = w / 2, WindowHeight = h / 2 });
        // Each frame counts as 1/60 s however long it takes to draw, so animations reach the same
        // point on a slow machine.
        using var host = new FixedStepHost(window, 1.0 / 60);
        using var engine = new Engine(host) { ScreenWidth = w, ScreenHeight = h };
        try
        {
            AppServices.EnsureCreated(engine);
            AppScreens.Register(engine);
            engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
            // Applies the change, runs 30 frames (half a second of engine time) so that layout and
            // animations can settle, then saves the picture.
            void Shot(string name, Action? before = null)
            {
                before?.Invoke();
                for (var i = 0; i < 30; i++) engine.RunFrame();
                window.SaveScreenshot(Path.Combine(folder, name + ".png"));
            }
            Shot("lobby");
            var lobby = LobbyController.Instance!;
            Shot("lobby_pass_and_play", lobby.OnClickPassAndPlay);
            Shot("lobby_pass_and_play_4", () => lobby.OfflineModeDialog!.SetMaxPlayer(4));
            // The earlier dialog is hidden first, or it would still be open in this picture.
            Shot("lobby_vs_computer", () => { lobby.OfflineModeDialog!.HideDialog(); lobby.OnClickVsComputer(); });
            Shot("lobby_vs_computer_3_green", () =>
            {
                lobby.ComputerModeDialog!.SetMaxPlayer(3);
                lobby.ComputerModeDialog.toggleColorGreen!.IsOn = true;
            });
            Shot("lobby_four_players", () => { lobby.ComputerModeDialog!.HideDialog(); lobby.OnClickFourPlayers(); });
            Shot("lobby_go_online", () => { lobby.FourPlayersPopup!.Node.SetActive(false); lobby.ShowGoOnlinePopup(); });
            Shot("lobby_toast", () => { lobby.GoOnlinePopup!.SetActive(false); lobby.OpenFeature(LobbyFeature.Leaderboard); });
            // The empty middle rule is there to show how the dialog deals with a blank entry
            // between two real ones.
            Preferences.SetGameRules("{\"Rules\":[\"Stakes are taken when the match starts.\",\"\",\"A player who leaves loses the stake. Prizes are paid to the winners as soon as the match ends.\"]}");
            Shot("lobby_rule_dialog", () => lobby.RuleDialog!.InitDialog());
            Shot("lobby_mode_help", () => { lobby.RuleDialog!.Node.SetActive(false); lobby.GameModeHelp!.InitDialog(); });
            lobby.GameModeHelp!.Node.SetActive(false);
            // The match panels are built on a canvas of their own, so they can be pictured without
            // starting a match.
            var panels = UiKit.Canvas(engine, "PanelsCanvas", 5);
            // Set before the panels are built, so they are pictured for a Master match.
            Constants.GameMode = Constants.GameMode_Master;
            Shot("match_info_menu", () =>
            {
                MatchPanelLayouts.BuildInfoPopup(panels);
                MatchPanelLayouts.BuildMenuPopup(panels, null);
            });
            for (var page = 0; page < 4; page++)
            {
                // A for loop's variable is shared by its lambdas, so the copy ties this one to its
                // own page.
                var p = page;
                Shot($"match_rules_{p}", () =>
                {
                    // The previous page's popup is removed first, so that they do not pile up.
                    // ToList takes a snapshot, so destroying nodes cannot disturb the loop.
                    foreach (var old in panels.Children.Where(c => c.Name == "Rules_Popup").ToList()) old.Destroy();
                    // The page is passed through a static field, so it has to be set before the
                    // popup is built.
                    ExitGameHandeller.GameModePanelToOpen = p;
                    MatchPanelLayouts.BuildRulesPopup(panels);
                });
            }
        }
        finally
        {
            // Store and settings are process-wide, so they are put back even after a failure, for
            // the tests that follow.
            Preferences.Store = new MemorySettingsStore();
            Constants.ResetMatchSettings();
            Utility.ResetSeatSettings();
        }
    }
}
