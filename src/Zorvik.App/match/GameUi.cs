/*
 * Builds the node tree of the match screen in the constructor and exposes through properties the
 * texts, nodes, buttons and controllers that other code fills, shows and hides. Popups are created
 * with placeholder content and switched off at the end of their build step, so opening one means
 * activating it, not constructing it. Seat panels come separately: BuildSeatPanel takes a player,
 * a seat index and a rectangle, and stores the parts it makes on that PlayerController. Siblings
 * draw in creation order, so the order of the build calls decides what covers what.
 */
using System.Numerics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App;

/// <summary>
/// The match screen's 2D parts, built for a 1080 × 1920 canvas: seat panels, pot, effects and popups.
/// <see cref="MatchScreenArrangement"/> moves the seat panels and the top bar for a landscape screen.
/// </summary>
internal sealed class GameUi
{
    /// <summary>
    /// Goes on full-screen popup roots. The alpha of 170 out of 255 lets the match show through at
    /// about a third of its strength.
    /// </summary>
    private static readonly Rgba Dim = new(8, 10, 24, 170);
    private static readonly Rgba Card = new(32, 40, 74, 245);
    private static readonly Rgba Gold = new(246, 204, 92);
    private readonly Node _canvas;
    /// <summary>
    /// BuildSeatPanel is public and can run after the constructor. Adding its panels here instead
    /// of to the canvas keeps even late ones beneath the popups.
    /// </summary>
    private readonly Node _seats;

