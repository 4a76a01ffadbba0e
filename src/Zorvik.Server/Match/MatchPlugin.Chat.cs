using Microsoft.Extensions.Logging;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;
using Zorvik.Server.Gateway;
using Zorvik.Server.Rooms.Plugins;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.Server.Match;

// In-match chat and gifts. Free messages go to every member only from a seated player, in that player's name,
// within the catalogue and the rate; a paid gift reaches the members only against one undelivered payment.
// Whatever is refused is told to its sender alone and changes nothing else.
public sealed partial class MatchPlugin
{
    public const string SendGiftMethod = "SendGift";

    internal const string NotSeatedMessage = "Only players of this match can chat.";
    internal const string FloodMessage = "You are sending messages too fast. Please wait a moment.";
    internal const string BadMessage = "This message cannot be sent.";
    internal const string UnknownPhraseMessage = "Unknown quick phrase.";
    internal const string UnknownEmojiMessage = "Unknown emoji.";
    internal const string BadGiftMessage = "This gift cannot be sent.";
    internal const string NoReceiverMessage = "There is no player in that seat to receive a gift.";
    internal const string SelfGiftMessage = "You cannot send a gift to yourself.";
    internal const string UnpaidGiftMessage = "This gift has not been paid for.";

    private readonly Dictionary<string, TokenBucket> _chatBudgets = new(StringComparer.Ordinal);

    private void OnChat(RoomPlayer sender, LudoEvent code, string? content)
    {
        if (SeatOf(sender.UserId) is not { Left: false } seat) { Refuse(sender, code, NotSeatedMessage); return; }
        if (!ChatBudget(seat.UserId).TryTake()) { Refuse(sender, code, FloodMessage); return; }
        var (relay, refusal) = code switch
        {
            LudoEvent.SEND_MESSAGE_EVENT => CheckText(seat, content),
            LudoEvent.SEND_TEXT_MESSAGE_EVENT => CheckPhrase(seat, content),
            _ => CheckEmoji(seat, content),
        };
        if (relay is null) { Refuse(sender, code, refusal!); return; }
        // What goes out is the checked record written anew, never the sender's text as it came.
        Room.SendEvent((byte)code, relay, sender.ActorNumber);
    }

    private TokenBucket ChatBudget(string userId)
    {
        if (!_chatBudgets.TryGetValue(userId, out var bucket))
            _chatBudgets[userId] = bucket = new TokenBucket(Math.Max(0.01, _settings.ChatPerSecond), Math.Max(1, _settings.ChatBurst), Clock);
        return bucket;
    }

    private static (string?, string?) CheckText(MatchSeat seat, string? content)
    {
        if (!WireJson.TryDeserialize<TextChatSendModel>(content, out var m) || m is null || m.UserId != seat.UserId) return (null, BadMessage);
        if (ChatCatalogue.CleanText(m.Message) is not { } text)
            return (null, m.Message is { Length: > ChatCatalogue.MaxTextLength } ? $"Messages can be at most {ChatCatalogue.MaxTextLength} characters long." : BadMessage);
        // The name shown is the seat's, not whatever the sender wrote.
        return (WireJson.Serialize(new TextChatSendModel { UserId = seat.UserId, UserName = seat.Card.UserName, Message = text }), null);
    }

    private static (string?, string?) CheckPhrase(MatchSeat seat, string? content)
    {
        if (!WireJson.TryDeserialize<MessageSendModel>(content, out var m) || m is null || m.UserId != seat.UserId) return (null, BadMessage);
        if (!ChatCatalogue.IsQuickPhrase(m.Message)) return (null, UnknownPhraseMessage);
        return (WireJson.Serialize(new MessageSendModel { UserId = seat.UserId, Message = m.Message }), null);
    }

    private static (string?, string?) CheckEmoji(MatchSeat seat, string? content)
    {
        if (!WireJson.TryDeserialize<EmojiSendModel>(content, out var m) || m is null || m.UserId != seat.UserId) return (null, BadMessage);
        if (!ChatCatalogue.IsFreeEmoji(m.EmojIndex)) return (null, UnknownEmojiMessage);
        return (WireJson.Serialize(new EmojiSendModel { UserId = seat.UserId, Emoji = null, EmojIndex = m.EmojIndex }), null);
    }

    private void Refuse(RoomPlayer sender, LudoEvent code, string message)
    {
        Drop(sender, code, message);
        Tell(sender, "Chat", message);
    }

    /// <summary>Tells the sender alone why its message or gift went nowhere.</summary>
    private void Tell(RoomPlayer sender, string kind, string message)
    {
        if (sender.ActorNumber == 0) return;
        Room.SendEvent((byte)LudoEvent.FLASH_MESSAGE, WireJson.Serialize(new FlashMsgModel { MsgType = kind, Msg = message, UserId = sender.UserId }), 0, [sender.ActorNumber]);
    }

    // ---- Gifts ---------------------------------------------------------------------------------------------

    public override async Task OnRoomCallAsync(RoomPlayer sender, string method, IReadOnlyList<string?> args)
    {
        if (method != SendGiftMethod)
        {
            Room.Log.LogInformation("Room {Room}: room call {Method} of actor {Actor} dropped: not a call of the match", Room.Name, method, sender.ActorNumber);
            return;
        }
        if (CheckGift(sender, args) is not { } gift) return;
        bool paid;
        if (Room.Bank is not { } bank) paid = false;
        else
        {
            try { paid = await bank.ClaimGiftAsync(sender.UserId, Room.Name, gift.type, gift.Cost, CancellationToken.None); }
            catch (Exception e)
            {
                // The payment stays undelivered, so the same gift sent again still goes through.
                Room.Log.LogError(e, "Room {Room}: the ledger failed on a gift's delivery", Room.Name);
                paid = false;
            }
        }
        if (!paid) { RefuseGift(sender, UnpaidGiftMessage); return; }
        Room.CallMethod(SendGiftMethod, [WireJson.Serialize(gift)], sender.ActorNumber);
    }

    /// <summary>The gift as it may be delivered (written anew), or null after telling the sender why not.</summary>
    private GiftItemData? CheckGift(RoomPlayer sender, IReadOnlyList<string?> args)
    {
        if (SeatOf(sender.UserId) is not { Left: false } from) { RefuseGift(sender, NotSeatedMessage); return null; }
        if (args.Count != 1 || !WireJson.TryDeserialize<GiftItemData>(args[0], out var g) || g is null || g.FromUserId != from.UserId || g.Cost < 0)
        {
            RefuseGift(sender, BadGiftMessage);
            return null;
        }
        var ok = g.type switch
        {
            GiftType.Emoji => ChatCatalogue.IsGiftEmoji(g.Id) && string.IsNullOrEmpty(g.Message),
            GiftType.Chat => g.Id == 0 && ChatCatalogue.IsGiftPhrase(g.Message),
            _ => false,
        };
        if (!ok) { RefuseGift(sender, BadGiftMessage); return null; }
        if (g.ToUserId == from.UserId) { RefuseGift(sender, SelfGiftMessage); return null; }
        if (SeatOf(g.ToUserId) is not { Left: false } to) { RefuseGift(sender, NoReceiverMessage); return null; }
        return new GiftItemData { Id = g.Id, Message = g.Message ?? "", type = g.type, Cost = g.Cost, FromUserId = from.UserId, ToUserId = to.UserId };
    }

    private void RefuseGift(RoomPlayer sender, string message)
    {
        Room.Log.LogInformation("Room {Room}: gift of actor {Actor} refused: {Why}", Room.Name, sender.ActorNumber, message);
        Tell(sender, "Gift", message);
    }
}
