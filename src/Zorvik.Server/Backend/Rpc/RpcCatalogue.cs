/*
 * Builds the table that decides which remote calls can be reached and what is checked before each
 * one runs. The constructor creates the handler groups over one shared BackendCore and binds their
 * methods to call names, one row per call. For each request WebRpcBackend finds the row in Calls,
 * then applies its access, required keys and identity keys in that order, and only then runs the
 * handler. A handler therefore relies on its row for these checks, and changing a row changes what
 * the handler may assume.
 */
using Zorvik.Server.Backend.Accounts;
using Zorvik.Server.Backend.Ledger;
using Zorvik.Server.Backend.Lists;

namespace Zorvik.Server.Backend.Rpc;

/// <summary>
/// Every remote call the backend answers: one row per call name with its access, the keys its data must carry,
/// the keys that name the caller, and its handler. The dispatcher does the rest from this table.
/// </summary>
public sealed class RpcCatalogue
{
    /// <summary>
    /// Identity keys used unless a row gives its own. The dispatcher skips one that is absent or
    /// empty and refuses one that differs from the session's user. Request keys match without
    /// regard to case, so "UserId" here also covers rows that spell it "userId" or "UserID".
    /// </summary>
    private static readonly string[] Own = ["UserId", "FromUserId"];
    /// <summary>
    /// As required keys this means the data may be empty; as identity keys it means no comparison
    /// with the session's user. A Mine row with None as its keys still gets the identity check:
    /// "betlist" sent with another user's UserId is refused.
    /// </summary>
    private static readonly string[] None = [];

