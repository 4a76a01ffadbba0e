/*
 * Lays out the profile screen and the dialogs it opens as a tree of nodes with fixed offsets, all
 * hidden at first. Build is the entry: it makes the sections from top to bottom, has the helpers
 * make the popups, and last adds the screen component and hands it the texts, buttons and section
 * nodes it works with. Value texts start empty and no click listeners are added here. The same
 * tree serves the player's own profile and another player's; SetHeight switches between the two
 * sizes through the frame and statistics node that Build stored.
 */
using Zorvik.App.Accounts;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Art;
using Zorvik.App.Shell.Ui;
using Zorvik.App.Wallet;

namespace Zorvik.App.Profile;

// Builds the profile screen and its dialogs (all hidden) on a canvas.
public sealed partial class PlayerProfileSetup_GamePlay
{
    /// <summary>
    /// The own height has to hold sections reaching down to 1840 in the body plus the 150 high
    /// account buttons at its bottom. The friend height needs room only for the statistics, which
    /// then end at 300 + 540 = 840, and for the buddy button.
    /// </summary>
    public const float ScreenWidth = 1240f, OwnHeight = 2250f, FriendHeight = 1360f;
    /// <summary>
    /// Top of the statistics in each layout. The edit buttons take 285 to 405, so the own profile
    /// starts below them at 440; with those buttons hidden, 300 still clears the country line,
    /// which ends at 260.
    /// </summary>
    private const float StatsOwnY = 440f, StatsFriendY = 300f;
    /// <summary>
    /// Usable width between the side paddings. Column widths are derived from it, so a change of
    /// screen width or padding carries through to them.
    /// </summary>
    private const float Inner = ScreenWidth - 2 * UiTheme.Padding;

    /// <summary>The statistics rows: label and the text that shows the value.</summary>
    public static readonly string[] StatLabels =
        ["Level", "League", "Games won", "Win rate", "Total earning", "Chips", "2-player wins", "3-player wins", "4-player wins", "Private table wins"];

    /// <summary>
    /// Both stay null until Build sets them, and SetHeight checks for that.
    /// </summary>
    private DialogFrame? _frame;
    private Node? _stats;

    /// <summary>What the flag shows while a country has no flag picture to download.</summary>
    public const string NoFlag = "icon_globe";

