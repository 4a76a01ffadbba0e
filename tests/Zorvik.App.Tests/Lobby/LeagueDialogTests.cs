/*
 * Covers the lobby's league dialog in its two modes, the list of league links and the tables a
 * league has open. Each test opens the dialog by tapping a league button in a lobby fixture, then
 * feeds it data directly instead of waiting for a server. The code under test passes values
 * through static members (OpenUrl, the league flag, the room code and the wait), so each test puts
 * those it relies on back in a finally block.
 */
using Zorvik.App.Online;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Lobby;

[Collection(MatchSettingsCollection.Name)]
public sealed class LeagueDialogTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_league_row_wears_its_messengers_colours_and_its_tap_opens_the_group_while_the_dialog_is_shown(bool whatsApp)
    {
        using var f = new LobbyFixture(new UserProfile { userId = "u1", Nickname = "Meera", currentGold = 100 });
        var opened = new List<string>();
        // OpenUrl is static, so the current handler is kept and put back in the finally block.
        // Until then, addresses land in the list and no browser opens.
        var open = LeagueDialogController.OpenUrl;
        LeagueDialogController.OpenUrl = opened.Add;
        try
        {
            f.Tap(whatsApp ? f.Lobby.BtnWhatsAppLeague! : f.Lobby.BtnTelegramLeague!);
            var dialog = f.Lobby.LeagueDialog!;
            Assert.True(dialog.Node.ActiveSelf);
            Assert.Equal(whatsApp ? "WhatsApp Leagues" : "Telegram Leagues", dialog.Title!.Content);
            dialog.leagueDataController!.SetDataList([new LeagueInfoDataModel { Name = "Sunday Sixes", Founder = "Farhan", IsWhatsApp = whatsApp, LeagueUrl = "https://example.com/g" }]);
            // The rows are built from the data as frames run, so these steps must come before
            // GetRow.
            f.H.Step(2);
            var row = dialog.leagueDataController.List!.GetRow(0)!.GetComponent<LeagueItem>()!;
            Assert.Equal("Sunday Sixes", row.TxtLeagueName!.Content);
            Assert.Equal("Founder: Farhan", row.txtFounder!.Content);
            Assert.Equal(whatsApp ? LeagueDialogController.WhatsAppGreen : LeagueDialogController.TelegramBlue, row.ImgBackground!.Color);

            // Invokes the button's event directly. After Close a tap could not reach the hidden
            // row, while Invoke still shows whether the handler is attached.
            row.BtnLeague!.OnClick.Invoke();
            Assert.Equal(["https://example.com/g"], opened);
            // Closed, the dialog no longer listens.
            dialog.Close();
            row.BtnLeague.OnClick.Invoke();
            Assert.Single(opened);
            Assert.Empty(dialog.leagueDataController.Items);
        }
        finally
        {
            LeagueDialogController.OpenUrl = open;
        }
    }

    [Fact]
    public void A_league_table_opens_the_private_table_dialog_on_its_code_and_its_start_button_goes_after_the_wait()
    {
        using var f = new LobbyFixture(new UserProfile { userId = "u1", Nickname = "Meera", currentGold = 100 });
        f.Tap(f.Lobby.BtnWhatsAppLeague!);
        var dialog = f.Lobby.LeagueDialog!;
        // Two tables fill the first two slots. The third slot already exists and must stay hidden.
        dialog.ShowTables([
            new LeaguePlayersListData { userId = "u1", roomName = "41234567", goldPrize = "500", entryFee = "40", waitMinute = 2 },
            new LeaguePlayersListData { userId = "u1", roomName = "21234567", goldPrize = "80", entryFee = "0", waitMinute = 9 },
        ]);
        f.H.Step();
        var table = dialog.Tables[0];
        Assert.True(dialog.TablesSection!.ActiveSelf && table.Node.ActiveSelf && dialog.Tables[1].Node.ActiveSelf && !dialog.Tables[2].Node.ActiveSelf);
        // The info text is put together from the string fields: a fee of "40" reads "Entry 40",
        // while "0" reads "Free entry".
        Assert.Equal("Table 41234567\nEntry 40  ·  Prize 500\nOpen for 2 min", table.TxtInfo!.Content);
        Assert.Equal("Table 21234567\nFree entry  ·  Prize 80\nOpen for 9 min", dialog.Tables[1].TxtInfo!.Content);
        try
        {
            // No server here: the remote calls' loader would stay over the dialog.
            Zorvik.App.Shell.ApplicationDialogManager.Instance!.HideLoader();
            f.Tap(table.StartBtnLeague!);
            // The tap hands the table's terms to the private table dialog through static members:
            // its room code, and its wait of 2 minutes.
            Assert.True(StartLeagueGame.LeagueGame);
            Assert.Equal("41234567", ChallengeModeDialogController.RoomCode);
            Assert.True(ChallengeModeDialogController.RoomCodeCreated);
            Assert.Equal(2, PrivateTableCreated.LeagueWaitMinutes);
            var privateTable = f.Lobby.ChallengeModeDialog!;
            Assert.True(privateTable.Node.ActiveSelf);
            Assert.Equal(Constants.GAMETYPE_PRIVATE_TABLE, Constants.GameType);
            // The league's terms are the one stake on offer: its fee to enter and its prize to win, however many play.
            Assert.Equal([(40, "league")], privateTable.BetList.Select(b => (b.BetAmt, b.BetId)));
            // Choosing four players must leave the stake as it was: the entry stays 40 and the
            // prize 500, neither multiplied by the number of players.
            privateTable.PlayerCount(4);
            Assert.Equal(("Entry   :   40", "Win      :   500"), (privateTable.TxtEntry!.Content, privateTable.TxtWin!.Content));
            Assert.Equal(40, privateTable.BetAmount);

            privateTable.Close();
            var start = table.StartBtnLeague!;
            // The start button hides itself as time runs on. The assert after the wait checks the
            // condition again, so a wait that merely gives up still fails the test.
            f.H.StepUntil(() => !start.Node.ActiveSelf, 3000);
            Assert.False(start.Node.ActiveSelf);
        }
        finally
        {
            // These are static, so a league game left marked here would carry over into later
            // lobby tests.
            StartLeagueGame.LeagueGame = false;
            ChallengeModeDialogController.RoomCodeCreated = false;
            PrivateTableCreated.LeagueWaitMinutes = 0;
        }
    }
}
