using System.Globalization;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Services;

/// <summary>
/// The one place that knows the persistent store's keys and record formats. Stateless: every read decodes the
/// stored text afresh and every write replaces the whole value. A stored record that does not decode reads as
/// absent (with a warning), never as an error.
/// </summary>
public static class Preferences
{
    private static ISettingsStore _store = new MemorySettingsStore();

    /// <summary>The store behind every operation; the app sets the file store at start-up, tests a memory store.</summary>
    public static ISettingsStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Receives the published copy of each saved profile; null while no room session exists.</summary>
    public static IPlayerPropertiesPublisher? Publisher { get; set; }

    /// <summary>Raised after a "getuserdata" answer was merged, so a shown profile panel reloads itself.</summary>
    public static event Action? ProfileReloadRequested;

    /// <summary>Asks every view of the stored profile (the lobby's header) to show it again.</summary>
    public static void RequestProfileReload() => ProfileReloadRequested?.Invoke();

    /// <summary>Fields of the published profile that other players must never see.</summary>
    public static readonly string[] BlankedWhenPublished =
        ["Password", "emailId", "MobileNo", "AcHolderName", "AcNumber", "IFSC", "PaytmNumber", "PaytmHolderName", "UPIId", "devicetoken"];

    // ---- profile ----

    /// <summary>A fresh profile with the device's values filled in.</summary>
    public static UserProfile NewUserProfile() => new()
    {
        registerType = Constants.User_Type ?? "",
        deviceId = DeviceInfo.DeviceId,
        deviceType = DeviceInfo.PlatformName,
        createDate = DateTime.Now.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture),
    };

    public static UserProfile? GetProfile() => Read<UserProfile>(Constants.KEY_USER_PROFILE);

    public static string GetUserId() => GetProfile()?.userId ?? "";

    /// <summary>
    /// Stores the profile as it is, then gives the caller's record the nickname as its user name and publishes a
    /// copy without password, e-mail, mobile number, payout details or push token.
    /// </summary>
    public static void SetUserProfile(UserProfile userProfile)
    {
        ArgumentNullException.ThrowIfNull(userProfile);
        Store.SetString(Constants.KEY_USER_PROFILE, WireJson.Serialize(userProfile));
        userProfile.userName = userProfile.Nickname;
        var published = PublishedCopy(userProfile);
        var publisher = Publisher;
        if (publisher is null) return;
        try { publisher.PublishLocalPlayer(WireJson.Serialize(published), userProfile.userId ?? ""); }
        catch (Exception e) { Log.Warning($"profile could not be published: {e.Message}"); }
    }

    /// <summary>The copy other players see: every private field written empty.</summary>
    public static UserProfile PublishedCopy(UserProfile profile)
    {
        var copy = WireJson.TryDeserialize<UserProfile>(WireJson.Serialize(profile), out var c) && c is not null ? c : new UserProfile();
        copy.Password = "";
        copy.emailId = "";
        copy.MobileNo = "";
        copy.AcHolderName = "";
        copy.AcNumber = "";
        copy.IFSC = "";
        copy.PaytmNumber = "";
        copy.PaytmHolderName = "";
        copy.UPIId = "";
        copy.devicetoken = "";
        return copy;
    }

    /// <summary>Sets the stored balance; nothing happens without a stored profile, and nothing is published.</summary>
    public static void UpdateUserGold(long updatedGold)
    {
        var profile = GetProfile();
        if (profile is null) return;
        profile.currentGold = updatedGold;
        Store.SetString(Constants.KEY_USER_PROFILE, WireJson.Serialize(profile));
    }

    /// <summary>
    /// Merges a "getuserdata" answer into the stored profile and saves it with <see cref="SetUserProfile"/>.
    /// False, with nothing written, when no profile is stored or a balance is not a whole number.
    /// </summary>
    public static bool SetUpdateUserProfile(UpdatePlayerProfile UpdateUserProfile)
    {
        ArgumentNullException.ThrowIfNull(UpdateUserProfile);
        var u = UpdateUserProfile;
        if (!long.TryParse(u.CurrentGold, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var gold)
            || !long.TryParse(u.TotalEarning, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var earning))
        {
            Log.Warning("getuserdata answer refused: CurrentGold or TotalEarning is not a whole number");
            return false;
        }
        var p = GetProfile();
        if (p is null) return false;
        p.currentGold = gold;
        p.totalEarning = earning;
        p.OnlinePlayers = u.OnlinePlayer;
        p.OnlineTables = u.OnlineTables;
        p.userName = u.UserName;
        p.Nickname = u.Nickname;
        p.playerId = u.PlayerId;
        p.player2Win = u.TwoPlayerWins;
        p.player3Win = u.ThreePlayerWins;
        p.player4Win = u.FourPlayerWins;
        p.gamePlayed = u.GamePlayed.ToString(CultureInfo.InvariantCulture);
        p.WinRate = u.WinRate;
        p.gamesWon = u.GamesWon;
        p.PrivateTableWin = u.PrivateTableWin;
        p.Password = u.CurrentPassword;
        p.AcHolderName = u.AcHolderName;
        p.AcNumber = u.AcNumber;
        p.IFSC = u.IFSC;
        p.PaytmNumber = u.PaytmNumber;
        p.PaytmHolderName = u.PaytmHolderName;
        p.UPIId = u.UPIId;
        p.MobileNo = u.MobileNo;
        SetUserProfile(p);
        ProfileReloadRequested?.Invoke();
        return true;
    }

    // ---- login ----

    public static void SetLoginInfo(LoginInfo data) => Write(Constants.KEY_LOGIN_INFO, data);

    /// <summary>The stored login, or null when the key is absent, empty or unreadable.</summary>
    public static LoginInfo? GetLoginInfo() => Read<LoginInfo>(Constants.KEY_LOGIN_INFO);

    public static void ClearLoginInfo() => Store.DeleteKey(Constants.KEY_LOGIN_INFO);

    // ---- cached answers ----

    public static void SetBankDetail(BankDetailDataModel data) => Write(Constants.KEY_BANK_DETAIL, data);
    public static BankDetailDataModel? GetBankDetail() => Read<BankDetailDataModel>(Constants.KEY_BANK_DETAIL);

    public static void SetIsRefered(bool referred) => Store.SetString(Constants.KEY_IS_REFERED, referred ? "true" : "false");
    public static bool GetIsRefered() => Store.GetString(Constants.KEY_IS_REFERED) == "true";

    public static void SetCurrentGold(long gold) => Store.SetString(Constants.KEY_CURRENT_GOLD, gold.ToString(CultureInfo.InvariantCulture));
    public static string GetCurrentGold() => Store.GetString(Constants.KEY_CURRENT_GOLD);

    /// <summary>Stores the "getrules" answer text exactly as it came.</summary>
    public static void SetGameRules(string rules) => Store.SetString(Constants.KEY_GAME_RULES, rules ?? "");

    /// <summary>The stored rules; an empty record when the text is missing, blank or unreadable.</summary>
    public static RulesDataModel GetGameRules()
    {
        var text = Store.GetString(Constants.KEY_GAME_RULES);
        if (string.IsNullOrWhiteSpace(text)) return new RulesDataModel();
        if (WireJson.TryDeserialize<RulesDataModel>(text, out var rules) && rules is not null)
        {
            rules.Rules ??= [];
            return rules;
        }
        Log.Warning($"stored '{Constants.KEY_GAME_RULES}' is not a rules record; using none");
        return new RulesDataModel();
    }

    public static void SetFcmToken(string token) => Store.SetString(Constants.KEY_FCM_TOKEN, token ?? "");
    public static string GetFcmToken() => Store.GetString(Constants.KEY_FCM_TOKEN);

    public static void SetDeviceToken(string token) => Store.SetString(Constants.KEY_DEVICE_TOKEN, token ?? "");
    public static string GetDeviceToken() => Store.GetString(Constants.KEY_DEVICE_TOKEN);

    public static void SetContactInfo(ContactInfoModel data) => Write(Constants.KEY_CONTACT_INFO, data);
    public static ContactInfoModel? GetContactInfo() => Read<ContactInfoModel>(Constants.KEY_CONTACT_INFO);

    // ---- flags and small values ----

    public static void SetIsFromLogin(int value) => Store.SetInt(Constants.KEY_IS_FROM_LOGIN, value);
    public static int GetIsFromLogin() => Store.GetInt(Constants.KEY_IS_FROM_LOGIN);

    public static void SetTokenColor(int pinColor) => Store.SetInt(Constants.KEY_TOKEN_COLOR, pinColor);
    public static int GetTokenColor() => Store.GetInt(Constants.KEY_TOKEN_COLOR);

    public static void SetTurn(string Turn) => Store.SetString(Constants.KEY_TURN, Turn ?? "");
    public static string GetPlayerTurn() => Store.GetString(Constants.KEY_TURN);

    public static void SetPlayers(int players) => Store.SetInt(Constants.KEY_PLAYERS, players);
    public static int GetPlayers() => Store.GetInt(Constants.KEY_PLAYERS);

    public static void SetLogoutMessage(string message) => Store.SetString(Constants.KEY_LOGOUT_MESSAGE, message ?? "");
    public static string GetLogoutMessage() => Store.GetString(Constants.KEY_LOGOUT_MESSAGE);
    public static void ClearLogoutMessage() => Store.DeleteKey(Constants.KEY_LOGOUT_MESSAGE);

    public static void SetAppUpdateLinks(string androidLink, string iosLink)
    {
        Store.SetString(Constants.KEY_LINK_ANDROID_UPDATE, androidLink ?? "");
        Store.SetString(Constants.KEY_LINK_IOS_UPDATE, iosLink ?? "");
    }

    public static string GetAndroidUpdateLink() => Store.GetString(Constants.KEY_LINK_ANDROID_UPDATE);
    public static string GetIosUpdateLink() => Store.GetString(Constants.KEY_LINK_IOS_UPDATE);

    /// <summary>An on/off switch: on exactly when the key holds 1.</summary>
    public static bool IsOn(string key) => Store.GetInt(key) == 1;

    public static void SetSwitch(string key, bool on) => Store.SetInt(key, on ? 1 : 0);

    /// <summary>
    /// The splash screen's start defaults: "is_from_login" = 1 every time; on the first start only, the
    /// "Init_default" marker and the five switches that start on.
    /// </summary>
    public static void WriteStartDefaults()
    {
        SetIsFromLogin(1);
        if (!string.IsNullOrEmpty(Store.GetString(Constants.KEY_INIT_DEFAULT))) return;
        Store.SetString(Constants.KEY_INIT_DEFAULT, "InitGame");
        foreach (var key in (string[])[Constants.KEY_SOUND_ON, Constants.KEY_MUSIC_ON, Constants.KEY_NOTIFICATION_ON,
                     Constants.KEY_VIBRATION_ON, Constants.KEY_GAME_CHAT_ON])
            Store.SetInt(key, 1);
    }

    // ---- helpers ----

    private static void Write<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Store.SetString(key, WireJson.Serialize(value));
    }

    private static T? Read<T>(string key) where T : class
    {
        var text = Store.GetString(key);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (WireJson.TryDeserialize<T>(text, out var value) && value is not null) return value;
        Log.Warning($"stored '{key}' is not a readable {typeof(T).Name}; it reads as absent");
        return null;
    }
}
