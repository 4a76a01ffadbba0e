using Zorvik.App;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Window;
using Zorvik.App.Shell.Art;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Events;
using Zorvik.Models.Rpc;

namespace Zorvik.EndToEnd.Tests;

/// <summary>
/// Pictures of an online match for a person to look at: the stake dialog with the server's bets, the player
/// search, a match with the action ring and a skip mark, the result. Runs only when ZORVIK_SCREENSHOTS names a
/// folder and a display exists (xvfb-run); otherwise it does nothing.
/// </summary>
[Collection("EndToEnd")]
public sealed class OnlineScreenshots
{
    /// <summary>The folder pictures go to, made ready; null when no pictures are asked for or no display exists.</summary>
    private static string? PictureFolder()
    {
        var folder = Environment.GetEnvironmentVariable("ZORVIK_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        Directory.CreateDirectory(folder);
        GamePictures.RegisterAll();
        return folder;
    }

    private static RaylibBackend NewWindow() =>
        new(new WindowSettings { LogicalWidth = 1080, LogicalHeight = 1920, WindowWidth = 540, WindowHeight = 960 });

    /// <summary>Draws one frame of the client in the window and writes it as a PNG.</summary>
    private static void Picture(OnlineClient c, RaylibBackend window, string folder, string name)
    {
        c.Mirror!.Draw = 1;
        c.Engine.RunFrame();
        window.SaveScreenshot(Path.Combine(folder, name + ".png"));
    }

    [ScreenshotFact]
    public async Task An_online_match_from_the_stake_dialog_to_the_result()
    {
        if (PictureFolder() is not { } folder) return;
        await using var server = await LoopbackServer.StartAsync(seed: 3);
        var window = NewWindow();
        using var c = new OnlineClient(server, window);
        // The backend stores a packaged avatar by its bare name; the seat must show that avatar, not a default.
        c.SignUp("priya", photo: "avatar_6");
        void Shot(string name) => Picture(c, window, folder, name);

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
        Assert.Equal("AvtarImages/avatar_6", me.ImgProfilePic!.Picture);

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

    [ScreenshotFact]
    public async Task Chat_phrases_emojis_and_gifts_at_the_seats()
    {
        if (PictureFolder() is not { } folder) return;
        await using var server = await LoopbackServer.StartAsync(seed: 5);
        var window = NewWindow();
        using var c = new OnlineClient(server, window);
        c.SignUp("priya");
        void Shot(string name) => Picture(c, window, folder, name);
        c.JoinMatch(players: 2);
        MatchServices.Store.SetString(Constants.KEY_GAME_CHAT_ON, "1");
        c.RunUntil(() => c.Got(LudoEvent.SET_GAME_MODE_AND_TIMER), 300, "the search");
        var bot = new OnlineBot(server.Rooms, "botarjun", "secret-bot-3", players: 2);
        c.Bots.Add(bot);
        bot.Start();
        c.AwaitBots(() => bot.State == OnlineBot.Phase.Playing, "the bot at the table");
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 2000, "the start");
        for (var i = 0; i < 20; i++) c.Tick();
        var gc = c.Gc;
        var botSeat = gc.GetPlayer(bot.UserId)!;
        var handler = ChatHandeller.Instance!;

        c.Tap(handler.EmojiButton.Node);
        for (var i = 0; i < 5; i++) c.Tick();
        Shot("chat_phrases_open");
        ChatHandeller.ChatEmojiPanelOff(gc.EmojiPopup);

        bot.Client.OpRaiseEvent((byte)LudoEvent.SEND_MESSAGE_EVENT, Models.Json.WireJson.Serialize(new Models.Events.ModelSocialProfile.TextChatSendModel { UserId = bot.UserId, Message = "Nice roll! Watch out for my blue pins" }));
        gc.RaiseEventSendChatMessage(new Models.Events.ModelSocialProfile.MessageSendModel { UserId = c.UserId, Message = "Good luck!" });
        c.AwaitDelivery(() => handler.LogLines.Count == 1, "the text in the log");
        c.Tick();
        Shot("chat_speech_box");
        c.Tap(handler.ChatButton.Node);
        for (var i = 0; i < 5; i++) c.Tick();
        Shot("chat_panel_open");
        ChatHandeller.ChatEmojiPanelOff(gc.ChatPopup);

        var dialog = gc.EmojiChatDialog!;
        c.Tap(botSeat.BtnGift!);
        dialog.SetPrices(new GiftCostModel { ChatCost = 5, EmojiCost = 10 });
        for (var i = 0; i < 30; i++) c.Tick();
        Shot("gift_dialog");
        c.Tap(dialog.toggleChat.Node);
        c.Tick();
        Shot("gift_dialog_phrases");
        dialog.Close();
        for (var i = 0; i < 20; i++) c.Tick();

        // A gift from the bot, as a paying member sends it: the emoji flies from its picture to the local one.
        Models.Rpc.GiftItemData Gift(int id, string message) => new() { Id = id, Message = message, type = id > 0 ? GiftType.Emoji : GiftType.Chat, Cost = id > 0 ? 10 : 5, FromUserId = bot.UserId, ToUserId = c.UserId };
        gc.SendGift(Models.Json.WireJson.Serialize(Gift(6, "")));
        for (var i = 0; i < 18; i++) c.Tick();
        Shot("gift_emoji_in_flight");
        for (var i = 0; i < 30; i++) c.Tick();
        Shot("gift_emoji_arriving");
        gc.SendGift(Models.Json.WireJson.Serialize(Gift(0, ChatCatalogue.GiftPhrases[3])));
        c.Tick();
        Shot("gift_phrase_bubble");
        Assert.Empty(c.Errors);
    }
}
