/*
 * Carries a profile answer as a flat set of settable values, with no checks or conversion. Text
 * members start empty and numbers at zero, so an untouched member looks the same as one the sender
 * left out.
 */
namespace Zorvik.Models.Profile;

/// <summary>The "getuserdata" answer: the profile as the backend holds it now.</summary>
public sealed class UpdatePlayerProfile
{
    public string photo { get; set; } = "";
    public string UserName { get; set; } = "";
    public string Nickname { get; set; } = "";
    public string countryFlag { get; set; } = "";
    public string Level { get; set; } = "";
    /// <summary>
    /// Text here, while UserProfile.totalEarning is a long, so moving the value across needs a
    /// parse that copes with the empty default.
    /// </summary>
    public string TotalEarning { get; set; } = "";
    public string CurrentGold { get; set; } = "";
    public string PlayerId { get; set; } = "";
    public string League { get; set; } = "";
    public string GamesWon { get; set; } = "";
    public string WinRate { get; set; } = "";
    public string TwoPlayerWins { get; set; } = "";
    public string ThreePlayerWins { get; set; } = "";
    public string FourPlayerWins { get; set; } = "";
    public string PrivateTableWin { get; set; } = "";
    public string ReferralCode { get; set; } = "";
    public string MobileNo { get; set; } = "";
    public string AcHolderName { get; set; } = "";
    public string AcNumber { get; set; } = "";
    public string IFSC { get; set; } = "";
    public string PaytmNumber { get; set; } = "";
    public string PaytmHolderName { get; set; } = "";
    public string UPIId { get; set; } = "";
    public int OnlinePlayer { get; set; }
    public int OnlineTables { get; set; }
    public int GamePlayed { get; set; }
    public bool IsLoggedIn { get; set; }
    public string CurrentPassword { get; set; } = "";
    public int UnreadMsg { get; set; }
    public bool IsNewUser { get; set; }
    public long WinningBal { get; set; }
    public long BonusBal { get; set; }
    /// <summary>
    /// This spelling is the member's name to a serializer; UserProfile has DepositBal, so matching
    /// by name would not pair the two.
    /// </summary>
    public long DipositBal { get; set; }
}
