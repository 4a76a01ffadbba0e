/*
 * Builds the node trees of the profile panel's popups and hands their controls to one PopupProfile
 * component. Build calls a builder for each popup; each returns a small record of the controls the
 * panel needs, and Build copies these into the component's fields before hiding the popups. List
 * rows are not made here up front: the panel receives the row methods as delegates and calls them
 * with a running index when data arrives. Those methods place a row by its index and resize the
 * scroll content to end below it, so rows must be added in ascending order from zero.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Shell.Ui;
using Zorvik.App.Social;
using Zorvik.App.Wallet;

namespace Zorvik.App.Profile;

/// <summary>
/// Builds the profile panel on the lobby's canvas: the profile popup, the name-and-avatar popup, the country
/// popup, the withdrawal request, the invitation and the league list, all hidden until opened.
/// </summary>
public static class PopupProfileLayout
{
    /// <summary>
    /// The width left inside a dialog once the padding on both sides is taken off; the popups'
    /// contents are laid out against it.
    /// </summary>
    private const float Inner = UiTheme.DialogWidth - 2 * UiTheme.Padding;
    /// <summary>
    /// The avatar cells have a fixed size, and AddAvatarRow spreads the width left over as gaps.
    /// Four cells take 920, so Inner must be larger than that for the gaps to be positive.
    /// </summary>
    private const float AvatarCell = 230f;
    private const int AvatarColumns = 4;
    /// <summary>
    /// RowGap is used above the first row, between rows and below the last one, in both the country
    /// and the league list.
    /// </summary>
    private const float CountryRow = 150f, LeagueRow = 170f, RowGap = 16f;
    private static readonly Rgba Gold = Rgba.FromHex("#C97F12");

    /// <summary>
    /// Makes the popups first, because the component's setup below reads controls from each of
    /// them. The lobby and header may be null; the panel can look for a header later through its
    /// FindHeader.
    /// </summary>
    public static PopupProfile Build(Node canvas, LobbyController? lobby, LobbyHeader? header)
    {
        // The panel's Gate runs its connection checks through this component.
        var checker = canvas.AddComponent<InternetChecker>();
        var p = BuildProfilePopup(canvas);
        var edit = BuildEditPopup(canvas);
        var country = BuildCountryPopup(canvas);
        var withdraw = BuildWithdrawPanel(canvas);
        var invite = BuildInvitePopup(canvas);
        var league = BuildLeaguePanel(canvas);
        var referral = OfferLayout.BuildReferral(canvas);

        // The panel's component lives on a node that stays active, so it starts with the lobby.
        var host = canvas.CreateChild("ProfilePanel").Place(AnchorPreset.TopLeft, 0, 0, 0, 0);
        // The panel's Start wires these buttons without null checks, so a control left unassigned
        // here would fail there. A new control needs a field on the panel, a place in its record
        // and a line in this block.
        var panel = host.AddComponent<PopupProfile>(c =>
        {
            c.Lobby = lobby; c.Header = header; c.Checker = checker;
            c.ProfilePopup = p.Root; c.PopupPicture = p.Picture;
            c.TxtName = p.Name; c.TxtUserId = p.UserId; c.TxtPlayerId = p.PlayerId; c.TxtCountry = p.Country; c.CountryFlag = p.CountryFlag;
            // The keys must be spelled exactly as in StatNames, since a missing key makes the
            // dictionary throw.
            c.TxtLevel = p.Stats["Level"]; c.TxtLeague = p.Stats["League"]; c.TxtTotalEarning = p.Stats["Total earning"];
            c.TxtGamesWon = p.Stats["Games won"]; c.TxtWinRate = p.Stats["Win rate"]; c.TxtPlayer2Win = p.Stats["2 player wins"];
            c.TxtPlayer4Win = p.Stats["4 player wins"]; c.TxtPrivateTableWin = p.Stats["Private wins"]; c.TxtCurrentGold = p.Stats["Chips"];
            c.TxtPurchaseGold = p.PurchaseGold;
            c.BtnClose = p.Close; c.BtnEditProfile = p.Edit; c.BtnEditCountry = p.ChangeCountry; c.BtnPurchase = p.Purchase;
            c.BtnWithdraw = p.Withdraw; c.BtnReferral = p.Referral; c.BtnInvite = p.Invite; c.BtnLeague = p.League;

            c.EditPopup = edit.Root; c.NameField = edit.Name; c.EditPicture = edit.Picture; c.AvatarRows = edit.Rows;
            // The panel calls this with its container and the current row count, so the layout
            // decides how a row looks and the panel what it holds.
            c.BtnSave = edit.Save; c.BtnEditClose = edit.Close; c.AddAvatarRow = AddAvatarRow;

            c.CountryPopup = country.Root; c.CountryRows = country.Rows; c.BtnConfirmCountry = country.Confirm;
            c.BtnCountryClose = country.Close; c.AddCountryRow = AddCountryRow;

            c.WithdrawPanel = withdraw.Root; c.GoldAmount = withdraw.Amount; c.EmailField = withdraw.Email; c.PaymentMethod = withdraw.Method; c.TxtWinnings = withdraw.Winnings;
            c.BtnSubmitWithdraw = withdraw.Submit; c.BtnWithdrawClose = withdraw.Close;
            // Looked up when a withdrawal first needs it rather than now, so dialogs the wallet
            // builds in the meantime are found.
            c.FindPayouts = () => SharedPayouts(canvas);

            c.Referral = referral; c.InvitePopup = invite.Root; c.TxtInviteCode = invite.Code; c.BtnInviteShare = invite.Share;
            c.BtnInviteClose = invite.Close;

            c.LeaguePanel = league.Root; c.TxtLeagueHeading = league.Heading; c.TxtLeagueValue = league.Value; c.TxtLeagueUnit = league.Unit;
            c.LeagueRows = league.Rows; c.BtnLeagueClose = league.Close; c.AddLeagueRow = AddLeagueRowAt;
        });
        // The popups are hidden but the host node is not among them, so the panel keeps its
        // updates and events while nothing is open. A new popup has to be added to this array to
        // be hidden here.
        foreach (var root in new[] { p.Root, edit.Root, country.Root, withdraw.Root, invite.Root, league.Root }) root.SetActive(false);
        return panel;
    }

    /// <summary>The wallet's payout-details dialogs when the wallet has built them on this canvas, else a set of our own.</summary>
    private static PayoutDialogs SharedPayouts(Node canvas)
    {
        var bank = canvas.Find("BankDetailDialog")?.GetComponent<BankDetailDialogController>();
        var upi = canvas.Find("UPIDetailDialog")?.GetComponent<UPIDetailDialogController>();
        var paytm = canvas.Find("PaytmDetailDialog")?.GetComponent<PaytmDetailDialogController>();
        // PayoutDialogs needs all three, so if even one is missing a full set is built instead of
        // mixing found and new ones.
        return bank is not null && upi is not null && paytm is not null ? new PayoutDialogs(bank, upi, paytm) : PayoutDetailLayouts.Build(canvas);
    }

    // ---- the profile popup ----

    private sealed record ProfileParts(Node Root, Image Picture, Text Name, Text UserId, Text PlayerId, Text Country, Image CountryFlag,
        Dictionary<string, Text> Stats, Text PurchaseGold, Button Close, Button Edit, Button ChangeCountry, Button Purchase,
        Button Withdraw, Button Referral, Button Invite, Button League);

    /// <summary>
    /// These serve as the captions, as the dictionary keys read in Build, and by their order as the
    /// tile positions. Nine names fill three rows of three; a tenth would start a fourth row at
    /// 1062 and run into the buy button at 1100.
    /// </summary>
    private static readonly string[] StatNames =
        ["Level", "League", "Chips", "Games won", "Win rate", "Total earning", "2 player wins", "4 player wins", "Private wins"];

    /// <summary>
    /// Lays out the player card, the stat tiles and the action buttons from top to bottom at fixed
    /// offsets. The texts start empty, and the panel's LoadData fills them from the stored profile.
    /// </summary>
    private static ProfileParts BuildProfilePopup(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "PopupProfile", "My Profile", height: 1900, withClose: true);
        var body = frame.Body;

        var card = body.CreateChild("Card").Place(AnchorPreset.Top, 0, 0, Inner, 380);
        card.AddComponent<Image>(i => { i.Color = UiTheme.Header; i.Roundness = 0.14f; i.RaycastTarget = false; });
        var picture = SocialWidgets.Avatar(card, "Picture", AnchorPreset.Left, 40, 0, 270);
        // Moved down from the card's middle so that it sits over the lower edge of the picture it
        // edits.
        var edit = SmallButton(card, "BtnEditProfile", "Edit", AnchorPreset.Left, 100, 125, 160, 80, UiTheme.Primary, UiTheme.Ink);
        var left = TextAlign.Left | TextAlign.Middle;
        // The texts start at 360, right of the picture, and the width of Inner - 400 leaves a
        // margin of 40 at the card's right edge.
        var name = UiKit.Label(card, "TxtName", "", AnchorPreset.TopLeft, 360, 40, Inner - 400, 90, UiTheme.FontTitle, UiTheme.TextOnDark, bold: true, align: left);
        var playerId = UiKit.Label(card, "TxtPlayerId", "", AnchorPreset.TopLeft, 360, 135, Inner - 400, 60, UiTheme.FontSmall, UiTheme.Primary, bold: true, align: left);
        var userId = UiKit.Label(card, "TxtUserId", "", AnchorPreset.TopLeft, 360, 195, Inner - 400, 50, UiTheme.FontTiny, UiTheme.TextOnDarkMuted, align: left);
        // Shows the unknown flag until a profile has been loaded.
        var flag = card.CreateChild("CountryFlag").Place(AnchorPreset.TopLeft, 360, 275, 90, 60)
            .AddComponent<Image>(i => { i.Picture = "flag_unknown"; i.RaycastTarget = false; });
        var country = UiKit.Label(card, "TxtCountry", "", AnchorPreset.TopLeft, 465, 270, 300, 70, UiTheme.FontSmall, UiTheme.TextOnDark, align: left);
        var change = SmallButton(card, "BtnEditCountry", "Country", AnchorPreset.TopRight, -30, 265, 250, 85, UiTheme.HeaderLight, UiTheme.TextOnDark);

        var stats = new Dictionary<string, Text>();
        // Three tiles and the two gaps of 24 between them fill the width exactly.
        const float tileW = (Inner - 2 * 24) / 3f, tileH = 190f;
        for (var k = 0; k < StatNames.Length; k++)
        {
            // Index 5, "Total earning", gives column 2 and row 1, so its tile starts at 420 + 214
            // = 634.
            var col = k % 3;
            var row = k / 3;
            var tile = body.CreateChild("Stat" + k).Place(AnchorPreset.TopLeft, col * (tileW + 24), 420 + row * (tileH + 24), tileW, tileH);
            tile.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.2f; i.RaycastTarget = false; });
            // The value label is kept under its plain name, while the caption below it is
            // upper-cased for show only. Chips alone gets the gold colour.
            stats[StatNames[k]] = UiKit.Label(tile, "Value", "", AnchorPreset.Top, 0, 28, tileW - 20, 80, UiTheme.FontHeading,
                StatNames[k] == "Chips" ? Gold : UiTheme.Ink, bold: true);
            UiKit.Label(tile, "Caption", StatNames[k].ToUpperInvariant(), AnchorPreset.Top, 0, 112, tileW - 20, 50, UiTheme.FontTiny - 4, UiTheme.InkMuted, bold: true);
        }

        // The last row of tiles starts at 848 and ends at 1038, which leaves 62 above the buttons.
        // The rows below are placed relative to this value, so moving it moves them together.
        const float actionsTop = 1100f;
        var buy = UiKit.PillButton(body, "BtnPurchase", "", AnchorPreset.Top, 0, actionsTop, Inner, 170, UiTheme.Success, Rgba.FromHex("#23844C"), Rgba.White);
        // The button's own label stays empty because the face carries a coin, the balance and a
        // caption instead.
        buy.Label.Content = "";
        var coin = buy.Node.Find("Face")!.CreateChild("Coin").Place(AnchorPreset.Left, 40, 0, 110, 110);
        coin.AddComponent<Image>(i => { i.Picture = "icon_coin"; i.RaycastTarget = false; });
        // Placed on the face node, which the pill button must contain under that name; the balance
        // is written by the same code that updates the Chips tile.
        var purchaseGold = UiKit.Label(buy.Node.Find("Face")!, "TxtPurchaseGold", "", AnchorPreset.Left, 170, 0, 420, 120, UiTheme.FontTitle, Rgba.White, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        UiKit.Label(buy.Node.Find("Face")!, "Buy", "Buy chips  +", AnchorPreset.Right, -50, 0, 380, 120, UiTheme.FontButton, Rgba.White, bold: true,
            align: TextAlign.Right | TextAlign.Middle);

        // Two buttons side by side with 30 between them.
        var half = (Inner - 30) / 2f;
        var withdraw = UiKit.SecondaryButton(body, "BtnWithdraw", "Withdraw", AnchorPreset.TopLeft, 0, actionsTop + 200, half, 150);
        var league = UiKit.SecondaryButton(body, "BtnLeague", "League", AnchorPreset.TopRight, 0, actionsTop + 200, half, 150);
        var referral = UiKit.PrimaryButton(body, "BtnReferral", "Redeem code", AnchorPreset.TopLeft, 0, actionsTop + 380, half, 150);
        var invite = UiKit.PrimaryButton(body, "BtnInvite", "Invite friends", AnchorPreset.TopRight, 0, actionsTop + 380, half, 150);

        // The close button exists because the dialog was asked for one with withClose; the other
        // builders depend on the same pairing.
        return new ProfileParts(frame.Root, picture, name, userId, playerId, country, flag, stats, purchaseGold, frame.Close!, edit, change,
            buy.Button, withdraw.Button, referral.Button, invite.Button, league.Button);
    }

    /// <summary>
    /// A flat pill for places too tight for the kit's buttons. The image is made first because the
    /// button takes it as its target graphic.
    /// </summary>
    private static Button SmallButton(Node parent, string name, string label, AnchorPreset preset, float x, float y, float w, float h, Rgba face, Rgba ink)
    {
        var node = parent.CreateChild(name).Place(preset, x, y, w, h);
        var image = node.AddComponent<Image>(i => { i.Color = face; i.Roundness = 1f; });
        UiKit.Label(node, "Label", label, AnchorPreset.Center, 0, -2, w - 20, h, UiTheme.FontTiny + 2, ink, bold: true);
        return node.AddComponent<Button>(b => b.TargetGraphic = image);
    }

    // ---- name and avatar ----

    private sealed record EditParts(Node Root, InputField Name, Image Picture, Node Rows, Button Save, Button Close);

    private static EditParts BuildEditPopup(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "EditProfilePopup", "Edit Profile", height: 1720, withClose: true);
        var body = frame.Body;
        var picture = SocialWidgets.Avatar(body, "Preview", AnchorPreset.Top, 0, 0, 240);
        // The field takes up to 40 characters although a name may have 15, so a longer name
        // reaches CheckName and gets its message instead of being cut short while typing.
        var name = WalletStyle.Field(body, "NameField", "YOUR NAME", "1 to 15 characters", 280, limit: 40);
        WalletStyle.Caption(body, "AvatarCaption", "CHOOSE AN AVATAR", 520);
        var area = body.CreateChild("Avatars").Place(AnchorPreset.Top, 0, 590, Inner, 700);
        // Only the scrolling content node is needed; the avatar cells are added to it later.
        var (_, content) = SocialWidgets.ScrollPanel(area, "List");
        var save = UiKit.PrimaryButton(body, "BtnSave", "Save", AnchorPreset.Bottom, 0, -10, 520, 160);
        return new EditParts(frame.Root, name, picture, content, save.Button, frame.Close!);
    }

    /// <summary>
    /// Adds one cell to a grid of four columns and returns it with its parts connected; ShowAvatars
    /// then fills in the picture and the address.
    /// </summary>
    private static ListRows AddAvatarRow(Node content, int index)
    {
        // Four cells have five gaps, counting the outer edges, so the grid is evenly spaced across
        // the width.
        var gap = (Inner - AvatarColumns * AvatarCell) / (AvatarColumns + 1);
        var col = index % AvatarColumns;
        var line = index / AvatarColumns;
        var y = gap + line * (AvatarCell + gap);
        // The content ends one gap below the current line. Cells of the same line set the same
        // height, and the first cell of a new line makes it grow.
        content.SizeDelta = content.SizeDelta with { Y = y + AvatarCell + gap };
        var cell = content.CreateChild("Avatar" + index).Place(AnchorPreset.TopLeft, gap + col * (AvatarCell + gap), y, AvatarCell, AvatarCell);
        var face = cell.AddComponent<Image>(i => { i.Color = ListRows.Plain; i.Roundness = 0.2f; });
        var picture = cell.CreateChild("Picture").Place(AnchorPreset.Center, 0, 0, AvatarCell - 40, AvatarCell - 40)
            .AddComponent<Image>(i => { i.Picture = PlayerPicture.NoAvatar; i.RaycastTarget = false; });
        // Carries the avatar's address: ShowAvatars writes it and SelectAvatar reads it back when
        // the cell is tapped. The cell has no name to show, so the same text also fills the row's
        // Label.
        var hidden = UiKit.Label(cell, "ImageUrl", "", AnchorPreset.Bottom, 0, 0, AvatarCell, 40);
        var tick = Tick(cell, AnchorPreset.TopRight, -4, 4);
        // The whole cell is the tap area; the picture on top has RaycastTarget off so that it does
        // not take the tap.
        var button = cell.AddComponent<Button>(b => b.TargetGraphic = face);
        return cell.AddComponent<ListRows>(r =>
        {
            r.Kind = ListRows.RowKind.Avatar; r.Button = button; r.HiddenText = hidden; r.Label = hidden; r.Picture = picture; r.Tick = tick; r.Face = face;
        });
    }

    /// <summary>
    /// The round check mark for the picked row, shared by avatars and countries. It starts hidden,
    /// and the row's SetTicked controls it from then on.
    /// </summary>
    private static Node Tick(Node parent, AnchorPreset preset, float x, float y)
    {
        var tick = parent.CreateChild("Tick").Place(preset, x, y, 76, 76);
        tick.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Success; i.RaycastTarget = false; });
        UiKit.Label(tick, "Mark", "✓", AnchorPreset.Center, 0, -2, 76, 76, 50, Rgba.White, bold: true);
        tick.SetActive(false);
        return tick;
    }

    // ---- country ----

    private sealed record CountryParts(Node Root, Node Rows, Button Confirm, Button Close);

    private static CountryParts BuildCountryPopup(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "CountryPopup", "Choose Country", height: 1800, withClose: true);
        // Stretched to the body's width, with a fixed height that leaves room for the confirm
        // button at the bottom.
        var area = frame.Body.CreateChild("Countries").Place(AnchorPreset.StretchTop, 0, 0, 0, 1330);
        var (_, content) = SocialWidgets.ScrollPanel(area, "List");
        var confirm = UiKit.PrimaryButton(frame.Body, "BtnConfirm", "Confirm", AnchorPreset.Bottom, 0, -10, 520, 160);
        return new CountryParts(frame.Root, content, confirm.Button, frame.Close!);
    }

    /// <summary>
    /// Adds one full-width row and returns it for ShowCountries to fill.
    /// </summary>
    private static ListRows AddCountryRow(Node content, int index)
    {
        // Each row takes 150 plus a gap of 16: index 2 starts at 16 + 2 * 166 = 348, and the
        // content then grows to 514.
        var y = RowGap + index * (CountryRow + RowGap);
        content.SizeDelta = content.SizeDelta with { Y = y + CountryRow + RowGap };
        var row = content.CreateChild("Country" + index).Place(AnchorPreset.Top, 0, y, Inner - 40, CountryRow);
        var face = row.AddComponent<Image>(i => { i.Color = ListRows.Plain; i.Roundness = 0.3f; });
        var flag = FlagImage(row, AnchorPreset.Left, 30, 0);
        // The name starts at 200 and stops 280 short of the dialog's inner width, keeping clear of
        // the "current" note and the tick.
        var name = UiKit.Label(row, "CountryName", "", AnchorPreset.Left, 200, 0, Inner - 480, CountryRow, UiTheme.FontBody, UiTheme.Ink,
            align: TextAlign.Left | TextAlign.Middle);
        // Holds the country's id, which SelectCountry copies into the panel's selection and the
        // confirm step sends.
        var hidden = UiKit.Label(row, "CountryId", "", AnchorPreset.Right, 0, 0, 10, 10);
        // Marks the country already stored in the profile, while the tick marks the one just
        // tapped, so a row can show either or both. The node is kept, not the text, because it is
        // only switched on and off.
        var current = UiKit.Label(row, "Current", "current", AnchorPreset.Right, -120, 0, 160, CountryRow, UiTheme.FontTiny, UiTheme.InkMuted).Node;
        current.SetActive(false);
        var tick = Tick(row, AnchorPreset.Right, -24, 0);
        var button = row.AddComponent<Button>(b => b.TargetGraphic = face);
        return row.AddComponent<ListRows>(r =>
        {
            r.Kind = ListRows.RowKind.Country; r.Button = button; r.HiddenText = hidden; r.Label = name; r.Picture = flag;
            r.Tick = tick; r.Current = current; r.Face = face;
        });
    }

    /// <summary>
    /// One flag size for the country and the league rows, with the unknown flag until a real one is
    /// shown.
    /// </summary>
    private static Image FlagImage(Node parent, AnchorPreset preset, float x, float y) =>
        parent.CreateChild("Flag").Place(preset, x, y, 144, 96).AddComponent<Image>(i => { i.Picture = "flag_unknown"; i.RaycastTarget = false; });

    // ---- withdrawal request ----

    private sealed record WithdrawParts(Node Root, InputField Amount, InputField Email, Dropdown Method, Text Winnings, Button Submit, Button Close);

    private static WithdrawParts BuildWithdrawPanel(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "WithdrawRequestPanel", "Withdraw Chips", height: 1380, withClose: true);
        var body = frame.Body;
        // Accepting digits only agrees with CheckWithdrawal, which refuses signs and separators.
        // Ten digits reach 9,999,999,999, which is beyond an int but well within the long it is
        // parsed into.
        var amount = WalletStyle.Field(body, "GoldAmount", "CHIPS TO WITHDRAW", "Enter Gold Amount", 0, ContentType.DigitsOnly, limit: 10);
        var email = WalletStyle.Field(body, "Email", "E-MAIL FOR THE PAYOUT", "name@example.com", 230, limit: 120);
        WalletStyle.Caption(body, "MethodCaption", "PAYMENT METHOD", 460);
        var methodNode = body.CreateChild("PaymentMethod").Place(AnchorPreset.Top, 0, 520, Inner, WalletStyle.FieldHeight);
        methodNode.AddComponent<Image>(i => { i.Color = Rgba.White; i.Roundness = 0.3f; });
        // The drop-down writes its chosen entry into this text, so it has to exist before the
        // Dropdown component is given it.
        var caption = methodNode.CreateChild("Caption").Stretch(36, 0, 90, 0).AddComponent<Text>(t =>
        {
            t.FontSize = UiTheme.FontBody; t.Color = UiTheme.Ink; t.Alignment = TextAlign.Left | TextAlign.Middle;
        });
        UiKit.Label(methodNode, "Arrow", "v", AnchorPreset.Right, -50, 0, 60, 100, UiTheme.FontBody, UiTheme.InkMuted, bold: true);
        // The options are not set here; the panel's StartSections fills them. Four visible rows
        // hold the prompt and the three methods without scrolling.
        var method = methodNode.AddComponent<Dropdown>(d => { d.Caption = caption; d.FontSize = UiTheme.FontSmall; d.MaxVisibleRows = 4; });
        // Empty until the panel opens and the wallet figures arrive.
        var winnings = UiKit.Label(body, "TxtWinnings", "", AnchorPreset.Top, 0, 690, Inner, 70, UiTheme.FontSmall, UiTheme.Ink, bold: true);
        UiKit.Label(body, "Note", "Only winnings can be withdrawn. A saved bank account, UPI id or Paytm number is needed for the method.",
            AnchorPreset.Top, 0, 770, Inner, 120, UiTheme.FontTiny, UiTheme.InkMuted, wrap: true);
        var submit = UiKit.PrimaryButton(body, "BtnSubmit", "Request withdrawal", AnchorPreset.Bottom, 0, -10, 640, 160);
        return new WithdrawParts(frame.Root, amount, email, method, winnings, submit.Button, frame.Close!);
    }

    // ---- invitation ----

    private sealed record InviteParts(Node Root, Text Code, Button Share, Button Close);

    /// <summary>
    /// Shows the code on a plate above one share button. The code text is set each time the popup
    /// opens, so it is blank here.
    /// </summary>
    private static InviteParts BuildInvitePopup(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "InvitePopup", "Invite Friends", height: 800, withClose: true);
        var body = frame.Body;
        UiKit.Label(body, "Note", "Friends who sign up with your code get bonus chips, and so do you.", AnchorPreset.Top, 0, 0, Inner, 120,
            UiTheme.FontSmall, UiTheme.InkMuted, wrap: true);
        var plate = body.CreateChild("CodePlate").Place(AnchorPreset.Top, 0, 150, 700, 170);
        plate.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.3f; i.RaycastTarget = false; });
        var code = UiKit.Label(plate, "TxtCode", "", AnchorPreset.Center, 0, 0, 680, 160, UiTheme.FontTitle, UiTheme.Ink, bold: true);
        var share = UiKit.PrimaryButton(body, "BtnShare", "Share", AnchorPreset.Bottom, 0, -10, 480, 150);
        return new InviteParts(frame.Root, code, share.Button, frame.Close!);
    }

    // ---- league ----

    private sealed record LeagueParts(Node Root, Text Heading, Text Value, Text Unit, Node Rows, Button Close);

    /// <summary>
    /// The heading plate has three separate texts so that the panel can show either a number of
    /// days with its unit or a running clock. ShowLeague and the countdown fill them.
    /// </summary>
    private static LeagueParts BuildLeaguePanel(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "ProfileLeaguePanel", "League", height: 1800, withClose: true);
        var body = frame.Body;
        var plate = body.CreateChild("Heading").Place(AnchorPreset.Top, 0, 0, Inner, 200);
        plate.AddComponent<Image>(i => { i.Color = UiTheme.Header; i.Roundness = 0.25f; i.RaycastTarget = false; });
        var heading = UiKit.Label(plate, "TxtHeading", "", AnchorPreset.Top, 0, 20, Inner - 40, 70, UiTheme.FontBody, UiTheme.TextOnDarkMuted);
        // The count sits in the middle, its unit ("days") just right of it.
        var value = UiKit.Label(plate, "TxtValue", "", AnchorPreset.Top, 0, 90, Inner - 40, 95, UiTheme.FontTitle, UiTheme.Primary, bold: true);
        // At 500 wide and centred on 320, the text starts 70 right of the middle, beside a short
        // day count. The clock is wider, but the countdown empties the unit while it shows.
        var unit = UiKit.Label(plate, "TxtUnit", "", AnchorPreset.Top, 320, 90, 500, 95, UiTheme.FontBody, UiTheme.TextOnDark,
            align: TextAlign.Left | TextAlign.Middle);
        var area = body.CreateChild("Players").Place(AnchorPreset.StretchTop, 0, 230, 0, 1300);
        var (_, content) = SocialWidgets.ScrollPanel(area, "List");
        return new LeagueParts(frame.Root, heading, value, unit, content, frame.Close!);
    }

    /// <summary>
    /// Adds one player row, which the panel fills through the row's Show. It gets no button,
    /// because league rows are for reading only.
    /// </summary>
    private static PopupProfileLeagueRow AddLeagueRowAt(Node content, int index)
    {
        // Rows are 186 apart: index 1 starts at 202 and the content then ends at 388.
        var y = RowGap + index * (LeagueRow + RowGap);
        content.SizeDelta = content.SizeDelta with { Y = y + LeagueRow + RowGap };
        var row = content.CreateChild("Player" + index).Place(AnchorPreset.Top, 0, y, Inner - 40, LeagueRow);
        row.AddComponent<Image>(i => { i.Color = ListRows.Plain; i.Roundness = 0.3f; i.RaycastTarget = false; });
        var photo = SocialWidgets.Avatar(row, "Photo", AnchorPreset.Left, 25, 0, 130);
        var left = TextAlign.Left | TextAlign.Middle;
        // The text runs from 190 to Inner - 250, and the flag begins at Inner - 214, so a long
        // name stays 36 clear of it.
        var name = UiKit.Label(row, "TxtName", "", AnchorPreset.TopLeft, 190, 25, Inner - 440, 70, UiTheme.FontBody, UiTheme.Ink, bold: true, align: left);
        var id = UiKit.Label(row, "TxtUserId", "", AnchorPreset.TopLeft, 190, 95, Inner - 440, 50, UiTheme.FontTiny, UiTheme.InkMuted, align: left);
        var flag = FlagImage(row, AnchorPreset.Right, -30, 0);
        return row.AddComponent<PopupProfileLeagueRow>(r => { r.TxtName = name; r.TxtUserId = id; r.Flag = flag; r.Photo = photo; });
    }
}
