/*
 * Drives chat events and gift calls through a running two-player match and checks what each member
 * receives. Both tests get their server and clients from MatchAsync, then send good and bad input
 * in turn and read refusals as flash messages to the sender. Chat depends on a budget that refills
 * with the room clock, so the clock is advanced between messages. Gifts depend on the backend's
 * list of payments, which the test fills and the server empties.
 */
using System.Text.Json;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;
using Zorvik.Server.Match;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.Server.Tests.Rooms;

/// <summary>Free chat and paid gifts through the match server: what is relayed, what is refused, and that the match goes on.</summary>
public sealed class MatchChatTests
{
    private const string Lobby = "multiplayer_Classic_50_2";

    /// <summary>
    /// Returns once both clients have taken GAME_RUNNING, so a later wait for that event would not
    /// be met by this start. The caller owns the three results and must dispose them.
    /// </summary>
    private static async Task<(RoomTestServer Server, TestClient A, TestClient B)> MatchAsync(string room, Dictionary<string, string?>? settings = null)
    {
        var server = await RoomTestServer.StartAsync(settings);
        var a = await server.ConnectAsync("u1");
        var b = await server.ConnectAsync("u2");
        await MatchDriver.JoinAsync([a, b], Lobby, room, 2, MatchDriver.Properties(Lobby, room, "Classic", "50", 2, "bet-50"));
        await a.ExpectEventAsync(LudoEvent.GAME_RUNNING);
        await b.ExpectEventAsync(LudoEvent.GAME_RUNNING);
        return (server, a, b);
    }

    /// <summary>
    /// Takes the next flash message, so calls must follow the order in which refusals are expected.
    /// </summary>
    private static async Task<string> RefusalAsync(TestClient to) =>
        MatchDriver.Read<FlashMsgModel>(await to.ExpectEventAsync(LudoEvent.FLASH_MESSAGE)).Msg!;

