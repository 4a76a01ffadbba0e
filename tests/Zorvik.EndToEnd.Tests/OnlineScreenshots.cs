using Zorvik.App;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Window;
using Zorvik.App.Shell.Art;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Events;
using Zorvik.Models.Rpc;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.EndToEnd.Tests;

/// <summary>
/// Pictures of an online match for a person to look at: the stake dialog with the server's bets, the player
/// search, a match with the action ring and a skip mark, the result. Runs only when ZORVIK_SCREENSHOTS names a
/// folder and a display exists (xvfb-run); otherwise it does nothing.
/// </summary>
[Collection("EndToEnd")]
public sealed class OnlineScreenshots
{
    /// <summary>How a player looks on one client's screen: everything drawn in the player's colour, and the texts.</summary>
    internal sealed record SeatLook(string Name, Utility.ColorIndex Colour, Rgba Pins, Rgba Cells, Rgba Yard, Rgba HomeColumn, Rgba WinBox,
        Rgba DieTray, string Panel, string Picture, string Chips, string Pieces);

    internal static Dictionary<string, SeatLook> LookOf(GameController gc) =>
        gc.gamePlayers.Where(p => p.UserId.Length > 0 && p.Node.ActiveSelf).ToDictionary(p => p.UserId, p => new SeatLook(
            p.Name, p.ColorIndex, p.Pins[0].Node.GetChild(0).Color, p.Cell[0].Material.Color, p.PinsHome[0].Material.Color,
            p.CellHome[0].Material.Color, p.WinBox[0].Material.Color, p.DiceObject!.GetChild(1).Color,
            // The panel's side follows the seat's place on the screen; its colour is what must agree.
            p.InfoPanel!.Picture!.Replace("_left_", "_").Replace("_right_", "_"), p.ImgProfilePic!.Picture!, p.TxtChips!.Content,
            string.Join(",", gc.ContainerAtPosition(p.Position)!.Pins.Select(pin => pin.CurrentBoardIndex))));

    /// <summary>
    /// Two players at one table: the second player's screen is played back from the events its connection got.
    /// Each player has the same colour on both screens, on every part drawn in it, and every seat a distinct one;
    /// the pot is the table's. With ZORVIK_SCREENSHOTS under xvfb-run both screens are also written side by side.
    /// </summary>
    [Fact]
    public async Task Two_clients_draw_every_player_alike()
    {
        var folder = Environment.GetEnvironmentVariable("ZORVIK_SCREENSHOTS");
        var pictures = !string.IsNullOrEmpty(folder) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        GamePictures.RegisterAll();
        await using var server = await LoopbackServer.StartAsync(seed: 5);
        var window = pictures ? NewWindow() : null;
        using var c = new OnlineClient(server, window);
        SizeScreen(c.Engine);
        c.SignUp("meera");
        c.JoinMatch(players: 2);
        c.RunUntil(() => c.Got(LudoEvent.SET_GAME_MODE_AND_TIMER), 200, "the search");
        var bot = new OnlineBot(server.Rooms, "botarjun", "secret-bot-7", players: 2);
        var heard = new List<(int Frame, byte Code, string? Content)>();
        int FrameNow() => (int)Math.Round(c.Time / OnlineClient.Frame);
        bot.Client.EventReceived += (code, content, _) => heard.Add((FrameNow(), code, content));
        c.Bots.Add(bot);
        bot.Start();
        c.AwaitBots(() => bot.State == OnlineBot.Phase.Playing, "the bot at the table");
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 400, "the start");
        int Moves() => c.Events.Count(e => e.Code == (byte)LudoEvent.RESPONSE_PIN_SELECTED);
        OnlineMatchTests.PlayUntil(c, () => Moves() >= 8 && !PinMovement.PinMove && c.Events[^1].Code == (byte)LudoEvent.SET_TURN
            && bot.MovesHeard == Moves(), 100_000, "eight moves");
        for (var i = 0; i < 60; i++) c.Tick();

        var first = LookOf(c.Gc);
        var firstPot = c.Gc.WinningAmount!.Content;
        var firstBottomLeft = c.Gc.gamePlayers[0].UserId;
        var frames = FrameNow();
        if (pictures)
        {
            c.Mirror!.Draw = 1;
            c.Engine.RunFrame();
            window!.SaveScreenshot(Path.Combine(folder!, "two_clients_a.png"));
        }
        Assert.Empty(c.Errors);

        // The first client stands still from here; the second screen is the bot player's.
        using var second = new ReplayClient(bot.UserId, window);
        SizeScreen(second.Engine);
        second.Play(heard, frames);
        var other = LookOf(second.Gc);
        if (pictures)
        {
            second.Mirror!.Draw = 1;
            second.Engine.RunFrame();
            window!.SaveScreenshot(Path.Combine(folder!, "two_clients_b.png"));
        }

        Assert.Equal(2, first.Count);
        Assert.Equal(first.Keys.Order(), other.Keys.Order());
        foreach (var (user, look) in first) Assert.Equal(look, other[user]);
        Assert.Equal(2, first.Values.Select(l => l.Colour).Distinct().Count());
        foreach (var look in first.Values)
        {
            var colour = GameScreenLayout.SeatColors[(int)look.Colour];
            Assert.All(new[] { look.Cells, look.Yard, look.HomeColumn, look.WinBox }, part => Assert.Equal(colour, part));
            Assert.Contains("_" + (int)look.Colour, look.Panel);
        }
        // Each client sees itself in the bottom-left seat.
        Assert.Equal(c.UserId, firstBottomLeft);
        Assert.Equal(bot.UserId, second.Gc.gamePlayers[0].UserId);
        Assert.Equal("100 k Chips", firstPot);
        Assert.Equal(firstPot, second.Gc.WinningAmount!.Content);
        Assert.Empty(second.Errors);
    }

    /// <summary>The folder pictures go to, made ready; null when no pictures are asked for or no display exists.</summary>
    private static string? PictureFolder()
    {
        var folder = Environment.GetEnvironmentVariable("ZORVIK_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        Directory.CreateDirectory(folder);
        GamePictures.RegisterAll();
        return folder;
    }

    /// <summary>The pictures show the logical screen ZORVIK_SCREENSHOT_SIZE names (1080 × 1920 unless set).</summary>
    private static void SizeScreen(Zorvik.App.Platform.Engine engine) => (engine.ScreenWidth, engine.ScreenHeight) = ScreenshotScreen.Size();

    private static RaylibBackend NewWindow()
    {
        var (w, h) = ScreenshotScreen.Size();
        return new(new WindowSettings { LogicalWidth = w, LogicalHeight = h, WindowWidth = w / 2, WindowHeight = h / 2 });
    }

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
        SizeScreen(c.Engine);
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
        SizeScreen(c.Engine);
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