    /// <summary>
    /// The canvas becomes the parent of the profile and of its password, name, avatar and gallery
    /// dialogs; the payout dialogs are made by the caller and only handed on to the screen. The
    /// component sits on the dialog's root, the same node that Screen refers to.
    /// </summary>
    public static PlayerProfileSetup_GamePlay Build(Node canvas, PayoutDialogs payouts)
    {
        var f = UiKit.Dialog(canvas, "PlayerProfileSetup_GamePlay", "Player Profile", ScreenWidth, OwnHeight, withClose: true);
        var body = f.Body;

        // Picture, names, id and country.
        var ring = body.CreateChild("PictureRing").Place(AnchorPreset.TopLeft, 0, 0, 250, 250);
        // The ring is a filled circle of 250 behind a picture of 230, so a rim of 10 shows all
        // round. Decorations like these turn RaycastTarget off so that they don't catch taps.
        ring.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Primary; i.RaycastTarget = false; });
        var picture = ring.CreateChild("ImgProfile").Place(AnchorPreset.Center, 0, 0, 230, 230)
            .AddComponent<Image>(i => { i.Picture = Online.RPCController.NoAvatar; i.RaycastTarget = false; });
        // The text column starts 40 to the right of the 250 wide ring and takes the rest of the
        // width.
        const float textX = 290, textW = Inner - 290;
        var nick = Left(body, "TxtNickName", textX, 0, textW, 90, UiTheme.FontHeading, UiTheme.Ink, bold: true);
        var user = Left(body, "TxtUserName", textX, 92, textW, 60, UiTheme.FontSmall, UiTheme.InkMuted);
        var id = Left(body, "TxtPlayerId", textX, 150, textW, 56, UiTheme.FontSmall, UiTheme.InkMuted);
        var flag = body.CreateChild("ImgFlag").Place(AnchorPreset.TopLeft, textX, 212, 60, 40)
            .AddComponent<Image>(i => { i.Picture = NoFlag; i.Color = UiTheme.InkMuted; i.RaycastTarget = false; });
        var country = Left(body, "TxtCountry", textX + 75, 204, textW - 75, 56, UiTheme.FontSmall, UiTheme.Ink);

        // The edits of the player's own profile.
        var edits = body.CreateChild("Edits").Place(AnchorPreset.StretchTop, 0, 285, 0, 120);
        // Three equal columns with two gaps of 20: 3 * third + 40 gives Inner again. The balance
        // tiles reuse this width, so they line up with the edit buttons.
        var third = (Inner - 40) / 3;
        var editName = UiKit.SecondaryButton(edits, "BtnEditName", "Change name", AnchorPreset.TopLeft, 0, 0, third, 115);
        var editPicture = UiKit.SecondaryButton(edits, "BtnEditPicture", "Choose avatar", AnchorPreset.TopLeft, third + 20, 0, third, 115);
        var upload = UiKit.SecondaryButton(edits, "BtnUpload", "Upload photo", AnchorPreset.TopLeft, 2 * (third + 20), 0, third, 115);

        // Statistics: two columns of label and value.
        var stats = body.CreateChild("Stats").Place(AnchorPreset.StretchTop, 0, StatsOwnY, 0, 540);
        Caption(stats, "StatsCaption", "STATISTICS", 0);
        // Runs parallel to StatLabels: values[k] belongs to label k. The wiring further down picks
        // the texts by index, so a label inserted or moved needs the same change there, or numbers
        // appear under the wrong caption.
        var values = new Text[StatLabels.Length];
        // Two columns with a gap of 30; the account texts and the account buttons use the same
        // half width.
        var half = (Inner - 30) / 2;
        for (var k = 0; k < StatLabels.Length; k++)
        {
            // Cells fill row by row. For k = 7, col is 1 and row is 3, which puts the cell at x =
            // half + 30 and y = 60 + 3 * 96 = 348. Ten labels make five rows, the last ending at
            // 444 + 84 = 528, inside the section's 540; a sixth row would not fit.
            var col = k % 2;
            var row = k / 2;
            var cell = stats.CreateChild("Stat" + k).Place(AnchorPreset.TopLeft, col * (half + 30), 60 + row * 96, half, 84);
            cell.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.3f; i.RaycastTarget = false; });
            UiKit.Label(cell, "Label", StatLabels[k], AnchorPreset.Left, 30, 0, half - 230, 80, UiTheme.FontTiny, UiTheme.InkMuted,
                align: TextAlign.Left | TextAlign.Middle);
            values[k] = UiKit.Label(cell, "Value", "", AnchorPreset.Right, -30, 0, 200, 80, UiTheme.FontBody - 6, UiTheme.Ink, bold: true,
                align: TextAlign.Right | TextAlign.Middle);
        }

        // Balances, payout details, referral code and mobile number: the player's own only.
        var wallet = body.CreateChild("Wallet").Place(AnchorPreset.StretchTop, 0, 1010, 0, 230);
        Caption(wallet, "WalletCaption", "BALANCES", 0);
        var balances = new Text[3];
        string[] balanceLabels = ["Winnings", "Bonus", "Deposit"];
        for (var k = 0; k < 3; k++)
        {
            var tile = wallet.CreateChild("Balance" + k).Place(AnchorPreset.TopLeft, k * (third + 20), 60, third, 160);
            tile.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.25f; i.RaycastTarget = false; });
            UiKit.Label(tile, "Label", balanceLabels[k], AnchorPreset.Top, 0, 14, third - 20, 50, UiTheme.FontTiny, UiTheme.InkMuted);
            // Offsets count from the tile's middle, so the coin's centre lies 60 from the left
            // edge and the coin spans 30 to 90.
            tile.CreateChild("Coin").Place(AnchorPreset.Bottom, -third / 2 + 60, -22, 60, 60)
                .AddComponent<Image>(i => { i.Picture = "icon_coin"; i.Color = UiTheme.PrimaryDark; i.RaycastTarget = false; });
            // Moved 30 to the right and narrowed by 120, so the amount begins at 90, where the
            // coin ends, and stops 30 before the right edge.
            balances[k] = UiKit.Label(tile, "Value", "", AnchorPreset.Bottom, 30, -14, third - 120, 76, UiTheme.FontBody, UiTheme.Ink, bold: true);
        }

        var payoutNode = body.CreateChild("Payouts").Place(AnchorPreset.StretchTop, 0, 1270, 0, 460);
        Caption(payoutNode, "PayoutCaption", "PAYOUT DETAILS", 0);
        // Rows are 115 high and 130 apart. The last ends at 435 in this section, or 1705 in the
        // body, just above the account captions at 1710.
        var (bankText, bank) = PayoutRow(payoutNode, "Bank", "Bank account", 60);
        var (upiText, upi) = PayoutRow(payoutNode, "Upi", "UPI id", 190);
        var (paytmText, paytm) = PayoutRow(payoutNode, "Paytm", "Paytm", 320);

        var account = body.CreateChild("Account").Place(AnchorPreset.StretchTop, 0, 1750, 0, 90);
        var referral = Left(account, "TxtReferralCode", 0, 0, half, 80, UiTheme.FontSmall, UiTheme.Ink);
        var mobile = Left(account, "TxtMobileNo", half + 30, 0, half, 80, UiTheme.FontSmall, UiTheme.Ink);
        // The negative offset puts the caption above its own section, in the gap left below the
        // payout rows. Moving either section has to keep that gap.
        var referralCaption = UiKit.Label(account, "ReferralCaption", "Referral code", AnchorPreset.TopLeft, 0, -40, half, 44, UiTheme.FontTiny,
            UiTheme.InkMuted, align: TextAlign.Left | TextAlign.Middle);
        UiKit.Label(account, "MobileCaption", "Mobile number", AnchorPreset.TopLeft, half + 30, -40, half, 44, UiTheme.FontTiny,
            UiTheme.InkMuted, align: TextAlign.Left | TextAlign.Middle);
        referralCaption.Node.SetAsFirstSibling();

        // Pinned to the bottom edge, so these buttons follow the frame's height and not the
        // offsets of the sections above.
        var buttons = body.CreateChild("AccountButtons").Place(AnchorPreset.StretchBottom, 0, 0, 0, 150);
        var changePassword = UiKit.SecondaryButton(buttons, "BtnChangePassword", "Change password", AnchorPreset.Left, 0, 0, half, 150);
        var logout = UiKit.DangerButton(buttons, "BtnLogout", "Logout", AnchorPreset.Right, 0, 0, half, 150);

        // Another player's profile: the buddy button in place of the account's.
        var buddy = UiKit.PrimaryButton(body, "BtnBuddy", TEXT_REMOVE, AnchorPreset.Bottom, 0, 0, 560, 150);

        // The logout question is a child of the profile's root and disappears with it. The
        // password popup below belongs to the canvas, so hiding the profile does not hide it.
        var exit = BuildExitPopup(f.Root, out var yes, out var no);
        var passwords = BuildPasswordPopup(canvas, out var current, out var next, out var confirm, out var submit, out var close);

        var screen = f.Root.AddComponent<PlayerProfileSetup_GamePlay>(s =>
        {
            s._frame = f;
            s._stats = stats;
            s.Screen = f.Root;
            s.ImgProfile = picture; s.ImgFlag = flag;
            s.TxtNickName = nick; s.TxtUserName = user; s.TxtPlayerId = id; s.TxtCountry = country;
            // The indexes follow the order of StatLabels, for example values[5] is the "Chips" row
            // and feeds TxtGold.
            s.TxtLevel = values[0]; s.TxtLeague = values[1]; s.TxtGamesWon = values[2]; s.TxtWinRate = values[3];
            s.TxtTotalEarning = values[4]; s.TxtGold = values[5]; s.TxtPlayer2Win = values[6]; s.TxtPlayer3Win = values[7];
            s.TxtPlayer4Win = values[8]; s.TxtPrivateTableWin = values[9];
            s.TxtWinningBal = balances[0]; s.TxtBonusBal = balances[1]; s.TxtDepositBal = balances[2];
            s.TxtAcNumber = bankText; s.TxtUPIId = upiText; s.TxtPaytmNumber = paytmText;
            s.TxtReferralCode = referral; s.TxtMobileNo = mobile;
            s.BtnClose = f.Close!;
            s.BtnEditName = editName.Button; s.BtnEditPicture = editPicture.Button; s.BtnUpload = upload.Button;
            s.BtnBank = bank; s.BtnUpi = upi; s.BtnPaytm = paytm;
            s.BtnChangePassword = changePassword.Button; s.BtnLogout = logout.Button;
            s.BtnBuddy = buddy.Button; s.BtnBuddyLabel = buddy.Label;
            // The two lists must not be shown together: the buddy button covers the same bottom
            // strip as the account buttons, and in the friend layout the statistics move up into
            // the place of the edit buttons.
            s.OwnOnly = [edits, wallet, payoutNode, account, buttons];
            s.FriendOnly = [buddy.Button.Node];
            s.ExitPopup = exit; s.BtnExitYes = yes; s.BtnExitNo = no;
            s.ChangePasswordPopup = passwords; s.CurrentPassword = current; s.NewPassword = next; s.ConfirmPassword = confirm;
            s.BtnChangePasswordSubmit = submit; s.BtnChangePasswordClose = close;
            s.Payouts = payouts;
            s.NameChange = BuildNameDialog(canvas);
            s.AvatarDialog = BuildAvatarDialog(canvas);
            s.Gallery = BuildGalleryDialog(canvas);
        });
        // The screen starts in its own-profile form, matching the OwnHeight and StatsOwnY used
        // above.
        buddy.Button.Node.SetActive(false);
        f.Root.SetActive(false);
        return screen;
    }

    /// <summary>The own profile has the whole height; another player's only the top part and the buddy button.</summary>
    private void SetHeight(float height)
    {
        // No frame means the component was not made by Build, so there is nothing to resize.
        if (_frame is null) return;
        _frame.Frame.Place(AnchorPreset.Center, 0, 0, ScreenWidth, height);
        _frame.Panel.Place(AnchorPreset.Center, 0, 0, ScreenWidth, height);
        // Exact comparison works when the caller passes the OwnHeight constant itself. Any other
        // height, even one close to it, gives the friend position.
        _stats?.Place(AnchorPreset.StretchTop, 0, height == OwnHeight ? StatsOwnY : StatsFriendY, 0, 540);
    }

    private static Text Left(Node parent, string name, float x, float y, float w, float h, float size, Rgba color, bool bold = false) =>
        UiKit.Label(parent, name, "", AnchorPreset.TopLeft, x, y, w, h, size, color, bold, TextAlign.Left | TextAlign.Middle);

    private static void Caption(Node parent, string name, string text, float y) =>
        UiKit.Label(parent, name, text, AnchorPreset.TopLeft, 0, y, Inner, 50, UiTheme.FontTiny, UiTheme.InkMuted, bold: true,
            align: TextAlign.Left | TextAlign.Middle);

    /// <summary>
    /// Returns the empty value text, to be filled later, and the edit button. The value starts at
    /// 370, after the label's end at 360, and stops 250 before the right edge, where the button
    /// takes up 224.
    /// </summary>
    private static (Text Value, Button Edit) PayoutRow(Node parent, string name, string label, float y)
    {
        var row = parent.CreateChild(name + "Row").Place(AnchorPreset.StretchTop, 0, y, 0, 115);
        row.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceAlt; i.Roundness = 0.3f; i.RaycastTarget = false; });
        UiKit.Label(row, "Label", label, AnchorPreset.Left, 30, 0, 330, 100, UiTheme.FontSmall, UiTheme.InkMuted, align: TextAlign.Left | TextAlign.Middle);
        var value = UiKit.Label(row, "Value", "", AnchorPreset.Left, 370, 0, Inner - 370 - 250, 100, UiTheme.FontSmall, UiTheme.Ink, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        var edit = UiKit.PrimaryButton(row, "Btn" + name, "Edit", AnchorPreset.Right, -14, -2, 210, 95);
        return (value, edit.Button);
    }

    private static Node BuildExitPopup(Node root, out Button yes, out Button no)
    {
        var popup = root.CreateChild("ExitPopup").Stretch();
        UiKit.Dim(popup);
        var panel = UiKit.Panel(popup, "Panel", AnchorPreset.Center, 0, 0, 960, 560);
        UiKit.Label(panel, "Title", "Logout", AnchorPreset.Top, 0, 40, 860, 90, UiTheme.FontHeading, UiTheme.Ink, bold: true);
        UiKit.Label(panel, "Message", Shell.SettingPopupHandeller.LogoutMessage, AnchorPreset.Top, 0, 150, 860, 160, UiTheme.FontBody, UiTheme.Ink, wrap: true);
        // Held in a local because a lambda cannot capture an out parameter, and the EscapeButton
        // below needs it: Escape answers "No", never "Yes".
        var noButton = UiKit.SecondaryButton(panel, "BtnExitNo", "No", AnchorPreset.Bottom, -220, -50, 380, 140).Button;
        yes = UiKit.DangerButton(panel, "BtnExitYes", "Yes", AnchorPreset.Bottom, 220, -50, 380, 140).Button;
        popup.AddComponent<EscapeButton>(e => e.Target = noButton);
        no = noButton;
        popup.SetActive(false);
        return popup;
    }

    private static Node BuildPasswordPopup(Node canvas, out InputField current, out InputField next, out InputField confirm,
        out Button submit, out Button close)
    {
        var d = UiKit.Dialog(canvas, "ChangePasswordPopup", "Change password", 1160, 1040, withClose: true);
        current = AccountWidgets.Field(d.Body, "CurrentPassword", "Current password", -255, ContentType.Password);
        next = AccountWidgets.Field(d.Body, "NewPassword", "New password", -90, ContentType.Password);
        confirm = AccountWidgets.Field(d.Body, "ConfirmPassword", "Confirm new password", 75, ContentType.Password);
        submit = UiKit.PrimaryButton(d.Body, "BtnSubmit", "Change", AnchorPreset.Center, 0, 260, 560).Button;
        close = d.Close!;
        // Looks the button up by name since the out parameter submit cannot be used inside the
        // lambda. The name must stay the same as the one given to the button above, or Find has
        // nothing to return.
        d.Body.AddComponent<FormSubmit>(s => s.Target = d.Body.Find("BtnSubmit")!.GetComponent<Button>());
        d.Root.SetActive(false);
        return d.Root;
    }

    private static NameChangeDialog BuildNameDialog(Node canvas)
    {
        var d = UiKit.Dialog(canvas, "NameChangeDialog", "Change name", 1120, 760, withClose: true);
        // The 15 is written out in this text, while the field's limit comes from
        // NameChangeDialog.MaxLength; change both together.
        UiKit.Label(d.Body, "Hint", "The name other players see (up to 15 characters).", AnchorPreset.Top, 0, 10, 1000, 60, UiTheme.FontSmall, UiTheme.InkMuted);
        var field = AccountWidgets.Field(d.Body, "NameField", "Your name", -40, limit: NameChangeDialog.MaxLength);
        var submit = UiKit.PrimaryButton(d.Body, "BtnSubmit", "Save", AnchorPreset.Bottom, 0, -10, 500, 150);
        d.Body.AddComponent<FormSubmit>(s => s.Target = submit.Button);
        d.Root.SetActive(false);
        return d.Root.AddComponent<NameChangeDialog>(n => { n.Dialog = d.Root; n.NameField = field; n.BtnSubmit = submit.Button; n.BtnClose = d.Close!; });
    }

    private static AvtarImagesDialogController BuildAvatarDialog(Node canvas)
    {
        const int columns = 4;
        // Division rounded up, so a partly filled last row still counts: 10 avatars give (10 + 3)
        // / 4 = 3 rows.
        var rows = (GamePictures.AvatarCount + columns - 1) / columns;
        const float cell = 230f, gap = 24f;
        // Each row adds 254 to a fixed 460 for everything else, so the dialog grows with the
        // number of avatars; 3 rows make 1222.
        var height = 170 + 60 + rows * (cell + gap) + 230;
        var d = UiKit.Dialog(canvas, "AvtarImagesDialog", "Choose avatar", 1120, height, withClose: true);
        // Allows a state with no avatar ticked.
        var group = d.Body.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = true);
        var items = new AvtarItem[GamePictures.AvatarCount];
        // Centre of the first column, chosen so that the grid is centred: -3 * 254 / 2 = -381,
        // then -127, 127 and 381. Item 5 lands in column 1, row 1, at x = -127 and y = 264.
        var left = -(columns - 1) * (cell + gap) / 2;
        for (var k = 0; k < items.Length; k++)
        {
            // Serves both as the item's AvtarId and, after the folder, as its picture's name, so
            // the two have to agree.
            var name = "avatar_" + k;
            var node = d.Body.CreateChild("Avtar_" + k).Place(AnchorPreset.Top, left + k % columns * (cell + gap), 10 + k / columns * (cell + gap), cell, cell);
            // The one image of the item that keeps its raycast setting. The mark and the picture
            // above it let taps through, so a tap on the picture still reaches the toggle.
            var back = node.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.SurfaceAlt; });
            var on = node.CreateChild("On").Stretch();
            on.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Success; i.RaycastTarget = false; });
            on.SetActive(false);
            // Smaller than the cell by 28, so the green "On" circle behind it shows as a rim of 14
            // when ticked.
            node.CreateChild("Picture").Place(AnchorPreset.Center, 0, 0, cell - 28, cell - 28)
                .AddComponent<Image>(i => { i.Picture = Shell.PlayerPicture.AvatarFolder + name; i.RaycastTarget = false; });
            var toggle = node.AddComponent<Toggle>(t => { t.TargetGraphic = back; t.Checkmark = on; t.Group = group; });
            items[k] = node.AddComponent<AvtarItem>(a => { a.AvtarId = name; a.Toggle = toggle; });
        }
        var cancel = UiKit.SecondaryButton(d.Body, "BtnCancel", "Cancel", AnchorPreset.Bottom, -250, -10, 440, 150);
        var submit = UiKit.PrimaryButton(d.Body, "BtnSubmit", "Save", AnchorPreset.Bottom, 250, -10, 440, 150);
        d.Root.SetActive(false);
        return d.Root.AddComponent<AvtarImagesDialogController>(a =>
        {
            a.Dialog = d.Root; a.Avatars = items; a.BtnSubmit = submit.Button; a.BtnCancel = cancel.Button; a.BtnClose = d.Close;
        });
    }

    private static ProfileGalleryDialogController BuildGalleryDialog(Node canvas)
    {
        var d = UiKit.Dialog(canvas, "ProfileGalleryDialog", "Upload photo", 1120, 960, withClose: false);
        var ring = d.Body.CreateChild("PreviewRing").Place(AnchorPreset.Top, 0, 10, 310, 310);
        ring.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.SurfaceLine; i.RaycastTarget = false; });
        var preview = ring.CreateChild("Preview").Place(AnchorPreset.Center, 0, 0, 290, 290)
            .AddComponent<Image>(i => { i.Picture = Online.RPCController.NoAvatar; i.RaycastTarget = false; });
        UiKit.Label(d.Body, "Hint", "Choose a PNG or JPEG picture from your computer. It is sized to fit and replaces your current picture.",
            AnchorPreset.Top, 0, 350, 980, 150, UiTheme.FontSmall, UiTheme.InkMuted, wrap: true);
        var cancel = UiKit.SecondaryButton(d.Body, "BtnCancel", "Cancel", AnchorPreset.Bottom, -250, -10, 440, 150);
        var gallery = UiKit.PrimaryButton(d.Body, "BtnGallery", "Choose file", AnchorPreset.Bottom, 250, -10, 440, 150);
        // This dialog is built without a close button, so Escape is tied to Cancel.
        d.Root.AddComponent<EscapeButton>(e => e.Target = cancel.Button);
        d.Root.SetActive(false);
        return d.Root.AddComponent<ProfileGalleryDialogController>(g =>
        {
            g.Dialog = d.Root; g.Preview = preview; g.BtnGallery = gallery.Button; g.BtnCancel = cancel.Button;
        });
    }
}
