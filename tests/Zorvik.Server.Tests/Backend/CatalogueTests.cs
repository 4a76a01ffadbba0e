/*
 * Checks the catalogue of calls as a whole: which names it answers, and that the Data of each
 * answer has the members of its record. The main test prepares one account so that no list comes
 * back empty, then runs a table of calls on a single connection. The calls share that account, so
 * the order of the rows matters and later rows build on earlier ones. AssertShape compares each
 * answer with a default instance of the expected type, written with the same JSON options. A last
 * test follows a challenge to the friend who receives it.
 */
using System.Text.Json;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Ledger;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Tests.Backend;

/// <summary>Every call name answers under its own name with Data of exactly its record's shape.</summary>
public class CatalogueTests
{
    /// <summary>The call names the app sends, including those no screen uses.</summary>
    public static readonly string[] CallNames =
    [
        "createuserprofile", "signupotp", "otpvarification", "forgotpassword", "changepassword", "profilecomplete", "updatenickname",
        "getuserdata", "updatefcmtoken", "updatepeerlist", "currentroom", "logout", "getavatarimage", "getcountrylist", "countryupdate",
        "updateuserdata", "redeemreffercode", "leagueplayers", "getplanlist", "planpurchasedetail", "goldwithdrawalrequest", "videobonusgold",
        "userwalletbalance", "withdrawalrequest", "setbankdetail", "setupiid", "setpaytmdetail", "getnotice", "getrules", "gamesliderlist",
        "getofferdetail", "colletoffer", "getleaderboarddata", "getleaguedata", "gettelegramdata", "getchallengeplayerdata",
        "updategamenotificationstatus", "deletegamenotification", "facebookfriendlist", "buddylist", "buddyplayerdetails", "removebuddy",
        "betlist", "challangefriend", "team-up-room", "getemojicost", "sendemoji", "redeemvideobonus", "videoviewstart", "addbuddy", "team-up-presense",
        "gethistorydata", "getshopitem",
    ];

    /// <summary>
    /// Both sides are sorted, so only the sets of names count. A name without a handler fails, and
    /// so does a handler whose name is missing from the list.
    /// </summary>
    [Theory, Sqlite]
    public async Task EveryCallNameHasAHandler(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        Assert.Equal(CallNames.Order(), t.Backend.Catalogue.Calls.Keys.Order());
    }

