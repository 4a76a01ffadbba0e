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
        var open = LeagueDialogController.OpenUrl;
        LeagueDialogController.OpenUrl = opened.Add;
        try
        {
            f.Tap(whatsApp ? f.Lobby.BtnWhatsAppLeague! : f.Lobby.BtnTelegramLeague!);
            var dialog = f.Lobby.LeagueDialog!;
            Assert.True(dialog.Node.ActiveSelf);
            Assert.Equal(whatsApp ? "WhatsApp Leagues" : "Telegram Leagues", dialog.Title!.Content);
            dialog.leagueDataController!.SetDataList([new LeagueInfoDataModel { Name = "Sunday Sixes", Founder = "Farhan", IsWhatsApp = whatsApp, LeagueUrl = "https://example.com/g" }]);
            f.H.Step(2);
            var row = dialog.leagueDataController.List!.GetRow(0)!.GetComponent<LeagueItem>()!;
            Assert.Equal("Sunday Sixes", row.TxtLeagueName!.Content);
            Assert.Equal("Founder: Farhan", row.txtFounder!.Content);
            Assert.Equal(whatsApp ? LeagueDialogController.WhatsAppGreen : LeagueDialogController.TelegramBlue, row.ImgBackground!.Color);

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
}
