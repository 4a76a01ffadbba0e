/*
 * Handles the requests between players: friend and buddy lists, player details, challenges and
 * team-up codes. The lists are read from the database first and then given a state from the
 * recorded room and the sign-in sessions. Buddy changes build their reply inside the same write,
 * so it shows the change just made. A challenge stores an inbox notice first and only then tries
 * to push it to the friend's app. In a team-up, one player creates a code and a partner joins it;
 * two pairs with equal terms can share a room name, which both partners learn from the code's row.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Accounts;
using Zorvik.Server.Backend.Data;
using Zorvik.Server.Backend.Ledger;
using Zorvik.Server.Backend.Rpc;
using Zorvik.Server.Backend.Security;

namespace Zorvik.Server.Backend.Lists;

/// <summary>Buddies, Facebook friends who play, challenges and team-up share codes.</summary>
public sealed class SocialCalls(BackendCore core)
{
    private readonly ILogger _log = core.Logs.CreateLogger<SocialCalls>();

    /// <summary>
    /// The models filled here carry many amounts as text; the invariant culture keeps that text the
    /// same under any server locale.
    /// </summary>
    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    public async Task<RpcReply> FacebookFriendList(RpcContext c)
    {
        // Friends are the accounts whose Facebook id is in the caller's list of Facebook friends.
        var list = await core.Db.ReadAsync(async s =>
        {
            var mine = await s.FirstAsync("SELECT fb_friends FROM users WHERE user_id = @u", r => r.Str("fb_friends"), ("@u", c.UserId)).ConfigureAwait(false) ?? "";
            // Blank entries and repeats are dropped, so "12, ,12,7" leaves 12 and 7. The cap of
            // 500 bounds the number of parameters in the query below.
            var ids = mine.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().Take(500).ToList();
            // Stops here because the IN list below would otherwise have no entries.
            if (ids.Count == 0) return new List<(FreindListResponseData Row, string Room)>();
            var names = ids.Select((_, i) => "@f" + i).ToArray();
            return await s.QueryAsync($"SELECT user_id, facebook_id, nickname, photo, room_name FROM users WHERE facebook_id IN ({string.Join(", ", names)}) AND user_id <> @u",
                r => (Row: new FreindListResponseData { userId = r.Str("user_id"), facebookId = r.Str("facebook_id"), name = r.Str("nickname"), pic = r.Str("photo") }, Room: r.Str("room_name")),
                [.. ids.Select((v, i) => ("@f" + i, (object?)v)), ("@u", c.UserId)]).ConfigureAwait(false);
        }, c.Cancel).ConfigureAwait(false);
        // States are looked up for the whole list at once, after the database read has ended.
        var states = States(list.Select(f => (f.Row.userId, f.Room)).ToList());
        // The direct index is sound because States makes an entry for each user passed in. The
        // rows are the same objects the reply returns, so setting the state here is enough.
        foreach (var (row, _) in list) row.state = states[row.userId];
        return RpcReply.Ok(list.Select(f => f.Row).ToList());
    }

    /// <summary>
    /// Buddies go one way: the list holds the players the caller added, not those who added the
    /// caller, because AddBuddy writes a row for the caller alone.
    /// </summary>
    public async Task<RpcReply> BuddyList(RpcContext c)
    {
        var list = await core.Db.ReadAsync(s => s.QueryAsync("""
            SELECT u.user_id, u.facebook_id, u.nickname, u.photo, u.room_name FROM buddies b JOIN users u ON u.user_id = b.buddy_id
            WHERE b.user_id = @u ORDER BY u.nickname, u.user_id
            """,
            r => (Row: new BuddyListResponseData { userId = r.Str("user_id"), facebookId = r.Str("facebook_id"), name = r.Str("nickname"), pic = r.Str("photo") }, Room: r.Str("room_name")),
            ("@u", c.UserId)), c.Cancel).ConfigureAwait(false);
        var states = States(list.Select(b => (b.Row.userId, b.Room)).ToList());
        foreach (var (row, _) in list) row.state = states[row.userId];
        return RpcReply.Ok(list.Select(b => b.Row).ToList());
    }

    /// <summary>In a match while a room is recorded for them, else online while signed in on this server, else offline.</summary>
    private Dictionary<string, string> States(IReadOnlyCollection<(string UserId, string Room)> friends)
    {
        var signedIn = core.Sessions.SignedInAmong(friends.Select(f => f.UserId).ToList());
        var states = new Dictionary<string, string>(StringComparer.Ordinal);
        // A recorded room wins over the session, so a player with a room who is not signed in here
        // still shows as in a match.
        foreach (var (user, room) in friends)
            states[user] = room.Length > 0 ? FriendState.InMatch : signedIn.Contains(user) ? FriendState.Online : FriendState.Offline;
        return states;
    }

    /// <summary>
    /// Reads through the caller's session, so within a write it sees the rows that write has
    /// already changed. An unknown player is refused by an exception, which also ends the work of
    /// the calling handler. The "me" id affects only the two buddy flags.
    /// </summary>
    private async Task<PlayerDetailsGamePlay> DetailsAsync(DbSession s, string me, string other)
    {
        var u = await s.FirstAsync(UserRow.Select + " WHERE user_id = @u", UserRow.Read, ("@u", other)).ConfigureAwait(false)
            ?? throw new RpcRefusal("Unknown player.");
        // A player without a balance record is shown with zero chips rather than refused.
        var b = await core.Ledger.GetAsync(s, other).ConfigureAwait(false) ?? new Balance(0, 0, 0);
        var isBuddy = await s.LongAsync("SELECT COUNT(*) FROM buddies WHERE user_id = @a AND buddy_id = @b", ("@a", me), ("@b", other)).ConfigureAwait(false) > 0;
        // The flags are the texts "True" and "False", not booleans. isCanBuddy is "True" only for
        // another player who is not yet a buddy, so looking at one's own details gives "False".
        return new PlayerDetailsGamePlay
        {
            player2Win = N(u.TwoWins), winRate = u.WinRate, countryName = u.CountryName, countryFlag = u.CountryFlag,
            isCanBuddy = (!isBuddy && other != me) ? "True" : "False", isDirectBuddy = isBuddy ? "True" : "False",
            userName = u.Nickname, level = u.Level, totalEarning = N(u.TotalEarning), gold = N(b.Chips), playerId = u.UserId,
            league = u.League, gamesWon = N(u.GamesWon), player4Win = N(u.FourWins),
        };
    }

    private static string Other(RpcContext c) => c.Required("BuddyID", "BuddyID is required.");

    public async Task<RpcReply> BuddyPlayerDetails(RpcContext c) =>
        RpcReply.Ok(await core.Db.ReadAsync(s => DetailsAsync(s, c.UserId, Other(c)), c.Cancel).ConfigureAwait(false));

    /// <summary>
    /// Adding the same buddy twice is not an error: the second insert does nothing, the first
    /// created_ms stays and the reply is again a success.
    /// </summary>
    public async Task<RpcReply> AddBuddy(RpcContext c)
    {
        var other = Other(c);
        if (other == c.UserId) throw new RpcRefusal("You cannot add yourself as a buddy.");
        var details = await core.Db.WriteAsync(async s =>
        {
            // Called only for its refusal of an unknown player, before anything is inserted. Its
            // result is dropped because its buddy flags describe the state before the insert.
            _ = await DetailsAsync(s, c.UserId, other).ConfigureAwait(false);
            await s.ExecAsync("INSERT INTO buddies(user_id, buddy_id, created_ms) VALUES (@a, @b, @t) ON CONFLICT (user_id, buddy_id) DO NOTHING",
                ("@a", c.UserId), ("@b", other), ("@t", core.NowMs)).ConfigureAwait(false);
            // Read again after the insert, so isDirectBuddy is now "True" in the reply.
            return await DetailsAsync(s, c.UserId, other).ConfigureAwait(false);
        }, c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(new BuddyRemoveResult { success = "True", message = "Buddy added", data = details }, "Buddy added");
    }

    public async Task<RpcReply> RemoveBuddy(RpcContext c)
    {
        var other = Other(c);
        var (removed, details) = await core.Db.WriteAsync(async s =>
        {
            // The delete runs before the details are read, so the returned flags already show the
            // player as no longer a buddy.
            var n = await s.ExecAsync("DELETE FROM buddies WHERE user_id = @a AND buddy_id = @b", ("@a", c.UserId), ("@b", other)).ConfigureAwait(false);
            return (n, await DetailsAsync(s, c.UserId, other).ConfigureAwait(false));
        }, c.Cancel).ConfigureAwait(false);
        // Zero rows means there was no such buddy, so the refusal comes after a write that changed
        // nothing.
        if (removed == 0) throw new RpcRefusal("This player is not your buddy.");
        return RpcReply.Ok(new BuddyRemoveResult { success = "True", message = "Buddy removed", data = details }, "Buddy removed");
    }

    /// <summary>Invites a player to a private table: a message in their inbox and a data message to their app.</summary>
    public async Task<RpcReply> ChallangeFriend(RpcContext c)
    {
        var code = c.Trimmed("TableCode");
        // IsAsciiDigit accepts 0 to 9 only, where char.IsDigit would also let through digits of
        // other scripts. A code of 4 to 16 digits is checked for form alone; no table is looked
        // up.
        if (code.Length is < 4 or > 16 || !code.All(char.IsAsciiDigit)) throw new RpcRefusal("Invalid room code.");
        var bet = c.Long("BetAmt", 0, int.MaxValue);
        // In the request, "FromUserId" names the player being challenged. In the message pushed
        // further down, FromUserId is the challenger. Keep the two apart when changing either
        // side.
        var friend = c.Required("FromUserId", "Choose a player to challenge.");
        if (friend == c.UserId) throw new RpcRefusal("You cannot challenge yourself.");
        // The friend's existence is checked before the notice is added, in the same write. The
        // text is returned so that the inbox and the pushed message say the same.
        var (text, from) = await core.Db.WriteAsync(async s =>
        {
            var name = await s.FirstAsync("SELECT nickname FROM users WHERE user_id = @u", r => r.Str("nickname"), ("@u", c.UserId)).ConfigureAwait(false) ?? "";
            if (await s.LongAsync("SELECT COUNT(*) FROM users WHERE user_id = @u", ("@u", friend)).ConfigureAwait(false) == 0)
                throw new RpcRefusal("Unknown player.");
            var detail = $"{name} challenges you to a private table. Room code: {code}, bet: {bet} chips.";
            await ListCalls.AddNoticeAsync(s, friend, "Challenge", detail, core.NowMs).ConfigureAwait(false);
            return (detail, name);
        }, c.Cancel).ConfigureAwait(false);
        // Sent only after the write has finished, so the app is not told of a notice that was not
        // stored.
        if (core.Messenger is { } messenger)
        {
            var message = new RpcResponseModel
            {
                Status = true, Message = "", Method = "challangefriend",
                Data = JsonSerializer.SerializeToElement(new ChallengeInviteModel
                {
                    Msg = text, TableCode = code, BetAmt = bet, FromUserId = c.UserId, FromName = from,
                }, WireJson.Options),
            };
            // A failed push does not fail the challenge: the notice is in the friend's inbox, and
            // the caller still gets the success reply.
            try { await messenger.SendDataMessageAsync(friend, WireJson.Serialize(message)).ConfigureAwait(false); }
            catch (Exception e) when (e is not OperationCanceledException) { _log.LogWarning(e, "Could not deliver a challenge to {UserId}", friend); }
        }
        return RpcReply.Ok(new ChallengeFreind { success = true, message = "Challenge sent" }, "Challenge sent");
    }

    // ---- Team-up ---------------------------------------------------------------------------------------------

    private static TeamUpData TeamUp(DbRow r, string userId) => new()
    {
        Lobby = r.Str("lobby"), GameVariation = r.Str("game_variation"), Bet = N(r.Long("bet")), UserId = userId,
        ShareCode = r.Str("share_code"), RoomName = r.Str("room_name"), IsUsed = r.Str("partner_id").Length > 0 ? "True" : "False",
    };

    /// <summary>How long a pair's table waits for a second pair to be sent to it.</summary>
    private const long TeamUpWaitMs = 15 * 60 * 1000;

    /// <summary>
    /// Shared start of the code queries; callers append their own WHERE. TeamUp reads its fields by
    /// these column names, so a new field there needs its column here as well.
    /// </summary>
    private const string TeamUpColumns = "SELECT share_code, lobby, game_variation, bet, creator_id, partner_id, room_name FROM teamup_codes";

    /// <summary>
    /// Checks the balance but takes nothing from it. A balance equal to the bet is enough: 500
    /// chips pass for a bet of 500 and 499 do not. A player without a balance record is refused.
    /// </summary>
    private async Task CheckChipsAsync(DbSession s, string userId, long bet)
    {
        var b = await core.Ledger.GetAsync(s, userId).ConfigureAwait(false);
        if (b is null || b.Chips < bet) throw new RpcRefusal("Insufficient chips to play game!\n Please check your balance");
    }

    /// <summary>Creates a share code for two partners ("lobby" given) or joins one ("shareCode" given).</summary>
    public async Task<RpcReply> TeamUpRoom(RpcContext c)
    {
        // An empty shareCode selects the creating branch, which leaves the method only by a return
        // or an exception. The joining part after it therefore runs only with a code.
        var shareCode = c.Trimmed("shareCode");
        // Only a creator's bet is read from the request. A joiner's 0 is never used, since the
        // stake comes from the code's row.
        var bet = shareCode.Length == 0 ? c.Long("bet", 1, int.MaxValue) : 0;
        if (shareCode.Length == 0)
        {
            var lobby = c.Trimmed("lobby");
            if (lobby != "team_up") throw new RpcRefusal("lobby must be team_up.");
            var variation = c.Trimmed("gameVariation");
            if (variation.Length is 0 or > 32) throw new RpcRefusal("gameVariation is required.");
            // Retries when the insert breaks a unique constraint, drawing a new code each time.
            // Attempts 0 to 4 swallow that error; on the sixth try, attempt 5, the filter no
            // longer matches and the error reaches the caller.
            for (var attempt = 0; ; attempt++)
            {
                var code = Secrets.NewDigits(6);
                try
                {
                    var data = await core.Db.WriteAsync(async s =>
                    {
                        // Runs before the room search and the insert, so a player who cannot pay
                        // the stake leaves no code that others could be matched with.
                        await CheckChipsAsync(s, c.UserId, bet).ConfigureAwait(false);
                        // Two pairs meet at one table: a new pair takes the room of a pair of the same terms that
                        // waits alone, else a room of its own.
                        var room = await s.FirstAsync("""
                            SELECT room_name FROM teamup_codes
                            WHERE lobby = @l AND game_variation = @v AND bet = @b AND creator_id <> @u AND created_ms > @since
                            GROUP BY room_name HAVING COUNT(*) = 1 ORDER BY MIN(created_ms) LIMIT 1
                            """, r => r.Str("room_name"),
                            ("@l", lobby), ("@v", variation), ("@b", bet), ("@u", c.UserId), ("@since", core.NowMs - TeamUpWaitMs)).ConfigureAwait(false)
                            ?? "team_up_" + code;
                        // With code 123456 and nobody waiting, the room is team_up_123456. A
                        // second creator with the same terms within 15 minutes gets a share code
                        // of their own but that same room name. The room then has two rows, so the
                        // HAVING clause stops offering it to a third pair.
                        await s.ExecAsync("INSERT INTO teamup_codes(share_code, lobby, game_variation, bet, creator_id, room_name, created_ms) VALUES (@c, @l, @v, @b, @u, @r, @t)",
                            ("@c", code), ("@l", lobby), ("@v", variation), ("@b", bet), ("@u", c.UserId), ("@r", room), ("@t", core.NowMs)).ConfigureAwait(false);
                        // Read back in the same session, so the reply is built from the stored row
                        // by the same mapping as the other team-up replies.
                        return await s.FirstAsync(TeamUpColumns + " WHERE share_code = @c", r => TeamUp(r, c.UserId), ("@c", code)).ConfigureAwait(false);
                    }, c.Cancel).ConfigureAwait(false);
                    return RpcReply.Ok(data, "Share this code with your partner");
                }
                catch (System.Data.Common.DbException e) when (DbErrors.IsUniqueViolation(e) && attempt < 5) { }
            }
        }
        var joined = await core.Db.WriteAsync(async s =>
        {
            // The row is mapped to a value tuple, so a missing code does not come back as null but
            // as a default tuple, whose Creator is null. That is what the next check looks for.
            var row = await s.FirstAsync(TeamUpColumns + " WHERE share_code = @c",
                r => (Creator: r.Str("creator_id"), Partner: r.Str("partner_id"), Bet: r.Long("bet")), ("@c", shareCode)).ConfigureAwait(false);
            if (row.Creator is null) throw new RpcRefusal("Invalid code");
            if (row.Creator == c.UserId) throw new RpcRefusal("This is your own code. Share it with your partner.");
            // The recorded partner may send the code again and gets the same table back, which
            // lets an app repeat a lost request. The chips are checked again each time.
            if (row.Partner.Length > 0 && row.Partner != c.UserId) throw new RpcRefusal("This code has already been used.");
            // The partner plays at the stake of the code's table, whatever stake its own dialog showed.
            await CheckChipsAsync(s, c.UserId, row.Bet).ConfigureAwait(false);
            // The condition repeats the partner check in the statement itself, so a partner
            // already recorded is not replaced by another player.
            await s.ExecAsync("UPDATE teamup_codes SET partner_id = @u WHERE share_code = @c AND (partner_id = '' OR partner_id = @u)", ("@u", c.UserId), ("@c", shareCode)).ConfigureAwait(false);
            // Read after the update, so IsUsed is "True" for the joiner. UserId in the reply is
            // the caller, not the creator of the code.
            return await s.FirstAsync(TeamUpColumns + " WHERE share_code = @c", r => TeamUp(r, c.UserId), ("@c", shareCode)).ConfigureAwait(false);
        }, c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(joined, "Joined your partner's table");
    }

    /// <summary>The state of a share code the caller created or joined.</summary>
    public async Task<RpcReply> TeamUpPresense(RpcContext c)
    {
        var code = c.Required("shareCode", "Enter Code");
        // Only the two partners can see a code's state; anyone else gets the same refusal as for a
        // code that does not exist. The creator can ask again to see IsUsed turn from "False" to
        // "True" once the partner has joined.
        var data = await core.Db.ReadAsync(s => s.FirstAsync(TeamUpColumns + " WHERE share_code = @c AND (creator_id = @u OR partner_id = @u)",
            r => TeamUp(r, c.UserId), ("@c", code), ("@u", c.UserId)), c.Cancel).ConfigureAwait(false);
        return data is null ? throw new RpcRefusal("Invalid code") : RpcReply.Ok(data);
    }
}