    /// <summary>
    /// The statements run from the bottom layer to the top one. Moving a block changes what it
    /// covers, even though no coordinate changes.
    /// </summary>
    public GameUi(Node canvas)
    {
        _canvas = canvas;
        // Seat panels go under their own node made first, so every popup built after it draws over them.
        _seats = canvas.CreateChild("Seats").Stretch();
        var potBg = canvas.CreateChild("PotPanel").Place(AnchorPreset.Top, 0, 56, 420, 96);
        potBg.AddComponent<Image>(i => { i.Roundness = 1f; i.Color = new Rgba(20, 24, 46, 220); });
        var coin = potBg.CreateChild("Coin").Place(AnchorPreset.Left, 50, 0, 62, 62);
        coin.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Gold; });
        coin.CreateChild("CoinRing").Stretch(8, 8, 8, 8).AddComponent<Image>(i => { i.Shape = ImageShape.Ring; i.Thickness = 4; i.Color = new Rgba(200, 150, 40); });
        Pot = potBg.CreateChild("WinningAmount").Stretch(90, 0, 20, 0).AddComponent<Text>(t => { t.FontSize = 46; t.Bold = true; t.Color = Gold; });

        // Only the look of the exit button is made here. It becomes clickable further down, where
        // a Button is added to it and passed to BuildExitPopup.
        var exit = canvas.CreateChild("BtnExit").Place(AnchorPreset.TopLeft, 36, 40, 92, 92);
        exit.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Rgba(20, 24, 46, 220); });
        exit.CreateChild("X").Stretch().AddComponent<Text>(t => { t.Content = "✕"; t.FontSize = 52; t.Bold = true; t.Color = Platform.Rendering.Rgba.White; });

        // Below the seat panels, clear of the dice on the left: it stays up until the roll, so it must hide no seat.
        TurnAnimation = canvas.CreateChild("TurnAnimation").Place(AnchorPreset.Center, 150, 740, 520, 84);
        TurnAnimation.AddComponent<Image>(i => { i.Roundness = 1; i.Color = new Rgba(250, 210, 80, 230); });
        TurnAnimation.CreateChild("Text").Stretch().AddComponent<Text>(t => { t.Content = "Your turn!"; t.FontSize = 44; t.Bold = true; t.Color = new Rgba(40, 30, 10); });
        TurnAnimation.SetActive(false);
        KeyHints = Zorvik.App.KeyHints.Build(canvas);
        Cues = MatchCues.Build(canvas);

        WinPartical = canvas.CreateChild("WinPartical").Place(AnchorPreset.Center, 0, -20, 760, 760);
        var rays = WinPartical.CreateChild("Rays").Stretch();
        // RaycastTarget is off so this large picture does not take taps meant for what lies under
        // it.
        rays.AddComponent<Image>(i => { i.Picture = "win_rays"; i.Color = new Rgba(255, 236, 150, 200); i.RaycastTarget = false; });
        rays.AddComponent<Platform.Animation.Animator>().AddState(Platform.Animation.AnimStates.Spin("spin", 90f, aroundZ: true)).Play("spin");
        // The label is a sibling of the rays and not their child, so it stays upright while they
        // spin, and being made later it draws on top of them.
        WinPartical.CreateChild("Label").Place(AnchorPreset.Center, 0, 0, 700, 120)
            .AddComponent<Text>(t => { t.Content = "Home!"; t.FontSize = 96; t.Bold = true; t.Color = Gold; });
        WinPartical.SetActive(false);

        Kill1Popup = canvas.CreateChild("PopupOpenkill1enter").Place(AnchorPreset.Center, 0, 0, 820, 200);
        Kill1Popup.AddComponent<Image>(i => { i.Roundness = 0.3f; i.Color = Card; });
        Kill1Popup.CreateChild("Text").Stretch(30, 20, 30, 20).AddComponent<Text>(t =>
        {
            // The wording comes from the handler's own constant, so a change of the rule's text is
            // made there and not here.
            t.Content = Kill1ToEnterHnadeller.NoticeText; t.FontSize = 44; t.Wrap = true; t.Color = Platform.Rendering.Rgba.White;
        });
        Kill1Popup.SetActive(false);

        // These calls also set the layers. The menu and info buttons are made after the result
        // popups and so draw above their dimmed background, while the exit popup comes after both
        // buttons and covers them.
        BuildWinAmountPanel();
        BuildRankingPopup();
        BuildWinLooseDialog();
        BuildDiceNumberMaster();
        BuildPlayerHud();
        // The symbol is empty because the three bars below are drawn in its place. At x 150 the
        // button starts 22 units after the exit button, which spans 36 to 128.
        MenuButton = TopButton("BtnMenu", "", AnchorPreset.TopLeft, 150);
        // Gives Bar0, Bar1 and Bar2 at y -15, 0 and 15. Each is 7 high, which leaves gaps of 8.
        // They ignore raycasts so that a tap on a bar still reaches the button.
        for (var i = -1; i <= 1; i++)
            MenuButton.Node.CreateChild($"Bar{i + 1}").Place(AnchorPreset.Center, 0, i * 15, 42, 7)
                .AddComponent<Image>(b => { b.Roundness = 1; b.Color = Platform.Rendering.Rgba.White; b.RaycastTarget = false; });
        // With a right-hand anchor a negative x moves inwards, so this mirrors the exit button's
        // margin of 36.
        InfoButton = TopButton("BtnInfo", "i", AnchorPreset.TopRight, -36);
        BuildExitPopup(exit.AddComponent<Button>());

        // Made last, so a message stays readable over an open popup.
        var toast = canvas.CreateChild("Toast").Place(AnchorPreset.Bottom, 0, -60, 980, 120);
        toast.AddComponent<Image>(i => { i.Roundness = 0.4f; i.Color = new Rgba(12, 14, 30, 235); });
        // The property holds the inner Text, but the node that is hidden is its parent. Setting
        // the content alone does not make the toast visible; the parent has to be activated too.
        Toast = toast.CreateChild("Text").Stretch(24, 8, 24, 8).AddComponent<Text>(t => { t.FontSize = 36; t.Wrap = true; t.Color = Platform.Rendering.Rgba.White; });
        toast.SetActive(false);
    }

    public Text Pot { get; }
    public KeyHints KeyHints { get; }
    public MatchCues Cues { get; }
    public Node TurnAnimation { get; }
    public Node WinPartical { get; }
    public Node Kill1Popup { get; }
    /// <summary>
    /// Properties marked null! are assigned by the Build methods that the constructor calls, which
    /// the compiler's null check cannot follow. They are set by the time the constructor returns,
    /// so a new one needs its Build call there.
    /// </summary>
    public Node WinAmountPanel { get; private set; } = null!;
    public Text Txt1st { get; private set; } = null!;
    public Text Txt2nd { get; private set; } = null!;
    public WinPrizePopup WinPrize { get; private set; } = null!;
    public RankingPopup RankingPopup { get; private set; } = null!;
    public WinHandeler_PlayOffline PlayOfflinePopup { get; private set; } = null!;
    public WinHandeler_TeamUpOffline TeamUpOfflinePopup { get; private set; } = null!;
    public WinLooseDialogCongroller WinLooseDialog { get; private set; } = null!;
    public DiceNumberMasterController DiceNumberMaster { get; private set; } = null!;
    public PlayerHudController PlayerHud { get; private set; } = null!;
    public Node ExitPopup { get; private set; } = null!;
    /// <summary>Open the in-match menu and information panels.</summary>
    public Button MenuButton { get; }
    public Button InfoButton { get; }
    public Text Toast { get; }

    /// <summary>
    /// The text fills its whole parent. To put it in one part of a panel, callers first create a
    /// placed child and pass that as the parent.
    /// </summary>
    private static Text Label(Node parent, string name, string text, float size, Rgba color, bool bold = false) =>
        parent.CreateChild(name).Stretch().AddComponent<Text>(t => { t.Content = text; t.FontSize = size; t.Bold = bold; t.Color = color; });

    /// <summary>
    /// x and y are offsets of the button's middle from the parent's middle, with y growing
    /// downwards. In a card 1200 high, y 330 puts the 110-high button from 875 to 985. The returned
    /// button has no listener yet; whoever receives it must add one.
    /// </summary>
    private static Button PillButton(Node parent, string name, string text, float x, float y, float w, Rgba color)
    {
        var n = parent.CreateChild(name).Place(AnchorPreset.Center, x, y, w, 110);
        n.AddComponent<Image>(i => { i.Roundness = 1; i.Color = color; });
        Label(n, "Label", text, 46, Platform.Rendering.Rgba.White, bold: true);
        return n.AddComponent<Button>();
    }

    /// <summary>
    /// Call once per player: the method appends to the player's RedBall and PlayerLeftImages lists,
    /// so a second call would leave old entries in front of the new ones. The index s must be valid
    /// for GameScreenLayout.SeatColors, and it also picks the avatar, seat 0 taking avatar_1. The
    /// panel is left hidden for the caller to show.
    /// </summary>
    public void BuildSeatPanel(PlayerController player, int s, Vector2 at, float w, float h)
    {
        // Seats 0 and 1 have the picture on the left with the text after it. The other seats are
        // mirrored, and each later use of this flag keeps the two layouts consistent.
        var left = s is 0 or 1;
        var panel = _seats.CreateChild($"SeatPanel{s}").Place(AnchorPreset.TopLeft, at.X, at.Y, w, h);
        player.Panel = panel;
        var bg = panel.CreateChild("ImgProfileContainer").Stretch();
        player.InfoPanel = bg.AddComponent<Image>(i => { i.Roundness = 0.35f; i.Color = Platform.Rendering.Rgba.White; });
        player.ImgProfileContainer = bg;

        // The picture is 130 wide and stays 20 from its edge. On a mirrored panel 460 wide it
        // starts at 460 - 20 - 130 = 310.
        var picX = left ? 20f : w - 20f - 130f;
        var picFrame = panel.CreateChild("PicFrame").Place(AnchorPreset.TopLeft, picX, (h - 130) / 2, 130, 130);
        picFrame.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Rgba(255, 255, 255, 235); });
        var pic = picFrame.CreateChild("ImgProfilePic").Stretch(7, 7, 7, 7);
        player.ImgProfilePic = pic.AddComponent<Image>(i => { i.Picture = $"AvtarImages/avatar_{s + 1}"; });
        // BtnProfile holds the node, not the Button component added on the next line, so a click
        // listener has to be attached through the node's component.
        player.BtnProfile = pic;
        pic.AddComponent<Button>();
        // The seat's initial stands in while the picture is not there.
        var initial = picFrame.CreateChild("Initial").Stretch();
        player.TxtInitial = initial.AddComponent<Text>(t => { t.FontSize = 70; t.Bold = true; t.Color = GameScreenLayout.Shade(GameScreenLayout.SeatColors[s], 0.8f); });

        // Negative insets make the timer larger than its frame by 12 on each side, 154 across
        // against 130, so the ring runs around the picture instead of over it.
        var timer = picFrame.CreateChild("PlayerTimer").Stretch(-12, -12, -12, -12);
        // The radial fill starts at 0, which draws nothing. The controller gets this image as its
        // Ring just below and needs it before it can show any progress.
        var ring = timer.AddComponent<Image>(i => { i.Shape = ImageShape.Ring; i.Thickness = 12; i.Fill = FillMethod.Radial; i.FillAmount = 0; i.Color = new Rgba(120, 255, 140); });
        player.PlayerTimer = timer.AddComponent<ActionTimeController>();
        player.PlayerTimer.Ring = ring;
        timer.SetActive(false);

        var rank = picFrame.CreateChild("ImgWinRank").Place(AnchorPreset.TopRight, 20, -20, 70, 70);
        player.ImgWinRank = rank.AddComponent<Image>();
        rank.SetActive(false);

        // Both values work with the shared text width of w - 194. On the left the text runs from
        // 170 to w - 24; mirrored, it runs from 24 to w - 170 and stops 20 short of the picture.
        // Change the three numbers together.
        var textX = left ? 170f : 24f;
        // Name, balance and country stack inside the panel's height, none running over the next.
        var nameNode = panel.CreateChild("TxtName").Place(AnchorPreset.TopLeft, textX, 12, w - 194, 60);
        player.TxtName = nameNode.AddComponent<Text>(t =>
        {
            t.FontSize = 44; t.Bold = true; t.Color = Platform.Rendering.Rgba.White;
            t.Alignment = (left ? TextAlign.Left : TextAlign.Right) | TextAlign.Middle;
        });
        var chips = panel.CreateChild("ChipsPanel").Place(AnchorPreset.TopLeft, textX, 76, w - 194, 48);
        chips.AddComponent<Image>(i => { i.Roundness = 1; i.Color = new Rgba(0, 0, 0, 70); });
        player.TxtChips = chips.CreateChild("TxtChips").Stretch(16, 0, 16, 0).AddComponent<Text>(t => { t.FontSize = 32; t.Color = Gold; });
        player.ChipsPanel = chips;
        chips.SetActive(false);
        // The flag is 40 wide and the country name starts 50 along, leaving a gap of 10. Both are
        // centred on y 146 (133 + 13 and 130 + 16), so they read as one line.
        var flag = panel.CreateChild("ImgCountryFlag").Place(AnchorPreset.TopLeft, textX, 133, 40, 26);
        flag.AddComponent<Image>();
        flag.SetActive(false);
        player.ImgCountryFlag = flag;
        player.TxtCountryName = panel.CreateChild("TxtCountryName").Place(AnchorPreset.TopLeft, textX + 50, 130, 200, 32)
            .AddComponent<Text>(t => { t.FontSize = 26; t.Color = new Rgba(230, 230, 240); t.Alignment = TextAlign.Left | TextAlign.Middle; });

        // The gift sits in the top corner away from the picture, 14 from the edge on either
        // layout: w - 70 + 56 = w - 14.
        var gift = panel.CreateChild("BtnGift").Place(AnchorPreset.TopLeft, left ? w - 70 : 14, 14, 56, 56);
        gift.AddComponent<Image>(i => { i.Picture = "icon_gift"; i.Color = new Rgba(255, 255, 255, 230); });
        gift.AddComponent<Button>();
        player.BtnGift = gift;

        // The marks hang 10 below the panel, outside its height, so the layout must leave room for
        // them under each seat.
        var balls = panel.CreateChild("RedBallHolder").Place(AnchorPreset.TopLeft, textX, h + 10, 5 * 36, 30);
        // The ring of each slot is visible from the start and the red ball inside it is hidden.
        // Balls are added in slot order, so showing the first n entries of RedBall fills n slots
        // from the left.
        for (var i = 0; i < 5; i++)
        {
            var holder = balls.CreateChild($"Slot{i}").Place(AnchorPreset.TopLeft, i * 36, 0, 28, 28);
            holder.AddComponent<Image>(im => { im.Shape = ImageShape.Ring; im.Thickness = 3; im.Color = new Rgba(255, 255, 255, 140); });
            var ball = holder.CreateChild("RedBall").Stretch(4, 4, 4, 4);
            ball.AddComponent<Image>(im => { im.Shape = ImageShape.Circle; im.Color = new Rgba(230, 40, 40); });
            ball.SetActive(false);
            player.RedBall.Add(ball);
        }
        // What the marks count, so a red dot is never a mystery.
        player.TxtMarks = balls.CreateChild("TxtMarks").Place(AnchorPreset.TopLeft, 5 * 36 + 8, -2, 200, 34)
            .AddComponent<Text>(t => { t.FontSize = 24; t.Color = new Rgba(255, 190, 190); t.Alignment = TextAlign.Left | TextAlign.Middle; });
        player.RedBallHolder = balls;
        player.SetActiveGift(false);

        // Four identical overlays lie on top of one another, each over the whole panel. They are
        // made last so that one of them, when activated, covers the picture, texts and gift. The
        // list index equals the number in the node's name.
        for (var p = 0; p < 4; p++)
        {
            var overlay = panel.CreateChild($"PlayerLeft{p}").Stretch();
            overlay.AddComponent<Image>(i => { i.Roundness = 0.35f; i.Color = new Rgba(0, 0, 0, 170); });
            Label(overlay, "Text", "Left", 44, new Rgba(255, 120, 120), bold: true);
            overlay.SetActive(false);
            player.PlayerLeftImages.Add(overlay);
        }
        panel.SetActive(false);
    }

    private void BuildWinAmountPanel()
    {
        WinAmountPanel = _canvas.CreateChild("WinAmountPanel").Place(AnchorPreset.Top, 0, 180, 600, 80);
        WinAmountPanel.AddComponent<Image>(i => { i.Roundness = 1; i.Color = new Rgba(20, 24, 46, 220); });
        // Two columns, each prize after its place, clear of the prize button on the right.
        var muted = new Rgba(150, 160, 190);
        Label(WinAmountPanel.CreateChild("Caption1st").Place(AnchorPreset.Left, 30, 0, 80, 70), "T", "1st", 30, muted);
        Txt1st = WinAmountPanel.CreateChild("txt1stWinAmount").Place(AnchorPreset.Left, 110, 0, 170, 70).AddComponent<Text>(t => { t.FontSize = 36; t.Bold = true; t.Color = Gold; });
        Label(WinAmountPanel.CreateChild("Caption2nd").Place(AnchorPreset.Left, 290, 0, 80, 70), "T", "2nd", 30, muted);
        Txt2nd = WinAmountPanel.CreateChild("txt2ndWinAmount").Place(AnchorPreset.Left, 370, 0, 150, 70).AddComponent<Text>(t => { t.FontSize = 36; t.Bold = true; t.Color = new Rgba(210, 220, 240); });
        // The columns before it end at 370 + 150 = 520, and this button spans 526 to 590 of the
        // 600 width. Widening a column means moving the button or the panel's edge.
        var prize = WinAmountPanel.CreateChild("BtnPrize").Place(AnchorPreset.Right, -10, 0, 64, 64);
        prize.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Gold; });
        Label(prize, "I", "i", 40, new Rgba(40, 30, 10), bold: true);
        // A bottom anchor with y 90 and height 90 places the bubble directly under the panel,
        // touching its lower edge. As a child of the panel it also disappears whenever the panel
        // is hidden.
        var bubble = WinAmountPanel.CreateChild("ButtonWinPrizePopup").Place(AnchorPreset.Bottom, 0, 90, 600, 90);
        bubble.AddComponent<Image>(i => { i.Roundness = 0.4f; i.Color = Card; });
        Label(bubble, "Text", "1st and 2nd place prizes", 34, Platform.Rendering.Rgba.White);
        bubble.SetActive(false);
        WinPrize = WinAmountPanel.AddComponent<WinPrizePopup>();
        WinPrize.ButtonWinPrizePopup = bubble;
        var pb = prize.AddComponent<Button>();
        var popup = WinPrize;
        pb.OnClick.AddListener(popup.WinPopup);
        WinAmountPanel.SetActive(false);
    }

    private void BuildRankingPopup()
    {
        // The three popups differ just in their component type, texts, number of winners and
        // buttons. This one alone has a Play again button.
        RankingPopup = BuildResultPopup<RankingPopup>("WinLosePopupForOfflineAndComp", "Winner!", "brought all four pins home", 1, share: true, playAgain: true);
        PlayOfflinePopup = BuildResultPopup<WinHandeler_PlayOffline>("WinHandeler_PlayOffline", "Winner!", "brought all four pins home", 1, share: false);
        TeamUpOfflinePopup = BuildResultPopup<WinHandeler_TeamUpOffline>("WinHandeler_TeamUpOffline", "Winners!", "their team brought its pins home", 2, share: true);
    }

    /// <summary>A result popup: dimmed screen, turning rays, a card with one picture and name per winner, its buttons.</summary>
    private T BuildResultPopup<T>(string name, string title, string caption, int winners, bool share, bool playAgain = false) where T : ResultPopup, new()
    {
        // The parts are collected in locals while the tree is built and handed to the popup
        // component at the end. Placement covers one or two winners; a third would land on the
        // second.
        var root = _canvas.CreateChild(name).Stretch();
        root.AddComponent<Image>(i => i.Color = Dim);
        // Made before the card so that the card hides their middle. The centre at -260 is close to
        // that of a winner's picture, which sits at -240, so the rays appear to come from behind
        // it.
        var rays = root.CreateChild("Partical").Place(AnchorPreset.Center, 0, -260, 1100, 1100);
        rays.AddComponent<Image>(i => { i.Picture = "win_rays"; i.Color = new Rgba(255, 226, 130, 190); i.RaycastTarget = false; });
        var card = root.CreateChild("Card").Place(AnchorPreset.Center, 0, 60, 860, 1200);
        card.AddComponent<Image>(i => { i.Roundness = 0.1f; i.Color = Card; });
        var banner = card.CreateChild("Banner").Place(AnchorPreset.Top, 0, -40, 700, 130);
        // The first seat's colour is a starting value; the image is passed on as Banner.
        var bannerImage = banner.AddComponent<Image>(i => { i.Roundness = 1; i.Color = GameScreenLayout.SeatColors[0]; });
        Label(banner, "Title", title, 72, Platform.Rendering.Rgba.White, bold: true);
        var pics = new List<Image>();
        var names = new List<Text>();
        // One winner in the middle; a team side by side, each with a smaller frame.
        var size = winners == 1 ? 300f : 240f;
        for (var w = 0; w < winners; w++)
        {
            var x = winners == 1 ? 0f : (w == 0 ? -200f : 200f);
            // The first winner's nodes have no number and the second's end in 2, giving PicFrame,
            // PicFrame2, Name and Name2.
            var suffix = w == 0 ? "" : (w + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Adding half the size difference keeps both sizes centred 300 below the card's top. A
            // single frame spans 150 to 450 and a team frame 180 to 420, both clear of the names
            // at 480.
            var picFrame = card.CreateChild("PicFrame" + suffix).Place(AnchorPreset.Top, x, 150 + (300 - size) / 2, size, size);
            picFrame.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Gold; });
            pics.Add(picFrame.CreateChild("Pic").Stretch(14, 14, 14, 14).AddComponent<Image>(i => { i.Picture = "no_avatar"; }));
            // Team names are centred at -200 and 200, so a width of 390 leaves 10 between them; a
            // wider box would let long names meet.
            names.Add(card.CreateChild("Name" + suffix).Place(AnchorPreset.Top, x, 480, winners == 1 ? 800 : 390, 100)
                .AddComponent<Text>(t => { t.FontSize = winners == 1 ? 68 : 52; t.Bold = true; t.Color = Platform.Rendering.Rgba.White; }));
        }
        if (winners == 1)
        {
            var crown = card.CreateChild("Rank").Place(AnchorPreset.Top, 120, 130, 110, 110);
            crown.AddComponent<Image>(i => i.Picture = "rank_sprites_0");
        }
        card.CreateChild("Sub").Place(AnchorPreset.Top, 0, 580, 800, 70).AddComponent<Text>(t => { t.Content = caption; t.FontSize = 40; t.Color = new Rgba(190, 200, 230); });
        // The other places, best first: "2nd", then "3rd", "4th" when that many played.
        var places = new List<Text>(3);
        // Makes Place2, Place3 and Place4 at y 670, 742 and 814. The rows start hidden, and places
        // holds the Text inside each row, so filling in a place also means activating the text's
        // parent.
        for (var k = 0; k < 3; k++)
        {
            var row = card.CreateChild($"Place{k + 2}").Place(AnchorPreset.Top, 0, 670 + k * 72, 640, 62);
            row.AddComponent<Image>(i => { i.Roundness = 1; i.Color = new Rgba(255, 255, 255, 24); });
            places.Add(row.CreateChild("Text").Stretch(30, 0, 30, 0).AddComponent<Text>(t =>
            {
                t.FontSize = 40; t.Color = new Rgba(225, 230, 245); t.Alignment = TextAlign.Left | TextAlign.Middle;
            }));
            row.SetActive(false);
        }
        // Null when the popup has no such button, as is shareButton below, so code using these two
        // must check for null.
        var again = playAgain ? PillButton(card, "Button_PlayAgain", "Play again", 0, 330, 700, new Rgba(236, 150, 30)) : null;
        // With Play again present the lower buttons move down by 140, which leaves 30 between the
        // two rows of 110-high buttons. Without it they take its place.
        var buttonsY = playAgain ? 470 : 330;
        var shareButton = share ? PillButton(card, "Button_Share", "Share", -200, buttonsY, 340, new Rgba(44, 150, 230)) : null;
        // Beside Share, the two 340-wide buttons sit at -200 and 200 with 60 between them. Alone,
        // Lobby moves to the middle.
        var lobby = PillButton(card, "Button_Lobby", "Lobby", share ? 200 : 0, buttonsY, 340, new Rgba(40, 170, 90));
        var popup = root.AddComponent<T>();
        popup.Places.AddRange(places);
        popup.Button_PlayAgain = again;
        popup.PlayersPics.AddRange(pics);
        popup.PlayersName.AddRange(names);
        popup.Partical = rays;
        popup.Button_Share = shareButton;
        popup.Button_Lobby = lobby;
        popup.Banner = bannerImage;
        // Hidden after all parts are handed over, so the popup is complete before anything can
        // open it.
        root.SetActive(false);
        return popup;
    }

    private void BuildWinLooseDialog()
    {
        var root = _canvas.CreateChild("WinLooseDialog").Stretch();
        root.AddComponent<Image>(i => i.Color = Dim);
        var card = root.CreateChild("Card").Place(AnchorPreset.Center, 0, 0, 860, 1000);
        card.AddComponent<Image>(i => { i.Roundness = 0.12f; i.Color = Card; });
        var d = root.AddComponent<WinLooseDialogCongroller>();
        // Every player's place, under whichever panel shows.
        d.TxtPlaces = card.CreateChild("TxtPlaces").Place(AnchorPreset.Top, 0, 665, 800, 130).AddComponent<Text>(t =>
        {
            t.FontSize = 36; t.Wrap = true; t.Color = new Rgba(215, 222, 245);
        });
        // WinPanel and LosePanel both fill the same card and are both left active here. They
        // overlap completely, so the dialog has to switch one of them off when it opens.
        d.WinPanel = card.CreateChild("WinPanel").Stretch();
        Label(d.WinPanel.CreateChild("Title").Place(AnchorPreset.Top, 0, 40, 800, 110), "T", "You won!", 76, Gold, bold: true);
        d.ImgWinner = d.WinPanel.CreateChild("ImgWinner").Place(AnchorPreset.Top, 0, 170, 260, 260).AddComponent<Image>(i => { i.Picture = "no_avatar"; });
        d.txtWinAmount = d.WinPanel.CreateChild("txtWinAmount").Place(AnchorPreset.Top, 0, 460, 800, 90).AddComponent<Text>(t => { t.FontSize = 64; t.Bold = true; t.Color = new Rgba(120, 240, 140); });
        // The number is right-aligned up to 180 and the smaller caption starts at 180, raised by
        // 10, so the two read as one word. The panel ends at 650, just above the list of places at
        // 665.
        d.RankPanel = d.WinPanel.CreateChild("RankPanel").Place(AnchorPreset.Top, 0, 560, 300, 90);
        d.TxtRank = d.RankPanel.CreateChild("TxtRank").Place(AnchorPreset.Left, 60, 0, 120, 90).AddComponent<Text>(t => { t.FontSize = 64; t.Bold = true; t.Color = Platform.Rendering.Rgba.White; t.Alignment = TextAlign.Right | TextAlign.Middle; });
        d.TxtRankCaption = d.RankPanel.CreateChild("TxtRankCaption").Place(AnchorPreset.Left, 180, -10, 100, 60).AddComponent<Text>(t => { t.FontSize = 38; t.Color = Platform.Rendering.Rgba.White; t.Alignment = TextAlign.Left | TextAlign.Middle; });
        d.LosePanel = card.CreateChild("LosePanel").Stretch();
        Label(d.LosePanel.CreateChild("Title").Place(AnchorPreset.Top, 0, 40, 800, 110), "T", "Better luck next time", 60, new Rgba(230, 230, 240), bold: true);
        d.ImgLoser = d.LosePanel.CreateChild("ImgLoser").Place(AnchorPreset.Top, 0, 170, 260, 260).AddComponent<Image>(i => { i.Picture = "no_avatar"; });
        d.txtLoseAmount = d.LosePanel.CreateChild("txtLoseAmount").Place(AnchorPreset.Top, 0, 460, 800, 90).AddComponent<Text>(t => { t.FontSize = 64; t.Bold = true; t.Color = new Rgba(250, 110, 110); });
        d.BtnLobby = PillButton(card, "BtnLobby", "Lobby", 0, 400, 400, new Rgba(40, 170, 90));
        WinLooseDialog = d;
        root.SetActive(false);
    }

    private void BuildDiceNumberMaster()
    {
        var root = _canvas.CreateChild("DiceNumberMaster").Place(AnchorPreset.Bottom, 0, -40, 900, 120);
        root.AddComponent<Image>(i => { i.Roundness = 1; i.Color = new Rgba(20, 24, 46, 220); });
        var c = root.AddComponent<DiceNumberMasterController>();
        // The group exists before the loop because each toggle joins it, which ties the six
        // together as one choice.
        c.Group = root.AddComponent<ToggleGroup>();
        // Index k stands for dice number k + 1, both in the label and in Toggles. The toggles
        // start at 40 and step by 140, so the last spans 740 to 850 of the 900 width.
        for (var k = 0; k < 6; k++)
        {
            var n = root.CreateChild($"toggle_{k + 1}").Place(AnchorPreset.Left, 40 + k * 140, 0, 110, 96);
            n.AddComponent<Image>(i => { i.Roundness = 0.3f; i.Color = new Rgba(250, 248, 240); });
            var check = n.CreateChild("Checkmark").Stretch();
            check.AddComponent<Image>(i => { i.Shape = ImageShape.Outline; i.Roundness = 0.3f; i.Thickness = 8; i.Color = Gold; });
            Label(n, "Label", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 52, new Rgba(30, 30, 40), bold: true);
            var t = n.AddComponent<Toggle>();
            // The gold outline is the mark of the chosen number. It is given to the toggle, which
            // controls it from then on.
            t.Checkmark = check;
            t.Group = c.Group;
            c.Toggles[k] = t;
        }
        DiceNumberMaster = c;
    }

    private void BuildPlayerHud()
    {
        var root = _canvas.CreateChild("PlayerHud").Stretch();
        root.AddComponent<Image>(i => i.Color = Dim);
        var card = root.CreateChild("Card").Place(AnchorPreset.Center, 0, 0, 820, 900);
        card.AddComponent<Image>(i => { i.Roundness = 0.1f; i.Color = Card; });
        var h = root.AddComponent<PlayerHudController>();
        h.ImgProfilePic = card.CreateChild("ImgProfilePic").Place(AnchorPreset.Top, 0, 40, 200, 200).AddComponent<Image>(i => { i.Picture = "no_avatar"; });
        // Each row is 64 high and callers step y by 70, leaving 6 between lines. The text is empty
        // here and is filled through the controller's fields.
        Text Row(string name, float y) => card.CreateChild(name).Place(AnchorPreset.Top, 0, y, 760, 64).AddComponent<Text>(t => { t.FontSize = 38; t.Color = Platform.Rendering.Rgba.White; });
        h.TxtName = Row("TxtName", 260);
        h.TxtChips = Row("TxtChips", 330);
        h.TxtTotalEarning = Row("TxtTotalEarning", 400);
        h.TxtGameWon = Row("TxtGameWon", 470);
        h.TxtWinRate = Row("TxtWinRate", 540);
        h.Txt2PlayerWins = Row("Txt2PlayerWins", 610);
        h.Txt4PlayerWins = Row("Txt4PlayerWins", 680);
        h.TxtChallengeWins = Row("TxtChallengeWins", 750);
        h.BtnClose = PillButton(card, "BtnClose", "Close", 0, 380, 300, new Rgba(90, 100, 140));
        PlayerHud = h;
        root.SetActive(false);
    }

    /// <summary>
    /// Takes the exit button as a parameter because its node is made early in the constructor,
    /// while this popup has to be built late to cover the rest.
    /// </summary>
    private void BuildExitPopup(Button exitButton)
    {
        ExitPopup = _canvas.CreateChild("ExitPopup").Stretch();
        ExitPopup.AddComponent<Image>(i => i.Color = Dim);
        var card = ExitPopup.CreateChild("Card").Place(AnchorPreset.Center, 0, 0, 820, 460);
        card.AddComponent<Image>(i => { i.Roundness = 0.15f; i.Color = Card; });
        card.CreateChild("Title").Place(AnchorPreset.Top, 0, 50, 760, 90).AddComponent<Text>(t => { t.Content = "Exit"; t.FontSize = 60; t.Bold = true; t.Color = Platform.Rendering.Rgba.White; });
        var message = card.CreateChild("Body").Place(AnchorPreset.Top, 0, 150, 740, 110).AddComponent<Text>(t => { t.FontSize = 40; t.Wrap = true; t.Color = new Rgba(200, 208, 230); });
        var yes = PillButton(card, "BtnYes", "Yes", -190, 130, 320, new Rgba(220, 70, 70));
        var no = PillButton(card, "BtnNo", "No", 190, 130, 320, new Rgba(40, 170, 90));
        // The exit handler writes the text for the match as it stands and wires yes and no while it is shown.
        var handler = ExitPopup.AddComponent<Online.ExitGameHandeller>(e => { e.Message = message; e.BtnYes = yes; e.BtnNo = no; });
        // The listener sits on the exit button and not on the popup, so it works while the popup
        // is hidden. handler.Engine is read at the time of the click, not while the screen is
        // being built.
        exitButton.OnClick.AddListener(() => { MatchServices.Sounds.Play(handler.Engine, "SoundButtonClick"); handler.ExitGame(); });
        ExitPopup.SetActive(false);
    }

    /// <summary>A round button of the top bar with a symbol on it.</summary>
    private Button TopButton(string name, string symbol, AnchorPreset anchor, float x)
    {
        // The y of 40 and the size of 92 match the exit button, which is built by hand in the
        // constructor. Change both places together or the top bar goes out of line.
        var n = _canvas.CreateChild(name).Place(anchor, x, 40, 92, 92);
        n.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Rgba(20, 24, 46, 220); });
        n.CreateChild("Symbol").Stretch().AddComponent<Text>(t => { t.Content = symbol; t.FontSize = 52; t.Bold = true; t.Color = Platform.Rendering.Rgba.White; });
        return n.AddComponent<Button>();
    }
}
