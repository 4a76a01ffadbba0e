using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.Models.Events;

namespace Zorvik.App;

/// <summary>
/// The free-text chat of an online match: the two screen buttons that open the chat popups, the typed message
/// and its send button, and the chat log of what was said in this match (plain text, newest at the bottom).
/// </summary>
public sealed class ChatHandeller : Component
{
    public static ChatHandeller? Instance;

    /// <summary>Rows the log keeps; older ones go.</summary>
    public const int LogRows = 40;

    /// <summary>The hint the empty log shows, beside the rows; it goes with the first row.</summary>
    public const string EmptyLogName = "EmptyLog";

    public Button ButtonSendMessage = null!;
    public InputField Message = null!;
    /// <summary>The inactive row every log row is made like (a text), and the parent the rows go under.</summary>
    public Text PlayerchatTemplate = null!;
    public Node PlayerchatParent = null!;
    /// <summary>The screen buttons: the phrases-and-emoji popup and the free-text popup.</summary>
    public Button EmojiButton = null!, ChatButton = null!;
    public Button? CloseChat, CloseEmoji;
    public float RowHeight = 64f;

    private readonly List<Node> _rows = new();

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void Start() => ShowButtons();

    // The settings panel can switch game chat during the match; the text chat button follows it.
    public override void Update() => ShowButtons();

    private void ShowButtons()
    {
        var online = GameController.IsOnline;
        if (EmojiButton.Node.ActiveSelf != online) EmojiButton.Node.SetActive(online);
        var chat = online && MatchServices.Store.GetInt(Constants.KEY_GAME_CHAT_ON, 0) == 1;
        if (ChatButton.Node.ActiveSelf != chat) ChatButton.Node.SetActive(chat);
    }

    public override void OnEnable()
    {
        ButtonSendMessage.OnClick.AddListener(OnSendMessage);
        Message.OnSubmit.AddListener(_ => OnSendMessage());
        EmojiButton.OnClick.AddListener(() => ChatEmojiPanelOn(GameController.instance?.EmojiPopup));
        ChatButton.OnClick.AddListener(() => ChatEmojiPanelOn(GameController.instance?.ChatPopup));
        CloseChat?.OnClick.AddListener(() => ClosePopup(GameController.instance?.ChatPopup));
        CloseEmoji?.OnClick.AddListener(() => ClosePopup(GameController.instance?.EmojiPopup));
    }

    public override void OnDisable()
    {
        ButtonSendMessage.OnClick.RemoveAllListeners();
        Message.OnSubmit.RemoveAllListeners();
        EmojiButton.OnClick.RemoveAllListeners();
        ChatButton.OnClick.RemoveAllListeners();
        CloseChat?.OnClick.RemoveAllListeners();
        CloseEmoji?.OnClick.RemoveAllListeners();
    }

    /// <summary>Opens a chat popup; while it is up the local player's dice takes no taps on the player's turn.</summary>
    public void ChatEmojiPanelOn(Node? popup)
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        if (popup is null) return;
        popup.SetActive(true);
        popup.SetAsLastSibling();
        SetDiceTaps(false);
    }

    /// <summary>After a send (or a close): the dice takes taps again and the popup goes.</summary>
    public static void ChatEmojiPanelOff(Node? popup)
    {
        SetDiceTaps(true);
        popup?.SetActive(false);
    }

    private void ClosePopup(Node? popup)
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        ChatEmojiPanelOff(popup);
    }

    private static void SetDiceTaps(bool on)
    {
        if (GameController.PlayerTurnIndex != 0) return;
        if (GameController.instance?.gamePlayers[0]?.Die?.Node is { } die) GameController.DisableEnablePlayerPinsOrDice(on, die);
    }

    private void OnSendMessage()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        if (string.IsNullOrWhiteSpace(Message.Text)) return;
        if (ChatCatalogue.CleanText(Message.Text) is not { } text)
        {
            MatchServices.Toast($"Messages can be at most {ChatCatalogue.MaxTextLength} characters long.");
            return;
        }
        GameController.instance?.RaiseEventSendMessage(text);
        Message.Text = "";
        ChatEmojiPanelOff(GameController.instance?.ChatPopup);
    }

    /// <summary>Appends "name : message" to the log, as plain text.</summary>
    public void AddLogRow(string userName, string message)
    {
        var row = PlayerchatParent.CreateChild("PlayerchatRow").Place(AnchorPreset.StretchBottom, 0, 0, 0, RowHeight);
        row.AddComponent<Text>(t =>
        {
            t.Content = userName + " : " + message;
            t.FontSize = PlayerchatTemplate.FontSize;
            t.Color = PlayerchatTemplate.Color;
            t.Alignment = PlayerchatTemplate.Alignment;
        });
        _rows.Add(row);
        PlayerchatParent.Parent?.Find(EmptyLogName)?.SetActive(false);
        while (_rows.Count > LogRows)
        {
            Destroy(_rows[0]);
            _rows.RemoveAt(0);
        }
        // Newest at the bottom; rows that no longer fit above the top are hidden.
        var fit = Math.Max(1, (int)(PlayerchatParent.SizeDelta.Y / RowHeight));
        for (var k = 0; k < _rows.Count; k++)
        {
            var fromBottom = _rows.Count - 1 - k;
            _rows[k].AnchoredPosition = new System.Numerics.Vector2(0, -fromBottom * RowHeight);
            _rows[k].SetActive(fromBottom < fit);
        }
    }

    /// <summary>The log's rows, oldest first (what the player can scroll back through).</summary>
    public IReadOnlyList<string> LogLines => _rows.Select(r => r.GetComponent<Text>()!.Content).ToList();
}
