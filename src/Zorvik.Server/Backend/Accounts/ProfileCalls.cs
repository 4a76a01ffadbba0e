using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Ledger;
using Zorvik.Server.Backend.Rpc;

namespace Zorvik.Server.Backend.Accounts;

/// <summary>The signed-in player's own profile: data, names, country, picture, referral, presence and room.</summary>
public sealed class ProfileCalls(BackendCore core, AccountCalls accounts)
{
    public const string LogoutMessage = "Logout";

    public async Task<RpcReply> GetUserData(RpcContext c)
    {
        var deviceId = c.Trimmed("DeviceId");
        // A connection whose session a login elsewhere ended may already have lost its user at the gateway.
        if (c.Caller.UserId is null)
        {
            if (core.Sessions.WasSignedOut(c.Caller.ConnectionId)) throw new RpcRefusal(LogoutMessage);
            // Not bound here (another server, or resumed before the login elsewhere): the account's newest
            // session tells whether this device is still the one signed in.
            var named = c.Trimmed("UserId");
            var elsewhere = named.Length > 0 && await core.Db.ReadAsync(async s =>
            {
                var latest = await s.FirstAsync("SELECT device_id FROM sessions WHERE user_id = @u ORDER BY revoked, created_ms DESC",
                    r => r.Str("device_id"), ("@u", named)).ConfigureAwait(false);
                return latest is not null && latest != deviceId;
            }, c.Cancel).ConfigureAwait(false);
            throw new RpcRefusal(elsewhere ? LogoutMessage : "Please log in first.");
        }
        if (core.Sessions.WasSignedOut(c.Caller.ConnectionId)) throw new RpcRefusal(LogoutMessage);
        var data = await core.Db.ReadAsync(async s =>
        {
            var live = await core.Sessions.LiveDeviceAsync(s, c.UserId).ConfigureAwait(false);
            if (live is null || (deviceId.Length > 0 && live.Length > 0 && live != deviceId)) return null;
            return await s.FirstAsync(UserDataQuery, r => new UserData(ProfileRow.Read(r),
                new Balance(r.Long("balance_winning"), r.Long("balance_bonus"), r.Long("balance_deposit")), r.Int("unread_notices")),
                ("@u", c.UserId)).ConfigureAwait(false);
        }, c.Cancel).ConfigureAwait(false);
        // No live session of this device, no account, or a closed account: all the same answer.
        if (data is null || !data.User.IsActive) throw new RpcRefusal(LogoutMessage);
        return RpcReply.Ok(ProfileMapper.ToPlayerProfile(data.User, data.Balance, PayoutDetails.Open(core.Vault, data.User), core.Presence, data.Unread));
    }

    private sealed record UserData(ProfileRow User, Balance Balance, int Unread);

    // The account's shown columns with its balance (no row yet reads as zero) and its unread notices in one
    // statement. Scalar subqueries, not a join: SQLite stepped this row with a join (or with the session lookup
    // folded in as well) about ten times slower than the two statements apart.
    private const string UserDataQuery =
        "SELECT " + ProfileRow.Columns + ", " +
        "(SELECT winning FROM balances WHERE user_id = @u) AS balance_winning, " +
        "(SELECT bonus FROM balances WHERE user_id = @u) AS balance_bonus, " +
        "(SELECT deposit FROM balances WHERE user_id = @u) AS balance_deposit, " +
        "(SELECT COUNT(*) FROM game_notices n WHERE n.user_id = @u AND n.is_read = 0) AS unread_notices " +
        "FROM users u WHERE u.user_id = @u";

    public async Task<RpcReply> UpdateFcmToken(RpcContext c)
    {
        var token = c.Trimmed("FcmToken");
        if (token.Length > 4096) throw new RpcRefusal("FcmToken is too long.");
        await Update(c, "UPDATE users SET fcm_token = @v WHERE user_id = @u", token).ConfigureAwait(false);
        return RpcReply.Ok(null);
    }

    public async Task<RpcReply> UpdatePeerList(RpcContext c)
    {
        await Update(c, "UPDATE users SET peer_active = @v WHERE user_id = @u", c.Bool("IsActive") ? 1 : 0).ConfigureAwait(false);
        return RpcReply.Ok(null);
    }

    private Task<int> Update(RpcContext c, string sql, object value) =>
        core.Db.WriteAsync(s => s.ExecAsync(sql, ("@v", value), ("@u", c.UserId)), c.Cancel);

    public async Task<RpcReply> CurrentRoom(RpcContext c)
    {
        var room = await core.Db.ReadAsync(s => s.FirstAsync(
            "SELECT room_name, room_lobby, room_boot, room_max, room_mode FROM users WHERE user_id = @u",
            r => new CurrentRoomData
            {
                Room = r.Str("room_name"),
                UserId = c.UserId,
                Lobby = r.Str("room_lobby"),
                Boot = r.Str("room_boot"),
                MaxPlayer = (byte)Math.Clamp(r.Int("room_max"), 0, 255),
                GameMode = r.Str("room_mode"),
            }, ("@u", c.UserId)), c.Cancel).ConfigureAwait(false);
        if (room is null || room.Room.Length == 0) throw new RpcRefusal("You are not seated in a room.");
        return RpcReply.Ok(room);
    }

