using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Profile;

namespace Zorvik.App.Shell;

/// <summary>
/// The settings panel: eight on/off switches kept in the store, and the app's service buttons (rules, share,
/// rate, contact, legal pages, change password, logout). The switches read the store once, the first time the
/// panel is shown; their change actions exist only while it is shown.
/// </summary>
public sealed class SettingPopupHandeller : Component
{
    public const string LogoutTitle = "Tips";
    public const string LogoutMessage = "Are you sure you want to Logout?";
    public const string ShareIcon = "ludo_share_icon";

    public Toggle MusicButton = null!;
    public Toggle SoundButton = null!;
    public Toggle NotificationButton = null!;
    public Toggle VibrationButton = null!;
    public Toggle GameChatButton = null!;
    public Toggle NotificationFreindsOnlineButton = null!;
    public Toggle AllowBuddyRequestsButton = null!;
    public Toggle HideOnlineStatusButton = null!;

    public Button Support_Button = null!;
    public Button Terms_Button = null!;
    public Button Privacy_Button = null!;
    public Button BtnRules = null!;
    public Button BtnShare = null!;
    public Button BtnRate = null!;
    public Button BtnRafereAndEarn = null!;
    public Button BtnContact = null!;
    public Button BtnHowToUse = null!;
    public Button BtnLogout = null!;
    public Button BtnChangePassword = null!;

    public IInitDialog? RuleDialog;
    public ContactInfoDialogController? contactInfoDialog;
    public IInitDialog? ChangePasswordDialog;

    /// <summary>Raised first when the player confirms the logout: the social sign-ins sign out here.</summary>
    public static event Action? LoggingOut;

    private bool _initialised;
    private (Toggle Toggle, string Key, Action<bool> OnChange)[] _switches = [];

    public override void OnEnable()
    {
        if (!_initialised) FirstShow();
        foreach (var s in _switches) s.Toggle.OnValueChanged.AddListener(s.OnChange);
    }

    public override void OnDisable()
    {
        foreach (var s in _switches) s.Toggle.OnValueChanged.RemoveAllListeners();
    }

    private void FirstShow()
    {
        _initialised = true;
        _switches =
        [
            Row(MusicButton, Constants.KEY_MUSIC_ON),
            Row(SoundButton, Constants.KEY_SOUND_ON),
            Row(NotificationButton, Constants.KEY_NOTIFICATION_ON),
            Row(VibrationButton, Constants.KEY_VIBRATION_ON),
            Row(GameChatButton, Constants.KEY_GAME_CHAT_ON),
            Row(NotificationFreindsOnlineButton, Constants.KEY_NOTIFICATION_FRIENDS_ONLINE_ON),
            Row(AllowBuddyRequestsButton, Constants.KEY_ALLOW_BUDDY_REQUESTS_ON),
            Row(HideOnlineStatusButton, Constants.KEY_HIDE_ONLINE_STATUS_ON),
        ];
        foreach (var s in _switches) s.Toggle.SetIsOnWithoutNotify(Preferences.IsOn(s.Key));

        Wire(Support_Button, () => { });
        Wire(Terms_Button, () => OpenUrl(Constants.TERMS_CONDITION));
        Wire(Privacy_Button, () => OpenUrl(Constants.PRIVACY_POLICY));
        Wire(BtnRules, () => RuleDialog?.InitDialog());
        Wire(BtnShare, SocialShare);
        Wire(BtnRate, () => OpenUrl(Preferences.GetContactInfo()?.web));
        Wire(BtnRafereAndEarn, SocialShare);
        Wire(BtnContact, () =>
        {
            var link = Preferences.GetContactInfo()?.fbmessanger;
            if (!string.IsNullOrEmpty(link)) OpenUrl(link);
        });
        Wire(BtnHowToUse, () => { });
        Wire(BtnLogout, ConfirmLogout);
        Wire(BtnChangePassword, () => ChangePasswordDialog?.InitDialog());
        BtnChangePassword.Interactable = Preferences.GetLoginInfo()?.loginType == LoginType.Login;
    }

