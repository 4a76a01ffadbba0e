/*
 * Walks one lobby window through the private-table, team-up, challenge and league dialogs and
 * saves a picture of each stage. The window and its lobby live for the whole test, so a dialog
 * opened for one shot stays open for the next until it is closed here, and the shots depend on
 * their order. Bets, rooms, players and leagues are put into the dialogs by hand, since no server
 * supplies them. Nothing about the pictures is asserted; the test fails only if a step throws.
 */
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
        // The first variable gives the window its output folder and the second its display, so
        // both are checked before the window is built. Returning early counts as a pass, not as a
        // skip.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZORVIK_SCREENSHOTS")) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        // Disposal at the end of the method, also after a throwing shot, puts the static match and
        // seat settings back and swaps in an empty preferences store.
        using var w = new LobbyWindow(new UserProfile { Nickname = "Meera", userName = "meera", playerId = "48213", currentGold = 1250, photo = "AvtarImages/avatar_3" });
        void Shot(string name, Action? before = null) => w.Shot(name, before);
        Shot("lobby_for_private");
        var lobby = LobbyController.Instance!;
        var dialog = lobby.ChallengeModeDialog!;
        Shot("private_create", () =>
        {
            lobby.OnPrivateTableBtnClicked();
            ApplicationDialogManager.Instance?.HideDataLoader();
            // The list goes in before SetBetOption(0), which picks by position. The start button
            // and the three-player toggle are then set directly, so the picture does not depend on
            // what would normally enable them.
            dialog.BetList = ChallengeModeDialogController.PrivateBets(
            [
                new BetDataModel { Type = GameMode.Private, BetAmt = 100, WinAmt = 90, BetId = "private-100" },
                new BetDataModel { Type = GameMode.Private, BetAmt = 50, WinAmt = 45, BetId = "private-50" },
            ]);
            dialog.SetBetOption(0);
            dialog.BtnStart!.Interactable = true;
            dialog.toggle3Player!.IsOn = true;
        });
        // Works on the dialog that the previous shot left open, switching it to the join side and
        // filling in the code before the frames run.
        Shot("private_join", () => { dialog.ToggleJoin!.IsOn = true; dialog.InputFieldRoomCode!.Text = "31204857"; });
        Shot("private_game_info", () => dialog.Join(new RoomProperties
        {
            GameRoom = "31204857", GameMode = "Classic", MaxPlayer = 3, BetAmount = "100",
        }, () => { }));
        // Hidden by hand, or the room information would still be up in the team-up picture.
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
            // Shows the fee step for the same player as the second row of the list in the previous
            // shot.
            challenge.FeeDialog!.InitDialog(new ChallengePlayerDataModel { Name = "Kavya", UserId = "u3" });
            challenge.FeeDialog.BetList = ChallengeModeDialogController.PrivateBets(
                [new BetDataModel { Type = GameMode.Private, BetAmt = 50, WinAmt = 45 }, new BetDataModel { Type = GameMode.Private, BetAmt = 100, WinAmt = 90 }]);
            challenge.FeeDialog.SetBetOption(0);
            challenge.FeeDialog.BtnSend!.Interactable = true;
        });
        // The fee dialog and the list behind it are put away separately, so that neither is left
        // over the league picture.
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
}
