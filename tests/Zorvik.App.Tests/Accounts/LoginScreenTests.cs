using System.Globalization;
using Zorvik.App.Accounts;
using Zorvik.App.Online;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Tests.Online;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Accounts;

[Collection(OnlineCollection.Name)]
public sealed class LoginScreenTests(LoopbackServer server)
{
    private static Login OpenLogin(OnlineApp app)
    {
        app.H.Engine.Screens.LoadScreenAsync(Constants.Scene_Login);
        app.Until(() => Login.Instance is not null && app.ActiveScreen == Constants.Scene_Login, "the login screen");
        app.H.Step();
        return Login.Instance!;
    }

    private static void FillSignUp(Login login, string name, string password, string confirm, string email, string mobile)
    {
        login.setLoginOption(true);
        login.SignUpUserName.Text = name;
        login.SignUpPassword.Text = password;
        login.ConfirmPassword.Text = confirm;
        login.Email.Text = email;
        login.MobileNo.Text = mobile;
    }

    [Fact]
    public void Sign_up_then_login_then_automatic_login_at_the_next_start()
    {
        var store = new MemorySettingsStore();
        var name = LoopbackServer.NewUserName("su");
        using (var app = new OnlineApp(server, store))
        {
            var login = OpenLogin(app);
            Assert.Equal(97, login.Country.Value);
            Assert.Equal(login.countryList[97].code, login.CountryCodeText.Content);
            FillSignUp(login, "  " + name + " ", "pass1234", "pass1234", name + "@example.com", "9876543210");
            login.ReferralCode.Text = "";
            app.H.Tap(login.MainButton.Node);
            app.Until(() => app.ActiveScreen == Constants.Scene_Lobby, "the lobby after sign-up");
            var stored = Preferences.GetLoginInfo()!;
            Assert.Equal(LoginType.Login, stored.loginType);
            Assert.Equal("", stored.ReferralCode);
            Assert.Equal(name, stored.UserName);
            Assert.Equal(name, Preferences.GetProfile()!.userName);
        }
        using (var app = new OnlineApp(server, store))
        {
            // A new run: the stored login signs in again without a touch.
            OpenLogin(app);
            app.Until(() => app.ActiveScreen == Constants.Scene_Lobby, "the lobby after the automatic login");
            Assert.Equal(app.Session.Client.UserId, Preferences.GetUserId());
        }
    }

    [Theory]
    [InlineData("abc", "pass1234", "pass1234", "a@b.co", "9876543210", Login.MsgUserName)]
    [InlineData("abcd", "abc", "abc", "a@b.co", "9876543210", Login.MsgPassword)]
    [InlineData("abcd", "pass1234", "pass9999", "a@b.co", "9876543210", Login.MsgConfirm)]
    [InlineData("abcd", "pass1234", "pass1234", "a@b", "9876543210", Login.MsgEmail)]
    [InlineData("abcd", "pass1234", "pass1234", "a..b@b.co", "9876543210", Login.MsgEmail)]
    [InlineData("abcd", "pass1234", "pass1234", "a@-b.co", "9876543210", Login.MsgEmail)]
    [InlineData("abcd", "pass1234", "pass1234", "a@b.co", "987654321", Login.MsgMobile)]
    [InlineData("abcd", "pass1234", "pass1234", "A.B+c@Mail-1.example.org", "9876543210", null)]
    public void Sign_up_checks_show_their_message_and_send_nothing(string name, string password, string confirm, string email, string mobile, string? message)
    {
        using var app = new OnlineApp(server);
        var login = OpenLogin(app);
        FillSignUp(login, name, password, confirm, email, mobile);
        var sent = app.Session.Client.WebRpcCallsSent;
        Assert.Equal(message is null, login.ValidateSignUp());
        Assert.Equal(message, app.Toast);
        Assert.Equal(sent, app.Session.Client.WebRpcCallsSent);
    }

