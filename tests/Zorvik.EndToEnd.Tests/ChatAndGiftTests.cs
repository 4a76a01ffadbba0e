using System.Text.Json;
using Zorvik.App;
using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Models.Protocol;
using Zorvik.Models.Rpc;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.EndToEnd.Tests;

/// <summary>
/// The whole app and the app's headless bot client in one real match exchange a phrase, an emoji and gifts;
/// the ledger holds one debit per paid gift and a gift without the chips moves nothing.
/// </summary>
[Collection("EndToEnd")]
public sealed class ChatAndGiftTests
{
    private static List<T> All<T>(Node n) where T : class
    {
        var list = new List<T>();
        n.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Fact]
    public async Task Two_players_in_a_match_see_each_others_phrase_emoji_and_gifts_and_only_paid_gifts_arrive()
    {
        // Enough for the stake and a little more: the second emoji gift of each player finds the chips short.
        await using var server = await LoopbackServer.StartAsync(seed: 11, welcomeBonus: 65);
        using var c = new OnlineClient(server, wholeApp: true);
        c.SignUpThroughApp("meera");
        c.Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
        c.AwaitDelivery(() => !c.Engine.Screens.IsLoading && c.Engine.Screens.ActiveScreen == Constants.Scene_Lobby, "the lobby");
        c.JoinMatch(players: 2);
        // What the first start writes: game chat on.
        MatchServices.Store.SetString(Constants.KEY_GAME_CHAT_ON, "1");
        c.RunUntil(() => c.Got(LudoEvent.SET_GAME_MODE_AND_TIMER), 300, "the search");
        var bot = new OnlineBot(server.Rooms, "kabir", "secret-bot-2", players: 2);
        c.Bots.Add(bot);
        var heard = new List<(byte Code, string? Content)>();
        var calls = new List<RoomCallBody>();
        var answers = new List<RpcResponseModel>();
        bot.Client.EventReceived += (code, content, _) => { if (code is 16 or 25 or 26 or 27) heard.Add((code, content)); };
        bot.Client.RoomCallReceived += calls.Add;
        bot.Client.WebRpcResponse += b =>
        {
            if (b.Parameters?.TryGetValue("0", out var json) == true && WireJson.TryDeserialize<RpcResponseModel>(json, out var a) && a?.Method == "sendemoji") answers.Add(a);
        };
        bot.Start();
        c.AwaitBots(() => bot.State == OnlineBot.Phase.Playing, "the bot at the table");
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 2000, "the start");
        for (var i = 0; i < 10; i++) c.Tick();
        var me = c.UserId;
        var gc = c.Gc;
        var botSeat = gc.GetPlayer(bot.UserId)!;
        var mySeat = gc.GetPlayer(me)!;
        var chipsAtStart = await server.ChipsAsync(me);

        // A quick phrase from the app reaches the bot and shows at the app's own seat.
        var handler = ChatHandeller.Instance!;
        c.Tap(handler.EmojiButton.Node);
        c.Tap(All<ChatTexthandeller>(gc.EmojiPopup!).Single(p => p.Phrase == "Good luck!").Node);
        c.AwaitDelivery(() => gc.PlayerChatBox[Array.IndexOf(gc.gamePlayers, mySeat)]!.ActiveSelf, "the phrase at the own seat");
        c.AwaitBots(() => heard.Any(h => h.Code == 26), "the phrase at the bot");
        Assert.Equal($"{{\"UserId\":\"{me}\",\"Message\":\"Good luck!\"}}", heard.Single(h => h.Code == 26).Content);

        // The bot's emoji and typed text show at its seat; the app keeps the text in its log.
        bot.Client.OpRaiseEvent((byte)LudoEvent.SEND_EMOJI_MESSAGE_EVENT, WireJson.Serialize(new EmojiSendModel { UserId = bot.UserId, EmojIndex = "emoji_2" }));
        bot.Client.OpRaiseEvent((byte)LudoEvent.SEND_MESSAGE_EVENT, WireJson.Serialize(new TextChatSendModel { UserId = bot.UserId, UserName = "x", Message = "hello meera" }));
        var botIndex = Array.IndexOf(gc.gamePlayers, botSeat);
        c.AwaitDelivery(() => handler.LogLines.Count == 1, "the bot's text in the log");
        Assert.True(gc.PlayerEmojiBox[botIndex]!.ActiveSelf);
        Assert.EndsWith(" : hello meera", handler.LogLines[0]);
        c.Tap(handler.ChatButton.Node);
        ChatHandeller.ChatEmojiPanelOff(gc.ChatPopup);

