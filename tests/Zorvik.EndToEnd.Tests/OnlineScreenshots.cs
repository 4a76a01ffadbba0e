using Zorvik.App;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Window;
using Zorvik.App.Shell.Art;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Events;

namespace Zorvik.EndToEnd.Tests;

/// <summary>
/// Pictures of an online match for a person to look at: the stake dialog with the server's bets, the player
/// search, a match with the action ring and a skip mark, the result. Runs only when ZORVIK_SCREENSHOTS names a
/// folder and a display exists (xvfb-run); otherwise it does nothing.
/// </summary>
[Collection("EndToEnd")]
public sealed class OnlineScreenshots
{
    [ScreenshotFact]
    public async Task An_online_match_from_the_stake_dialog_to_the_result()
    {
        var folder = Environment.GetEnvironmentVariable("ZORVIK_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Directory.CreateDirectory(folder);

        GamePictures.RegisterAll();
        await using var server = await LoopbackServer.StartAsync(seed: 3);
        var window = new RaylibBackend(new WindowSettings { LogicalWidth = 1080, LogicalHeight = 1920, WindowWidth = 540, WindowHeight = 960 });
        using var c = new OnlineClient(server, window);
        c.SignUp("priya");
        void Shot(string name)
        {
            c.Mirror!.Draw = 1;
            c.Engine.RunFrame();
            window.SaveScreenshot(Path.Combine(folder, name + ".png"));
        }

        var canvas = UiKit.Canvas(c.Engine, "StakeCanvas", UiTheme.SortScreenPopup);
        var dialog = MultiplayerModeDialogLayout.Build(canvas);
        dialog.InitDialog();
        dialog.BetList = MultiplayerModeDialogController.OnlineBets(await server.BetsAsync());
        dialog.player_total_Count = 4;
        dialog.toggle4Player!.SetIsOnWithoutNotify(true);
        dialog.SetBetOption(1);
        dialog.BtnPlay!.Interactable = true;
        for (var i = 0; i < 10; i++) c.Engine.RunFrame();
        Shot("stake_dialog");
        canvas.Destroy();

        c.JoinMatch(players: 4);
        c.RunUntil(() => c.Got(LudoEvent.SET_GAME_MODE_AND_TIMER), 200, "the search");
        c.Bots.Add(new OnlineBot(server.Rooms, "botsunil", "secret-bot-1", players: 4));
        foreach (var bot in c.Bots) bot.Start();
        c.AwaitBots(() => c.Bots.All(b => b.State == OnlineBot.Phase.Playing), "the bot at the table");
        var search = c.Gc.SearchingPlayer!;
        c.AwaitDelivery(() => search.Names.Skip(1).Count(n => n.Content != PlayerSearchingScript.WaitingName) == 1, "an opponent slot filled");
        for (var i = 0; i < 30; i++) c.Tick();
        Shot("player_search");

        // The local seat lets its turns run out until the server counts a miss; the ring runs on the next turn.
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 1000, "the start");
        var me = c.Gc.GetPlayer(c.UserId)!;
        c.RunUntil(() => me.RedBall.Any(b => b.ActiveSelf), 20_000, "a skip mark");
        c.RunUntil(() => c.Gc.gamePlayers.Any(p => p.PlayerTimer is { IsActiveTimer: true, Fill: > 0.3f and < 0.6f }), 20_000, "a running ring");
        Shot("match_ring_and_skip");

        for (var i = 0; i < 600_000 && !(c.Got(LudoEvent.NEW_GAME_WIN) && c.Bots.All(b => b.Done)); i++)
        {
            OnlineMatchTests.PlayLocalSeat(c);
            c.Tick();
        }
        for (var i = 0; i < 200; i++) c.Tick();
        Assert.True(c.Gc.WinLooseDialog!.Node.ActiveSelf);
        Shot("result");
        Assert.Empty(c.Errors);
    }
}