    [Theory]
    [InlineData("abc", "pass", Login.MsgUserName)]
    [InlineData(" abc ", "pass", Login.MsgUserName)]
    [InlineData("abcd", " abc ", Login.MsgPassword)]
    [InlineData("abcd", "abcd", null)]
    public void Login_checks_trim_and_need_four_characters(string name, string password, string? message)
    {
        using var app = new OnlineApp(server);
        var login = OpenLogin(app);
        login.UserName.Text = name;
        login.Password.Text = password;
        Assert.Equal(message is null, login.ValidateLogin());
        Assert.Equal(message, app.Toast);
    }

    [Fact]
    public void Without_the_agreement_nothing_is_sent()
    {
        using var app = new OnlineApp(server);
        var login = OpenLogin(app);
        login.Agreement.IsOn = false;
        login.UserName.Text = "abcd";
        login.Password.Text = "abcd";
        app.H.Tap(login.MainButton.Node);
        Assert.Equal(Login.MsgAgreement, app.Toast);
        Assert.Empty(app.Rpc.RpcRequestsList);
    }

    [Fact]
    public void A_refused_stored_login_deletes_it_and_shows_the_server_message()
    {
        var store = new MemorySettingsStore();
        using var app = new OnlineApp(server, store);
        Preferences.SetLoginInfo(new LoginInfo { UserName = LoopbackServer.NewUserName("no"), Password = "wrong-pass", loginType = LoginType.Login });
        OpenLogin(app);
        app.Until(() => Preferences.GetLoginInfo() is null, "the refusal");
        Assert.Contains("Message", app.InfoDialogTexts);
        Assert.Contains("Invalid user name or password.", app.InfoDialogTexts);
        Assert.False(app.Dialogs.IsLoaderShown);
        Assert.Equal(Constants.Scene_Login, app.ActiveScreen);
    }

    [Fact]
    public void A_login_on_a_second_device_logs_the_first_one_out_with_the_dialog()
    {
        var name = LoopbackServer.NewUserName("fl");
        using var app = new OnlineApp(server);
        var login = OpenLogin(app);
        FillSignUp(login, name, Online.Accounts.Password, Online.Accounts.Password, name + "@example.com", "9876543210");
        app.H.Tap(login.MainButton.Node);
        app.Until(() => app.ActiveScreen == Constants.Scene_Lobby, "the lobby");

        using var other = new RoomServiceClient();
        Online.Accounts.SignIn(other, server.RoomsAddress, Online.Accounts.LoginRequest(name, device: "second-device"));

        app.Until(() => app.InfoDialogTexts.Contains(Constants.TEXT_LOGGED_IN_ELSEWHERE), "the logout dialog");
        Assert.Contains("Alert", app.InfoDialogTexts);
        Assert.Equal("You have logged in from another device", Preferences.GetLogoutMessage());
        app.TapInfoButton("Ok");
        app.Until(() => app.ActiveScreen == Constants.Scene_Login, "the login screen");
        Assert.Null(Preferences.GetLoginInfo());
        Assert.NotNull(Preferences.GetProfile());
    }

