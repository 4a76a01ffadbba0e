using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Window;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Profile;
using Zorvik.Models.Room;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Lobby;

/// <summary>
/// Pictures of the private-table and team-up dialogs for a person to look at. Runs only when ZORVIK_SCREENSHOTS
/// names a folder and a display exists (xvfb-run); otherwise it does nothing.
/// </summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class PrivateTableScreenshots
{
    [Fact]
    public void Private_table_and_team_up_dialogs()
    {
        var folder = Environment.GetEnvironmentVariable("ZORVIK_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Directory.CreateDirectory(folder);
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
        Preferences.Store = new MemorySettingsStore();
        Preferences.SetUserProfile(new UserProfile { Nickname = "Meera", userName = "meera", playerId = "48213", currentGold = 1250, photo = "AvtarImages/avatar_3" });
        var window = new RaylibBackend(new WindowSettings { LogicalWidth = 1080, LogicalHeight = 1920, WindowWidth = 540, WindowHeight = 960 });
        using var host = new FixedStepHost(window, 1.0 / 60);
        using var engine = new Engine(host) { ScreenWidth = 1080, ScreenHeight = 1920 };
        try
        {
            AppServices.EnsureCreated(engine);
            AppScreens.Register(engine);
            engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
            void Shot(string name, Action? before = null)
            {
                before?.Invoke();
                for (var i = 0; i < 30; i++) engine.RunFrame();
                // No server here: the connecting loader is not part of the dialogs' look.
                ApplicationDialogManager.Instance?.HideLoader();
                ApplicationDialogManager.Instance?.HideDataLoader();
                for (var i = 0; i < 5; i++) engine.RunFrame();
                window.SaveScreenshot(Path.Combine(folder, name + ".png"));
            }
            Shot("lobby_for_private");
            var lobby = LobbyController.Instance!;
            var dialog = lobby.ChallengeModeDialog!;
            Shot("private_create", () =>
            {
                lobby.OnPrivateTableBtnClicked();
                ApplicationDialogManager.Instance?.HideDataLoader();
                dialog.BetList = ChallengeModeDialogController.PrivateBets(
                [
                    new BetDataModel { Type = GameMode.Private, BetAmt = 100, WinAmt = 90, BetId = "private-100" },
                    new BetDataModel { Type = GameMode.Private, BetAmt = 50, WinAmt = 45, BetId = "private-50" },
                ]);
                dialog.SetBetOption(0);
                dialog.BtnStart!.Interactable = true;
                dialog.toggle3Player!.IsOn = true;
            });
            Shot("private_join", () => { dialog.ToggleJoin!.IsOn = true; dialog.InputFieldRoomCode!.Text = "31204857"; });
            Shot("private_game_info", () => dialog.Join(new RoomProperties
            {
                GameRoom = "31204857", GameMode = "Classic", MaxPlayer = 3, BetAmount = "100",
            }, () => { }));
            dialog.GameInfo!.Node.SetActive(false);
            Shot("team_up", () => { lobby.OnClickTeamUp(); lobby.TeamUpDialog!.Raise(); });
            lobby.TeamUpDialog!.Close();
            var challenge = lobby.ChallengeGame!;
            Shot("challenge_list", () =>
            {
                challenge.InitDialog();
                challenge.SetData([new() { Name = "Arjun", UserId = "u2" }, new() { Name = "Kavya", UserId = "u3" }, new() { Name = "Rahul", UserId = "u4" }]);
            });
            Shot("challenge_fee", () =>
            {
                challenge.FeeDialog!.InitDialog(new ChallengePlayerDataModel { Name = "Kavya", UserId = "u3" });
                challenge.FeeDialog.BetList = ChallengeModeDialogController.PrivateBets(
                    [new BetDataModel { Type = GameMode.Private, BetAmt = 50, WinAmt = 45 }, new BetDataModel { Type = GameMode.Private, BetAmt = 100, WinAmt = 90 }]);
                challenge.FeeDialog.SetBetOption(0);
                challenge.FeeDialog.BtnSend!.Interactable = true;
            });
            challenge.FeeDialog!.Node.SetActive(false);
            challenge.Close();
            Shot("league_list", () =>
            {
                lobby.OpenFeature(LobbyFeature.WhatsAppLeague);
                lobby.LeagueDialog!.leagueDataController!.SetDataList(
                [
                    new LeagueInfoDataModel { Name = "Ludo Kings Pune", Founder = "Aditi", IsWhatsApp = true, LeagueUrl = "https://example.com/a" },
                    new LeagueInfoDataModel { Name = "Sunday Sixes", Founder = "Farhan", IsWhatsApp = true, LeagueUrl = "https://example.com/b" },
                ]);
                lobby.LeagueDialog.ShowTables([new LeaguePlayersListData { userId = "u1", roomName = "41234567", goldPrize = "500", entryFee = "50", waitMinute = 10 }]);
            });
        }
        finally
        {
            window.Dispose();
        }
    }
}
