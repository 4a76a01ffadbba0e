using Duende.IdentityModel.OidcClient.Browser;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Services;

namespace Zorvik.App.Accounts;

/// <summary>
/// Facebook sign-in on the login screen: the browser flow of <see cref="SocialBrowserSignIn"/> with the
/// endpoints and app id from the settings store. Success hands on the access token, which only the backend
/// checks; a cancelled or refused sign-in shows "Facebook Login Failed".
/// </summary>
public sealed class SocialLogin : Component
{
    public const string TextFailed = "Facebook Login Failed";

    public static SocialLogin? Instance { get; private set; }

    /// <summary>The sign-in ended with a token (Facebook's access token).</summary>
    public Action<string>? FbLoginSuccess;
    public Action? FbLoginFailed;

    /// <summary>The browser the flow uses; the player's own by default.</summary>
    public static Func<IBrowser> Browser { get; set; } = () => new LoopbackBrowser();

    /// <summary>Shows a message on the login screen (its message popup).</summary>
    public Action<string>? ShowMessage;

    public override void Awake()
    {
        Instance = this;
        FBLogout();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static SocialProviderSettings Settings() => new("", Preferences.Store.GetString(Constants.KEY_FACEBOOK_APP_ID),
        AuthorizeEndpoint: Preferences.Store.GetString(Constants.KEY_FACEBOOK_AUTHORIZE_URL),
        TokenEndpoint: Preferences.Store.GetString(Constants.KEY_FACEBOOK_TOKEN_URL));

    public static bool IsConfigured => Settings().IsConfigured;

    public void FacebookLogin(Action<string> FbLoginSuccess, Action FbLoginFailed)
    {
        this.FbLoginSuccess = FbLoginSuccess;
        this.FbLoginFailed = FbLoginFailed;
        var settings = Settings();
        _ = Task.Run(async () =>
        {
            var result = await SocialBrowserSignIn.FacebookAsync(settings, Browser()).ConfigureAwait(false);
            MainThreadQueue.Enqueue(() => Finish(result));
        });
    }

    private void Finish(SocialSignInResult result)
    {
        if (IsDestroyed) return;
        if (!result.Succeeded)
        {
            ShowMessage?.Invoke(TextFailed);
            Log.Debug(result.Cancelled ? SocialBrowserSignIn.TextCancelled : "Login Failed");
            FbLoginFailed?.Invoke();
            return;
        }
        Log.Debug("Login Successfull");
        FbLoginSuccess?.Invoke(result.Token);
    }

    private static bool _signOutInstalled;

    /// <summary>Once per run: the settings panel's logout signs out of both social logins.</summary>
    public static void InstallSignOut()
    {
        if (_signOutInstalled) return;
        _signOutInstalled = true;
        Shell.SettingPopupHandeller.LoggingOut += () =>
        {
            Instance?.FBLogout();
            GoogleLogin.logout(_ => { });
        };
    }

    /// <summary>The app keeps no Facebook session of its own: signing out forgets the callbacks.</summary>
    public void FBLogout()
    {
        FbLoginSuccess = null;
        FbLoginFailed = null;
        Log.Debug("FbLogout");
    }
}

/// <summary>What a Google sign-in answers the login screen (the desktop's stand-in for the sign-in bridge's record).</summary>
public sealed class User
{
    public string id { get; set; } = "";
    public bool status { get; set; }
    public string event_name { get; set; } = "";
    public string error { get; set; } = "";
    public string email { get; set; } = "";
    public string displayName { get; set; } = "";
    public string givenName { get; set; } = "";
    public string familyName { get; set; } = "";
    public string photoUrl { get; set; } = "";
    public string expirationTime { get; set; } = "";
    public string obfuscatedIdentifier { get; set; } = "";
    public List<string> grantedScopes { get; set; } = [];

    /// <summary>The ID token the backend checks; the fields above are read from it for show only.</summary>
    public string idToken { get; set; } = "";
}

/// <summary>
/// Google sign-in: the browser flow with the provider and client id from the settings store. The ID token's
/// claims fill <see cref="User"/> for the login screen (unchecked, for show); the backend checks the token itself.
/// </summary>
public static class GoogleLogin
{
    private static Action<User?>? callback;

    public static SocialProviderSettings Settings() => new(Preferences.Store.GetString(Constants.KEY_GOOGLE_AUTHORITY),
        Preferences.Store.GetString(Constants.KEY_GOOGLE_CLIENT_ID), Preferences.Store.GetString(Constants.KEY_GOOGLE_CLIENT_SECRET));

    public static bool IsConfigured => Settings().IsConfigured;

    public static void login(Action<User?> callback)
    {
        GoogleLogin.callback = callback;
        var settings = Settings();
        _ = Task.Run(async () =>
        {
            var result = await SocialBrowserSignIn.GoogleAsync(settings, SocialLogin.Browser()).ConfigureAwait(false);
            var user = result.Succeeded ? FromToken(result.Token) : new User { status = false, error = result.Error, event_name = "login" };
            MainThreadQueue.Enqueue(() => LoginCallback(user));
        });
    }

    /// <summary>The app keeps no Google session: the sign-out answers at once, without an id.</summary>
    public static void logout(Action<User?> callback)
    {
        GoogleLogin.callback = callback;
        MainThreadQueue.Enqueue(() => LogoutCallback(new User { status = true, event_name = "logout" }));
    }

    private static void LoginCallback(User user)
    {
        Log.Debug("LoginCallback=" + (user.id.Length > 0 ? "signed in" : user.error));
        if (user.error == SocialBrowserSignIn.TextCancelled) Log.Debug(SocialBrowserSignIn.TextCancelled);
        // A failed sign-in reaches the callback too, without an id: the login screen then only closes its loader.
        callback?.Invoke(user);
    }

    private static void LogoutCallback(User user)
    {
        Log.Debug("LogoutCallback=" + user.event_name);
        callback?.Invoke(user);
    }

    internal static User FromToken(string idToken)
    {
        var user = new User { idToken = idToken, status = true, event_name = "login" };
        var parts = idToken.Split('.');
        if (parts.Length != 3) return user;
        try
        {
            var json = System.Text.Encoding.UTF8.GetString(Microsoft.IdentityModel.Tokens.Base64UrlEncoder.DecodeBytes(parts[1]));
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            string S(string name) => doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() ?? "" : "";
            user.id = S("sub");
            user.email = S("email");
            user.givenName = S("given_name");
            user.familyName = S("family_name");
            user.displayName = S("name");
            user.photoUrl = S("picture");
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or ArgumentException) { }
        return user;
    }

    internal static void Reset() => callback = null;
}
