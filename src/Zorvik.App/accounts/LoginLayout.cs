/*
 * Builds the sign-in screen in code and hands its controls to the Login component. Build lays out
 * a card with a login panel and a sign-up panel in the same place, above a lower block that both
 * share, and uses two helpers for the hidden OTP and forgotten-password dialogs. Login is added
 * once these exist, as its fields are filled from them. From then on the LayoutChanged callback
 * turns a spacing value into the block's position, the card's height and the tab colours.
 */
using System.Numerics;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Screens;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Accounts;

/// <summary>The "Login" screen: brand, the login / sign-up panel with its tabs, the agreement and the other ways in, and its dialogs.</summary>
public sealed class LoginLayout : IScreenLayout
{
    /// <summary>
    /// The heights depend on the lower block, which is 780 tall: 820 + 780 = 1600 for login and
    /// 1190 + 780 = 1970 for sign-up. Change a top or the block's height and the card height has to
    /// change with it.
    /// </summary>
    private const float CardTop = 360, LoginCardHeight = 1600, SignUpCardHeight = 1970, LoginLowerTop = 820, SignUpLowerTop = 1190;

    public void Build(Engine engine)
    {
        var root = UiKit.Canvas(engine, "LoginCanvas");
        UiKit.Backdrop(root);
        UiKit.Label(root, "Title", Constants.BRAND_NAME, AnchorPreset.Top, 0, 70, 1200, 200, 150, UiTheme.TextOnDark, bold: true);
        UiKit.Label(root, "Tagline", "Sign in to play online", AnchorPreset.Top, 0, 260, 1200, 80, UiTheme.FontSmall, UiTheme.TextOnDarkMuted);

        var card = UiKit.Panel(root, "Card", AnchorPreset.Top, 0, CardTop, 1160, LoginCardHeight);
        card.AddComponent<FitToCanvas>();

        // Tabs switch the panels.
        var loginTab = UiKit.PillButton(card, "LoginTab", "Login", AnchorPreset.Top, -250, 60, 470, 120, UiTheme.Header, UiTheme.HeaderLight, UiTheme.TextOnDark);
        var signUpTab = UiKit.PillButton(card, "SignUpTab", "Sign up", AnchorPreset.Top, 250, 60, 470, 120, UiTheme.SurfaceAlt, UiTheme.SurfaceLine, UiTheme.Ink);

        // The panel ends at 230 + 560 = 790, which leaves 30 above the lower block's login
        // position of 820.
        var loginPanel = card.CreateChild("LoginPanel").Place(AnchorPreset.Top, 0, 230, 1160, 560);
        var userName = AccountWidgets.Field(loginPanel, "UserName", "User name", -180);
        var password = AccountWidgets.Field(loginPanel, "Password", "Password", 0, ContentType.Password);
        var showPassword = UiKit.Switch(loginPanel, "ShowPassword", "Show password", AnchorPreset.Center, 0, 170, 960, 110);

        // The panel reaches 230 + 1060 = 1290, past the block's sign-up top of 1190, but its last
        // field is centred at 230 + 530 + 330 = 1090. A further row would need a larger
        // SignUpLowerTop and SignUpCardHeight.
        var signUpPanel = card.CreateChild("SignUpPanel").Place(AnchorPreset.Top, 0, 230, 1160, 1060);
        var suName = AccountWidgets.Field(signUpPanel, "UserName", "User name", -420);
        // The two password fields share a row: 470 wide and centred at -245 and 245, they span
        // -480 to -10 and 10 to 480, with a gap of 20.
        var suPassword = AccountWidgets.Field(signUpPanel, "Password", "Password", -270, ContentType.Password, 470, -245);
        var suConfirm = AccountWidgets.Field(signUpPanel, "ConfirmPassword", "Confirm password", -270, ContentType.Password, 470, 245);
        var email = AccountWidgets.Field(signUpPanel, "Email", "E-mail", -120, limit: 120);
        // Same row width as the passwords: the dropdown spans -480 to 200 and the country code
        // label 220 to 480.
        var countryNode = signUpPanel.CreateChild("Country").Place(AnchorPreset.Center, -140, 30, 680, AccountWidgets.FieldHeight);
        countryNode.AddComponent<Image>(i => { i.Color = Rgba.White; i.Roundness = 0.3f; });
        // Created before the dropdown, which takes it as its Caption; the inset of 90 keeps long
        // country names off the arrow.
        var caption = countryNode.CreateChild("Caption").Stretch(36, 0, 90, 0).AddComponent<Text>(t =>
        {
            t.FontSize = UiTheme.FontBody; t.Color = UiTheme.Ink; t.Alignment = TextAlign.Left | TextAlign.Middle;
        });
        UiKit.Label(countryNode, "Arrow", "v", AnchorPreset.Right, -50, 0, 60, 100, UiTheme.FontBody, UiTheme.InkMuted, bold: true);
        var country = countryNode.AddComponent<Dropdown>(d => { d.Caption = caption; d.FontSize = UiTheme.FontSmall; d.MaxVisibleRows = 7; });
        var codeText = UiKit.Label(signUpPanel, "CountryCode", "", AnchorPreset.Center, 350, 30, 260, AccountWidgets.FieldHeight, UiTheme.FontBody, UiTheme.Ink, bold: true);
        var mobile = AccountWidgets.Field(signUpPanel, "MobileNo", "Mobile number", 180, ContentType.DigitsOnly, limit: 15);
        var referral = AccountWidgets.Field(signUpPanel, "ReferralCode", "Referral code (optional)", 330, limit: 16);

        // Below the fields: moved by the panel spacing.
        var lower = card.CreateChild("LowerBlock").Place(AnchorPreset.Top, 0, LoginLowerTop, 1160, 780);
        // One button serves both panels, so its label is also passed to Login, as MainButtonText,
        // and can change with the tab.
        var main = UiKit.PrimaryButton(lower, "MainButton", "Login", AnchorPreset.Top, 0, 30, 760, 160);
        // Enter in any field of the card presses Login (or Sign up); Tab walks the fields of the panel that shows.
        card.AddComponent<FormSubmit>(f => f.Target = main.Button);
        var agreement = UiKit.Switch(lower, "Agreement", "I accept the terms", AnchorPreset.Top, -110, 220, 740, 110);
        // The agreement starts accepted, set without raising a change event because Login is not
        // attached yet.
        agreement.SetIsOnWithoutNotify(true);
        var terms = UiKit.TextButton(lower, "UserAgreement", "User agreement", AnchorPreset.Top, -250, 340, 420, 70);
        terms.Label.FontSize = UiTheme.FontSmall;
        var privacy = UiKit.TextButton(lower, "PrivacyPolicy", "Privacy policy", AnchorPreset.Top, 250, 340, 420, 70);
        privacy.Label.FontSize = UiTheme.FontSmall;
        var forgot = UiKit.TextButton(lower, "ForgotPassword", "Forgot password?", AnchorPreset.Top, 0, 430, 600, 80);
        var facebook = UiKit.PillButton(lower, "Facebook", "Facebook", AnchorPreset.Top, -260, 560, 460, 130, Rgba.FromHex("#3B5998"), Rgba.FromHex("#2D4373"), UiTheme.TextOnDark);
        var google = UiKit.PillButton(lower, "Google", "Google", AnchorPreset.Top, 260, 560, 460, 130, Rgba.White, UiTheme.SurfaceLine, UiTheme.Ink);
        // The last row ends at 690 + 70 = 760, just inside the block's 780.
        var guest = UiKit.TextButton(lower, "Guest", "Play as guest", AnchorPreset.Top, 0, 690, 600, 70, UiTheme.InkMuted);
        guest.Label.FontSize = UiTheme.FontSmall;

        // Both dialogs hang on the root and not on the card, so resizing the card leaves them
        // alone; each has its own FormSubmit, as the card's one targets the main button.
        var otp = BuildOtpDialog(root);
        var forgotDialog = BuildForgotDialog(root);

        // The manager is looked up at each message, not when the screen is built; while there is
        // none, the message is dropped.
        root.AddComponent<SocialLogin>(s => s.ShowMessage = m => Shell.ApplicationDialogManager.Instance?.ShowToast(m));
        // A control that Login uses has to be assigned here as well as created above, otherwise
        // its field stays unset.
        var login = root.AddComponent<Login>(l =>
        {
            l.UserName = userName; l.Password = password; l.ShowPassword = showPassword;
            l.SignUpUserName = suName; l.SignUpPassword = suPassword; l.ConfirmPassword = suConfirm; l.Email = email; l.MobileNo = mobile;
            l.ReferralCode = referral; l.Country = country; l.CountryCodeText = codeText;
            l.LoginPanel = loginPanel; l.SignUpPanel = signUpPanel;
            l.MainButton = main.Button; l.MainButtonText = main.Label; l.Agreement = agreement;
            l.UserAgreement = terms.Button; l.PrivacyPolicy = privacy.Button; l.ForgotPassword = forgot.Button;
            l.Facebook = facebook.Button; l.Google = google.Button; l.Guest = guest.Button;
            l.LoginTab = loginTab.Button; l.SignUpTab = signUpTab.Button;
            l.OtpDialog = otp; l.ForgotDialog = forgotDialog; l.LowerBlock = lower;
        });
        // Assigned after Login is added, so a call made before this point changes nothing here.
        // That is why the positions, sizes and tab colours above already describe the login state.
        login.LayoutChanged = spacing =>
        {
            // Any value other than SignUpSpacing counts as login, so a third layout would need its
            // own case here.
            var signUp = spacing == Login.SignUpSpacing;
            // The block follows whichever panel is shown; the tabs show which one it is.
            lower.AnchoredPosition = new Vector2(0, signUp ? SignUpLowerTop : LoginLowerTop);
            loginTab.Face.Color = signUp ? UiTheme.SurfaceAlt : UiTheme.Header;
            loginTab.Label.Color = signUp ? UiTheme.Ink : UiTheme.TextOnDark;
            signUpTab.Face.Color = signUp ? UiTheme.Header : UiTheme.SurfaceAlt;
            signUpTab.Label.Color = signUp ? UiTheme.TextOnDark : UiTheme.Ink;
            var size = new Vector2(1160, signUp ? SignUpCardHeight : LoginCardHeight);
            card.SizeDelta = size;
            // The shadow is a separate node found by name under the root, so it does not grow with
            // the card by itself; if there is none, the step is skipped.
            if (root.Find("CardShadow") is { } shadow) shadow.SizeDelta = size;
        };
        // Comes last because it needs the finished Login, whose CloseOpenDialog it receives for
        // closing a dialog.
        Shell.ExitKey.Attach(root, closeDialog: login.CloseOpenDialog);
    }

