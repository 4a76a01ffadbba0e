using Zorvik.Server.Backend.Accounts;
using Zorvik.Server.Backend.Ledger;
using Zorvik.Server.Backend.Rpc;

namespace Zorvik.Server.Tests.Backend;

/// <summary>"getuserdata" reads the account with its balance and unread notices in one statement, after the live session.</summary>
public sealed class UserDataTests
{
    private static Dictionary<string, string> D(params (string Key, string Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>The answer as built from each row read on its own, the way the call read them before.</summary>
    private static async Task<string> FromSeparateReadsAsync(TestBackend t, string userId, bool hasBalance)
    {
        var core = t.Backend.Core;
        var (u, b, unread) = await core.Db.ReadAsync(async s =>
        {
            var user = (await s.FirstAsync(UserRow.Select + " WHERE user_id = @u", UserRow.Read, ("@u", userId)))!;
            var balance = await core.Ledger.GetAsync(s, userId);
            var count = (int)await s.LongAsync("SELECT COUNT(*) FROM game_notices WHERE user_id = @u AND is_read = 0", ("@u", userId));
            return (user, balance, count);
        }, default);
        Assert.Equal(hasBalance, b is not null);
        var profile = ProfileMapper.ToPlayerProfile(u, b ?? new Balance(0, 0, 0), PayoutDetails.Open(core.Vault, u), core.Presence, unread);
        return AnswerTextTests.AsModel("getuserdata", RpcReply.Ok(profile));
    }

    [Theory, Sqlite, Postgres]
    public async Task TheAnswerIsTheProfileOfTheAccountsOwnRows(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => o.WelcomeBonus = 1000);
        var p = await t.SignUpAsync();
        var other = await t.SignUpAsync();
        Assert.True((await t.CallAsync(p.Caller, "setupiid", D(("UserId", p.UserId), ("UPIId", "asha@okhdfc")))).Status);
        await t.ExecAsync("UPDATE balances SET winning = 70, deposit = 5 WHERE user_id = @u", ("@u", p.UserId));
        foreach (var (user, read) in new[] { (p.UserId, 0), (p.UserId, 0), (p.UserId, 1), (other.UserId, 0) })
            await t.ExecAsync("INSERT INTO game_notices(user_id, subject, detail, created_ms, is_read) VALUES (@u, 's', 'd', 0, @r)", ("@u", user), ("@r", read));

        var call = D(("UserId", p.UserId), ("DeviceId", p.DeviceId));
        var answer = await t.CallAsync(p.Caller, "getuserdata", call);
        Assert.Equal(await FromSeparateReadsAsync(t, p.UserId, hasBalance: true), answer.Json);
        var shown = answer.As<Zorvik.Models.Profile.UpdatePlayerProfile>();
        Assert.Equal(("1075", 2, "asha@okhdfc"), (shown.CurrentGold, shown.UnreadMsg, shown.UPIId));

        // An account without a balance row reads as holding nothing.
        await t.ExecAsync("DELETE FROM balances WHERE user_id = @u", ("@u", p.UserId));
        Assert.Equal(await FromSeparateReadsAsync(t, p.UserId, hasBalance: false), (await t.CallAsync(p.Caller, "getuserdata", call)).Json);
    }

    [Theory, Sqlite, Postgres]
    public async Task EveryShownValueComesFromItsOwnColumn(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => o.WelcomeBonus = 1000);
        var p = await t.SignUpAsync();
        var mine = D(("UserId", p.UserId));
        Assert.True((await t.CallAsync(p.Caller, "setbankdetail", new Dictionary<string, string>(mine) { ["AcHolderName"] = "Asha Rao", ["AcNumber"] = "001234567890", ["IFSC"] = "HDFC0001234" })).Status);
        Assert.True((await t.CallAsync(p.Caller, "setpaytmdetail", new Dictionary<string, string>(mine) { ["PaytmNo"] = "9876500001", ["PaytmHolderName"] = "A Rao" })).Status);
        Assert.True((await t.CallAsync(p.Caller, "setupiid", new Dictionary<string, string>(mine) { ["UPIId"] = "asha@okhdfc" })).Status);
        // A distinct value in every column the answer shows, so that a column read in the place of another shows.
        await t.ExecAsync("UPDATE users SET nickname = 'Nick', photo = 'avatar_3', country_flag = 'in.png', mobile = '9876500002', " +
            "referral_code = 'REF42', is_new_user = 0, games_played = 40, games_won = 23, two_wins = 11, three_wins = 7, four_wins = 5, " +
            "private_wins = 3, total_earning = 12345 WHERE user_id = @u", ("@u", p.UserId));

        var shown = (await t.CallAsync(p.Caller, "getuserdata", D(("UserId", p.UserId), ("DeviceId", p.DeviceId)))).As<Zorvik.Models.Profile.UpdatePlayerProfile>();
        Assert.Equal(
            (p.UserId, "Nick", "avatar_3", "in.png", "9876500002", "REF42", false, 40, "23", "11", "7", "5", "3"),
            (shown.PlayerId, shown.Nickname, shown.photo, shown.countryFlag, shown.MobileNo, shown.ReferralCode, shown.IsNewUser, shown.GamePlayed,
                shown.GamesWon, shown.TwoPlayerWins, shown.ThreePlayerWins, shown.FourPlayerWins, shown.PrivateTableWin));
        Assert.Equal(("12345", "Silver", "3", "57"), (shown.TotalEarning, shown.League, shown.Level, shown.WinRate));
        Assert.Equal(("Asha Rao", "001234567890", "HDFC0001234", "9876500001", "A Rao", "asha@okhdfc"),
            (shown.AcHolderName, shown.AcNumber, shown.IFSC, shown.PaytmNumber, shown.PaytmHolderName, shown.UPIId));
        Assert.False(string.IsNullOrEmpty(shown.UserName));
    }

    [Theory, Sqlite, Postgres]
    public async Task WithoutALiveSessionOfThisDeviceOrAnOpenAccountTheAnswerIsLogout(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var cases = new (string Name, Func<TestBackend.Player, Task> Change, string DeviceId)[]
        {
            ("another device", _ => Task.CompletedTask, "other-device"),
            ("session revoked", p => t.ExecAsync("UPDATE sessions SET revoked = 1 WHERE user_id = @u", ("@u", p.UserId)), ""),
            ("session expired", p => t.ExecAsync("UPDATE sessions SET expires_ms = @e WHERE user_id = @u", ("@e", t.Backend.Core.NowMs), ("@u", p.UserId)), ""),
            ("account closed", p => t.ExecAsync("UPDATE users SET is_active = 0 WHERE user_id = @u", ("@u", p.UserId)), ""),
            ("account gone", p => t.ExecAsync("DELETE FROM users WHERE user_id = @u", ("@u", p.UserId)), ""),
        };
        foreach (var (name, change, deviceId) in cases)
        {
            var p = await t.SignUpAsync();
            Assert.True((await t.CallAsync(p.Caller, "getuserdata", D(("UserId", p.UserId), ("DeviceId", p.DeviceId)))).Status, name);
            await change(p);
            var refused = await t.CallAsync(p.Caller, "getuserdata", D(("UserId", p.UserId), ("DeviceId", deviceId.Length > 0 ? deviceId : p.DeviceId)));
            Assert.True((false, ProfileCalls.LogoutMessage) == (refused.Status, refused.Message), name);
        }
    }
}
