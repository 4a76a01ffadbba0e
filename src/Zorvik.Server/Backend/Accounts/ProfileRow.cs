using Zorvik.Server.Backend.Data;

namespace Zorvik.Server.Backend.Accounts;

/// <summary>
/// The columns of an account that its owner's "getuserdata" answer shows (payout details still sealed), and no
/// others: the call runs every few seconds per player, and each column read is a few calls into SQLite.
/// <see cref="UserRow"/> is the whole account on top of it.
/// </summary>
public record ProfileRow
{
    public required string UserId { get; init; }
    public required string UserName { get; init; }
    public required string Nickname { get; init; }
    public required string Mobile { get; init; }
    public required string Photo { get; init; }
    public required string CountryFlag { get; init; }
    public required string ReferralCode { get; init; }
    public required bool IsNewUser { get; init; }
    public required bool IsActive { get; init; }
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

    /// <summary>The select list of <see cref="Read"/>, for a statement on users.</summary>
    public const string Columns =
        "user_id, user_name, nickname, mobile, photo, country_flag, referral_code, is_new_user, is_active, games_played, " +
        "games_won, two_wins, three_wins, four_wins, private_wins, total_earning, bank_enc, upi_enc, paytm_enc";

    public static ProfileRow Read(DbRow r) => new()
    {
        UserId = r.Str("user_id"),
        UserName = r.Str("user_name"),
        Nickname = r.Str("nickname"),
        Mobile = r.Str("mobile"),
        Photo = r.Str("photo"),
        CountryFlag = r.Str("country_flag"),
        ReferralCode = r.Str("referral_code"),
        IsNewUser = r.Bool("is_new_user"),
        IsActive = r.Bool("is_active"),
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
    };

    public string Level => (1 + GamesWon / 10).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string League => TotalEarning switch
    {
        >= 100_000 => "Gold",
        >= 10_000 => "Silver",
        _ => "Bronze",
    };

    /// <summary>Whole-number percentage of matches won.</summary>
    public string WinRate => GamesPlayed == 0 ? "0" : (GamesWon * 100 / GamesPlayed).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
