/*
 * Creates the lobby's node tree in code and hands the finished parts to the components that run
 * it. Build works from back to front: backdrop, header, body, footer, then the dialogs, and last
 * the controllers that need references to them. The private Build helpers place nodes and return
 * the controls that must be wired, mostly as small records. Click actions for the match kinds,
 * shortcuts and league links are added later, in LobbyController.Start. The body's coordinates
 * describe portrait only; LobbyArrangement reads them back to derive the landscape layout, so
 * names and y values there carry meaning.
 */
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Screens;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Art;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Shell.Lobby;

/// <summary>
/// The "Lobby" screen: the profile header with the balance, the shortcuts to wallet, inbox, friends,
/// leaderboards and offers, the banner slider, the match kinds, the league links and the lobby's dialogs.
/// </summary>
public sealed class LobbyLayout : IScreenLayout
{
    private const float Width = UiTheme.CanvasWidth;
    /// <summary>
    /// Used twice, as the header bar's height and as the body's top margin, so the body can't slide
    /// under the bar when this changes. FooterHeight plays the same part at the bottom.
    /// </summary>
    private const float HeaderHeight = 250f;
    private const float FooterHeight = 300f;
    /// <summary>
    /// Must cover the lowest child of the body: the local match cards start at 1480 and are 320
    /// high, so they end at 1800 and leave 50 spare. FitToSpace divides by this height, so content
    /// below it would not be counted when the body shrinks.
    /// </summary>
    private const float BodyHeight = 1850f;
    /// <summary>
    /// The four online cards share this face and edge pair, which sets them apart from the two
    /// local cards in theme colours.
    /// </summary>
    private static readonly Rgba CardOnline = Rgba.FromHex("#34497A");
    private static readonly Rgba CardOnlineEdge = Rgba.FromHex("#1F2E52");
    private static readonly Rgba WhatsAppGreen = Rgba.FromHex("#25A244");
    private static readonly Rgba TelegramBlue = Rgba.FromHex("#2A9ED8");