    [Fact]
    public void The_otp_resend_button_counts_thirty_down_to_zero_and_a_second_answer_restarts_it()
    {
        using var app = new OnlineApp(server);
        var login = OpenLogin(app);
        var dialog = login.OtpDialog;
        var data = new SignUpVerificationDataModel { UserId = "p1", MobileNo = "9876543210" };
        login.OnSignUpVerifcation(data);
        Assert.True(dialog.IsShown);
        Assert.Equal("One Time Password has been sent to\n9876543210", dialog.Message.Content);
        Assert.False(dialog.Resend.Interactable);

        var texts = new List<string>();
        void Record()
        {
            if (texts.Count == 0 || texts[^1] != dialog.ResendText.Content) texts.Add(dialog.ResendText.Content);
        }
        app.H.Step();
        Record();
        Assert.Equal("Resend OTP in 30s", dialog.ResendText.Content);
        for (var i = 0; i < 12 / app.H.Clock.FrameSeconds; i++) { app.H.Step(); Record(); }
        Assert.Equal("Resend OTP in 18s", dialog.ResendText.Content);

        // A second answer restarts the countdown instead of running two.
        login.OnSignUpVerifcation(data);
        texts.Clear();
        for (var i = 0; i < 32 / app.H.Clock.FrameSeconds; i++) { app.H.Step(); Record(); }
        var numbers = texts.Where(t => t.StartsWith("Resend OTP in", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(0, 31).Reverse().Select(n => string.Format(CultureInfo.InvariantCulture, "Resend OTP in {0}s", n)), numbers);
        Assert.Equal("Resend OTP", texts[^1]);
        Assert.True(dialog.Resend.Interactable);
    }

    [Fact]
    public void The_current_password_is_compared_with_the_stored_login()
    {
        using var app = new OnlineApp(server);
        var login = OpenLogin(app);
        Preferences.SetLoginInfo(new LoginInfo { UserName = "meera", Password = "typed-at-login", loginType = LoginType.Login });
        var profile = Preferences.NewUserProfile();
        profile.Password = "from-server";
        Preferences.SetUserProfile(profile);
        var node = app.H.Engine.CreateNode("ChangePassword");
        InputField Field(string n) => node.CreateChild(n).AddComponent<InputField>();
        var dialog = node.AddComponent<ChangePasswordDialogController>(d =>
        {
            d.Dialog = node; d.CurrentPassword = Field("c"); d.NewPassword = Field("n"); d.ConfirmPassword = Field("f");
            d.Submit = node.CreateChild("s").AddComponent<Button>(); d.Close = node.CreateChild("x").AddComponent<Button>();
        });
        app.H.Step();
        (string current, string next, string confirm, string? message)[] cases =
        [
            ("from-server", "abcd", "abcd", ChangePasswordDialogController.MsgCurrent),
            ("typed-at-login", "abc", "abc", Login.MsgPassword),
            ("typed-at-login", "abcd", "abce", Login.MsgConfirm),
            ("typed-at-login", "abcd", "abcd", null),
        ];
        foreach (var (current, next, confirm, message) in cases)
        {
            dialog.InitDialog();
            app.Dialogs.ShowToast("-");
            dialog.CurrentPassword.Text = current;
            dialog.NewPassword.Text = next;
            dialog.ConfirmPassword.Text = confirm;
            Assert.Equal(message is null, dialog.Validate());
            Assert.Equal(message ?? "-", app.Toast);
        }
    }

    [Theory]
    [InlineData("Asha.Rao@Example.com", true)]
    [InlineData("a+b_c-d@mail.example.co", true)]
    [InlineData("a@b.co\n", false)]
    [InlineData("a@b.co\r\n", false)]
    [InlineData("\na@b.co", false)]
    [InlineData("a@b.co ", false)]
    // Letters that case-insensitive matching would fold onto a-z: the Kelvin sign, the dotted capital I.
    [InlineData("\u212Aate@b.co", false)]
    [InlineData("a@\u0130nfo.co", false)]
    [InlineData("\u017Fam@b.co", false)]
    [InlineData("jos\u00E9@b.co", false)]
    public void An_email_passes_only_as_a_whole_text_of_the_listed_ascii_characters(string email, bool valid) =>
        Assert.Equal(valid, Login.IsValidEmail(email));

    [Fact]
    public void Escape_on_the_login_screen_asks_before_quitting()
    {
        using var app = new OnlineApp(server);
        OpenLogin(app);
        var login = Login.Instance!;
        var popup = app.H.Engine.Find("LoginCanvas")!.GetComponentInChildren<ExitGameHandeller>(includeInactive: true)!;
        // An open dialog of the screen closes first.
        app.H.Tap(login.ForgotPassword.Node);
        Assert.True(login.ForgotDialog.IsShown);
        app.H.PressKey(Zorvik.App.Platform.Key.Escape);
        Assert.False(login.ForgotDialog.IsShown);
        Assert.False(popup.IsShown);

        app.H.PressKey(Zorvik.App.Platform.Key.Escape);
        Assert.True(popup.IsShown);
        Assert.Equal(ExitGameHandeller.QuitText, popup.Message.Content);
        app.H.Tap(popup.BtnYes.Node);
        Assert.True(app.H.Engine.QuitRequested);
    }
}
