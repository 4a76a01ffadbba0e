using Zorvik.Server.Backend.Data;

namespace Zorvik.Server.Backend.Accounts;

/// <summary>An account as stored (payout details still sealed).</summary>
public sealed record UserRow
{
    public required string UserId { get; init; }
    public required string UserName { get; init; }
    public required string Nickname { get; init; }
    public required string Email { get; init; }
    public required string Mobile { get; init; }
    public required string PasswordHash { get; init; }
    public required string RegisterType { get; init; }
    public required string FacebookId { get; init; }
    public required string GoogleId { get; init; }
    public required string Photo { get; init; }
    public required string CountryId { get; init; }
    public required string CountryName { get; init; }
    public required string CountryFlag { get; init; }
    public required string DeviceId { get; init; }
    public required string DeviceType { get; init; }
    public required string DeviceToken { get; init; }
    public required string Latitude { get; init; }
    public required string Longitude { get; init; }
    public required string ReferralCode { get; init; }
    public required string ReferredBy { get; init; }
    public required string FbFriends { get; init; }
    public required bool IsNewUser { get; init; }
    public required bool IsActive { get; init; }
    public required long CreatedMs { get; init; }
    public required int GamesPlayed { get; init; }
    public required int GamesWon { get; init; }
    public required int TwoWins { get; init; }
    public required int ThreeWins { get; init; }
    public required int FourWins { get; init; }
    public required int PrivateWins { get; init; }
    public required long TotalEarning { get; init; }
    public required string BankSealed { get; init; }
    public required string UpiSealed { get; init; }
    public required string PaytmSealed { get; init; }
    public required string ResetHash { get; init; }
    public required long ResetExpiresMs { get; init; }
    public required string RoomName { get; init; }
    public required string RoomLobby { get; init; }
    public required string RoomBoot { get; init; }
    public required int RoomMax { get; init; }
    public required string RoomMode { get; init; }
    public required long VideoBonusMs { get; init; }
    public required long OfferMs { get; init; }

    public const string Select = "SELECT * FROM users";

    public static UserRow Read(DbRow r) => new()
    {
        UserId = r.Str("user_id"),
        UserName = r.Str("user_name"),
        Nickname = r.Str("nickname"),
        Email = r.Str("email"),
        Mobile = r.Str("mobile"),
        PasswordHash = r.Str("password_hash"),
        RegisterType = r.Str("register_type"),
        FacebookId = r.Str("facebook_id"),
        GoogleId = r.Str("google_id"),
        Photo = r.Str("photo"),
        CountryId = r.Str("country_id"),
        CountryName = r.Str("country_name"),
        CountryFlag = r.Str("country_flag"),
        DeviceId = r.Str("device_id"),
        DeviceType = r.Str("device_type"),
        DeviceToken = r.Str("device_token"),
        Latitude = r.Str("latitude"),
        Longitude = r.Str("longitude"),
        ReferralCode = r.Str("referral_code"),
        ReferredBy = r.Str("referred_by"),
        FbFriends = r.Str("fb_friends"),
        IsNewUser = r.Bool("is_new_user"),
        IsActive = r.Bool("is_active"),
        CreatedMs = r.Long("created_ms"),
        GamesPlayed = r.Int("games_played"),
        GamesWon = r.Int("games_won"),
        TwoWins = r.Int("two_wins"),
        ThreeWins = r.Int("three_wins"),
        FourWins = r.Int("four_wins"),
        PrivateWins = r.Int("private_wins"),
        TotalEarning = r.Long("total_earning"),
        BankSealed = r.Str("bank_enc"),
        UpiSealed = r.Str("upi_enc"),
        PaytmSealed = r.Str("paytm_enc"),
        ResetHash = r.Str("reset_hash"),
        ResetExpiresMs = r.Long("reset_expires_ms"),
        RoomName = r.Str("room_name"),
        RoomLobby = r.Str("room_lobby"),
        RoomBoot = r.Str("room_boot"),
        RoomMax = r.Int("room_max"),
        RoomMode = r.Str("room_mode"),
        VideoBonusMs = r.Long("video_bonus_ms"),
        OfferMs = r.Long("offer_ms"),
    };

    public string Level => LevelOf(GamesWon);

    public string League => LeagueOf(TotalEarning);

    public string WinRate => WinRateOf(GamesWon, GamesPlayed);

    public static string LevelOf(int gamesWon) => (1 + gamesWon / 10).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string LeagueOf(long totalEarning) => totalEarning switch
    {
        >= 100_000 => "Gold",
        >= 10_000 => "Silver",
        _ => "Bronze",
    };

    /// <summary>Whole-number percentage of matches won.</summary>
    public static string WinRateOf(int gamesWon, int gamesPlayed) =>
        gamesPlayed == 0 ? "0" : (gamesWon * 100 / gamesPlayed).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
