using System.Globalization;
using Zorvik.Models.Profile;
using Zorvik.Server.Backend.Ledger;
using Zorvik.Server.Backend.Lists;

namespace Zorvik.Server.Backend.Accounts;

/// <summary>Builds the profile records the owner of an account sees. No password ever goes out.</summary>
public static class ProfileMapper
{
    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static UserProfile ToUserProfile(UserRow u, Balance b, PayoutDetails p, LivePlayerCounts live) => new()
    {
        facebookid = u.FacebookId,
        googleid = u.GoogleId,
        userId = u.UserId,
        countryId = u.CountryId,
        countryName = u.CountryName,
        countryFlag = u.CountryFlag,
        userName = u.UserName,
        Nickname = u.Nickname,
        registerType = u.RegisterType,
        emailId = u.Email,
        photo = u.Photo,
        deviceId = u.DeviceId,
        deviceType = u.DeviceType,
        isActive = u.IsActive,
        status = true,
        msg = "RegistrationOrUpdate",
        createDate = DateTimeOffset.FromUnixTimeMilliseconds(u.CreatedMs).UtcDateTime.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture),
        devicetoken = u.DeviceToken,
        level = u.Level,
        totalEarning = u.TotalEarning,
        currentGold = b.Chips,
        playerId = u.UserId,
        league = u.League,
        gamesWon = N(u.GamesWon),
        WinRate = u.WinRate,
        player2Win = N(u.TwoWins),
        player3Win = N(u.ThreeWins),
        player4Win = N(u.FourWins),
        latitude = u.Latitude,
        longitude = u.Longitude,
        fbFriends = u.FbFriends,
        isReffered = u.ReferredBy.Length > 0 ? "True" : "False",
        gamePlayed = N(u.GamesPlayed),
        OnlinePlayers = live.Players,
        OnlineTables = live.Tables,
        Password = "",
        PrivateTableWin = N(u.PrivateWins),
        RoomCode = "",
        IsBot = false,
        ReferralCode = u.ReferralCode,
        MobileNo = u.Mobile,
        AcHolderName = p.Bank.AcHolderName,
        AcNumber = p.Bank.AcNumber,
        IFSC = p.Bank.IFSC,
        PaytmNumber = p.PaytmNumber,
        PaytmHolderName = p.PaytmHolderName,
        UPIId = p.UpiId,
        IsNewUser = u.IsNewUser,
        WinningBal = b.Winning,
        BonusBal = b.Bonus,
        DepositBal = b.Deposit,
    };

    public static UpdatePlayerProfile ToPlayerProfile(ProfileRow u, Balance b, PayoutDetails p, LivePlayerCounts live, int unread) => new()
    {
        photo = u.Photo,
        UserName = u.UserName,
        Nickname = u.Nickname,
        countryFlag = u.CountryFlag,
        Level = u.Level,
        TotalEarning = N(u.TotalEarning),
        CurrentGold = N(b.Chips),
        PlayerId = u.UserId,
        League = u.League,
        GamesWon = N(u.GamesWon),
        WinRate = u.WinRate,
        TwoPlayerWins = N(u.TwoWins),
        ThreePlayerWins = N(u.ThreeWins),
        FourPlayerWins = N(u.FourWins),
        PrivateTableWin = N(u.PrivateWins),
        ReferralCode = u.ReferralCode,
        MobileNo = u.Mobile,
        AcHolderName = p.Bank.AcHolderName,
        AcNumber = p.Bank.AcNumber,
        IFSC = p.Bank.IFSC,
        PaytmNumber = p.PaytmNumber,
        PaytmHolderName = p.PaytmHolderName,
        UPIId = p.UpiId,
        OnlinePlayer = live.Players,
        OnlineTables = live.Tables,
        GamePlayed = u.GamesPlayed,
        IsLoggedIn = true,
        CurrentPassword = "",
        UnreadMsg = unread,
        IsNewUser = u.IsNewUser,
        WinningBal = b.Winning,
        BonusBal = b.Bonus,
        DipositBal = b.Deposit,
    };
}