    private static (Toggle, string, Action<bool>) Row(Toggle toggle, string key) => (toggle, key, on =>
    {
        GameSoundManger.Click();
        Preferences.SetSwitch(key, on);
    });

    private static void Wire(Button button, Action action) => button.OnClick.AddListener(() =>
    {
        GameSoundManger.Click();
        action();
    });

    /// <summary>Opens a link in the system browser (http and https only; an empty link opens nothing).</summary>
    public void OpenUrl(string? URL) => SystemBrowser.Open(URL);

    /// <summary>Writes the share picture as "capture.png" into the cache and hands it with the invitation text to the share sheet.</summary>
    public void SocialShare()
    {
        if (WriteSharePicture() is not { } file) return;
        var said = ShareSheet.Share(new ShareRequest(file, null, ShareText()));
        ApplicationDialogManager.Instance?.ShowToast(said, true);
    }

    /// <summary>The packaged share picture written as "capture.png" into the cache; null when it could not be written.</summary>
    public static string? WriteSharePicture()
    {
        try
        {
            var picture = PictureLibrary.TryGet(ShareIcon, out var p) ? p : PictureLibrary.TryGet("logo", out var logo) ? logo : ShareArt.Make();
            var png = PngWriter.Encode(picture.Width, picture.Height, picture.Rgba);
            var file = Path.Combine(AppPaths.CacheFolder, "capture.png");
            File.WriteAllBytes(file, png);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"share picture not written: {e.Message}");
            return null;
        }
    }

    public static string ShareText()
    {
        var link = Preferences.Store.GetString(Constants.KEY_STORE_LINK);
        if (string.IsNullOrWhiteSpace(link)) link = Constants.STORE_LINK;
        return "I am Playing " + Constants.BRAND_NAME +
               "! This game is awesome! You should try it! Download The App from play store now :\n " + link;
    }

    private void ConfirmLogout() =>
        ApplicationDialogManager.Instance?.ShowConfirmationDialog(LogoutTitle, LogoutMessage, Logout, null);

    /// <summary>Signs out of the social logins, forgets the stored login and opens the login screen; the profile stays.</summary>
    public void Logout() => SignOutToLogin(Engine);

    /// <summary>What every logout does (the settings panel's, the profile screen's): the social sign-outs, the stored login, the login screen.</summary>
    public static void SignOutToLogin(Platform.Engine engine)
    {
        try { LoggingOut?.Invoke(); }
        catch (Exception e) { Log.Warning($"social sign-out failed: {e.Message}"); }
        Preferences.ClearLoginInfo();
        var screens = engine.Screens;
        // Until a login screen exists the splash stands in for it: its checks then lead on as at a fresh start.
        screens.LoadScreenAsync(screens.IsRegistered(Constants.Scene_Login) ? Constants.Scene_Login : Constants.Scene_Splash);
    }
}

/// <summary>The share picture drawn in code when the sound-and-picture set has none: the die logo on the brand colour.</summary>
internal static class ShareArt
{
    public static Picture Make(int size = 512)
    {
        var px = new byte[size * size * 4];
        var bg = UiTheme.Background;
        var face = UiTheme.Surface;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var c = InRounded(x, y, size * 0.16f, size * 0.84f, size * 0.08f) ? face : bg;
            for (var s = 0; s < 4; s++)
            {
                var cx = size * (s is 0 or 1 ? 0.34f : 0.66f);
                var cy = size * (s is 0 or 3 ? 0.66f : 0.34f);
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= size * size * 0.0064f) c = UiTheme.SeatColors[s];
            }
            var o = (y * size + x) * 4;
            px[o] = c.R; px[o + 1] = c.G; px[o + 2] = c.B; px[o + 3] = 255;
        }
        return new Picture(SettingPopupHandeller.ShareIcon, size, size, px);
    }

    private static bool InRounded(float x, float y, float lo, float hi, float r)
    {
        if (x < lo || x > hi || y < lo || y > hi) return false;
        var dx = Math.Max(Math.Max(lo + r - x, x - (hi - r)), 0);
        var dy = Math.Max(Math.Max(lo + r - y, y - (hi - r)), 0);
        return dx * dx + dy * dy <= r * r;
    }
}
