using System.Globalization;
using System.Numerics;
using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Tweens;
using Zorvik.App.Platform.Ui;
using Zorvik.Models.Rpc;

namespace Zorvik.App;

/// <summary>One gift emoji button of the gift dialog: its emoji number, its price text and its picture.</summary>
public sealed class EmojiItem : Component
{
    public int Id;
    public Text TxtCost = null!;
    public Image Icon = null!;
    public Button Button = null!;
}

/// <summary>
/// The gift dialog opened at another player's seat: phrases and emojis with the server's prices, the player's
/// chips and who receives it. A tapped gift closes the dialog and goes to the callback it was opened with.
/// </summary>
public sealed class EmojiChatDialogController : Component
{
    public const float ShowSeconds = 0.3f, CloseSeconds = 0.2f;

    public Button BtnClose = null!;
    public Toggle toggleChat = null!, toggleEmoji = null!;
    public Node ChatPanel = null!, EmojiPanel = null!;
    public List<EmojiItem> emojiItems = new();
    public List<Button> chatItems = new();
    public Text txtChatCost = null!;
    public Node dialogTransform = null!;
    public Vector2 source, destination;
    public Action<GiftItemData>? OnClickGift;

    /// <summary>Who the gift is for and what the player has.</summary>
    public Text? TxtReceiver, TxtChips;
    public Image? ImgReceiver;

    /// <summary>The prices of the last answer (null until one came).</summary>
    public GiftCostModel? Prices { get; private set; }

    public override void OnEnable()
    {
        BtnClose.OnClick.AddListener(OnClose);
        toggleChat.OnValueChanged.AddListener(OnChatTab);
        toggleEmoji.OnValueChanged.AddListener(OnEmojiTab);
    }

    public override void OnDisable()
    {
        BtnClose.OnClick.RemoveListener(OnClose);
        toggleChat.OnValueChanged.RemoveAllListeners();
        toggleEmoji.OnValueChanged.RemoveAllListeners();
    }

    public void ShowReceiver(string name, string picture, long chips)
    {
        if (TxtReceiver is not null) TxtReceiver.Content = "Send a gift to " + name;
        if (ImgReceiver is not null && picture.Length > 0) GameController.ShowPicture(ImgReceiver, picture);
        if (TxtChips is not null) TxtChips.Content = "Your chips: " + chips.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the dialog for one gift; the prices are asked for anew each time.</summary>
    public void Init(Action<GiftItemData> callback)
    {
        Show();
        OnClickGift = callback;
        RPCController.Instance?.GetGiftCost(SetPrices);
    }

    /// <summary>The server's prices: every button shows and reports its gift at them, earlier handlers gone.</summary>
    public void SetPrices(GiftCostModel prices)
    {
        Prices = prices;
        foreach (var item in emojiItems)
        {
            item.TxtCost.Content = prices.EmojiCost.ToString(CultureInfo.InvariantCulture);
            item.Button.OnClick.RemoveAllListeners();
            var id = item.Id;
            item.Button.OnClick.AddListener(() =>
            {
                MatchServices.Sounds.Play(Engine, "SoundButtonClick");
                OnClickItem(new GiftItemData { Id = id, Message = "", type = GiftType.Emoji, Cost = prices.EmojiCost });
            });
        }
        foreach (var button in chatItems)
        {
            button.OnClick.RemoveAllListeners();
            var phrase = button.Node.GetComponentInChildren<Text>(includeInactive: true)?.Content ?? "";
            button.OnClick.AddListener(() =>
            {
                MatchServices.Sounds.Play(Engine, "SoundButtonClick");
                OnClickItem(new GiftItemData { Id = 0, Message = phrase, type = GiftType.Chat, Cost = prices.ChatCost });
            });
        }
        txtChatCost.Content = prices.ChatCost.ToString(CultureInfo.InvariantCulture) + " chips each";
    }

    /// <summary>Reports a gift once: the dialog closes and the callback goes with it.</summary>
    public void OnClickItem(GiftItemData data)
    {
        if (OnClickGift is not { } callback) return;
        OnClickGift = null;
        Close();
        callback(data);
    }

    private void OnChatTab(bool on)
    {
        if (!on) return;
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        ChatPanel.SetActive(true);
        EmojiPanel.SetActive(false);
    }

    private void OnEmojiTab(bool on)
    {
        if (!on) return;
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        EmojiPanel.SetActive(true);
        ChatPanel.SetActive(false);
    }

    private void OnClose()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        OnClickGift = null;
        Close();
    }

    public void Show()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        dialogTransform.SetActive(true);
        dialogTransform.KillTweens();
        dialogTransform.AnchoredPosition = source;
        dialogTransform.TweenAnchorMove(destination, ShowSeconds).SetEase(Ease.OutBack);
    }

    public void Close()
    {
        dialogTransform.KillTweens();
        dialogTransform.TweenAnchorMove(source, CloseSeconds).SetEase(Ease.InBack).OnComplete(() => Node.SetActive(false));
    }
}
