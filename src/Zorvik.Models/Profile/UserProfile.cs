/*
 * Holds one player's profile as flat, settable data with no logic of its own. Unlike
 * UpdatePlayerProfile, it starts with some non-empty defaults, so a new instance already reads as
 * an active guest. Names mix camelCase and PascalCase, and a rename would alter the member name a
 * serializer sees by default.
 */
namespace Zorvik.Models.Profile;

/// <summary>The signed-in player's profile (also the "createuserprofile" answer). Device-dependent defaults are filled by whoever makes the record.</summary>
public sealed class UserProfile
{
    public string facebookid { get; set; } = "";
    public string googleid { get; set; } = "";
    public string userId { get; set; } = "";
    /// <summary>
    /// Starts as the text "0" rather than empty, so a test for an empty string does not detect an
    /// unset country.
    /// </summary>
    public string countryId { get; set; } = "0";
    public string countryName { get; set; } = "";
    public string countryFlag { get; set; } = "";
    /// <summary>
    /// Both names start as "Guest", so an emptiness check cannot tell that no name was supplied.
    /// </summary>
    public string userName { get; set; } = "Guest";
    public string Nickname { get; set; } = "Guest";
    public string registerType { get; set; } = "";
    public string emailId { get; set; } = "";
    public string photo { get; set; } = "";
    public string deviceId { get; set; } = "";
    public string deviceType { get; set; } = "";
    /// <summary>
    /// Starts true, as does status; code that builds an inactive profile has to set false
    /// explicitly.
    /// </summary>
    public bool isActive { get; set; } = true;
    public bool status { get; set; } = true;
    public string msg { get; set; } = "RegistrationOrUpdate";
    public string createDate { get; set; } = "";
    public string devicetoken { get; set; } = "";
    public string level { get; set; } = "";
    /// <summary>
    /// Numeric here and in currentGold, while UpdatePlayerProfile carries TotalEarning and
    /// CurrentGold as text.
    /// </summary>
    public long totalEarning { get; set; }
    public long currentGold { get; set; }
    public string playerId { get; set; } = "";
    public string league { get; set; } = "";
    public string gamesWon { get; set; } = "";
    public string WinRate { get; set; } = "";
    public string player2Win { get; set; } = "";
    public string player3Win { get; set; } = "";
    public string player4Win { get; set; } = "";
    public string latitude { get; set; } = "";
    public string longitude { get; set; } = "";
    public string fbFriends { get; set; } = "";
    public string isReffered { get; set; } = "";
    /// <summary>
    /// Text that starts empty, whereas UpdatePlayerProfile.GamePlayed is an int that starts at 0.
    /// </summary>
    public string gamePlayed { get; set; } = "";
    public int OnlinePlayers { get; set; }
    public int OnlineTables { get; set; }
    public string Password { get; set; } = "";
    public string PrivateTableWin { get; set; } = "";
    public string RoomCode { get; set; } = "";
    public bool IsBot { get; set; }
    public string ReferralCode { get; set; } = "";
    public string MobileNo { get; set; } = "";
    public string AcHolderName { get; set; } = "";
    public string AcNumber { get; set; } = "";
    public string IFSC { get; set; } = "";
    public string PaytmNumber { get; set; } = "";
    public string PaytmHolderName { get; set; } = "";
    public string UPIId { get; set; } = "";
    public bool IsNewUser { get; set; }
    public long WinningBal { get; set; }
    public long BonusBal { get; set; }
    public long DepositBal { get; set; }
}