    public async Task<RpcReply> ProfileComplete(RpcContext c)
    {
        var nickname = InputRules.Nickname(c.Str("userName"));
        var mobile = InputRules.Mobile(c.Str("MobileNo"));
        var referral = c.Trimmed("ReferralCode").ToUpperInvariant();
        await core.Db.WriteAsync(async s =>
        {
            await s.ExecAsync("UPDATE users SET nickname = @n, mobile = @m, is_new_user = 0 WHERE user_id = @u",
                ("@n", nickname), ("@m", mobile), ("@u", c.UserId)).ConfigureAwait(false);
            if (referral.Length > 0) await RedeemAsync(s, c.UserId, referral).ConfigureAwait(false);
            return 0;
        }, c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(new UpdateLoginInfoModel { UserId = c.UserId, userName = nickname, MobileNo = mobile, ReferralCode = referral }, "Profile updated successfully");
    }

    private async Task RedeemAsync(Data.DbSession s, string userId, string code)
    {
        var me = await s.FirstAsync("SELECT referred_by, referral_code FROM users WHERE user_id = @u",
            r => (By: r.Str("referred_by"), Own: r.Str("referral_code")), ("@u", userId)).ConfigureAwait(false);
        if (me.By is null) throw new RpcRefusal("Unknown user.");
        if (me.By.Length > 0) throw new RpcRefusal("You have already redeemed a referral code.");
        if (me.Own == code) throw new RpcRefusal("You cannot redeem your own referral code.");
        var owner = await s.FirstAsync("SELECT user_id FROM users WHERE referral_code = @c", r => r.Str("user_id"), ("@c", code)).ConfigureAwait(false)
            ?? throw new RpcRefusal("Invalid referral code.");
        await accounts.PayReferralAsync(s, userId, owner).ConfigureAwait(false);
    }

    public async Task<RpcReply> RedeemRefferCode(RpcContext c)
    {
        var code = c.Required("RefferCode", "Enter code").ToUpperInvariant();
        await core.Db.WriteAsync(async s => { await RedeemAsync(s, c.UserId, code).ConfigureAwait(false); return 0; }, c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(new ReferalStatus { Status = true, Msg = "Referral code redeemed" }, "Referral code redeemed");
    }

    public async Task<RpcReply> UpdateNickname(RpcContext c)
    {
        var nickname = InputRules.Nickname(c.Str("Nickname"));
        await Update(c, "UPDATE users SET nickname = @v WHERE user_id = @u", nickname).ConfigureAwait(false);
        return RpcReply.Ok(new NicknameDataModel { UserId = c.UserId, Nickname = nickname }, "Nickname updated");
    }

    public async Task<RpcReply> GetAvatarImage(RpcContext c)
    {
        var list = await core.Db.ReadAsync(s => s.QueryAsync("SELECT name FROM avatars ORDER BY position, name",
            r => new ProfilePicData { imageUrl = r.Str("name"), Path = core.Options.AvatarPath }), c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(list);
    }

    private static CountryData Country(Data.DbRow r) => new() { CountryId = r.Str("country_id"), CountryName = r.Str("name"), CountryFlag = r.Str("flag") };

    public async Task<RpcReply> GetCountryList(RpcContext c)
    {
        var list = await core.Db.ReadAsync(s => s.QueryAsync("SELECT country_id, name, flag FROM countries ORDER BY name", Country), c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(list);
    }

    public async Task<RpcReply> CountryUpdate(RpcContext c)
    {
        var id = c.Required("CountryID", "Please choose a country.");
        var country = await core.Db.WriteAsync(async s =>
        {
            var found = await s.FirstAsync("SELECT country_id, name, flag FROM countries WHERE country_id = @i", Country, ("@i", id)).ConfigureAwait(false)
                ?? throw new RpcRefusal("Unknown country.");
            await s.ExecAsync("UPDATE users SET country_id = @i, country_name = @n, country_flag = @f WHERE user_id = @u",
                ("@i", found.CountryId), ("@n", found.CountryName), ("@f", found.CountryFlag), ("@u", c.UserId)).ConfigureAwait(false);
            return found;
        }, c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(country, "Updated Successfully");
    }

    public async Task<RpcReply> UpdateUserData(RpcContext c)
    {
        var name = InputRules.Nickname(c.Str("UserName"));
        var image = c.Trimmed("imageUrl");
        var photo = await core.Db.WriteAsync(async s =>
        {
            if (image.Length > 0 && await s.LongAsync("SELECT COUNT(*) FROM avatars WHERE name = @n", ("@n", image)).ConfigureAwait(false) == 0)
                throw new RpcRefusal("Unknown avatar.");
            await s.ExecAsync("UPDATE users SET nickname = @n, photo = CASE WHEN @p = '' THEN photo ELSE @p END WHERE user_id = @u",
                ("@n", name), ("@p", image), ("@u", c.UserId)).ConfigureAwait(false);
            return await s.FirstAsync("SELECT photo FROM users WHERE user_id = @u", r => r.Str("photo"), ("@u", c.UserId)).ConfigureAwait(false) ?? "";
        }, c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(new UpdateProfilePicNameData { Path = core.Options.AvatarPath, UserName = name, imageUrl = photo }, "Updated Successfully");
    }
}
