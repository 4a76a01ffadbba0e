using System.Collections;
using System.Numerics;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App;

// In-match chat and gifts on the match screen: the three free messages out and in, the speech and emoji boxes
// at each seat, the gift button of each seat, the payment and the gift's arrival on every member's board.
public sealed partial class GameController : IMatchChat
{
    /// <summary>Seconds a free message stays in its seat's box.</summary>
    public const float ChatBoxSeconds = 1.5f;

    public const string InsufficientChipsMessage = "Insufficient Chips to send gift! Please buy chips";
    public const string EnableChatMessage = "Please Enable Chat Option!";
    public const string GiftFailedMessage = "The gift could not be sent. Please try again.";

    /// <summary>Per entry of <see cref="gamePlayers"/>: the speech box of free messages (first child a text).</summary>
    public Node?[] PlayerChatBox = new Node?[4];

    /// <summary>Per entry of <see cref="gamePlayers"/>: the emoji box of free emojis (first child an image).</summary>
    public Node?[] PlayerEmojiBox = new Node?[4];

    public Node? ChatPopup, EmojiPopup;

    /// <summary>The inactive flying emoji every gift emoji is copied from.</summary>
    public Emoji? EmojiTemplate;

    public EmojiChatDialogController? EmojiChatDialog;

    /// <summary>Set while the connection is not usable: nothing is raised then.</summary>
    public bool PlayerInternetChecker => EventController.Room is { InRoom: false };

    private static bool ChatOn => MatchServices.Store.GetInt(Constants.KEY_GAME_CHAT_ON, 0) == 1;

    // ---- sending ----

    /// <summary>A match event to every member, the sender included.</summary>
    public void RaiseEvents(int eventCode, string content)
    {
        if (PlayerInternetChecker) { Log.Info($"chat event {eventCode} not sent: no connection"); return; }
        MatchServices.RaiseEvent((byte)eventCode, content);
    }

    public void RaiseEventSendMessage(string message) =>
        RaiseEvents((int)LudoEvent.SEND_MESSAGE_EVENT, WireJson.Serialize(new TextChatSendModel
        {
            UserId = MatchServices.SignedInUserId(), UserName = Preferences.GetProfile()?.userName ?? "", Message = message,
        }));

    public void RaiseEventSendChatMessage(MessageSendModel message) =>
        RaiseEvents((int)LudoEvent.SEND_TEXT_MESSAGE_EVENT, WireJson.Serialize(message));

    public void RaiseEventSendEmojiMessage(string emojiName) =>
        RaiseEvents((int)LudoEvent.SEND_EMOJI_MESSAGE_EVENT, WireJson.Serialize(new EmojiSendModel
        {
            UserId = MatchServices.SignedInUserId(), Emoji = null, EmojIndex = emojiName,
        }));

    // ---- showing free messages ----

    private int SeatIndexOf(string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return -1;
        for (var i = 0; i < gamePlayers.Length; i++)
            if (gamePlayers[i] is { } p && p.UserId == userId && p.Panel is { ActiveSelf: true }) return i;
        return -1;
    }

    public void SetPlayersMessageList(TextChatSendModel message)
    {
        var i = SeatIndexOf(message.UserId);
        if (i < 0 || ChatCatalogue.CleanText(message.Message) is not { } text) return;
        ShowBox(PlayerChatBox[i], text);
        ChatHandeller.Instance?.AddLogRow(message.UserName ?? gamePlayers[i].Name, text);
    }

    public void SetPlayerMessageInBoard(MessageSendModel message)
    {
        var i = SeatIndexOf(message.UserId);
        if (i < 0 || ChatCatalogue.CleanText(message.Message) is not { } text) return;
        ShowBox(PlayerChatBox[i], text);
    }

    public void SetPlayerEmojiMessageInBoard(EmojiSendModel message)
    {
        var i = SeatIndexOf(message.UserId);
        // Only the emojis the app has: a name is never used as a path of its own.
        if (i < 0 || !ChatCatalogue.IsFreeEmoji(message.EmojIndex) || PlayerEmojiBox[i] is not { } box) return;
        if (box.ChildCount > 0 && box.GetChild(0).GetComponent<Image>() is { } image) image.Picture = "GamePlay/" + message.EmojIndex;
        ShowBox(box, null);
    }

    /// <summary>Shows a box and hides it 1.5 s later; an earlier timer still hides it at its own time.</summary>
    private void ShowBox(Node? box, string? text)
    {
        if (box is null) return;
        if (text is not null && box.ChildCount > 0 && box.GetChild(0).GetComponent<Text>() is { } label) label.Content = text;
        box.SetActive(true);
        MatchServices.Sounds.Play(Engine, "chat");
        StartCoroutine(HideBoxAfter(box));
    }

    private static IEnumerator HideBoxAfter(Node box)
    {
        yield return new Platform.Routines.WaitForSeconds(ChatBoxSeconds);
        if (!box.IsDestroyed) box.SetActive(false);
    }

