namespace Zorvik.App;

/// <summary>The backend addresses, the links the settings panel opens and the persistent store's keys.</summary>
public static partial class Constants
{
    /// <summary>
    /// Absolute address of the backend's web API, ending in "/". Set at start-up from --server, the
    /// "ServerAddress" setting or the embedded server; empty until then.
    /// </summary>
    public static string BASE_URL = "";

    public const string API_ACTIVE_MAINTENANCE = "api/Activemaintenance";
    public const string API_MAINTENANCE = "api/maintenance";
    public const string API_APP_VERSION = "api/appversion";
    public const string API_USER_LEDGER = "api/userledger";
    /// <summary>The server's sandbox store, the desktop's purchase service: a signed receipt for one plan.</summary>
    public const string API_SANDBOX_STORE = "api/sandboxstore/buy";
    public const string API_GAME_NOTICE_LIST = "api/getgamenoticelist";
    public const string API_UPLOAD_PROFILE_PIC = "api/UploadProfilePic";
    public const string API_PROFILE_PICTURES = "uploads/profile/";

    /// <summary>Links of the settings panel's legal buttons; nothing fills them, so those buttons open no page.</summary>
    public static string TERMS_CONDITION = "";
    public static string PRIVACY_POLICY = "";

    /// <summary>Where the app can be downloaded, for share texts (the "StoreLink" setting may replace it).</summary>
    public static string STORE_LINK = "https://zorvik.app/download";

    /// <summary>
    /// The small public page the connection-speed check fetches when no game server is known (the
    /// "InternetCheckPage" setting may replace it); with a server the check fetches its "api/maintenance".
    /// </summary>
    public static string INTERNET_CHECK_PAGE = "https://www.example.com/";

    // ---- store keys ----
    public const string KEY_USER_PROFILE = "user_profile";
    public const string KEY_LOGIN_INFO = "login_info";
    public const string KEY_BANK_DETAIL = "bank_detail";
    /// <summary>"true" once this player has redeemed a referral code.</summary>
    public const string KEY_IS_REFERED = "IS_REFERED";
    /// <summary>The chip balance the profile panel last learnt from a purchase or a withdrawal request.</summary>
    public const string KEY_CURRENT_GOLD = "CURRENT_GOLD";
    public const string KEY_GAME_RULES = "game_rules";
    public const string KEY_FCM_TOKEN = "fcm_token";
    public const string KEY_DEVICE_TOKEN = "DeviceToken";
    public const string KEY_CONTACT_INFO = "contact_info";
    public const string KEY_IS_FROM_LOGIN = "is_from_login";
    public const string KEY_TOKEN_COLOR = "tokenColor";
    public const string KEY_INIT_DEFAULT = "Init_default";
    public const string KEY_LINK_ANDROID_UPDATE = "LinkForAndroidAppUpdate";
    public const string KEY_LINK_IOS_UPDATE = "LinkFoIosAppUpdate";
    public const string KEY_LOGOUT_MESSAGE = "LogoutMessage";
    public const string KEY_TURN = "Turn";
    public const string KEY_PLAYERS = "Players";

    public const string KEY_SOUND_ON = "SoundOn";
    public const string KEY_MUSIC_ON = "MusicOn";
    public const string KEY_NOTIFICATION_ON = "NotificationOn";
    public const string KEY_VIBRATION_ON = "VibrationOn";
    public const string KEY_GAME_CHAT_ON = "GameChatOn";
    public const string KEY_NOTIFICATION_FRIENDS_ONLINE_ON = "NotificationFreindsOnlineOn";
    public const string KEY_ALLOW_BUDDY_REQUESTS_ON = "AllowBuddyRequestsOn";
    public const string KEY_HIDE_ONLINE_STATUS_ON = "HideOnlineStatusOn";

    /// <summary>Desktop settings: the server to use, the share link and the connection-check page.</summary>
    public const string KEY_SERVER_ADDRESS = "ServerAddress";
    public const string KEY_STORE_LINK = "StoreLink";
    public const string KEY_INTERNET_CHECK_PAGE = "InternetCheckPage";

    /// <summary>Social sign-in settings: the providers' addresses and this app's client ids (nothing is built in).</summary>
    public const string KEY_GOOGLE_AUTHORITY = "GoogleAuthority";
    public const string KEY_GOOGLE_CLIENT_ID = "GoogleClientId";
    public const string KEY_GOOGLE_CLIENT_SECRET = "GoogleClientSecret";
    public const string KEY_FACEBOOK_APP_ID = "FacebookAppId";
    public const string KEY_FACEBOOK_AUTHORIZE_URL = "FacebookAuthorizeUrl";
    public const string KEY_FACEBOOK_TOKEN_URL = "FacebookTokenUrl";

    /// <summary>The two values that hold a password; they are encrypted at rest.</summary>
    public static readonly string[] ProtectedStoreKeys = [KEY_USER_PROFILE, KEY_LOGIN_INFO, KEY_BANK_DETAIL];
}
