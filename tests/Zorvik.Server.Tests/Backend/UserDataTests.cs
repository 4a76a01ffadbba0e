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
