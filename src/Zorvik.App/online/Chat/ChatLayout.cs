/*
 * Builds the chat nodes of the match screen and stores them in the GameController, the seats and
 * ChatHandeller, which show and hide them later. Build is the entry point and expects the board
 * canvas and the seats' panels to exist already. Seat boxes hang on each player's panel, the two
 * round buttons on the board, and the popups and gift dialog on the canvas passed in. The boxes,
 * popups and gift dialog start inactive.
 */
using System.Numerics;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Events;

namespace Zorvik.App.Online;

/// <summary>
/// The chat parts of an online match screen: at each seat a speech box, an emoji box and the gift bubble; the
/// flying emoji's template; the two chat buttons with their popups; and the gift dialog.
/// </summary>
internal static class ChatLayout
{
    private static readonly Rgba BoxInk = new(30, 34, 52);
    private static readonly Rgba GiftFace = new(255, 214, 102);

    /// <summary>
    /// Throws if no node is named GameCanvas. The seat arrays of the GameController need room for
    /// indexes 0 to 3, since BuildSeat writes into them.
    /// </summary>
    public static void Build(Engine engine, Node canvas, GameController gc)
    {
        var board = engine.Find("GameCanvas") ?? throw new InvalidOperationException("the match screen has no canvas");
        for (var s = 0; s < 4; s++) BuildSeat(gc, s);
        gc.EmojiTemplate = Emoji.Create(board, "EmojiTemplate");

        // ChatHandeller gets a node of its own that stays active: its Update shows and hides the
        // two buttons, which would stop if it sat on a popup that is closed. The image takes no
        // raycasts, so this full-size node doesn't block taps.
        var chat = canvas.CreateChild("ChatHandeller").Stretch();
        chat.AddComponent<Image>(i => { i.Color = Rgba.Transparent; i.RaycastTarget = false; });
        // In the top bar beside the information button, clear of the turn banner, the dice and the seats.
        // The board canvas, in the units of the information button they sit beside.
        var emojiButton = RoundButton(board, "EmojiButton", "GamePlay/" + ChatCatalogue.FreeEmojiName(1), -36, 146);
        // This button covers 146 to 238 from the right and 40 to 132 from the top; the emoji
        // button covers 36 to 128 and 146 to 238. They sit diagonally, without overlap.
        var chatButton = RoundButton(board, "ChatButton", "icon_chat", -146, 40);
        // The popups go to the GameController because ChatHandeller opens and closes them through
        // it; the controls inside come back as out values for the wiring below.
        gc.ChatPopup = BuildChatPopup(canvas, out var input, out var send, out var log, out var template, out var closeChat);
        gc.EmojiPopup = BuildEmojiPopup(canvas, out var closeEmoji);
        chat.AddComponent<ChatHandeller>(h =>
        {
            h.EmojiButton = emojiButton; h.ChatButton = chatButton; h.ButtonSendMessage = send; h.Message = input;
            h.PlayerchatParent = log; h.PlayerchatTemplate = template; h.CloseChat = closeChat; h.CloseEmoji = closeEmoji;
        });
        gc.EmojiChatDialog = BuildGiftDialog(canvas);
    }

    /// <summary>
    /// A seat without a panel is skipped and its entries stay as they were, so code that uses these
    /// boxes must allow for that.
    /// </summary>
    private static void BuildSeat(GameController gc, int s)
    {
        var seat = gc.gamePlayers[s];
        if (seat?.Panel is not { } panel) return;
        var w = panel.SizeDelta.X;
        var h = panel.SizeDelta.Y;
        // Bottom seats speak upwards, top seats downwards, towards the board and clear of the prize panel.
        var y = s is 0 or 3 ? -132f : h + 52f;
        // A bubble is 116 high, so at -132 it ends 16 above the panel, and at h + 52 it starts 52
        // below it. Both bubbles share this place.
        gc.PlayerChatBox[s] = Bubble(panel, "PlayerChatBox", y, w, Rgba.White);
        seat.ChatItem = Bubble(panel, "ChatItem", y, w, GiftFace);

        if (seat.ImgProfilePic?.Node.Parent is { } frame)
        {
            // Moving the corner by 25 and adding 50 to the size keeps the box centred on the
            // picture's frame: a 160 frame gets a 210 box.
            var box = panel.CreateChild("PlayerEmojiBox").Place(AnchorPreset.TopLeft, frame.AnchoredPosition.X - 25, frame.AnchoredPosition.Y - 25,
                frame.SizeDelta.X + 50, frame.SizeDelta.Y + 50);
            box.CreateChild("Image").Stretch().AddComponent<Image>(i => i.RaycastTarget = false);
            box.SetActive(false);
            gc.PlayerEmojiBox[s] = box;
        }
    }