    /// <summary>The member names a record is written with, in order.</summary>
    private static List<string> Members(Type type)
    {
        // Takes the names from a default instance written as JSON, so they are the names on the
        // wire and not those of the properties in C#. The type needs a constructor without
        // parameters.
        using var doc = JsonDocument.Parse(JsonSerializer.Serialize(Activator.CreateInstance(type), type, WireJson.Options));
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    /// <summary>
    /// For a list, calls itself on each item with list set to false, so each element must have the
    /// full shape, not just the first.
    /// </summary>
    private static void AssertShape(string method, JsonElement data, Type type, bool list)
    {
        if (list)
        {
            Assert.True(data.ValueKind == JsonValueKind.Array, $"{method}: Data is not a list: {data.GetRawText()}");
            // An empty list would pass without a single item being looked at, so it counts as a
            // failure; the setup of the test has to provide at least one entry.
            Assert.True(data.GetArrayLength() > 0, $"{method}: the list is empty, so its shape is not checked");
            foreach (var item in data.EnumerateArray()) AssertShape(method, item, type, false);
            return;
        }
        Assert.True(data.ValueKind == JsonValueKind.Object, $"{method}: Data is not an object: {data.GetRawText()}");
        // Compares order as well as names, so a missing, extra or moved member fails. The values
        // and their types are not compared.
        Assert.Equal(Members(type), data.EnumerateObject().Select(p => p.Name).ToList());
    }

    /// <summary>
    /// Data is a function so that it is built when its row runs, by which time earlier answers are
    /// known. A null Shape means that only the status and method name are checked.
    /// </summary>
    private sealed record Row(string Method, Func<Dictionary<string, string>> Data, Type? Shape, bool List = false);

    [Theory, Sqlite, Postgres]
    public async Task EachCallAnswersItsShape(string db)
    {
        // The repeat window is zero because two withdrawals follow each other within the table,
        // and the minimum lets the amounts of 100 and 150 through.
        await using var t = await TestBackend.StartAsync(db, o => { o.WelcomeBonus = 1000; o.MinimumWithdrawal = 100; o.WithdrawalRepeatWindow = TimeSpan.Zero; });
        var me = await t.SignUpAsync("Shapes");
        var other = await t.SignUpAsync("Other1");
        var id = me.UserId;
        // Winnings to withdraw, a prize for the leaderboard, a buddy, a Facebook friend, leagues and a league entry, a notice.
        await t.Bank.TakeStakesAsync("shape-match", [new Stake(other.UserId, 500)], default);
        // The prize gives this account winnings of 900, which cover both withdrawals. The other
        // player's stake comes out of the welcome bonus.
        await t.Bank.PayPrizesAsync("shape-match", [new Payout(id, 900, 1)], default);
        // The same room name is sent with the emoji call further down.
        await t.Bank.SetCurrentRoomAsync(id, "room-7", default);
        await t.ExecAsync("UPDATE users SET facebook_id = 'fb-2', peer_active = 1 WHERE user_id = @u", ("@u", other.UserId));
        // Of the two ids only fb-2 belongs to an account made here, which is enough for the friend
        // list to have an entry.
        await t.ExecAsync("UPDATE users SET fb_friends = 'fb-2,fb-9' WHERE user_id = @u", ("@u", id));
        // One league of each kind, so that neither the WhatsApp list nor the Telegram list is
        // empty.
        await t.ExecAsync("INSERT INTO leagues(name, founder, url, is_whatsapp) VALUES ('W', 'F', 'https://chat.whatsapp.com/x', 1), ('T', 'F', 'https://t.me/x', 0)");
        await t.ExecAsync("INSERT INTO league_entries(user_id, room_name, gold_prize, wait_minute, league_ms) VALUES (@u, '123456', 500, 5, 0)", ("@u", id));
        await t.ExecAsync("INSERT INTO game_notices(user_id, subject, detail, created_ms, is_read) VALUES (@u, 'Hi', 'Hello', 0, 0)", ("@u", id));
        // The notice was inserted just before, so the highest id is its own; the status and delete
        // rows both use it.
        var noticeId = (await t.ScalarAsync("SELECT MAX(notice_id) FROM game_notices")).ToString();
        // Signed for plan 1 and this user, matching the planId and userId that the purchase row
        // sends.
        var receipt = t.Backend.Core.Sandbox.Sign(1, 99, id, t.Clock.GetUtcNow());
        // Filled in by the loop once team-up-room has answered. The row for team-up-presense reads
        // the variable only when its function runs.
        string shareCode = "";

        Dictionary<string, string> D(params (string K, string V)[] kv) => kv.ToDictionary(x => x.K, x => x.V);
        // Keep the order when adding rows. Payment details are set before the withdrawals, the
        // buddy is added before it is listed and removed, the notice is marked before it is
        // deleted, and the password change and logout come last because the connection has no user
        // after them.
        Row[] rows =
        [
            new("getuserdata", () => D(("UserId", id), ("DeviceId", me.DeviceId)), typeof(UpdatePlayerProfile)),
            new("updatefcmtoken", () => D(("UserId", id), ("FcmToken", "tok")), null),
            new("updatepeerlist", () => D(("UserId", id), ("Name", "Shapes"), ("PicUrl", ""), ("IsActive", "True")), null),
            new("currentroom", () => D(("UserId", id)), typeof(CurrentRoomData)),
            new("profilecomplete", () => D(("UserId", id), ("userName", "Shapey"), ("MobileNo", "9876500000"), ("ReferralCode", "")), typeof(UpdateLoginInfoModel)),
            new("updatenickname", () => D(("UserId", id), ("Nickname", "Shapey2")), typeof(NicknameDataModel)),
            new("getavatarimage", () => [], typeof(ProfilePicData), true),
            new("getcountrylist", () => D(("CountryId", "0")), typeof(CountryData), true),
            new("countryupdate", () => D(("CountryID", "1"), ("UserId", id)), typeof(CountryData)),
            new("updateuserdata", () => D(("imageUrl", "avatar_2"), ("UserName", "Shapey3"), ("UserId", id)), typeof(UpdateProfilePicNameData)),
            new("leagueplayers", () => [], typeof(LeaguePlayersListData), true),
            new("getplanlist", () => [], typeof(GoldInAppPurchaseData), true),
            new("planpurchasedetail", () => D(("userId", id), ("planId", "1"), ("receipt", receipt)), typeof(InAppPurchaseData)),
            new("videobonusgold", () => [], typeof(VideoBonusGoldData)),
            new("videoviewstart", () => D(("UserId", id)), typeof(VideoViewData)),
            new("redeemvideobonus", () => D(("userId", id), ("ViewToken", t.Backend.Core.VideoViews.Issue(id, t.Clock.GetUtcNow().AddMinutes(-1)))), typeof(ReedemVideoBonusData)),
            new("userwalletbalance", () => D(("UserId", id)), typeof(WalletInfoModel)),
            new("setbankdetail", () => D(("UserId", id), ("AcHolderName", "S Hape"), ("AcNumber", "123456789012"), ("IFSC", "SBIN0001234")), null),
            new("setupiid", () => D(("UserId", id), ("UPIId", "shape@upi")), null),
            new("setpaytmdetail", () => D(("UserId", id), ("PaytmNo", "9876500000"), ("PaytmHolderName", "S Hape")), null),
            new("withdrawalrequest", () => D(("UserId", id), ("Amount", "100"), ("IsPaytmAc", "False"), ("Method", "BANK")), typeof(WithdrawalResponseData)),
            new("goldwithdrawalrequest", () => D(("userId", id), ("gold", "150"), ("msg", "shape@example.com"), ("paymentMethod", "UPI")), typeof(WithdrawalResponseModelData)),
            new("gethistorydata", () => D(("UserId", id)), typeof(HistoryDataModel), true),
            new("getshopitem", () => D(("UserId", id)), typeof(ShopDataModel), true),
            new("getnotice", () => D(("UserId", id)), typeof(NoticeDataModel)),
            new("getrules", () => D(("UserId", id)), typeof(RulesDataModel)),
            new("gamesliderlist", () => D(("UserId", id)), typeof(GameSliderModel), true),
            new("getofferdetail", () => D(("UserId", id)), typeof(OfferDetailModel)),
            new("colletoffer", () => D(("UserId", id)), null),
            new("getleaderboarddata", () => D(("UserId", id), ("Type", "Daily")), typeof(LeaderBoardDataModel)),
            new("getleaguedata", () => D(("UserId", id)), typeof(LeagueInfoDataModel), true),
            new("gettelegramdata", () => D(("UserId", id)), typeof(LeagueInfoDataModel), true),
            new("getchallengeplayerdata", () => D(("UserId", id)), typeof(ChallengePlayerDataModel), true),
            new("updategamenotificationstatus", () => D(("UserId", id), ("Id", noticeId)), null),
            new("deletegamenotification", () => D(("UserId", id), ("Id", noticeId), ("IsAll", "False")), null),
            new("facebookfriendlist", () => D(("userId", id)), typeof(FreindListResponseData), true),
            new("addbuddy", () => D(("TableName", ""), ("UserID", id), ("BuddyID", other.UserId)), typeof(BuddyRemoveResult)),
            new("buddylist", () => D(("UserId", id)), typeof(BuddyListResponseData), true),
            new("buddyplayerdetails", () => D(("TableName", ""), ("UserID", id), ("BuddyID", other.UserId)), typeof(PlayerDetailsGamePlay)),
            new("removebuddy", () => D(("TableName", ""), ("UserID", id), ("BuddyID", other.UserId)), typeof(BuddyRemoveResult)),
            new("betlist", () => [], typeof(BetDataModel), true),
            new("challangefriend", () => D(("TableCode", "2123456"), ("BetAmt", "50"), ("UserId", id), ("FromUserId", other.UserId)), typeof(ChallengeFreind)),
            new("team-up-room", () => D(("lobby", "team_up"), ("gameVariation", "Classic"), ("bet", "50"), ("playerAction", "play"), ("userId", id)), typeof(TeamUpData)),
            new("team-up-presense", () => D(("userId", id), ("shareCode", shareCode)), typeof(TeamUpData)),
            new("getemojicost", () => D(("UserId", id)), typeof(GiftCostModel)),
            new("sendemoji", () => D(("FromUserId", id), ("ToUserId", id), ("Cost", "10"), ("GiftType", "Emoji"), ("RoomName", "room-7")), typeof(UpdateGoldData)),
            new("changepassword", () => D(("CurrentPassword", me.Password), ("NewPassword", "newer-pw"), ("UserId", id)), typeof(ChangePasswordModel)),
            new("logout", () => D(("UserId", id)), null),
        ];

        // All rows run on the same connection, and the first failure stops the test with the name
        // of its call, as later rows may depend on it.
        foreach (var row in rows)
        {
            var a = await t.CallAsync(me.Caller, row.Method, row.Data());
            Assert.True(a.Status, $"{row.Method}: {a.Message}");
            Assert.Equal(row.Method, a.Method);
            if (row.Shape is not null) AssertShape(row.Method, a.Data, row.Shape, row.List);
            // Has to happen before the next row builds its data, or an empty share code would be
            // sent.
            if (row.Method == "team-up-room") shareCode = a.As<TeamUpData>().ShareCode;
        }

        // Logs in afresh, because the table ended with a logout, and with the password it had
        // changed to. The name from sign-up still works although the profile rows sent other
        // names.
        var profile = (await t.CallAsync(t.NewConnection(), "createuserprofile", TestBackend.LoginData("Shapes", "newer-pw"))).As<UserProfile>();
        // Three rows set a name or nickname, and the last of them, updateuserdata, wins. Picture
        // and country show that those rows were stored as well and not merely answered.
        Assert.Equal("Shapey3", profile.Nickname);
        Assert.Equal("avatar_2", profile.photo);
        Assert.Equal("India", profile.countryName);
    }

    [Theory, Sqlite, Postgres]
    public async Task ChallengeGoesToTheFriendsInboxAndApp(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var me = await t.SignUpAsync("Hosty");
        var friend = await t.SignUpAsync("Guesty");
        // The field names mislead here: UserId is the player who sends the challenge and
        // FromUserId the friend who is to receive it.
        var a = await t.CallAsync(me.Caller, "challangefriend", new Dictionary<string, string>
        {
            ["TableCode"] = "4123456", ["BetAmt"] = "100", ["UserId"] = me.UserId, ["FromUserId"] = friend.UserId,
        });
        Assert.True(a.As<ChallengeFreind>().success);
        // Exactly one message goes out, and to the friend; a copy to the sender would fail here.
        var (to, json, _) = Assert.Single(t.Messenger.Messages);
        Assert.Equal(friend.UserId, to);
        Assert.Contains("4123456", json);
        // The challenge is also kept as a notice that holds the table code, so the friend can find
        // it without having been connected when the message was sent.
        Assert.Equal(1, await t.ScalarAsync("SELECT COUNT(*) FROM game_notices WHERE user_id = @u AND detail LIKE '%4123456%'", ("@u", friend.UserId)));
    }
}