    public RpcCatalogue(BackendCore core)
    {
        var accounts = new AccountCalls(core);
        // Takes the same AccountCalls instance that the account rows use, so accounts must be
        // created first.
        var profile = new ProfileCalls(core, accounts);
        var wallet = new WalletCalls(core);
        var lists = new ListCalls(core);
        var social = new SocialCalls(core);
        Accounts = accounts;
        Lists = lists;

        // No identity keys: "signupotp" must carry a UserId, but the dispatcher does not compare
        // it with any session.
        RpcCall Anyone(string name, string[] keys, Func<RpcContext, Task<RpcReply>> h) => new(name, Access.Anyone, keys, None, h);
        // A given identity list replaces Own rather than adding to it. With ["UserId"],
        // "challangefriend" accepts a FromUserId that names someone else.
        RpcCall Mine(string name, string[] keys, Func<RpcContext, Task<RpcReply>> h, string[]? identity = null) => new(name, Access.Session, keys, identity ?? Own, h);

        // Required keys are checked for presence only, so a null or empty value still reaches the
        // handler, which must check the content itself.
        RpcCall[] rows =
        [
            // Accounts and session
            Anyone("createuserprofile", ["registerType", "userName", "password"], accounts.CreateUserProfile),
            Anyone("signupotp", ["UserId", "MobileNo"], accounts.SignupOtp),
            Anyone("otpvarification", ["UserId", "MobileNo", "OTP"], accounts.OtpVarification),
            Anyone("forgotpassword", ["MobileNo"], accounts.ForgotPassword),
            Mine("changepassword", ["CurrentPassword", "NewPassword", "UserId"], accounts.ChangePassword),
            Mine("profilecomplete", ["UserId", "userName", "MobileNo", "ReferralCode"], profile.ProfileComplete),
            Mine("updatenickname", ["UserId", "Nickname"], profile.UpdateNickname),
            // Answers "Logout" to a connection whose session ended, so it is open to connections without a user.
            new("getuserdata", Access.Anyone, ["UserId", "DeviceId"], Own, profile.GetUserData),
            Mine("updatefcmtoken", ["UserId", "FcmToken"], profile.UpdateFcmToken),
            Mine("updatepeerlist", ["UserId", "IsActive"], profile.UpdatePeerList),
            Mine("currentroom", ["UserId"], profile.CurrentRoom),
            Mine("logout", ["UserId"], accounts.Logout),

            // Profile
            Mine("getavatarimage", None, profile.GetAvatarImage),
            Mine("getcountrylist", None, profile.GetCountryList),
            Mine("countryupdate", ["CountryID", "UserId"], profile.CountryUpdate),
            Mine("updateuserdata", ["imageUrl", "UserName", "UserId"], profile.UpdateUserData),
            Mine("redeemreffercode", ["userId", "RefferCode"], profile.RedeemRefferCode),
            Mine("leagueplayers", None, lists.LeaguePlayers),
            Mine("getplanlist", None, wallet.GetPlanList),
            Mine("planpurchasedetail", ["userId", "planId", "receipt"], wallet.PlanPurchaseDetail),
            Mine("goldwithdrawalrequest", ["userId", "gold", "msg", "paymentMethod"], wallet.GoldWithdrawalRequest),
            Mine("videobonusgold", None, wallet.VideoBonusGold),
            Mine("videoviewstart", ["UserId"], wallet.VideoViewStart),
            Mine("redeemvideobonus", ["userId", "ViewToken"], wallet.RedeemVideoBonus),

            // Wallet
            Mine("userwalletbalance", ["UserId"], wallet.UserWalletBalance),
            Mine("withdrawalrequest", ["UserId", "Amount", "Method"], wallet.WithdrawalRequest),
            Mine("setbankdetail", ["UserId", "AcHolderName", "AcNumber", "IFSC"], wallet.SetBankDetail),
            Mine("setupiid", ["UserId", "UPIId"], wallet.SetUpiId),
            Mine("setpaytmdetail", ["UserId", "PaytmNo", "PaytmHolderName"], wallet.SetPaytmDetail),
            Mine("gethistorydata", ["UserId"], wallet.GetHistoryData),
            Mine("getshopitem", ["UserId"], wallet.GetShopItem),

            // Lobby lists, notices, offers and leaderboards
            Mine("getnotice", ["UserId"], lists.GetNotice),
            Mine("getrules", ["UserId"], lists.GetRules),
            Mine("gamesliderlist", ["UserId"], lists.GameSliderList),
            Mine("getofferdetail", ["UserId"], wallet.GetOfferDetail),
            Mine("colletoffer", ["UserId"], wallet.CollectOffer),
            Mine("getleaderboarddata", ["UserId", "Type"], lists.GetLeaderboardData),
            Mine("getleaguedata", ["UserId"], lists.GetLeagueData),
            Mine("gettelegramdata", ["UserId"], lists.GetTelegramData),
            Mine("getchallengeplayerdata", ["UserId"], lists.GetChallengePlayerData),
            Mine("updategamenotificationstatus", ["UserId", "Id"], lists.UpdateGameNotificationStatus),
            Mine("deletegamenotification", ["UserId", "IsAll"], lists.DeleteGameNotification),

            // Friends
            Mine("facebookfriendlist", ["userId"], social.FacebookFriendList),
            Mine("buddylist", ["UserId"], social.BuddyList),
            Mine("buddyplayerdetails", ["UserID", "BuddyID"], social.BuddyPlayerDetails),
            Mine("removebuddy", ["UserID", "BuddyID"], social.RemoveBuddy),
            Mine("addbuddy", ["UserID", "BuddyID"], social.AddBuddy),

            // Online play. "FromUserId" names the challenged friend here, so only "UserId" must be the caller.
            Mine("betlist", None, lists.BetList),
            Mine("challangefriend", ["TableCode", "BetAmt", "UserId", "FromUserId"], social.ChallangeFriend, ["UserId"]),
            Mine("team-up-room", ["bet", "userId"], social.TeamUpRoom),
            Mine("team-up-presense", ["userId", "shareCode"], social.TeamUpPresense),
            Mine("getemojicost", ["UserId"], wallet.GetEmojiCost),
            Mine("sendemoji", ["FromUserId", "ToUserId", "Cost", "GiftType", "RoomName"], wallet.SendEmoji, ["FromUserId"]),
        ];
        // A repeated name makes ToDictionary throw, so a duplicate row fails construction.
        // Matching is exact and the dispatcher lower-cases the requested name first: "BuddyList"
        // finds "buddylist", but a row name with a capital could never be reached.
        Calls = rows.ToDictionary(r => r.Name, StringComparer.Ordinal);
    }

    public IReadOnlyDictionary<string, RpcCall> Calls { get; }

    /// <summary>
    /// The instance the account rows are bound to, so its users and the remote calls work on the
    /// same object.
    /// </summary>
    public AccountCalls Accounts { get; }

    public ListCalls Lists { get; }
}