        // A gift from the app: the dialog at the bot's seat, the server's prices, one payment, one delivery to both.
        c.Tap(botSeat.BtnGift!);
        var dialog = gc.EmojiChatDialog!;
        c.AwaitDelivery(() => dialog.Prices is not null, "the gift prices");
        for (var i = 0; i < 20; i++) c.Tick();
        c.Tap(dialog.emojiItems[3].Node);
        var flying = () => All<Emoji>(c.Engine.Find("GameCanvas")!).Where(e => e.Node.ActiveSelf).ToList();
        c.AwaitDelivery(() => flying().Count == 1, "the gift emoji in flight");
        c.AwaitBots(() => calls.Count == 1, "the gift at the bot");
        for (var i = 0; i < 12; i++) c.Tick();
        var delivered = WireJson.TryDeserialize<GiftItemData>(calls[0].Args[0], out var g) ? g! : throw new Xunit.Sdk.XunitException("the gift did not read");
        Assert.Equal((4, GiftType.Emoji, 10, me, bot.UserId), (delivered.Id, delivered.type, delivered.Cost, delivered.FromUserId, delivered.ToUserId));
        Assert.Equal((1L, -10L), await server.GiftLedgerAsync(me));
        Assert.Equal(chipsAtStart - 10, await server.ChipsAsync(me));
        for (var i = 0; i < 200; i++) c.Tick();
        Assert.Empty(flying());

        // The bot pays once and sends the same gift twice: one arrives. Its second payment finds the chips short.
        string Pay(string type, int cost) => WireJson.Serialize(new RpcRequestModel
        {
            Method = "sendemoji",
            Data = JsonSerializer.SerializeToElement(new Dictionary<string, string>
            {
                ["FromUserId"] = bot.UserId, ["ToUserId"] = bot.UserId, ["Cost"] = cost.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["GiftType"] = type, ["RoomName"] = bot.RoomName,
            }),
        });
        var phrase = WireJson.Serialize(new GiftItemData { Message = ChatCatalogue.GiftPhrases[0], type = GiftType.Chat, Cost = 5, FromUserId = bot.UserId, ToUserId = me });
        bot.Client.OpWebRpc("sendemoji", Pay("Chat", 5));
        c.AwaitBots(() => answers.Count == 1, "the bot's payment");
        Assert.True(answers[0].Status, answers[0].Message);
        bot.Client.OpRoomCall("SendGift", phrase);
        bot.Client.OpRoomCall("SendGift", phrase);
        c.AwaitBots(() => heard.Any(h => h.Code == 16), "the refusal of the second delivery");
        c.AwaitDelivery(() => botSeat.ChatItem!.ActiveSelf, "the phrase gift in the bot's bubble");
        Assert.Equal(10, await server.ChipsAsync(bot.UserId));
        bot.Client.OpWebRpc("sendemoji", Pay("Emoji", 10));
        c.AwaitBots(() => answers.Count == 2, "the bot's second payment");
        bot.Client.OpWebRpc("sendemoji", Pay("Chat", 5));
        c.AwaitBots(() => answers.Count == 3, "the bot's third payment");
        Assert.Equal((true, false), (answers[1].Status, answers[2].Status));
        Assert.Equal(GameController.InsufficientChipsMessage, answers[2].Message);
        Assert.Equal(0, await server.ChipsAsync(bot.UserId));
        Assert.Equal((2L, -15L), await server.GiftLedgerAsync(bot.UserId));
        Assert.Equal(2, calls.Count);
        Assert.Equal(MatchPluginUnpaid, WireJson.TryDeserialize<FlashMsgModel>(heard.First(h => h.Code == 16).Content, out var f) ? f!.Msg : null);

        // The app's second emoji gift: the server finds the chips short, the player is told, nothing moves.
        Assert.Equal(5, await server.ChipsAsync(me));
        c.Tap(botSeat.BtnGift!);
        c.AwaitDelivery(() => dialog.Prices is not null && dialog.Node.ActiveSelf, "the dialog again");
        for (var i = 0; i < 20; i++) c.Tick();
        c.Tap(dialog.emojiItems[0].Node);
        c.AwaitDelivery(() => gc.ResponsePopup!.Node.ActiveSelf, "the refusal");
        Assert.Equal(GameController.InsufficientChipsMessage, gc.ResponsePopup!.Message.Content);
        Assert.Equal((1L, -10L), await server.GiftLedgerAsync(me));
        Assert.Equal(5, await server.ChipsAsync(me));
        Assert.Equal(2, calls.Count);

        // The match goes on: the bot keeps playing after all this chat.
        for (var i = 0; i < 300; i++) { OnlineMatchTests.PlayLocalSeat(c); c.Tick(); }
        Assert.Equal(OnlineBot.Phase.Playing, bot.State);
        Assert.Equal("", bot.Error);
        Assert.Empty(c.Errors);
    }

    private const string MatchPluginUnpaid = "This gift has not been paid for.";
}
