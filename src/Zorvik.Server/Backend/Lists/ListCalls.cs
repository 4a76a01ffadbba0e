/*
 * Answers the lobby's list requests by running SELECTs and mapping their rows to the models the
 * app receives, and keeps the game-notice inbox. Bet rows also take live head counts from the
 * server's presence state, and the leaderboard handler only parses its input before passing on to
 * the Leaderboards class. For the inbox, adding a notice uses the caller's database session, so it
 * belongs to whatever write that caller has open. Announcing it is a separate step for after that
 * write has committed, since the app may look at its inbox as soon as it hears.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Data;
using Zorvik.Server.Backend.Rpc;

namespace Zorvik.Server.Backend.Lists;

/// <summary>Lobby lists: bets, rules, notices and the inbox, banners, leagues, leaderboards, challengeable players.</summary>
public sealed class ListCalls(BackendCore core)
{
    /// <summary>
    /// Ties a handler's read to the request's cancel token. BetsAsync goes to the database directly
    /// because it is given a bare token and no request context.
    /// </summary>
    private Task<T> Read<T>(RpcContext c, Func<DbSession, Task<T>> work) => core.Db.ReadAsync(work, c.Cancel);

    /// <summary>
    /// Needs no request context, so code outside a bet list request can call it too. The stakes
    /// come from the table, but the player counts are looked up in memory while rows are mapped, so
    /// two calls can differ without any change in the table.
    /// </summary>
    public async Task<List<BetDataModel>> BetsAsync(CancellationToken cancel) =>
        await core.Db.ReadAsync(s => s.QueryAsync("SELECT bet_id, kind, bet_amt, win_amt FROM bets ORDER BY kind, bet_amt, position", r =>
        {
            // The id is also the key of both presence lookups, together with the seat count. Two
            // four-seat rooms at this bet with 3 and 2 players give FourPlayerOnline 5 and add
            // nothing to TwoPlayerOnline.
            var id = r.Str("bet_id");
            return new BetDataModel
            {
                Type = (GameMode)r.Int("kind"), BetAmt = r.Int("bet_amt"), WinAmt = r.Long("win_amt"), BetId = id,
                TwoPlayerOnline = core.Presence.PlayersAt(id, 2), FourPlayerOnline = core.Presence.PlayersAt(id, 4),
            };
        }), cancel).ConfigureAwait(false);

    public async Task<RpcReply> BetList(RpcContext c) => RpcReply.Ok(await BetsAsync(c.Cancel).ConfigureAwait(false));

    public async Task<RpcReply> GetNotice(RpcContext c)
    {
        var now = core.NowMs;
        // A notice shows from start_ms up to, but not including, stop_ms. When several overlap,
        // the descending order makes the first row the one with the highest notice_id.
        var text = await Read(c, s => s.FirstAsync(
            "SELECT msg FROM notices WHERE kind = 'lobby' AND start_ms <= @n AND stop_ms > @n ORDER BY notice_id DESC",
            r => r.Str("msg"), ("@n", now))).ConfigureAwait(false);
        // With no current notice the query yields null, and the app gets an empty text instead.
        return RpcReply.Ok(new NoticeDataModel { Notice = text ?? "" });
    }

    public async Task<RpcReply> GetRules(RpcContext c) =>
        RpcReply.Ok(new RulesDataModel { Rules = await Read(c, s => s.QueryAsync("SELECT text FROM rules ORDER BY position", r => r.Str("text"))).ConfigureAwait(false) });

    public async Task<RpcReply> GameSliderList(RpcContext c) =>
        RpcReply.Ok(await Read(c, s => s.QueryAsync("SELECT banner_id, image_url, slider_text, url FROM banners ORDER BY position, banner_id",
            r => new GameSliderModel { Id = r.Str("banner_id"), ImageUrl = r.Str("image_url"), SliderText = r.Str("slider_text"), Url = r.Str("url") })).ConfigureAwait(false));

    /// <summary>
    /// The flag serves twice: it filters the rows and is copied into each model, which is why
    /// is_whatsapp is not among the selected columns.
    /// </summary>
    private async Task<RpcReply> Leagues(RpcContext c, bool whatsApp) =>
        RpcReply.Ok(await Read(c, s => s.QueryAsync("SELECT name, founder, url FROM leagues WHERE is_whatsapp = @w ORDER BY league_id",
            r => new LeagueInfoDataModel { LeagueUrl = r.Str("url"), Name = r.Str("name"), Founder = r.Str("founder"), IsWhatsApp = whatsApp },
            ("@w", whatsApp))).ConfigureAwait(false));

    public Task<RpcReply> GetLeagueData(RpcContext c) => Leagues(c, true);

    public Task<RpcReply> GetTelegramData(RpcContext c) => Leagues(c, false);

    public async Task<RpcReply> LeaguePlayers(RpcContext c)
    {
        // Read once before the query, so all rows of a reply carry the same currentDate to compare
        // with their leagueDate. The wait is clamped before the cast because a plain cast to short
        // could wrap: 40000 becomes 32767 and -5 becomes 0.
        var now = core.NowMs;
        var list = await Read(c, s => s.QueryAsync("""
            SELECT e.room_name, e.gold_prize, e.entry_fee, e.wait_minute, e.league_ms, u.user_id, u.nickname, u.photo, u.country_name, u.country_flag
            FROM league_entries e JOIN users u ON u.user_id = e.user_id ORDER BY e.league_ms, e.entry_id
            """,
            r => new LeaguePlayersListData
            {
                userId = r.Str("user_id"), userName = r.Str("nickname"), photo = r.Str("photo"), countryName = r.Str("country_name"),
                countryFlag = r.Str("country_flag"), currentDate = Stamp(now), leagueDate = Stamp(r.Long("league_ms")), roomName = r.Str("room_name"),
                goldPrize = r.Long("gold_prize").ToString(CultureInfo.InvariantCulture),
                entryFee = r.Long("entry_fee").ToString(CultureInfo.InvariantCulture), waitMinute = (short)Math.Clamp(r.Int("wait_minute"), 0, short.MaxValue),
            })).ConfigureAwait(false);
        return RpcReply.Ok(list);
    }

    /// <summary>
    /// The text is UTC but carries no zone mark, so a reader has to know that. For example, 0 gives
    /// "1970-01-01 00:00:00". The invariant culture keeps the calendar and separators independent
    /// of the server's locale.
    /// </summary>
    private static string Stamp(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>One page of winners of the period (0 is the first; "Page" may be left out), with the caller's own row.</summary>
    public async Task<RpcReply> GetLeaderboardData(RpcContext c)
    {
        var type = c.Enum<LeaderboardType>("Type");
        // The length is tested first so that a missing page means 0. The upper bound also matters
        // to PageAsync, which computes ranks as an int product: page 100,000 with 50 rows a page
        // starts after 5,000,000.
        var page = c.Trimmed("Page").Length > 0 ? (int)c.Long("Page", 0, 100_000) : 0;
        // One reading of the clock decides both which period is shown and how many seconds it has
        // left.
        var now = core.Clock.GetUtcNow();
        return RpcReply.Ok(await Read(c, s => Leaderboards.PageAsync(s, type, now, page, core.Options.LeaderboardPageSize, c.UserId)).ConfigureAwait(false));
    }

    /// <summary>
    /// Ordering by nickname and then user_id makes the cut at 50 repeatable when names are equal.
    /// </summary>
    public async Task<RpcReply> GetChallengePlayerData(RpcContext c) =>
        RpcReply.Ok(await Read(c, s => s.QueryAsync(
            "SELECT user_id, nickname FROM users WHERE peer_active = 1 AND is_active = 1 AND user_id <> @u ORDER BY nickname, user_id LIMIT 50",
            r => new ChallengePlayerDataModel { Name = r.Str("nickname"), UserId = r.Str("user_id") }, ("@u", c.UserId))).ConfigureAwait(false));

    // ---- Game-notice inbox ---------------------------------------------------------------------------------------

    public static Task<List<GameNoticeDataModel>> InboxAsync(DbSession s, string userId) => s.QueryAsync(
        "SELECT notice_id, subject, detail, created_ms, is_read FROM game_notices WHERE user_id = @u ORDER BY notice_id DESC LIMIT 200",
        r => new GameNoticeDataModel
        {
            id = r.Str("notice_id"), subject = r.Str("subject"), dateTime = Stamp(r.Long("created_ms")), detail = r.Str("detail"), isRead = r.Bool("is_read"),
        }, ("@u", userId));

    /// <summary>A message id that is not one of the caller's messages (another player's, or deleted).</summary>
    public const string NoSuchMessage = "This message does not exist.";

    /// <summary>
    /// Ownership is checked by the UPDATE itself: a message of another player matches no row and is
    /// refused just like a missing one. Marking a message that is already read still matches its
    /// row and succeeds.
    /// </summary>
    public async Task<RpcReply> UpdateGameNotificationStatus(RpcContext c)
    {
        var id = c.Long("Id", 1);
        var changed = await core.Db.WriteAsync(s => s.ExecAsync("UPDATE game_notices SET is_read = 1 WHERE notice_id = @i AND user_id = @u", ("@i", id), ("@u", c.UserId)), c.Cancel).ConfigureAwait(false);
        return changed == 0 ? throw new RpcRefusal(NoSuchMessage) : RpcReply.Ok(null);
    }

    public async Task<RpcReply> DeleteGameNotification(RpcContext c)
    {
        // Clearing the whole inbox succeeds even if it was empty, unlike deleting a single
        // message, which must hit a row.
        if (c.Bool("IsAll"))
            await core.Db.WriteAsync(s => s.ExecAsync("DELETE FROM game_notices WHERE user_id = @u", ("@u", c.UserId)), c.Cancel).ConfigureAwait(false);
        else
        {
            // Read only in this branch, so a request with IsAll needs no Id.
            var id = c.Long("Id", 1);
            var deleted = await core.Db.WriteAsync(s => s.ExecAsync("DELETE FROM game_notices WHERE notice_id = @i AND user_id = @u", ("@i", id), ("@u", c.UserId)), c.Cancel).ConfigureAwait(false);
            if (deleted == 0) throw new RpcRefusal(NoSuchMessage);
        }
        return RpcReply.Ok(null);
    }

    /// <summary>The data message that tells a player's app a message has landed in the inbox.</summary>
    public const string NewNoticeMethod = "gamenotice";

    /// <summary>After the notice committed: the player's open apps hear of it (their inbox badge counts up).</summary>
    public static async Task AnnounceNoticeAsync(BackendCore core, string userId)
    {
        // Without a messenger there is nothing to send; the notice is still in the inbox for the
        // next time it is read.
        if (core.Messenger is not { } messenger) return;
        var message = new RpcResponseModel { Status = true, Message = "", Method = NewNoticeMethod };
        // The notice is already stored, so a failed send is logged and not thrown, which would
        // make the caller's finished work look failed. Cancellation still passes through.
        try { await messenger.SendDataMessageAsync(userId, WireJson.Serialize(message)).ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            core.Logs.CreateLogger<ListCalls>().LogWarning(e, "Could not announce a notice to {UserId}", userId);
        }
    }

    /// <summary>Puts a message into a player's inbox (challenges, operators).</summary>
    public static Task<int> AddNoticeAsync(DbSession s, string userId, string subject, string detail, long now) => s.ExecAsync(
        "INSERT INTO game_notices(user_id, subject, detail, created_ms, is_read) VALUES (@u, @s, @d, @t, 0)",
        ("@u", userId), ("@s", subject), ("@d", detail), ("@t", now));
}
