/*
 * Covers chat and gifts in a match in both directions: what the popups and the gift dialog send,
 * and what received messages show at the seats. The scripted room stands between them: Send
 * delivers an event, DeliverCall delivers a remote call, and RaisedWith and Calls give back what
 * the player's side sent. Seat 0 is the player and seat 1 the rival, Opponent(1). Bubbles and
 * flights end by timers, so the tests move time with Wait and check just before and just after a
 * limit.
 */
using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App.Tests.OnlineMatch;

/// <summary>In-match chat and gifts on the online match screen, with the room session scripted and the manual clock.</summary>
public sealed class ChatTests
{
    /// <summary>
    /// The table is created unstarted so that the chat setting is in the store before Start; the
    /// text chat button is shown or hidden according to it.
    /// </summary>
    private static OnlineTable Table(bool chatOn = true)
    {
        var t = new OnlineTable(start: false);
        MatchServices.Store.SetString(Constants.KEY_GAME_CHAT_ON, chatOn ? "1" : "0");
        t.Start(2);
        return t;
    }

    /// <summary>
    /// Includes inactive nodes, since popup contents exist while hidden. Callers that care about
    /// visibility must filter on ActiveSelf themselves.
    /// </summary>
    private static List<T> All<T>(Node n) where T : class
    {
        var list = new List<T>();
        n.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// Throws with the node's name, so a renamed or missing node fails the test clearly instead of
    /// as a null reference later.
    /// </summary>
    private static Node Find(OnlineTable t, string name) => t.H.Engine.Find(name) ?? throw new InvalidOperationException(name + " not found");

    [Fact]
    public void The_popups_send_each_code_with_its_payload_as_the_wire_writes_it()
    {
        using var t = Table();
        var handler = ChatHandeller.Instance!;
        Assert.True(handler.EmojiButton.Node.ActiveInHierarchy);
        Assert.True(handler.ChatButton.Node.ActiveInHierarchy);

        t.H.Tap(handler.EmojiButton.Node);
        Assert.True(t.Gc.EmojiPopup!.ActiveSelf);
        // While a popup is up on the player's turn, the dice takes no taps; a send gives them back.
        Assert.False(t.Seat(0).Die!.Node.Collider!.Enabled);
        // One tap on a phrase both sends it and closes the popup; there is no separate send button
        // for phrases as there is for typed text.
        t.H.Tap(All<ChatTexthandeller>(t.Gc.EmojiPopup).Single(c => c.Phrase == "Good luck!").Node);
        Assert.False(t.Gc.EmojiPopup.ActiveSelf);
        Assert.True(t.Seat(0).Die!.Node.Collider!.Enabled);
        t.H.Tap(handler.EmojiButton.Node);
        t.H.Tap(Find(t, "emoji_3"));
        t.H.Tap(handler.ChatButton.Node);
        t.H.Tap(handler.Message.Node);
        t.H.Type("gg <i>all</i>");
        t.H.Tap(handler.ButtonSendMessage.Node);
        Assert.Equal("", handler.Message.Text);
        Assert.False(t.Gc.ChatPopup!.ActiveSelf);
        // An empty message sends nothing.
        t.H.Tap(handler.ChatButton.Node);
        t.H.Tap(handler.ButtonSendMessage.Node);

        // Phrases and emojis are compared as exact JSON because the member names, their order and
        // the written null are part of what the other side receives.
        Assert.Equal(["{\"UserId\":\"me\",\"Message\":\"Good luck!\"}"], t.Room.RaisedWith(LudoEvent.SEND_TEXT_MESSAGE_EVENT));
        Assert.Equal(["{\"UserId\":\"me\",\"Emoji\":null,\"EmojIndex\":\"emoji_3\"}"], t.Room.RaisedWith(LudoEvent.SEND_EMOJI_MESSAGE_EVENT));
        // Single also covers the empty send above: only the typed text was raised. It is compared
        // after decoding, so the check does not depend on how the JSON escapes the angle brackets,
        // and the markup must come through unaltered.
        var typed = Assert.Single(t.Room.RaisedWith(LudoEvent.SEND_MESSAGE_EVENT));
        Assert.True(WireJson.TryDeserialize<TextChatSendModel>(typed, out var m));
        Assert.Equal(("me", "gg <i>all</i>"), (m!.UserId, m.Message));
        Assert.Empty(t.H.Errors);
    }

    [Fact]
    public void With_the_chat_setting_off_the_text_chat_button_is_gone_and_nothing_received_is_shown()
    {
        using var t = Table(chatOn: false);
        // The setting removes only the text chat button. The emoji button stays, although received
        // emojis are hidden along with the messages.
        Assert.True(ChatHandeller.Instance!.EmojiButton.Node.ActiveInHierarchy);
        Assert.False(ChatHandeller.Instance.ChatButton.Node.ActiveSelf);
        t.Room.Send(LudoEvent.SEND_MESSAGE_EVENT, new TextChatSendModel { UserId = OnlineTable.Opponent(1), UserName = "Rival 1", Message = "hi" });
        t.Room.Send(LudoEvent.SEND_EMOJI_MESSAGE_EVENT, new EmojiSendModel { UserId = OnlineTable.Opponent(1), EmojIndex = "emoji_2" });
        t.Step();
        // Looks at the boxes of all seats, so a message shown at the wrong seat would fail too.
        Assert.All(t.Gc.PlayerChatBox.Concat(t.Gc.PlayerEmojiBox), b => Assert.False(b!.ActiveSelf));
        Assert.Empty(ChatHandeller.Instance.LogLines);
        // A delivered phrase gift is not shown either, an emoji gift still flies.
        t.Room.DeliverCall("SendGift", WireJson.Serialize(new GiftItemData { Message = ChatCatalogue.GiftPhrases[0], type = GiftType.Chat, Cost = 5, FromUserId = OnlineTable.Opponent(1), ToUserId = OnlineTable.Me }));
        t.Room.DeliverCall("SendGift", WireJson.Serialize(new GiftItemData { Id = 2, type = GiftType.Emoji, Cost = 10, FromUserId = OnlineTable.Opponent(1), ToUserId = OnlineTable.Me }));
        Assert.False(t.Seat(1).ChatItem!.ActiveSelf);
        // Counts active emojis only, so a hidden one under the canvas does not disturb the result.
        Assert.Single(All<Emoji>(t.H.Engine.Find("GameCanvas")!), e => e.Node.ActiveSelf);
    }

    [Fact]
    public void A_message_shows_at_its_senders_seat_for_one_and_a_half_seconds_and_an_earlier_timer_still_hides_it()
    {
        using var t = Table();
        var rival = OnlineTable.Opponent(1);
        // The line break becomes a space in both the bubble and the log row, which keeps a message
        // on one line.
        t.Room.Send(LudoEvent.SEND_MESSAGE_EVENT, new TextChatSendModel { UserId = rival, UserName = "Rival 1", Message = "hello\nthere" });
        var box = t.Gc.PlayerChatBox[1]!;
        Assert.True(box.ActiveSelf);
        Assert.Equal("hello there", box.GetChild(0).GetComponent<Text>()!.Content);
        Assert.Equal(["Rival 1 : hello there"], ChatHandeller.Instance!.LogLines);
        // The first message at 0 s sets a hide at 1.5 s. The second, at 1.0 s, replaces the text
        // but does not cancel that timer: the box is still up at 1.44 s and gone at 1.54 s, after
        // the second text has shown for only about half a second.
        t.Wait(1.0);
        t.Room.Send(LudoEvent.SEND_TEXT_MESSAGE_EVENT, new MessageSendModel { UserId = rival, Message = "Nice move!" });
        Assert.Equal("Nice move!", box.GetChild(0).GetComponent<Text>()!.Content);
        t.Wait(0.44);
        Assert.True(box.ActiveSelf);
        t.Wait(0.1);
        Assert.False(box.ActiveSelf);
        // A phrase adds no log row; the sender's own echo shows at the own seat; unknown senders and emojis show nothing.
        Assert.Single(ChatHandeller.Instance.LogLines);
        t.Room.Send(LudoEvent.SEND_EMOJI_MESSAGE_EVENT, new EmojiSendModel { UserId = OnlineTable.Me, EmojIndex = "emoji_4" });
        Assert.True(t.Gc.PlayerEmojiBox[0]!.ActiveSelf);
        Assert.Equal("GamePlay/emoji_4", t.Gc.PlayerEmojiBox[0]!.GetChild(0).GetComponent<Image>()!.Picture);
        // An emoji name that is not a known one is not turned into a picture path, so the rival's
        // box stays hidden. The stranger's message has no seat to show at and adds no log row
        // either, which leaves the count at one.
        t.Room.Send(LudoEvent.SEND_EMOJI_MESSAGE_EVENT, new EmojiSendModel { UserId = rival, EmojIndex = "../../etc/passwd" });
        t.Room.Send(LudoEvent.SEND_MESSAGE_EVENT, new TextChatSendModel { UserId = "stranger", UserName = "S", Message = "boo" });
        Assert.False(t.Gc.PlayerEmojiBox[1]!.ActiveSelf);
        Assert.Single(ChatHandeller.Instance.LogLines);
        Assert.Empty(t.H.Errors);
    }

    /// <summary>
    /// Builds the payload of a phrase gift addressed to the player, at a cost of 5; the text is
    /// free so that a phrase outside the catalogue can be tried.
    /// </summary>
    private static string PhraseGift(string from, string text) =>
        WireJson.Serialize(new GiftItemData { Message = text, type = GiftType.Chat, Cost = 5, FromUserId = from, ToUserId = OnlineTable.Me });

    [Fact]
    public void A_phrase_gift_stays_in_the_senders_bubble_four_seconds_and_a_new_one_starts_them_again()
    {
        using var t = Table();
        var rival = OnlineTable.Opponent(1);
        var bubble = t.Seat(1).ChatItem!;
        t.Room.DeliverCall("SendGift", PhraseGift(rival, ChatCatalogue.GiftPhrases[0]));
        Assert.True(bubble.ActiveSelf);
        // The cost of 5 is taken off the chips shown at the sender's seat, which leaves 995.
        Assert.Equal("995", t.Seat(1).Chips);
        // The first gift alone would end at 4.0 s. The second, at 2.0 s, restarts the four
        // seconds, so the bubble is up at 5.9 s and gone at 6.1 s. Chat boxes differ: there the
        // earlier timer still hides the newer message.
        t.Wait(2.0);
        t.Room.DeliverCall("SendGift", PhraseGift(rival, ChatCatalogue.GiftPhrases[1]));
        Assert.Equal(ChatCatalogue.GiftPhrases[1], bubble.GetComponentInChildren<Text>()!.Content);
        t.Wait(3.9);
        Assert.True(bubble.ActiveSelf);
        t.Wait(0.2);
        Assert.False(bubble.ActiveSelf);
        // Going to the background hides every bubble at once.
        t.Room.DeliverCall("SendGift", PhraseGift(rival, ChatCatalogue.GiftPhrases[2]));
        t.Gc.HideChatMessages();
        Assert.False(bubble.ActiveSelf);
        // A phrase not on the gift list, or broken JSON, shows nothing and breaks nothing.
        t.Room.DeliverCall("SendGift", PhraseGift(rival, "free chips at evil.example"));
        // The JSON breaks off in the middle of an object. It has to be dropped without an error
        // being logged, as the empty error list below shows.
        t.Room.DeliverCall("SendGift", "{\"Id\":");
        Assert.False(bubble.ActiveSelf);
        Assert.Empty(t.H.Errors);
    }

    [Fact]
    public void A_gift_emoji_flies_from_the_senders_picture_to_the_receivers_and_is_gone_after_its_flight()
    {
        using var t = Table();
        var canvas = t.H.Engine.Find("GameCanvas")!;
        // Searches the canvas anew at each call, so emojis added or destroyed since the last look
        // are taken into account.
        Emoji[] Flying() => All<Emoji>(canvas).Where(e => e.Node.ActiveSelf).ToArray();
        t.Room.DeliverCall("SendGift", WireJson.Serialize(new GiftItemData { Id = 5, type = GiftType.Emoji, Cost = 10, FromUserId = OnlineTable.Me, ToUserId = OnlineTable.Opponent(1) }));
        var e = Assert.Single(Flying());
        Assert.Equal("emoji/5", e.Picture!.Picture);
        Assert.Equal(t.Gc.PictureCentre(0), e.Node.AnchoredPosition);
        // The extra 0.04 s carries the stepped clock past the arrival, and the distance below 1
        // allows for rounding in the movement.
        t.Wait(Emoji.FlySeconds + 0.04);
        Assert.True(System.Numerics.Vector2.Distance(t.Gc.PictureCentre(1), e.Node.AnchoredPosition) < 1);
        // Brings the total wait to FlightSeconds plus the same 0.04 s. The emoji rests at the
        // receiver between arrival and that moment, and its node is then destroyed, not merely
        // hidden.
        t.Wait(Emoji.FlightSeconds - Emoji.FlySeconds);
        Assert.Empty(Flying());
        Assert.True(e.Node.IsDestroyed);
        // No receiver seat: nothing flies.
        t.Room.DeliverCall("SendGift", WireJson.Serialize(new GiftItemData { Id = 5, type = GiftType.Emoji, Cost = 10, FromUserId = OnlineTable.Me, ToUserId = "empty-seat" }));
        Assert.Empty(Flying());
    }

    [Fact]
    public void The_gift_dialog_shows_the_prices_and_reports_one_gift_for_the_seat_it_was_opened_at()
    {
        using var t = Table();
        // The player's own seat has no gift button, so a gift to oneself cannot be started from
        // there.
        Assert.False(t.Seat(0).BtnGift!.ActiveSelf);
        Assert.True(t.Seat(1).BtnGift!.ActiveSelf);
        var dialog = t.Gc.EmojiChatDialog!;
        var reports = new List<GiftItemData>();
        // Init opens the dialog and takes the callback that receives the chosen gift; the dialog
        // reports the choice and does not pay or send by itself.
        dialog.Init(reports.Add);
        Assert.True(dialog.Node.ActiveSelf);
        // No prices yet: the buttons do nothing.
        t.Wait(0.4);
        t.H.Tap(dialog.emojiItems[2].Node);
        Assert.Empty(reports);
        // Setting the prices twice must not attach the buttons twice: the single tap below has to
        // give one report, not two.
        dialog.SetPrices(new GiftCostModel { ChatCost = 5, EmojiCost = 10 });
        dialog.SetPrices(new GiftCostModel { ChatCost = 5, EmojiCost = 10 });
        Assert.All(dialog.emojiItems, i => Assert.Equal("10", i.TxtCost.Content));
        t.H.Tap(dialog.emojiItems[2].Node);
        var gift = Assert.Single(reports);
        // Emoji ids count from 1, so the item at index 2 reports id 3. The cost is the one from
        // SetPrices, and the message stays empty for an emoji.
        Assert.Equal((3, "", GiftType.Emoji, 10), (gift.Id, gift.Message, gift.type, gift.Cost));
        t.Wait(EmojiChatDialogController.CloseSeconds + 0.1);
        Assert.False(dialog.Node.ActiveSelf);

        // The dialog closed itself after the choice, so a second gift needs another Init. The
        // total of 2 reports below also shows that reopening does not leave the earlier callback
        // attached as well.
        dialog.Init(reports.Add);
        t.Wait(0.4);
        t.H.Tap(dialog.toggleChat.Node);
        Assert.True(dialog.ChatPanel.ActiveSelf);
        Assert.False(dialog.EmojiPanel.ActiveSelf);
        Assert.Equal("5 chips each", dialog.txtChatCost.Content);
        t.H.Tap(dialog.chatItems[1].Node);
        Assert.Equal(2, reports.Count);
        // A phrase gift is identified by its text and leaves the id at 0, the reverse of an emoji
        // gift.
        Assert.Equal((0, ChatCatalogue.GiftPhrases[1], GiftType.Chat, 5), (reports[1].Id, reports[1].Message, reports[1].type, reports[1].Cost));
    }

    /// <summary>
    /// Each row fails for one reason only: 9 chips do not cover an emoji's 10 although chat is on,
    /// and 5 chips do cover a phrase's 5 but chat is off.
    /// </summary>
    [Theory]
    [InlineData(9, GiftType.Emoji, "1", GameController.InsufficientChipsMessage)]
    [InlineData(5, GiftType.Chat, "0", GameController.EnableChatMessage)]
    public void A_gift_the_player_cannot_send_is_refused_before_any_payment(long chips, GiftType type, string chat, string message)
    {
        using var t = Table();
        // Preferences.Store is static, so the test puts in a fresh store for its profile and
        // another at the end, which keeps the chip count from reaching later tests.
        Zorvik.App.Services.Preferences.Store = new Zorvik.App.Platform.Store.MemorySettingsStore();
        Zorvik.App.Services.Preferences.SetUserProfile(new Models.Profile.UserProfile { userId = OnlineTable.Me, currentGold = chips });
        // The table was started with chat on, so the refusal in the second row shows that the
        // setting is read when the gift is clicked and not only at the start.
        MatchServices.Store.SetString(Constants.KEY_GAME_CHAT_ON, chat);
        t.Gc.OnClickGiftItem(new GiftItemData { Id = type == GiftType.Emoji ? 1 : 0, Message = type == GiftType.Chat ? ChatCatalogue.GiftPhrases[0] : "", type = type, Cost = type == GiftType.Emoji ? 10 : 5, FromUserId = OnlineTable.Me, ToUserId = OnlineTable.Opponent(1) });
        Assert.True(t.Gc.ResponsePopup!.Node.ActiveSelf);
        Assert.Equal(message, t.Gc.ResponsePopup.Message.Content);
        // No remote call was made, so the refusal comes before anything is charged.
        Assert.Empty(t.Room.Calls);
        Zorvik.App.Services.Preferences.Store = new Zorvik.App.Platform.Store.MemorySettingsStore();
    }
}
