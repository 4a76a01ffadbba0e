/*
 * Brings a signed-up client to the player search without the lobby: it fills the static match
 * settings by hand, asks the room service for a table and then loads the match screen. The kind of
 * table decides the seat count, the room request and whether a guest joins. Settings come before
 * the request, and the screen is loaded only once the room is joined.
 */
using Zorvik.App;
using Zorvik.App.Online;
using Zorvik.App.Platform.Window;
using Zorvik.App.Shell.Art;
using Zorvik.Models.Events;

namespace Zorvik.EndToEnd.Tests;

/// <summary>
/// Pictures of the private-table and team-up panels of the player search, for a person to look at. Runs only
/// when ZORVIK_SCREENSHOTS names a folder and a display exists (xvfb-run); otherwise it does nothing.
/// </summary>
[Collection("EndToEnd")]
public sealed class PrivateTableScreenshots
{
    [Theory]
    [InlineData(Constants.GAMETYPE_PRIVATE_TABLE)]
    [InlineData(Constants.GAMETYPE_TEAM_UP)]
    public async Task The_search_of_a_table_by_code(string kind)
    {
        var folder = Environment.GetEnvironmentVariable("ZORVIK_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Directory.CreateDirectory(folder);
        GamePictures.RegisterAll();
        await using var server = await LoopbackServer.StartAsync(seed: 4);
        // The window is half the logical size both ways, so the 9:16 shape is kept.
        var window = new RaylibBackend(new WindowSettings { LogicalWidth = 1080, LogicalHeight = 1920, WindowWidth = 540, WindowHeight = 960 });
        using var c = new OnlineClient(server, window);
        c.SignUp("anika");

        // These settings are static and outlast a match, so what an earlier one left is cleared
        // before new values go in.
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
        MatchServices.Reset();
        DiceController.ResetMatchState();
        // Read once, so the static delegate keeps answering with this id.
        var user = c.UserId;
        MatchServices.SignedInUserId = () => user;
        MatchServices.OpenScreen = (engine, name) => engine.Screens.LoadScreenAsync(name);
        EventController.Room = c.Room;
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        Constants.GameType = kind;
        Constants.GameMode = Constants.GameMode_Classic;
        var joined = false;
        // Attached before the request below, so the answer cannot arrive unheard.
        c.Client.JoinedRoom += _ => joined = true;
        if (kind == Constants.GAMETYPE_PRIVATE_TABLE)
        {
            Constants.Player_Max = Constants.Player_Mode_Number = Utility.NumberOfPlayersPlaying = 3;
            ChallengeModeDialogController.RoomCode = "31204857";
            ChallengeModeDialogController.RoomCodeCreated = true;
            RoomSessionManager.RequestPrivateTable(c.Client, kind, "31204857", 3, "Classic", "50", "Private", "private-50");
        }
        else
        {
            Constants.Player_Max = Constants.Player_Mode_Number = Utility.NumberOfPlayersPlaying = 4;
            PopupVariationTeamUp.RoomCode = "482913";
            // The room's name is the code with a prefix: 482913 becomes team_up_482913, while a
            // private table is named by its bare code.
            RoomSessionManager.RequestTeamUpRoom(c.Client, kind, "team_up_482913", 4, "Classic", "50");
        }
        c.AwaitDelivery(() => joined, "the table");
        c.Engine.Screens.LoadScreenAsync(Constants.Scene_Game);
        c.RunUntil(() => c.Got(LudoEvent.SET_GAME_MODE_AND_TIMER), 200, "the search");
        // The guest fills the second of three seats, so the picture shows a joined opponent while
        // one seat is still open.
        if (kind == Constants.GAMETYPE_PRIVATE_TABLE)
        {
            var guest = new OnlineBot(server.Rooms, "botkabir", "secret-bot-1", players: 3) { Table = new("31204857", Create: false) };
            c.Bots.Add(guest);
            guest.Start();
            c.AwaitBots(() => guest.State == OnlineBot.Phase.Playing, "the guest");
        }
        for (var i = 0; i < 40; i++) c.Tick();
        c.Mirror!.Draw = 1;
        c.Engine.RunFrame();
        window.SaveScreenshot(Path.Combine(folder, kind + "_search.png"));
        // Static as well: left true, it would carry over into the next test.
        ChallengeModeDialogController.RoomCodeCreated = false;
        Assert.Empty(c.Errors);
    }
}