    private static Node Bubble(Node panel, string name, float y, float w, Rgba face)
    {
        var bubble = panel.CreateChild(name).Place(AnchorPreset.TopLeft, 0, y, w, 116);
        bubble.AddComponent<Image>(i => { i.Roundness = 0.5f; i.Color = face; i.RaycastTarget = false; });
        bubble.CreateChild("Text").Stretch(26, 6, 26, 6).AddComponent<Text>(t =>
        {
            t.FontSize = 38; t.Bold = true; t.Wrap = true; t.Color = BoxInk;
        });
        bubble.SetActive(false);
        return bubble;
    }

    /// <summary>
    /// The icon takes no raycasts, so taps land on the circle that carries the Button. The 18 inset
    /// leaves a 56 square for the picture.
    /// </summary>
    private static Button RoundButton(Node parent, string name, string picture, float x, float y)
    {
        var node = parent.CreateChild(name).Place(AnchorPreset.TopRight, x, y, 92, 92);
        node.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Rgba(20, 24, 46, 220); });
        node.CreateChild("Icon").Stretch(18, 18, 18, 18).AddComponent<Image>(i => { i.Picture = picture; i.RaycastTarget = false; });
        return node.AddComponent<Button>();
    }

    private static Node BuildChatPopup(Node canvas, out InputField input, out Button send, out Node log, out Text template, out Button close)
    {
        var frame = UiKit.Dialog(canvas, "ChatPopup", "Chat", 1200, 1260, withClose: true);
        close = frame.Close!;
        var logBack = frame.Body.CreateChild("Log").Place(AnchorPreset.StretchTop, 0, 0, 0, 760);
        logBack.AddComponent<Image>(i => { i.Roundness = 0.06f; i.Color = UiTheme.SurfaceAlt; });
        // AddLogRow divides this height by the row height to decide how many rows show: 720 / 64
        // gives 11. Changing the height changes that count.
        log = logBack.CreateChild("PlayerchatParent").Place(AnchorPreset.StretchTop, 0, 20, -60, 720);
        // Only its font size, colour and alignment are copied to log rows; their height comes from
        // ChatHandeller.RowHeight, not from the 64 here.
        template = log.CreateChild("PlayerchatTemplate").Place(AnchorPreset.StretchBottom, 0, 0, 0, 64)
            .AddComponent<Text>(t => { t.FontSize = UiTheme.FontSmall; t.Color = UiTheme.Ink; t.Alignment = TextAlign.Left | TextAlign.Middle; });
        template.Node.SetActive(false);
        // AddLogRow looks this hint up by name under the log's parent, so it must stay a child of
        // logBack and not of the row container.
        UiKit.Label(logBack, ChatHandeller.EmptyLogName, "Say something to the table", AnchorPreset.Center, 0, 0, 900, 80, UiTheme.FontSmall, UiTheme.InkMuted)
            .Node.SetAsFirstSibling();
        // The field uses the same limit that the send handler names in its message. It ends at 216
        // from the centre and the send button starts at 234.
        input = Accounts.AccountWidgets.Field(frame.Body, "Message", "Type a message", 360, width: 760, x: -164, limit: ChatCatalogue.MaxTextLength);
        send = UiKit.PrimaryButton(frame.Body, "ButtonSendMessage", "Send", AnchorPreset.Center, 384, 360, 300, 140).Button;
        frame.Root.SetActive(false);
        return frame.Root;
    }

    private static Node BuildEmojiPopup(Node canvas, out Button close)
    {
        var frame = UiKit.Dialog(canvas, "EmojiPopup", "Quick chat", 1200, 1480, withClose: true);
        close = frame.Close!;
        var phrases = ChatCatalogue.QuickPhrases;
        for (var k = 0; k < phrases.Count; k++)
        {
            // Fills two columns row by row: k = 3 gives column 1, row 1, so x 270 and y 124. The
            // emojis start at 780, so six rows (12 phrases) fit above them; a seventh would reach
            // 856.
            var (col, row) = (k % 2, k / 2);
            var b = UiKit.SecondaryButton(frame.Body, "Phrase" + k, phrases[k], AnchorPreset.Top, col == 0 ? -270 : 270, row * 124, 520, 112);
            b.Node.AddComponent<ChatTexthandeller>(c => c.ChatTextButton = b.Button);
        }
        for (var n = 1; n <= ChatCatalogue.EmojiCount; n++)
        {
            // Numbers start at 1, so one is taken off for the grid: n = 6 gives column 1, row 1,
            // which is x -130 and y 1010.
            var (col, row) = ((n - 1) % 4, (n - 1) / 4);
            var node = frame.Body.CreateChild(ChatCatalogue.FreeEmojiName(n)).Place(AnchorPreset.Top, -390 + col * 260, 780 + row * 230, 200, 200);
            node.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.SurfaceAlt; });
            // The picture path is made from the node's name, so renaming the node changes the
            // picture it asks for.
            node.CreateChild("Icon").Stretch(18, 18, 18, 18).AddComponent<Image>(i => { i.Picture = "GamePlay/" + node.Name; i.RaycastTarget = false; });
            var button = node.AddComponent<Button>();
            node.AddComponent<EmojiHandeller>(e => e.EmojiButton = button);
        }
        frame.Root.SetActive(false);
        return frame.Root;
    }

    /// <summary>
    /// Creates the controller early and fills it as the parts are made. The root holds the dimming
    /// and is switched on and off; the frame inside it is what slides.
    /// </summary>
    private static EmojiChatDialogController BuildGiftDialog(Node canvas)
    {
        var root = canvas.CreateChild("EmojiChatDialog").Stretch();
        UiKit.Dim(root);
        var frame = root.CreateChild("Frame").Place(AnchorPreset.Center, 0, 0, 1200, 1320);
        var panel = UiKit.Panel(frame, "Panel", AnchorPreset.Center, 0, 0, 1200, 1320);
        var d = root.AddComponent<EmojiChatDialogController>();
        d.dialogTransform = frame;
        d.destination = Vector2.Zero;
        // The start and end point of the slide: 2000 below the centre, while destination is the
        // centre itself.
        d.source = new Vector2(0, 2000);

        var bar = panel.CreateChild("TitleBar").Place(AnchorPreset.StretchTop, 0, 0, 0, 230);
        bar.AddComponent<Image>(i => { i.Color = UiTheme.Header; i.Roundness = 0.3f; i.RaycastTarget = false; });
        var picFrame = bar.CreateChild("PicFrame").Place(AnchorPreset.Left, 50, 0, 160, 160);
        picFrame.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Primary; });
        // The placeholder stays until ShowReceiver is given a picture that isn't empty. The inset
        // of 8 leaves a coloured rim around it.
        d.ImgReceiver = picFrame.CreateChild("ImgReceiver").Stretch(8, 8, 8, 8).AddComponent<Image>(i => { i.Picture = Shell.ApplicationManager.NoAvatar; });
        d.TxtReceiver = UiKit.Label(bar, "TxtReceiver", "Send a gift", AnchorPreset.TopLeft, 240, 40, 800, 80, UiTheme.FontHeading, UiTheme.TextOnDark, bold: true);
        d.TxtReceiver.Alignment = TextAlign.Left | TextAlign.Middle;
        d.TxtChips = UiKit.Label(bar, "TxtChips", "", AnchorPreset.TopLeft, 240, 124, 800, 64, UiTheme.FontSmall, UiKit_Gold);
        d.TxtChips.Alignment = TextAlign.Left | TextAlign.Middle;
        d.BtnClose = UiKit.CloseButton(panel, AnchorPreset.TopRight, -30, 30);

        // Both tabs join one group so that choosing one clears the other; the controller's tab
        // handlers ignore the switch to off.
        var group = panel.AddComponent<ToggleGroup>();
        d.toggleEmoji = Tab(panel, "toggleEmoji", "Emoji", -260, group);
        d.toggleChat = Tab(panel, "toggleChat", "Phrases", 260, group);

        // Shares its rectangle with ChatPanel, and only one of them is meant to be active. The
        // tabs end at 390, so the top inset of 420 leaves 30 below them.
        d.EmojiPanel = panel.CreateChild("EmojiPanel").Stretch(56, 420, 56, 56);
        for (var n = 1; n <= ChatCatalogue.EmojiCount; n++)
        {
            var (col, row) = ((n - 1) % 4, (n - 1) / 4);
            // The panel is 844 high and the second row ends at 780, so this grid has room for two
            // rows of four.
            var node = d.EmojiPanel.CreateChild("EmojiItem" + n).Place(AnchorPreset.Top, -405 + col * 270, 40 + row * 390, 240, 350);
            node.AddComponent<Image>(i => { i.Roundness = 0.2f; i.Color = UiTheme.SurfaceAlt; });
            var icon = node.CreateChild("Icon").Place(AnchorPreset.Top, 0, 24, 190, 190).AddComponent<Image>(i => { i.Picture = "emoji/" + n; i.RaycastTarget = false; });
            var coin = node.CreateChild("Coin").Place(AnchorPreset.Bottom, -60, -34, 54, 54);
            coin.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiKit_Gold; i.RaycastTarget = false; });
            // Shows a placeholder until SetPrices writes the cost. That method also adds the click
            // handler, so a tap before the first prices sends no gift.
            var cost = UiKit.Label(node, "TxtCost", "…", AnchorPreset.Bottom, 30, -28, 130, 66, UiTheme.FontSmall, UiTheme.Ink, bold: true);
            var item = node.AddComponent<EmojiItem>();
            // Id is the number reported in the gift, and the same number picks the picture, so the
            // two must stay in step.
            item.Id = n; item.Icon = icon; item.TxtCost = cost; item.Button = node.AddComponent<Button>();
            d.emojiItems.Add(item);
        }

        d.ChatPanel = panel.CreateChild("ChatPanel").Stretch(56, 420, 56, 56);
        var phrases = ChatCatalogue.GiftPhrases;
        for (var k = 0; k < phrases.Count; k++)
        {
            // SetPrices reads the phrase to send from this button's label, so changing the label
            // changes the message. Six phrases end at 728, above the cost line that starts at 754.
            var b = UiKit.PrimaryButton(d.ChatPanel, "ChatItem" + k, phrases[k], AnchorPreset.Top, 0, 20 + k * 120, 900, 108);
            d.chatItems.Add(b.Button);
        }
        d.txtChatCost = UiKit.Label(d.ChatPanel, "txtChatCost", "", AnchorPreset.Bottom, 0, -20, 900, 70, UiTheme.FontSmall, UiTheme.InkMuted);
        d.ChatPanel.SetActive(false);
        // Set without notifying so that no tab handler runs and no click sound plays; the panels
        // are therefore put in the matching state by hand.
        d.toggleEmoji.SetIsOnWithoutNotify(true);
        root.SetActive(false);
        return d;
    }

    private static readonly Rgba UiKit_Gold = new(246, 204, 92);

    /// <summary>
    /// The checkmark fills the whole tab, so the chosen one changes colour entirely. The label is
    /// added after it to be drawn on top. At x -260 and 260 the 480-wide tabs are 40 apart.
    /// </summary>
    private static Toggle Tab(Node panel, string name, string label, float x, ToggleGroup group)
    {
        var node = panel.CreateChild(name).Place(AnchorPreset.Top, x, 270, 480, 120);
        node.AddComponent<Image>(i => { i.Roundness = 1; i.Color = UiTheme.SurfaceAlt; });
        var check = node.CreateChild("Checkmark").Stretch();
        check.AddComponent<Image>(i => { i.Roundness = 1; i.Color = UiTheme.Secondary; i.RaycastTarget = false; });
        UiKit.Label(node, "Label", label, AnchorPreset.Center, 0, 0, 460, 110, UiTheme.FontBody, UiTheme.Ink, bold: true);
        var t = node.AddComponent<Toggle>();
        t.Checkmark = check;
        t.Group = group;
        return t;
    }
}