    /// <summary>
    /// The controllers come after the nodes they refer to. LobbyController.Awake also passes the
    /// lobby and its canvas to the registered subsystems, which build their own dialogs there.
    /// </summary>
    public void Build(Engine engine)
    {
        GamePictures.RegisterAll();
        var canvas = UiKit.Canvas(engine, "LobbyCanvas");
        // The kit's glow would end in a visible arc behind the cards; the brand card carries its own light.
        UiKit.Backdrop(canvas).Find("Glow")?.SetActive(false);

        var header = BuildHeader(canvas);
        // Everything between the header and the footer is laid out for the default screen and fitted to others.
        var body = canvas.CreateChild("Body").Place(AnchorPreset.Top, 0, HeaderHeight, Width, BodyHeight);
        // The scale is the smallest of 1, free height / 1850 and parent width / Width. With a
        // parent 2030 high, 2030 - 250 - 300 leaves 1480, so the scale is 0.8 at most. If the
        // width forces 0.9 on a parent 2400 high, the block is 1665 high in 1850 and its top moves
        // to 250 + 92.5.
        var fit = body.AddComponent<FitToSpace>(f => { f.DesignWidth = Width; f.DesignHeight = BodyHeight; f.TopMargin = HeaderHeight; f.BottomMargin = FooterHeight; });
        var shortcuts = BuildShortcuts(body);
        var slider = BuildHero(body);
        var kinds = BuildMatchKinds(body);
        var leagues = BuildLeagues(canvas);
        // Takes both body and fit because landscape changes the body's size and the fit's design
        // size together. The first Arrange records the places of the body's children as the
        // portrait layout, so they have to be at their portrait positions by then.
        canvas.AddComponent<LobbyArrangement>(a => { a.Body = body; a.Fit = fit; });

        var offline = SetupDialogLayouts.BuildOfflineModeDialog(canvas);
        var computer = SetupDialogLayouts.BuildComputerModeDialog(canvas);
        var four = FourPlayersPopupLayout.Build(canvas);
        var (goOnline, goOnlineOk) = MessageDialog(canvas, "GoOnlinePopup", "You are offline",
            "Online tables, friends, the wallet and the leaderboards need the game server. Local matches work without it.", "OK");
        var settings = SettingsPanelLayout.Build(canvas);
        var rules = MatchPanelLayouts.BuildRuleDialog(canvas);
        // The settings panel is built before the rule dialog, so the link is made here. The lobby
        // controller gets the same dialog below, so both open one instance.
        settings.Handeller.RuleDialog = rules;
        settings.Handeller.ChangePasswordDialog = Accounts.ChangePasswordDialogController.Create(canvas);
        var help = MatchPanelLayouts.BuildGameModeHelp(canvas);
        var response = ResponsePopupHandeller.Create(canvas);

        var lobby = canvas.AddComponent<LobbyController>(c =>
        {
            // Awake attaches the registered features only when Canvas is set; without it, online
            // controls would fall back to the "Coming Soon!" toast.
            c.Canvas = canvas;
            c.BtnProfile = header.Profile;
            c.BtnBuyChips = header.BuyChips;
            c.BtnWallet = shortcuts.Wallet;
            c.BtnInbox = shortcuts.Inbox;
            c.BtnFriends = shortcuts.Friends;
            c.BtnLeaderboard = shortcuts.Leaderboard;
            c.BtnOffer = shortcuts.Offer;
            c.BtnPlayerProfile = shortcuts.Profile;
            c.UnreadBadge = shortcuts.Badge;
            c.UnreadBadgeText = shortcuts.BadgeText;
            c.BannerSlider = slider;
            c.BtnPlayOnline = kinds.Online;
            c.BtnFourPlayers = kinds.Four;
            c.BtnPrivateTable = kinds.Private;
            c.BtnTeamUp = kinds.TeamUp;
            c.BtnPassAndPlay = kinds.PassAndPlay;
            c.BtnVsComputer = kinds.Computer;
            c.BtnWhatsAppLeague = leagues.WhatsApp;
            c.BtnTelegramLeague = leagues.Telegram;
            // The footer's News button drives the Banners feature; it is separate from
            // BannerSlider, which is the paged view over the brand card.
            c.BtnBanner = leagues.News;
            c.OfflineModeDialog = offline;
            c.ComputerModeDialog = computer;
            c.FourPlayersPopup = four;
            c.GoOnlinePopup = goOnline;
            c.GoOnlineOk = goOnlineOk;
            c.ResponsePopup = response;
            c.RuleDialog = rules;
            c.GameModeHelp = help;
        });
        canvas.AddComponent<PopupSettings>(p =>
        {
            p.ButtonSettings = header.Settings;
            p.ButtonClosePopup = settings.CloseButton;
            p.ImagePopupBg = settings.ImagePopupBg;
            p.ImageSettingsPopup = settings.ImageSettingsPopup;
            // Passes the method itself, so the settings popup shows the same go-online dialog,
            // raised to the front, as the lobby's own controls do.
            p.GoOnlinePopup = lobby.ShowGoOnlinePopup;
        });
        // The popup and the controller refer to each other. The popup exists first, so its side of
        // the link can only be set once the controller has been created.
        four.Lobby = lobby;
        // Passes the check as a function, not its current result, so dialogs opened later,
        // including those added to ReloadOnEscape, are seen when it is called.
        ExitKey.Attach(canvas, lobby.IsMatchDialogOpen);
        canvas.AddComponent<LobbyHeader>(h =>
        {
            h.NameText = header.Name;
            h.IdText = header.Id;
            h.CoinText = header.Coins;
            h.Picture = header.Picture;
        });
    }

    /// <summary>
    /// Splits three ways in Build: Profile and BuyChips go to LobbyController, Settings to
    /// PopupSettings, and the texts and picture to LobbyHeader, which fills the empty labels on
    /// Start.
    /// </summary>
    private sealed record Header(Button Profile, Image Picture, Text Name, Text Id, Text Coins, Button BuyChips, Button Settings);