    /// <summary>Hides every seat's speech bubble (the app goes away, a room is joined again).</summary>
    public void HideChatMessages()
    {
        foreach (var p in gamePlayers) p?.HideChatMessage();
    }

    // ---- gifts ----

    /// <summary>Gives each seat's gift button its handler (true) or takes it away.</summary>
    private void WireGiftButtons(bool on)
    {
        foreach (var seat in gamePlayers)
        {
            if (seat?.BtnGift?.GetComponent<Button>() is not { } b) continue;
            b.OnClick.RemoveAllListeners();
            if (on) b.OnClick.AddListener(() => OnGiftButton(seat));
        }
    }

    private void OnGiftButton(PlayerController seat)
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        if (EmojiChatDialog is not { } dialog || seat.UserId.Length == 0) return;
        dialog.ShowReceiver(seat.Name, seat.ImgProfilePic?.Picture ?? "", OwnChips());
        dialog.Init(item =>
        {
            item.FromUserId = MatchServices.SignedInUserId();
            item.ToUserId = seat.UserId;
            OnClickGiftItem(item);
        });
    }

    /// <summary>The player's chips: the stored profile's, else what the own seat shows.</summary>
    private long OwnChips()
    {
        if (Preferences.GetProfile() is { } profile) return profile.currentGold;
        return GetPlayer(MatchServices.SignedInUserId()) is { } me && long.TryParse(me.Chips, out var chips) ? chips : 0;
    }

    /// <summary>Pays for a gift; once the server has the payment, the gift goes to every member.</summary>
    public void OnClickGiftItem(GiftItemData data)
    {
        var gold = Preferences.GetProfile()?.currentGold ?? 0;
        // Both messages only close: leaving a staked match over a gift would cost the player the match.
        if (gold < data.Cost) { ShowResponse(InsufficientChipsMessage); return; }
        if (data.type == GiftType.Chat && !ChatOn) { ShowResponse(EnableChatMessage); return; }
        if (RPCController.Instance is not { } rpc || EventController.Room?.CurrentRoom?.Name is not { Length: > 0 } room)
        {
            ShowResponse(GiftFailedMessage);
            return;
        }
        var json = WireJson.Serialize(data);
        rpc.SendEmoji(data.type, data.Cost, room, answer =>
        {
            if (answer.Status)
            {
                if (EventController.Room is not { } r || !r.CallRoomMethod("SendGift", json)) ShowResponse(GiftFailedMessage);
                return;
            }
            ShowResponse(InsufficientChipsMessage);
        });
    }

    private void ShowResponse(string message)
    {
        if (ResponsePopup is { } popup) popup.Show(message, IsEnableFooter: true, IsNotification: true);
        else MatchServices.Toast(message);
    }

    /// <summary>The room call "SendGift" on every member: the emoji flies, or the phrase shows in the sender's bubble.</summary>
    public void SendGift(string json)
    {
        if (!WireJson.TryDeserialize<GiftItemData>(json, out var gift) || gift is null)
        {
            Log.Warning("a gift that does not read as a gift was not shown");
            return;
        }
        var from = SeatIndexOf(gift.FromUserId);
        var to = SeatIndexOf(gift.ToUserId);
        // What the sender paid shows on every board alike.
        if (from >= 0 && long.TryParse(gamePlayers[from].Chips, out var chips) && gift.Cost > 0)
            gamePlayers[from].SetChips(Math.Max(0, chips - gift.Cost).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (gift.type == GiftType.Emoji)
        {
            if (from < 0 || to < 0 || !ChatCatalogue.IsGiftEmoji(gift.Id) || EmojiTemplate is not { } template) return;
            var copy = template.Copy();
            copy.Send("emoji/" + gift.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), PictureCentre(from), PictureCentre(to));
            MatchServices.Sounds.Play(Engine, "gift");
            return;
        }
        if (from >= 0 && ChatOn && ChatCatalogue.IsGiftPhrase(gift.Message))
        {
            gamePlayers[from].ShowChatMessage(gift.Message);
            MatchServices.Sounds.Play(Engine, "gift");
        }
    }

    /// <summary>The centre of a seat's profile picture on the match canvas.</summary>
    public Vector2 PictureCentre(int seatIndex)
    {
        var seat = gamePlayers[seatIndex];
        var frame = seat.ImgProfilePic?.Node.Parent;
        if (seat.Panel is null || frame is null) return Vector2.Zero;
        return seat.Panel.AnchoredPosition + frame.AnchoredPosition + frame.SizeDelta / 2;
    }

    private void OnRoomCall(string method, IReadOnlyList<string?> args, int sender)
    {
        if (method == "SendGift" && args.Count == 1 && args[0] is { } json) SendGift(json);
    }

    /// <summary>Joins the chat to the event dispatcher and the room's method calls (online matches only).</summary>
    private void AttachChat(bool on)
    {
        if (on)
        {
            EventController.ChatPanel = this;
            EventController.Room?.AttachRoomCall(OnRoomCall);
            return;
        }
        if (ReferenceEquals(EventController.ChatPanel, this)) EventController.ChatPanel = null;
        EventController.Room?.AttachRoomCall(null);
    }
}