    /// <summary>
    /// Builds the dialog hidden and without click listeners; the controller's InitDialog connects
    /// the buttons and shows it.
    /// </summary>
    private static OtpVerificationDialogController BuildOtpDialog(Node root)
    {
        var d = UiKit.Dialog(root, "OtpDialog", "Verify mobile number", 1160, 1100, withClose: true);
        var message = UiKit.Label(d.Body, "Message", "", AnchorPreset.Top, 0, 90, 1000, 180, UiTheme.FontBody, UiTheme.Ink, wrap: true);
        var entry = AccountWidgets.Field(d.Body, "Otp", "Enter OTP", -40, ContentType.DigitsOnly, 600, limit: 8);
        // Submit and Resend are 460 wide around -250 and 250, leaving 40 between them; the
        // negative height moves them up from the bottom edge.
        var submit = UiKit.PrimaryButton(d.Body, "Submit", "Submit", AnchorPreset.Bottom, -250, -90, 460, 150);
        var resend = UiKit.SecondaryButton(d.Body, "Resend", "Resend OTP", AnchorPreset.Bottom, 250, -90, 460, 150);
        d.Body.AddComponent<FormSubmit>(f => f.Target = submit.Button);
        resend.Label.FontSize = UiTheme.FontSmall;
        d.Root.SetActive(false);
        return d.Root.AddComponent<OtpVerificationDialogController>(c =>
        {
            // The resend label and face are passed beside the button because the controller
            // rewrites the text and recolours the face itself. Close relies on withClose: true
            // above; InitDialog uses it without a null check.
            c.Dialog = d.Root; c.Message = message; c.Otp = entry; c.Submit = submit.Button; c.Resend = resend.Button;
            c.ResendText = resend.Label; c.ResendFace = resend.Face; c.Close = d.Close!;
        });
    }

    /// <summary>
    /// Follows the same pattern as the OTP dialog, but the message is fixed text, so the controller
    /// gets no reference to it.
    /// </summary>
    private static ForgotPasswordDialogController BuildForgotDialog(Node root)
    {
        var d = UiKit.Dialog(root, "ForgotPasswordDialog", "Forgot password", 1160, 900, withClose: true);
        UiKit.Label(d.Body, "Message", "Enter the mobile number of your account; a new password will be sent to it.", AnchorPreset.Top, 0, 90, 1000, 180,
            UiTheme.FontSmall, UiTheme.InkMuted, wrap: true);
        var mobile = AccountWidgets.Field(d.Body, "MobileNo", "Mobile number", -20, ContentType.DigitsOnly, limit: 15);
        var submit = UiKit.PrimaryButton(d.Body, "Submit", "Submit", AnchorPreset.Bottom, 0, -90, 560, 150);
        d.Body.AddComponent<FormSubmit>(f => f.Target = submit.Button);
        d.Root.SetActive(false);
        return d.Root.AddComponent<ForgotPasswordDialogController>(c =>
        {
            c.Dialog = d.Root; c.MobileNo = mobile; c.Submit = submit.Button; c.Close = d.Close!;
        });
    }
}