    private static Header BuildHeader(Node canvas)
    {
        const float h = HeaderHeight;
        var bar = canvas.CreateChild("Header").Place(AnchorPreset.StretchTop, 0, 0, 0, h);
        bar.AddComponent<Image>(i => i.Color = UiTheme.Header);
        var line = bar.CreateChild("Line").Place(AnchorPreset.StretchBottom, 0, 0, 0, 8);
        line.AddComponent<Image>(i => { i.Color = UiTheme.Primary; i.RaycastTarget = false; });

        var avatar = bar.CreateChild("BtnProfile").Place(AnchorPreset.Left, 45, 0, 180, 180);
        avatar.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Primary; });
        // Three stacked circles make the ring: 160 inside 180 leaves a 10-unit rim of the primary
        // colour. The upper layers ignore raycasts, so a tap on the picture still reaches the
        // button on the avatar node.
        var inner = avatar.CreateChild("Back").Place(AnchorPreset.Center, 0, 0, 160, 160);
        inner.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.BackgroundDeep; i.RaycastTarget = false; });
        var picture = avatar.CreateChild("Picture").Place(AnchorPreset.Center, 0, 0, 156, 156)
            .AddComponent<Image>(i => { i.Picture = "no_avatar"; i.RaycastTarget = false; });
        var profile = avatar.AddComponent<Button>();

        var name = UiKit.Label(bar, "NameText", "", AnchorPreset.Left, 255, -30, 480, 80, 56, UiTheme.TextOnDark, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        var id = UiKit.Label(bar, "IdText", "", AnchorPreset.Left, 255, 40, 480, 60, UiTheme.FontTiny, UiTheme.TextOnDarkMuted,
            align: TextAlign.Left | TextAlign.Middle);

        // Sits 200 from the right edge to clear the settings button, which takes up 45 to 175.
        // Inside the 370-wide pill the balance's box ends at 265 and the plus button starts at
        // 272, so a wider box would run under the button.
        var coins = bar.CreateChild("CoinPill").Place(AnchorPreset.Right, -200, 0, 370, 110);
        coins.AddComponent<Image>(i => { i.Color = UiTheme.BackgroundDeep; i.Roundness = 1f; i.RaycastTarget = false; });
        coins.CreateChild("Coin").Place(AnchorPreset.Left, 12, 0, 92, 92)
            .AddComponent<Image>(i => { i.Picture = "icon_coin"; i.RaycastTarget = false; });
        var coinText = UiKit.Label(coins, "CoinText", "", AnchorPreset.Center, -5, 0, 170, 90, UiTheme.FontBody, UiTheme.Primary, bold: true);
        var buy = coins.CreateChild("BtnBuyChips").Place(AnchorPreset.Right, -12, 0, 86, 86);
        buy.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Success; });
        UiKit.Label(buy, "Plus", "+", AnchorPreset.Center, 0, -4, 86, 86, 70, Rgba.White, bold: true);
        var buyButton = buy.AddComponent<Button>();

        var settings = RoundIconButton(bar, "ButtonSettings", "icon_settings", AnchorPreset.Right, -45, 0, 130, UiTheme.HeaderLight);
        return new Header(profile, picture, name, id, coinText, buyButton, settings);
    }

    private sealed record Shortcuts(Button Profile, Button Wallet, Button Inbox, Button Friends, Button Leaderboard, Button Offer, Node Badge, Text BadgeText);

    private static Shortcuts BuildShortcuts(Node canvas)
    {
        // LobbyArrangement finds this row by the name "Shortcuts" to swap its stretched anchor for
        // a fixed one in landscape. Under another name it would only be shifted like the brand
        // card and stay stretched.
        var row = canvas.CreateChild("Shortcuts").Place(AnchorPreset.StretchTop, 0, 50, -60, 240);
        (string Name, string Icon, string Label)[] items =
        [
            ("BtnPlayerProfile", "icon_user", "Profile"), ("BtnWallet", "icon_wallet", "Wallet"), ("BtnInbox", "icon_inbox", "Inbox"), ("BtnFriends", "icon_friends", "Friends"),
            ("BtnLeaderboard", "icon_trophy", "Leaders"), ("BtnOffer", "icon_star", "Offers"),
        ];
        // Filled in the order of items and read by fixed index below: 2 is the inbox, which
        // carries the badge. Reordering the items means changing those indexes too.
        var buttons = new Button[items.Length];
        for (var k = 0; k < items.Length; k++)
        {
            // Centres the row on x = 0 with a step of 215. Six items give -537.5 for the first,
            // -107.5 for the inbox and 537.5 for the last; the 2f keeps the half step that integer
            // division would drop.
            var x = (k - (items.Length - 1) / 2f) * 215f;
            buttons[k] = RoundIconButton(row, items[k].Name, items[k].Icon, AnchorPreset.Top, x, 0, 160, UiTheme.HeaderLight);
            UiKit.Label(row, items[k].Name + "Label", items[k].Label, AnchorPreset.Top, x, 170, 212, 60, UiTheme.FontTiny,
                UiTheme.TextOnDarkMuted, bold: true);
        }
        // A child of the inbox button, so it moves with it. LobbyController.SetUnreadCount fills
        // and toggles it, and Start calls that with 0, which hides it.
        var badge = buttons[2].Node.CreateChild("UnreadBadge").Place(AnchorPreset.TopRight, -8, 8, 66, 66);
        badge.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Danger; i.RaycastTarget = false; });
        var badgeText = UiKit.Label(badge, "Count", "", AnchorPreset.Center, 0, 0, 66, 66, 34, Rgba.White, bold: true);
        return new Shortcuts(buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5], badge, badgeText);
    }

    /// <summary>The brand card, with the banner slider laid over it (hidden until banners arrive).</summary>
    private static Node BuildHero(Node canvas)
    {
        // Covers y 340 to 680, between the shortcuts and the first caption at 725. Being above 725
        // places it in the left column in landscape.
        var card = UiKit.Panel(canvas, "Hero", AnchorPreset.Top, 0, 340, 1230, 340, UiTheme.BackgroundDeep, 0.12f);
        card.CreateChild("Halo").Place(AnchorPreset.Left, 35, 0, 340, 340)
            .AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Rgba(60, 90, 150, 80); i.RaycastTarget = false; });
        card.CreateChild("Logo").Place(AnchorPreset.Left, 70, 0, 270, 270)
            .AddComponent<Image>(i => { i.Picture = "logo"; i.RaycastTarget = false; });
        UiKit.Label(card, "Brand", Constants.BRAND_NAME, AnchorPreset.Left, 400, -45, 780, 150, 130, UiTheme.TextOnDark, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        UiKit.Label(card, "Tagline", "Roll, race and bring all four home", AnchorPreset.Left, 400, 60, 780, 70, UiTheme.FontSmall,
            UiTheme.TextOnDarkMuted, align: TextAlign.Left | TextAlign.Middle);
        // The callbacks share the loop's one s, so the colour lookup must run inside AddComponent;
        // run after the loop, it would read s as 4. The dots start at 405, 461, 517 and 573.
        for (var s = 0; s < 4; s++)
            card.CreateChild($"Seat{s}").Place(AnchorPreset.Left, 405 + s * 56, 125, 36, 36)
                .AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.SeatColors[s]; i.RaycastTarget = false; });

        // Has the same place and size as the card and is created after it, so it covers the card
        // when shown. Move or resize the two together; both shift alike in landscape because their
        // y is equal.
        var slider = canvas.CreateChild("BannerSlider").Place(AnchorPreset.Top, 0, 340, 1230, 340);
        slider.AddComponent<Image>(i => { i.Color = UiTheme.BackgroundDeep; i.Roundness = 0.12f; });
        var content = slider.CreateChild("Content");
        slider.AddComponent<PagedView>(p => p.Content = content);
        slider.SetActive(false);
        return slider;
    }

    private sealed record MatchKinds(Button Online, Button Four, Button Private, Button TeamUp, Button PassAndPlay, Button Computer);

    private static MatchKinds BuildMatchKinds(Node canvas)
    {
        // This y equals LobbyArrangement's KindsTop, and the test there is "less than", so the
        // caption lands at 0 in the right column. A smaller y would send it to the left column,
        // away from its cards.
        Section(canvas, "OnlineCaption", "PLAY ONLINE", 725);
        // Cards are centred at -312 and 312, so 595-wide cards leave a gap of 29 between them.
        // Rows at 790 and 1090 with a height of 280 leave 20.
        const float w = 595f, h = 280f, dx = 312f;
        var online = Card(canvas, "BtnPlayOnline", "Play Online", "Random opponents", "icon_globe", -dx, 790, w, h, CardOnline, CardOnlineEdge);
        var four = Card(canvas, "BtnFourPlayers", "4 Players", "Four at one table", "icon_people", dx, 790, w, h, CardOnline, CardOnlineEdge);
        var priv = Card(canvas, "BtnPrivateTable", "Private Table", "Join with a code", "icon_lock", -dx, 1090, w, h, CardOnline, CardOnlineEdge);
        var team = Card(canvas, "BtnTeamUp", "Team Up", "Two against two", "icon_friends", dx, 1090, w, h, CardOnline, CardOnlineEdge);

        Section(canvas, "OfflineCaption", "PLAY ON THIS DEVICE", 1415);
        // In landscape this row moves to 1480 - 725 = 755 and ends at 1075, just inside
        // LandscapeHeight of 1090. Taller cards would need both that height and BodyHeight raised.
        var pass = Card(canvas, "BtnPassAndPlay", "Pass & Play", "Friends on one screen", "icon_user", -dx, 1480, w, 320,
            UiTheme.Success, Rgba.FromHex("#23844C"));
        var comp = Card(canvas, "BtnVsComputer", "Vs Computer", "Practise against bots", "icon_computer", dx, 1480, w, 320,
            UiTheme.Primary, UiTheme.PrimaryDark);
        return new MatchKinds(online, four, priv, team, pass, comp);
    }

    private sealed record Leagues(Button WhatsApp, Button Telegram, Button News);

    private static Leagues BuildLeagues(Node canvas)
    {
        // Hangs on the canvas, not the body, so it keeps its full height and width when the body
        // shrinks.
        var bar = canvas.CreateChild("Footer").Place(AnchorPreset.StretchBottom, 0, 0, 0, FooterHeight);
        bar.AddComponent<Image>(i => { i.Color = UiTheme.BackgroundDeep; i.RaycastTarget = false; });
        UiKit.Label(bar, "LeaguesCaption", "COMMUNITY LEAGUES", AnchorPreset.Top, 0, 30, 1200, 60, UiTheme.FontTiny, UiTheme.TextOnDarkMuted, bold: true);
        const float rowWidth = 1260f, rowHeight = 140f;
        var row = bar.CreateChild("Links").Place(AnchorPreset.Top, 0, 105, rowWidth, rowHeight);
        // The free height is 300 - 95 - 45 = 160, more than the row's 140, so only width can
        // shrink it. At full scale y is 95 + (160 - 140) / 2 = 105, the place given above. A bar
        // 1040 wide gives 1040 / 1300 = 0.8 and y 119.
        row.AddComponent<FitToSpace>(f => { f.DesignWidth = rowWidth + 40; f.DesignHeight = rowHeight; f.TopMargin = 95; f.BottomMargin = 45; });
        var wa = UiKit.PillButton(row, "BtnWhatsAppLeague", "WhatsApp", AnchorPreset.Top, -420, 0, 380, rowHeight, WhatsAppGreen, Rgba.FromHex("#1A7A33"), Rgba.White);
        var tg = UiKit.PillButton(row, "BtnTelegramLeague", "Telegram", AnchorPreset.Top, 0, 0, 380, rowHeight, TelegramBlue, Rgba.FromHex("#1D75A3"), Rgba.White);
        var news = UiKit.PillButton(row, "BtnBanner", "News", AnchorPreset.Top, 420, 0, 380, rowHeight, UiTheme.HeaderLight, UiTheme.Header, Rgba.White);
        return new Leagues(wa.Button, tg.Button, news.Button);
    }

    private static void Section(Node canvas, string name, string text, float y) =>
        UiKit.Label(canvas, name, text, AnchorPreset.Top, 0, y, 1230, 60, UiTheme.FontSmall, UiTheme.TextOnDarkMuted, bold: true,
            align: TextAlign.Left | TextAlign.Middle);

    /// <summary>A match-kind card: a raised plate with an icon disc, a title and a line of explanation.</summary>
    private static Button Card(Node parent, string name, string title, string subtitle, string icon, float x, float y, float w, float h,
        Rgba face, Rgba edge)
    {
        var node = parent.CreateChild(name).Place(AnchorPreset.Top, x, y, w, h);
        // The invisible image makes the full card the tap area, since the edge, face and icon
        // images ignore raycasts.
        node.AddComponent<Image>(i => i.Color = Rgba.Transparent);
        // Edge starts 16 lower than the face and the face stops 16 short of the bottom, which
        // leaves a rim below. On a 280-high card the face covers 0 to 264 and the edge 16 to 280.
        node.CreateChild("Edge").Stretch(0, 16, 0, 0)
            .AddComponent<Image>(i => { i.Color = edge; i.Roundness = 0.16f; i.RaycastTarget = false; });
        var plate = node.CreateChild("Face").Stretch(0, 0, 0, 16);
        var faceImage = plate.AddComponent<Image>(i => { i.Color = face; i.Roundness = 0.16f; i.RaycastTarget = false; });
        var disc = plate.CreateChild("IconDisc").Place(AnchorPreset.Left, 32, 0, 140, 140);
        disc.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Rgba(255, 255, 255, 50); i.RaycastTarget = false; });
        disc.CreateChild("Icon").Place(AnchorPreset.Center, 0, 0, 92, 92)
            .AddComponent<Image>(i => { i.Picture = icon; i.RaycastTarget = false; });
        // The text starts at 195, past the disc that ends at 172, and w - 215 leaves 20 free on
        // the right: 380 wide on a 595 card.
        UiKit.Label(plate, "Title", title, AnchorPreset.Left, 195, -30, w - 215, 76, 48, Rgba.White, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        UiKit.Label(plate, "Subtitle", subtitle, AnchorPreset.Left, 195, 38, w - 215, 56, UiTheme.FontTiny,
            new Rgba(255, 255, 255, 210), align: TextAlign.Left | TextAlign.Middle);
        // The target is the visible face, because the node's own image is transparent.
        return node.AddComponent<Button>(b => b.TargetGraphic = faceImage);
    }

    private static Button RoundIconButton(Node parent, string name, string icon, AnchorPreset preset, float x, float y, float size, Rgba back)
    {
        var node = parent.CreateChild(name).Place(preset, x, y, size, size);
        var face = node.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = back; });
        // The icon scales with the button: 96 on the 160 shortcuts, 78 on the 130 settings button.
        node.CreateChild("Icon").Place(AnchorPreset.Center, 0, 0, size * 0.6f, size * 0.6f)
            .AddComponent<Image>(i => { i.Picture = icon; i.RaycastTarget = false; });
        return node.AddComponent<Button>(b => b.TargetGraphic = face);
    }

    /// <summary>A small dialog with a message and one button; starts hidden.</summary>
    private static (Node Root, Button Ok) MessageDialog(Node canvas, string name, string title, string message, string button)
    {
        var frame = UiKit.Dialog(canvas, name, title, height: 760);
        // The bottom inset of 230 keeps the wrapped message clear of the button, which takes up 30
        // to 190 from the bottom.
        var text = frame.Body.CreateChild("Message").Stretch(10, 10, 10, 230);
        text.AddComponent<Text>(t => { t.Content = message; t.FontSize = UiTheme.FontBody; t.Color = UiTheme.Ink; t.Wrap = true; });
        // No action is attached here; the caller gets the button back, and LobbyController.Start
        // wires it to hide the popup.
        var ok = UiKit.PrimaryButton(frame.Body, "BtnOk", button, AnchorPreset.Bottom, 0, -30, 420, 160);
        frame.Root.SetActive(false);
        return (frame.Root, ok.Button);
    }
}