    [Fact]
    public async Task FreeMessagesGoOutCheckedInTheSeatsNameAndEverythingElseIsRefusedToItsSenderAlone()
    {
        // Three messages at once, then one more for each second on the room clock.
        var (server, a, b) = await MatchAsync("chat-1", new() { ["Match:ChatBurst"] = "3", ["Match:ChatPerSecond"] = "1" });
        // These variables exist only for disposal, which runs in reverse: both clients go before
        // the server.
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;

        // The relayed text is rebuilt, not copied: the claimed name Admin becomes the seat's name,
        // outer whitespace goes, the unknown member Extra is dropped and the emoji address becomes
        // null. Markup inside the message stays.
        var good = new (LudoEvent Code, string Content, string Relayed)[]
        {
            (LudoEvent.SEND_MESSAGE_EVENT, "{\"UserId\":\"u1\",\"UserName\":\"Admin\",\"Message\":\"  hi <b>there</b>\\n\"}",
                "{\"UserId\":\"u1\",\"UserName\":\"Name of u1\",\"Message\":\"hi <b>there</b>\"}"),
            (LudoEvent.SEND_TEXT_MESSAGE_EVENT, "{\"UserId\":\"u1\",\"Message\":\"Good luck!\",\"Extra\":1}", "{\"UserId\":\"u1\",\"Message\":\"Good luck!\"}"),
            (LudoEvent.SEND_EMOJI_MESSAGE_EVENT, "{\"UserId\":\"u1\",\"Emoji\":\"http://x\",\"EmojIndex\":\"emoji_3\"}", "{\"UserId\":\"u1\",\"Emoji\":null,\"EmojIndex\":\"emoji_3\"}"),
        };
        foreach (var (code, content, relayed) in good)
        {
            await a.RaiseAsync(code, content);
            foreach (var c in new[] { a, b })
            {
                var echo = await c.ExpectEventAsync(code);
                Assert.Equal(relayed, echo.Content);
                // The sender is the number of the first member to join, whereas the match's own
                // events carry 0.
                Assert.Equal(1, echo.Body.GetProperty("sender").GetInt32());
            }
            // Gives back the one message just spent, so the flood limit does not interfere with
            // the next case.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        // Covers an unlisted phrase, unlisted emoji names, a text one character over the limit,
        // one that is blank once trimmed, broken JSON and no content at all.
        var refused = new (LudoEvent Code, string? Content, string Message)[]
        {
            (LudoEvent.SEND_TEXT_MESSAGE_EVENT, "{\"UserId\":\"u1\",\"Message\":\"You lose!\"}", MatchPlugin.UnknownPhraseMessage),
            (LudoEvent.SEND_EMOJI_MESSAGE_EVENT, "{\"UserId\":\"u1\",\"EmojIndex\":\"emoji_99\"}", MatchPlugin.UnknownEmojiMessage),
            (LudoEvent.SEND_EMOJI_MESSAGE_EVENT, "{\"UserId\":\"u1\",\"EmojIndex\":\"../../secret\"}", MatchPlugin.UnknownEmojiMessage),
            (LudoEvent.SEND_MESSAGE_EVENT, "{\"UserId\":\"u1\",\"UserName\":\"x\",\"Message\":\"" + new string('a', ChatCatalogue.MaxTextLength + 1) + "\"}",
                $"Messages can be at most {ChatCatalogue.MaxTextLength} characters long."),
            (LudoEvent.SEND_MESSAGE_EVENT, "{\"UserId\":\"u1\",\"UserName\":\"x\",\"Message\":\" \\t \"}", MatchPlugin.BadMessage),
            (LudoEvent.SEND_MESSAGE_EVENT, "[1,2", MatchPlugin.BadMessage),
            (LudoEvent.SEND_EMOJI_MESSAGE_EVENT, null, MatchPlugin.BadMessage),
        };
        foreach (var (code, content, message) in refused)
        {
            await a.RaiseAsync(code, content);
            Assert.Equal(message, await RefusalAsync(a));
            // Without this step the flood message could take the place of the reason under test.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        // A flood: the burst goes through, the rest is refused until time gives the budget back.
        var phrase = "{\"UserId\":\"u2\",\"Message\":\"Hurry up!\"}";
        // Five messages against a burst of three: three are relayed and two refused.
        for (var i = 0; i < 5; i++) await b.RaiseAsync(LudoEvent.SEND_TEXT_MESSAGE_EVENT, phrase);
        for (var i = 0; i < 2; i++) Assert.Equal(MatchPlugin.FloodMessage, await RefusalAsync(b));
        // One second restores exactly one message, which the next line uses.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await b.RaiseAsync(LudoEvent.SEND_TEXT_MESSAGE_EVENT, phrase);
        var heard = new List<string?>();
        // Three from the burst and one after the refill make four.
        for (var i = 0; i < 4; i++) heard.Add((await a.ExpectEventAsync(LudoEvent.SEND_TEXT_MESSAGE_EVENT)).Content);
        // The phrase is already in its relayed form, so it comes back unchanged.
        Assert.All(heard, h => Assert.Equal(phrase, h));
        // Nothing refused reached the other member, and the match goes on.
        Assert.False(b.HasUntaken(m => m.Op == "event" && m.Code is 25 or 26 or 27 && m.Body.GetProperty("sender").GetInt32() == 1));
        // The refusals for b's flood must not show up at a.
        Assert.False(a.HasUntaken(m => m.Op == "event" && m.Code == (int)LudoEvent.FLASH_MESSAGE));
        // Either player may start, so the roll is sent by the one SET_TURN names. A dice answer
        // then shows that the match still runs.
        var turn = MatchDriver.Read<TurnModel>(a.Events.First(e => e.Code == (int)LudoEvent.SET_TURN));
        var onTurn = turn.UserId == "u1" ? a : b;
        await onTurn.RaiseAsync(LudoEvent.SEND_DICE_NUMBER, $"{{\"UserId\":\"{turn.UserId}\"}}");
        await a.ExpectEventAsync(LudoEvent.RESPONSE_DICE_NUMBER);
    }

    /// <summary>
    /// The defaults describe a gift from u1 to u2; each case overrides only what it tests.
    /// </summary>
    private static string Gift(int id, string message, GiftType type, int cost, string from = "u1", string to = "u2") =>
        WireJson.Serialize(new GiftItemData { Id = id, Message = message, type = type, Cost = cost, FromUserId = from, ToUserId = to });

    /// <summary>
    /// Each argument becomes one element of the call's args array, so a call with too many can be
    /// sent as well.
    /// </summary>
    private static Task SendGiftAsync(TestClient c, params string?[] args) => c.SendAsync("roomCall", new { method = "SendGift", args });

    [Fact]
    public async Task AGiftReachesTheMembersOnlyOnceForEachPaymentAtItsPrice()
    {
        var (server, a, b) = await MatchAsync("gift-1");
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;
        var payments = server.Backend.GiftPayments;

        // No payment is recorded yet, so even a well-formed gift is refused.
        await SendGiftAsync(a, Gift(3, "", GiftType.Emoji, 10));
        Assert.Equal(MatchPlugin.UnpaidGiftMessage, await RefusalAsync(a));

        // The lock is needed because the server works on the same list from other threads. A
        // payment is held by payer, room, gift type and cost.
        lock (payments) payments.Add(("u1", "gift-1", GiftType.Emoji, 10));
        // All of these are tried while a payment of 10 for an emoji is waiting. The first shows
        // that the price has to match: a payment of 10 does not cover a gift that says it cost 1.
        var refused = new (string?[] Args, string Message)[]
        {
            ([Gift(3, "", GiftType.Emoji, 1)], MatchPlugin.UnpaidGiftMessage),
            ([Gift(3, "", GiftType.Chat, 10)], MatchPlugin.BadGiftMessage),
            ([Gift(99, "", GiftType.Emoji, 10)], MatchPlugin.BadGiftMessage),
            ([Gift(0, "Pay me!", GiftType.Chat, 10)], MatchPlugin.BadGiftMessage),
            ([Gift(3, "", GiftType.Emoji, 10, to: "u1")], MatchPlugin.SelfGiftMessage),
            ([Gift(3, "", GiftType.Emoji, 10, to: "nobody")], MatchPlugin.NoReceiverMessage),
            ([Gift(3, "", (GiftType)7, 10)], MatchPlugin.BadGiftMessage),
            (["{\"Id\":"], MatchPlugin.BadGiftMessage),
            ([Gift(3, "", GiftType.Emoji, 10), "again"], MatchPlugin.BadGiftMessage),
        };
        foreach (var (args, message) in refused)
        {
            await SendGiftAsync(a, args);
            Assert.Equal(message, await RefusalAsync(a));
        }
        // None of them used the payment: the real gift still goes through, to both, exactly once.
        Assert.Single(payments);
        await SendGiftAsync(a, Gift(3, "", GiftType.Emoji, 10));
        // The sender gets the call as well as the receiver.
        foreach (var c in new[] { a, b })
        {
            var call = await c.ExpectAsync("roomCallReceived");
            Assert.Equal(("SendGift", 1), (call.Body.GetProperty("method").GetString(), call.Body.GetProperty("sender").GetInt32()));
            Assert.True(WireJson.TryDeserialize<GiftItemData>(call.Body.GetProperty("args")[0].GetString(), out var g));
            Assert.Equal((3, GiftType.Emoji, 10, "u1", "u2"), (g!.Id, g.type, g.Cost, g.FromUserId, g.ToUserId));
        }
        // Delivery used up the payment, so the identical gift sent next is unpaid again.
        Assert.Empty(payments);
        await SendGiftAsync(a, Gift(3, "", GiftType.Emoji, 10));
        Assert.Equal(MatchPlugin.UnpaidGiftMessage, await RefusalAsync(a));
        Assert.False(b.HasUntaken(m => m.Op == "roomCallReceived"));

        // Other room calls are not the match's.
        await a.SendAsync("roomCall", new { method = "GiveChips", args = new[] { "1000" } });
        lock (payments) payments.Add(("u2", "gift-1", GiftType.Chat, 5));
        // A chat gift has id 0 and is known by its phrase, which must come from the catalogue.
        await SendGiftAsync(b, Gift(0, ChatCatalogue.GiftPhrases[0], GiftType.Chat, 5, from: "u2", to: "u1"));
        // Had the GiveChips call been relayed, it would be taken here first and the phrase would
        // be missing from it.
        var phrase = await a.ExpectAsync("roomCallReceived");
        Assert.Contains(ChatCatalogue.GiftPhrases[0], phrase.Body.GetProperty("args")[0].GetString());
        Assert.False(a.HasUntaken(m => m.Op == "roomCallReceived"));

        // A payment whose gift never came is given back when the room closes.
        lock (payments) payments.Add(("u1", "gift-1", GiftType.Emoji, 10));
        // Both members leave, so that the room can close.
        await a.DisposeAsync();
        await b.DisposeAsync();
        // Closing and refunding depend on the room clock and run on other threads. Up to 30
        // one-minute steps are made, each with at most 200 ms of real waiting, and the loop stops
        // at the refund.
        for (var i = 0; i < 30 && !server.Backend.GiftRefunds.Contains("gift-1"); i++)
        {
            server.Clock.Advance(TimeSpan.FromMinutes(1));
            SpinWait.SpinUntil(() => server.Backend.GiftRefunds.Contains("gift-1"), TimeSpan.FromMilliseconds(200));
        }
        Assert.Contains("gift-1", server.Backend.GiftRefunds);
        // The refund removed the leftover payment; the one for the chat gift had been spent.
        Assert.Empty(payments);
    }
}
