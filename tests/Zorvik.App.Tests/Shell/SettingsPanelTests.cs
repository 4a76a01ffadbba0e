/*
 * Opens the settings panel in the lobby and checks what its switches and buttons do to the store,
 * the dialogs, the browser and the share function. Tests first put values into the store or
 * Preferences, then call Open, which loads the lobby, builds the panel and shows it. After that
 * they tap buttons through the harness, which records clicks, opened links and shared files. The
 * order matters, because the switches take their values from the store only when the panel is
 * first shown.
 */
using Zorvik.App.Platform;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Ui;
using Zorvik.App.Tests.Platform.Store;
using Zorvik.App.Tests.Platform.Web;
using Zorvik.Models.Profile;

namespace Zorvik.App.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class SettingsPanelTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ShellHarness _h;
    private SettingsPanel _panel = null!;

    /// <summary>
    /// The folder is redirected before the harness exists, so the store and cache used here stay in
    /// the temporary folder.
    /// </summary>
    public SettingsPanelTests()
    {
        AppPaths.UseRoot(_folder.Path);
        _h = new ShellHarness();
    }

    public void Dispose()
    {
        _h.Dispose();
        AppPaths.UseSystemFolders();
        _folder.Dispose();
    }

    /// <summary>
    /// The lobby is loaded first because the panel is built under its canvas. Values a switch
    /// should show must be in the store before this call.
    /// </summary>
    private SettingPopupHandeller Open()
    {
        _h.Load("Lobby");
        _panel = SettingsPanelLayout.Build(_h.Engine.Engine.Find("LobbyCanvas")!);
        Show();
        return _panel.Handeller;
    }

    /// <summary>
    /// Background and popup are separate nodes and are switched together, as the opener does. The
    /// step gives their components a frame to react.
    /// </summary>
    private void Show()
    {
        _panel.ImagePopupBg.SetActive(true);
        _panel.ImageSettingsPopup.SetActive(true);
        _h.Step();
    }

    private void Hide()
    {
        _panel.ImagePopupBg.SetActive(false);
        _panel.ImageSettingsPopup.SetActive(false);
        _h.Step();
    }

    private Button ButtonNamed(string name) => _panel.ImageSettingsPopup.Find("Panel/" + name)!.GetComponent<Button>()!;

    /// <summary>
    /// Reading must not write. HideOnlineStatusOn has no stored value, shows as off and stays
    /// absent until its switch is tapped, which stores 1. AllowBuddyRequestsOn is never tapped and
    /// is still absent at the end. Two taps give two clicks.
    /// </summary>
    [Fact]
    public void Switches_show_the_store_and_an_absent_key_stays_absent_until_touched()
    {
        Preferences.WriteStartDefaults();
        _h.Store.SetInt("MusicOn", 0);
        var p = Open();

        Assert.False(p.MusicButton.IsOn);
        Assert.True(p.SoundButton.IsOn);
        Assert.True(p.GameChatButton.IsOn);
        Assert.False(p.HideOnlineStatusButton.IsOn);
        Assert.False(_h.Store.HasKey("HideOnlineStatusOn"));

        _h.Tap(p.HideOnlineStatusButton.Node);
        Assert.Equal(1, _h.Store.GetInt("HideOnlineStatusOn"));
        _h.Tap(p.SoundButton.Node);
        Assert.Equal(0, _h.Store.GetInt("SoundOn"));
        Assert.Equal(2, _h.Clicks);
        Assert.False(_h.Store.HasKey("AllowBuddyRequestsOn"));
    }

    [Fact]
    public void A_hidden_panel_writes_nothing_and_the_store_is_read_only_the_first_time()
    {
        Preferences.WriteStartDefaults();
        var p = Open();
        Hide();
        // Changed while the panel is hidden, so the stored 1 has to survive.
        p.VibrationButton.IsOn = false;
        Assert.Equal(1, _h.Store.GetInt("VibrationOn"));

        // The store changes behind the panel's back. Showing it again does not read the store a
        // second time, so the switch stays on.
        _h.Store.SetInt("SoundOn", 0);
        Show();
        Assert.True(p.SoundButton.IsOn);
        // The switch is already off from the hidden change, so it goes on first to make the second
        // assignment a real change that gets written.
        p.VibrationButton.IsOn = true;
        p.VibrationButton.IsOn = false;
        Assert.Equal(0, _h.Store.GetInt("VibrationOn"));
    }

    /// <summary>
    /// The login is saved before the panel opens. Only LoginType.Login enables the button; Signup
    /// is refused along with Facebook and Google.
    /// </summary>
    [Theory]
    [InlineData(LoginType.Login, true)]
    [InlineData(LoginType.Signup, false)]
    [InlineData(LoginType.Facebook, false)]
    [InlineData(LoginType.Google, false)]
    public void Change_password_is_offered_only_to_name_and_password_logins(LoginType kind, bool offered)
    {
        Preferences.SetLoginInfo(new LoginInfo { UserName = "asha", loginType = kind });
        Assert.Equal(offered, Open().BtnChangePassword.Interactable);
    }

    /// <summary>
    /// Answers the same question twice. No leaves the login info and raises nothing; Yes raises
    /// LoggingOut once, clears the login info and opens login. The user id remains because the
    /// profile is kept.
    /// </summary>
    [Fact]
    public void Logout_no_keeps_everything_and_yes_signs_out_then_opens_login_keeping_the_profile()
    {
        Preferences.SetLoginInfo(new LoginInfo { UserName = "asha", loginType = LoginType.Facebook });
        Preferences.SetUserProfile(new UserProfile { userId = "u1", Nickname = "Asha" });
        var signedOut = 0;
        void OnOut() => signedOut++;
        SettingPopupHandeller.LoggingOut += OnOut;
        try
        {
            Open();
            _h.Tap(_panel.Handeller.BtnLogout);
            Assert.Contains(_h.Engine.Frame.Ui, i => i.Text == "Tips");
            Assert.Contains(_h.Engine.Frame.Ui, i => i.Text == "Are you sure you want to Logout?");
            _h.Tap(_h.Dialogs.confirmationDialog.Find("Frame/Panel/Body/NoButton")!);
            Assert.NotNull(Preferences.GetLoginInfo());
            Assert.Equal(0, signedOut);

            _h.Tap(_panel.Handeller.BtnLogout);
            _h.Tap(_h.Dialogs.confirmationDialog.Find("Frame/Panel/Body/YesButton")!);
            _h.Step();
        }
        finally { SettingPopupHandeller.LoggingOut -= OnOut; }

        Assert.Equal(1, signedOut);
        Assert.Null(Preferences.GetLoginInfo());
        Assert.Equal("u1", Preferences.GetUserId());
        Assert.Equal("Login", _h.Screen);
    }

    /// <summary>
    /// Both buttons share, giving two requests. The first one is checked in detail: its text opens
    /// with the invitation and ends with the store link, and its file in the cache must be a
    /// readable picture.
    /// </summary>
    [Fact]
    public void Share_writes_the_picture_into_the_cache_and_hands_it_on_with_the_invitation()
    {
        Open();
        _h.Tap(_panel.Handeller.BtnShare);
        _h.Tap(_panel.Handeller.BtnRafereAndEarn);

        Assert.Equal(2, _h.Shared.Count);
        var request = _h.Shared[0];
        Assert.Equal(Path.Combine(AppPaths.CacheFolder, "capture.png"), request.FilePath);
        Assert.Null(request.Subject);
        Assert.StartsWith("I am Playing Zorvik! This game is awesome!", request.Text);
        Assert.EndsWith(":\n " + Constants.STORE_LINK, request.Text);
        var bytes = File.ReadAllBytes(request.FilePath);
        Assert.True(PictureDecoderAccepts(bytes));
        Assert.Equal("shared", _h.Dialogs.CurrentToastMessage);
    }

    /// <summary>
    /// The width of 512 shows that a real picture was written, since a file that merely exists
    /// would not decode to it.
    /// </summary>
    private static bool PictureDecoderAccepts(byte[] png) =>
        Zorvik.App.Platform.Web.PictureDecoder.TryDecode(png, "check", out var picture, out _) && picture!.Width == 512;

    /// <summary>
    /// Rate uses the web field and Contact the fbmessanger field. With nothing stored the taps open
    /// nothing, and a file address is refused although it is stored.
    /// </summary>
    [Fact]
    public void Link_buttons_open_the_stored_links_only_when_there_is_one_and_only_web_addresses()
    {
        Open();
        _h.Tap(_panel.Handeller.BtnRate);
        _h.Tap(_panel.Handeller.BtnContact);
        _h.Tap(_panel.Handeller.Terms_Button);
        Assert.Empty(_h.Browsed);

        Preferences.SetContactInfo(new ContactInfoModel { web = "https://zorvik.example/rate", fbmessanger = "file:///etc/passwd" });
        _h.Tap(_panel.Handeller.BtnRate);
        _h.Tap(_panel.Handeller.BtnContact);
        Assert.Equal(["https://zorvik.example/rate"], _h.Browsed);

        Preferences.SetContactInfo(new ContactInfoModel { fbmessanger = "https://m.me/zorvik" });
        _h.Tap(_panel.Handeller.BtnContact);
        Assert.Equal("https://m.me/zorvik", _h.Browsed[^1]);
        // Three taps, then two, then one: a click is counted for each, even where no link was
        // opened.
        Assert.Equal(6, _h.Clicks);
    }

    [Fact]
    public void Rules_and_change_password_open_their_dialogs()
    {
        var p = Open();
        var rules = new CountingDialog();
        var password = new CountingDialog();
        p.RuleDialog = rules;
        p.ChangePasswordDialog = password;
        // Saved after the panel has opened, unlike in the test of the button's state. The tap on
        // change password is expected to open nothing, so only the rules dialog counts 1.
        Preferences.SetLoginInfo(new LoginInfo { loginType = LoginType.Login });
        _h.Tap(p.BtnRules);
        _h.Tap(ButtonNamed("BtnChangePassword"));
        Assert.Equal(1, rules.Opened);
        Assert.Equal(0, password.Opened);
    }

    /// <summary>
    /// Counts how often a button opens it and shows nothing.
    /// </summary>
    private sealed class CountingDialog : IInitDialog
    {
        public int Opened { get; private set; }
        public void InitDialog() => Opened++;
    }

    [Fact]
    public void Settings_opener_shows_the_go_online_popup_while_offline()
    {
        Open();
        // The panel starts hidden, so a visible one later can only come from the opener.
        Hide();
        var button = UiKit.PrimaryButton(_h.Engine.Engine.Find("LobbyCanvas")!, "ButtonSettings", "Settings", Zorvik.App.Platform.Scene.AnchorPreset.TopRight, -200, 100, 300, 140);
        var goOnline = 0;
        var opener = _h.Engine.Engine.Find("LobbyCanvas")!.AddComponent<PopupSettings>(o =>
        {
            o.ButtonSettings = button.Button; o.ButtonClosePopup = _panel.CloseButton;
            o.ImagePopupBg = _panel.ImagePopupBg; o.ImageSettingsPopup = _panel.ImageSettingsPopup;
            o.GoOnlinePopup = () => goOnline++;
        });
        _h.Step();

        // While offline the tap calls GoOnlinePopup in place of showing the panel. Once online,
        // the same button shows both nodes.
        Constants.Offline = true;
        _h.Tap(button.Button);
        Assert.Equal(1, goOnline);
        Assert.False(_panel.ImageSettingsPopup.ActiveSelf);

        Constants.Offline = false;
        _h.Tap(button.Button);
        Assert.True(_panel.ImagePopupBg.ActiveSelf && _panel.ImageSettingsPopup.ActiveSelf);
        _h.Tap(_panel.CloseButton);
        Assert.False(_panel.ImagePopupBg.ActiveSelf || _panel.ImageSettingsPopup.ActiveSelf);
        // Two taps on the opener and one on the close button; the refused tap while offline counts
        // too.
        Assert.Equal(3, _h.Clicks);
        Assert.NotNull(opener);
    }
}
