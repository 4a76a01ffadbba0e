/*
 * Gives operators HTTP routes that read and change the backend's database. Map puts the routes in
 * one group, whose filter checks the bearer token before a handler runs; Run then calls the
 * handler inside ApiResults.Guard and turns an AdminRefusal thrown below it into a JSON failure.
 * Handlers that take a body read it with BodyAsync, check its fields and only then start a write
 * on core.Db, so malformed input is refused before the database is touched. Rejecting a withdrawal
 * also posts to the ledger, within the same write as the change of state.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Data;
using Zorvik.Server.Backend.Ledger;
using Zorvik.Server.Backend.Lists;
using Zorvik.Server.Backend.Security;

namespace Zorvik.Server.Backend.Http;

/// <summary>
/// The operators' API under "admin/": notices and maintenance windows, the minimum app version, messages to a
/// player, bets, banners, leagues and withdrawals. Every request carries "Authorization: Bearer" with the admin
/// token; without a configured token the whole API answers 404, as if it were not there.
/// </summary>
public static class AdminApi
{
    /// <summary>
    /// Without Start the notice begins now, and without Stop it has no end; AddNoticeAsync fills in
    /// both.
    /// </summary>
    public sealed record NoticeInput(string? Kind, string? Title, string? Msg, DateTimeOffset? Start, DateTimeOffset? Stop, string? Type, bool IsForcefully);

    public sealed record PlayerNoticeInput(string? UserId, string? Subject, string? Detail);

    /// <summary>
    /// The bet's id is not in the body but in the route. Type is the name of a GameMode value, and
    /// a Position left null is stored as 0.
    /// </summary>
    public sealed record BetInput(string? Type, int BetAmt, long WinAmt, int? Position);

    /// <summary>
    /// SliderText and Url may be left out and are then stored as empty text; Url must be an http or
    /// https address when given.
    /// </summary>
    public sealed record BannerInput(string? ImageUrl, string? SliderText, string? Url, int? Position);

    public sealed record LeagueInput(string? Name, string? Founder, string? Url, bool IsWhatsApp);

    /// <summary>
    /// UserId and RoomName together identify one entry, and a player can hold one per room. The
    /// amounts are long so that AddLeagueEntryAsync can check their range itself and answer with
    /// its own message.
    /// </summary>
    public sealed record LeagueEntryInput(string? UserId, string? RoomName, long GoldPrize, int WaitMinute, DateTimeOffset? LeagueDate, long EntryFee = 0);

    private static readonly string[] NoticeKinds = ["maintenance", "startup", "lobby"];

    /// <summary>
    /// Add new routes to the admin group and not to app, or they miss the token filter, and wrap
    /// them in Run, or an AdminRefusal escapes as an unhandled exception. The ":long" constraints
    /// keep ids that are not numbers from matching a route at all.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        var admin = app.MapGroup("admin").AddEndpointFilter(async (ctx, next) =>
        {
            // The filter is not handed the handler's parameters by type, so it fetches the backend
            // from the request's services.
            var core = ctx.HttpContext.RequestServices.GetRequiredService<ZorvikBackend>().Core;
            var expected = core.Options.AdminToken;
            if (string.IsNullOrEmpty(expected)) return Results.NotFound();
            var given = ApiResults.BearerToken(ctx.HttpContext.Request);
            // A missing header, another scheme and a wrong token all get the same 401, so the
            // answer does not tell which it was. The log line holds the method and path but not
            // the token that was given.
            if (given is null || !Secrets.FixedTimeEquals(given, expected))
            {
                core.Logs.CreateLogger(typeof(AdminApi)).LogWarning("Refused admin request {Method} {Path}: wrong or missing token",
                    ctx.HttpContext.Request.Method, ctx.HttpContext.Request.Path.Value);
                return ApiResults.Failure("Wrong admin token.", StatusCodes.Status401Unauthorized);
            }
            return await next(ctx).ConfigureAwait(false);
        });

        admin.MapGet("notices", (HttpContext h, ZorvikBackend b) => Run(h, b, () => ListNoticesAsync(b.Core, h.RequestAborted)));
        admin.MapPost("notices", (HttpContext h, ZorvikBackend b) => Run(h, b, () => AddNoticeAsync(h, b.Core)));
        admin.MapDelete("notices/{id:long}", (long id, HttpContext h, ZorvikBackend b) => Run(h, b, () => DeleteAsync(b.Core, "DELETE FROM notices WHERE notice_id = @i", id, h.RequestAborted)));

        // Answers the bare version object, without the success/message/data wrapper that the PUT
        // below returns through Done.
        admin.MapGet("appversion", (HttpContext h, ZorvikBackend b) => Run(h, b, async () =>
            ApiResults.Json(await b.Core.Db.ReadAsync(PublicApi.ReadAppVersionAsync, h.RequestAborted).ConfigureAwait(false))));
        admin.MapPut("appversion", (HttpContext h, ZorvikBackend b) => Run(h, b, () => SetAppVersionAsync(h, b.Core)));

        admin.MapPost("playernotices", (HttpContext h, ZorvikBackend b) => Run(h, b, () => AddPlayerNoticeAsync(h, b.Core)));

        admin.MapGet("bets", (HttpContext h, ZorvikBackend b) => Run(h, b, async () =>
            ApiResults.Json(await new ListCalls(b.Core).BetsAsync(h.RequestAborted).ConfigureAwait(false))));
        // The caller picks the bet id, so the same PUT creates a bet or replaces the one with that
        // id.
        admin.MapPut("bets/{betId}", (string betId, HttpContext h, ZorvikBackend b) => Run(h, b, () => PutBetAsync(h, b.Core, betId)));
        admin.MapDelete("bets/{betId}", (string betId, HttpContext h, ZorvikBackend b) => Run(h, b, () => DeleteAsync(b.Core, "DELETE FROM bets WHERE bet_id = @i", betId, h.RequestAborted)));

        admin.MapPost("banners", (HttpContext h, ZorvikBackend b) => Run(h, b, () => AddBannerAsync(h, b.Core)));
        admin.MapDelete("banners/{id:long}", (long id, HttpContext h, ZorvikBackend b) => Run(h, b, () => DeleteAsync(b.Core, "DELETE FROM banners WHERE banner_id = @i", id, h.RequestAborted)));

        admin.MapPost("leagues", (HttpContext h, ZorvikBackend b) => Run(h, b, () => AddLeagueAsync(h, b.Core)));
        admin.MapDelete("leagues/{id:long}", (long id, HttpContext h, ZorvikBackend b) => Run(h, b, () => DeleteAsync(b.Core, "DELETE FROM leagues WHERE league_id = @i", id, h.RequestAborted)));
        admin.MapPost("leagueentries", (HttpContext h, ZorvikBackend b) => Run(h, b, () => AddLeagueEntryAsync(h, b.Core)));
        admin.MapDelete("leagueentries/{id:long}", (long id, HttpContext h, ZorvikBackend b) => Run(h, b, () => DeleteAsync(b.Core, "DELETE FROM league_entries WHERE entry_id = @i", id, h.RequestAborted)));

        admin.MapGet("withdrawals", (HttpContext h, ZorvikBackend b) => Run(h, b, () => ListWithdrawalsAsync(h, b.Core)));
        // Both decisions share SettleWithdrawalAsync; the flag chooses the new status and whether
        // the amount goes back to the player.
        admin.MapPost("withdrawals/{id:long}/paid", (long id, HttpContext h, ZorvikBackend b) => Run(h, b, () => SettleWithdrawalAsync(b.Core, id, paid: true, h.RequestAborted)));
        admin.MapPost("withdrawals/{id:long}/rejected", (long id, HttpContext h, ZorvikBackend b) => Run(h, b, () => SettleWithdrawalAsync(b.Core, id, paid: false, h.RequestAborted)));
    }

    /// <summary>
    /// The catch sits inside the function given to Guard on purpose: a refusal that reached Guard
    /// would be logged as an error and answered with a 500 in place of its own status and message.
    /// </summary>
    private static Task<IResult> Run(HttpContext h, ZorvikBackend b, Func<Task<IResult>> handler) =>
        ApiResults.Guard(h, b.Core.Logs.CreateLogger(typeof(AdminApi)), async () =>
        {
            try { return await handler().ConfigureAwait(false); }
            catch (AdminRefusal r) { return ApiResults.Failure(r.Message, r.Status); }
        });

    /// <summary>
    /// Thrown by the checks below to stop a request from any depth, including inside a database
    /// callback. Its message goes to the operator word for word, so it must be fit to be read by
    /// one.
    /// </summary>
    private sealed class AdminRefusal(string message, int status = StatusCodes.Status400BadRequest) : Exception(message)
    {
        public int Status { get; } = status;
    }

    /// <summary>
    /// Reads the request body as T or refuses it, so callers never get null. Single fields can
    /// still be null and have to be checked by the caller.
    /// </summary>
    private static async Task<T> BodyAsync<T>(HttpContext h) where T : class
    {
        // Compares the declared length before anything is read: 65,536 bytes pass, 65,537 are
        // refused with 413.
        if (h.Request.ContentLength > 64 * 1024) throw new AdminRefusal("The request is too large.", StatusCodes.Status413PayloadTooLarge);
        try
        {
            // A body that is the JSON literal null deserializes to null without an exception,
            // hence the second check. The AdminRefusal thrown here is not a JsonException, so the
            // catch below leaves it alone.
            return await JsonSerializer.DeserializeAsync<T>(h.Request.Body, WireJson.Options, h.RequestAborted).ConfigureAwait(false)
                ?? throw new AdminRefusal("The body must be a JSON object.");
        }
        catch (JsonException e)
        {
            throw new AdminRefusal("The body is not valid JSON for this request: " + e.Message);
        }
    }

    /// <summary>
    /// Trims first and measures after, so a value of blanks counts as missing and outer blanks do
    /// not use up the limit. An optional value that is null or blank comes back as empty text,
    /// never null, and can be stored as it is.
    /// </summary>
    private static string Text(string? value, string field, int max, bool required = true)
    {
        var v = (value ?? "").Trim();
        if (required && v.Length == 0) throw new AdminRefusal($"{field} is required.");
        if (v.Length > max) throw new AdminRefusal($"{field} has at most {max} characters.");
        return v;
    }

    /// <summary>
    /// Runs the Text rules first, with at most 2048 characters. Empty text passes only when the
    /// link is optional; a relative path or an ftp address is refused.
    /// </summary>
    private static string Link(string? value, string field, bool required)
    {
        var v = Text(value, field, 2048, required);
        if (v.Length > 0 && !(Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)))
            throw new AdminRefusal($"{field} must be an http or https address.");
        return v;
    }

    /// <summary>
    /// Mirrors the shape of ApiResults.Failure, where success is the text "true" or "false" and not
    /// a JSON boolean.
    /// </summary>
    private static IResult Done(object? data = null) => ApiResults.Json(new { success = "true", message = "", data });

    private static async Task<IResult> DeleteAsync(BackendCore core, string sql, object id, CancellationToken cancel)
    {
        var n = await core.Db.WriteAsync(s => s.ExecAsync(sql, ("@i", id)), cancel).ConfigureAwait(false);
        // The row count tells whether the id existed, so deleting the same row twice answers
        // success and then 404.
        return n == 0 ? ApiResults.Failure("Not found.", StatusCodes.Status404NotFound) : Done();
    }

    /// <summary>
    /// Lists notices whether or not they are in force, unlike PublicApi.NoticesAsync, so planned
    /// and ended ones can be found and deleted. A notice without an end shows the latest time Stamp
    /// can write, 9999-12-31 23:59:59.
    /// </summary>
    private static async Task<IResult> ListNoticesAsync(BackendCore core, CancellationToken cancel) =>
        Done(await core.Db.ReadAsync(s => s.QueryAsync(
            "SELECT notice_id, kind, title, msg, start_ms, stop_ms, type, is_forcefully FROM notices ORDER BY notice_id",
            r => new
            {
                id = r.Long("notice_id"), kind = r.Str("kind"), title = r.Str("title"), msg = r.Str("msg"), start = PublicApi.Stamp(r.Long("start_ms")),
                stop = PublicApi.Stamp(r.Long("stop_ms")), type = r.Str("type"), isForcefully = r.Bool("is_forcefully"),
            }), cancel).ConfigureAwait(false));

    private static async Task<IResult> AddNoticeAsync(HttpContext h, BackendCore core)
    {
        var n = await BodyAsync<NoticeInput>(h).ConfigureAwait(false);
        var kind = Text(n.Kind, "Kind", 16);
        if (!NoticeKinds.Contains(kind)) throw new AdminRefusal("Kind must be maintenance, startup or lobby.");
        var start = (n.Start ?? core.Clock.GetUtcNow()).ToUnixTimeMilliseconds();
        // The largest long stands for "no end": the test "stop_ms > now" then holds at any time.
        var stop = n.Stop?.ToUnixTimeMilliseconds() ?? long.MaxValue;
        // A notice is in force from start up to but not including stop, so equal times would make
        // one that never shows. As start may have defaulted to now, a Stop in the past is refused
        // here too.
        if (stop <= start) throw new AdminRefusal("Stop must be after Start.");
        var title = Text(n.Title, "Title", 200, required: false);
        var msg = Text(n.Msg, "Msg", 4000);
        var type = Text(n.Type, "Type", 32, required: false);
        // The new id is read back as the highest one, so the read belongs in the same WriteAsync
        // call as the insert; done later, it could pick up another request's row.
        var id = await core.Db.WriteAsync(async s =>
        {
            await s.ExecAsync("INSERT INTO notices(kind, title, msg, start_ms, stop_ms, type, is_forcefully) VALUES (@k, @t, @m, @s, @e, @y, @f)",
                ("@k", kind), ("@t", title), ("@m", msg), ("@s", start), ("@e", stop), ("@y", type), ("@f", n.IsForcefully)).ConfigureAwait(false);
            return await s.LongAsync("SELECT MAX(notice_id) FROM notices").ConfigureAwait(false);
        }, h.RequestAborted).ConfigureAwait(false);
        return Done(new { id });
    }

    /// <summary>
    /// Replaces the stored version as a whole. Nothing is merged with the earlier value, so a field
    /// left out of the body does not keep what was stored before.
    /// </summary>
    private static async Task<IResult> SetAppVersionAsync(HttpContext h, BackendCore core)
    {
        var v = await BodyAsync<AppVersion>(h).ConfigureAwait(false);
        if (v.appVersion < 0 || v.appVersionIOS < 0) throw new AdminRefusal("Versions cannot be negative.");
        // The cleaned links are put back into v before it is serialized, so the stored JSON and
        // the answer hold the same trimmed text, with empty text for no link.
        v.androidLink = Link(v.androidLink, "androidLink", required: false);
        v.iosLink = Link(v.iosLink, "iosLink", required: false);
        // One meta row holds the whole object as JSON, and PublicApi.ReadAppVersionAsync reads it
        // under the same key. The upsert makes the first and later calls work alike.
        await core.Db.WriteAsync(s => s.ExecAsync(
            "INSERT INTO meta(meta_key, value) VALUES (@k, @v) ON CONFLICT (meta_key) DO UPDATE SET value = @v",
            ("@k", Seeder.AppVersionKey), ("@v", WireJson.Serialize(v))), h.RequestAborted).ConfigureAwait(false);
        return Done(v);
    }

    private static async Task<IResult> AddPlayerNoticeAsync(HttpContext h, BackendCore core)
    {
        var n = await BodyAsync<PlayerNoticeInput>(h).ConfigureAwait(false);
        var user = Text(n.UserId, "UserId", 64);
        var subject = Text(n.Subject, "Subject", 200);
        var detail = Text(n.Detail, "Detail", 4000);
        await core.Db.WriteAsync(async s =>
        {
            // Checked in the same write as the insert and before it, so a refusal leaves no notice
            // behind.
            if (await s.LongAsync("SELECT COUNT(*) FROM users WHERE user_id = @u", ("@u", user)).ConfigureAwait(false) == 0)
                throw new AdminRefusal("Unknown player.", StatusCodes.Status404NotFound);
            return await ListCalls.AddNoticeAsync(s, user, subject, detail, core.NowMs).ConfigureAwait(false);
        }, h.RequestAborted).ConfigureAwait(false);
        // Comes after the write has returned: if the write throws, no announcement goes out for a
        // message that was not stored.
        await ListCalls.AnnounceNoticeAsync(core, user).ConfigureAwait(false);
        return Done();
    }

    private static async Task<IResult> PutBetAsync(HttpContext h, BackendCore core, string betId)
    {
        var b = await BodyAsync<BetInput>(h).ConfigureAwait(false);
        var id = Text(betId, "betId", 64);
        // Enum.TryParse also takes numeric text, so "1" would parse; a leading digit is therefore
        // refused, as are None and undefined values. A null Type fails at TryParse already, and
        // empty text does too, so the [0] index is not reached for it.
        if (!Enum.TryParse<GameMode>(b.Type, ignoreCase: true, out var kind) || kind == GameMode.None || !Enum.IsDefined(kind) || char.IsDigit((b.Type ?? "0")[0]))
            throw new AdminRefusal("Type must be Online or Private.");
        if (b.BetAmt <= 0 || b.WinAmt <= 0) throw new AdminRefusal("BetAmt and WinAmt must be above 0.");
        // The kind is stored as the number of its GameMode value, so renumbering that enum would
        // change what existing rows mean. On an update the position is overwritten as well:
        // leaving it out moves the bet to position 0.
        await core.Db.WriteAsync(s => s.ExecAsync("""
            INSERT INTO bets(bet_id, kind, bet_amt, win_amt, position) VALUES (@i, @k, @b, @w, @p)
            ON CONFLICT (bet_id) DO UPDATE SET kind = @k, bet_amt = @b, win_amt = @w, position = @p
            """, ("@i", id), ("@k", (int)kind), ("@b", b.BetAmt), ("@w", b.WinAmt), ("@p", b.Position ?? 0)), h.RequestAborted).ConfigureAwait(false);
        return Done();
    }

    private static async Task<IResult> AddBannerAsync(HttpContext h, BackendCore core)
    {
        var b = await BodyAsync<BannerInput>(h).ConfigureAwait(false);
        var image = Text(b.ImageUrl, "ImageUrl", 2048);
        var text = Text(b.SliderText, "SliderText", 500, required: false);
        // A banner without a link gets empty text here, not null.
        var url = Link(b.Url, "Url", required: false);
        var id = await core.Db.WriteAsync(async s =>
        {
            await s.ExecAsync("INSERT INTO banners(image_url, slider_text, url, position) VALUES (@i, @t, @u, @p)",
                ("@i", image), ("@t", text), ("@u", url), ("@p", b.Position ?? 0)).ConfigureAwait(false);
            return await s.LongAsync("SELECT MAX(banner_id) FROM banners").ConfigureAwait(false);
        }, h.RequestAborted).ConfigureAwait(false);
        return Done(new { id });
    }

    private static async Task<IResult> AddLeagueAsync(HttpContext h, BackendCore core)
    {
        var l = await BodyAsync<LeagueInput>(h).ConfigureAwait(false);
        var name = Text(l.Name, "Name", 100);
        var founder = Text(l.Founder, "Founder", 100, required: false);
        // The link is the one optional-looking field that must be present: a league without Url is
        // refused, while Founder may be empty.
        var url = Link(l.Url, "Url", required: true);
        var id = await core.Db.WriteAsync(async s =>
        {
            await s.ExecAsync("INSERT INTO leagues(name, founder, url, is_whatsapp) VALUES (@n, @f, @u, @w)",
                ("@n", name), ("@f", founder), ("@u", url), ("@w", l.IsWhatsApp)).ConfigureAwait(false);
            return await s.LongAsync("SELECT MAX(league_id) FROM leagues").ConfigureAwait(false);
        }, h.RequestAborted).ConfigureAwait(false);
        return Done(new { id });
    }

    /// <summary>
    /// Enters a player in a league table, which is not a row of its own but the set of entries
    /// sharing a room_name. The first entry fixes the terms and later ones must repeat them. The
    /// stored date is cast to a nullable long so that "no entry yet" gives null and falls through
    /// to the current time.
    /// </summary>
    private static async Task<IResult> AddLeagueEntryAsync(HttpContext h, BackendCore core)
    {
        var e = await BodyAsync<LeagueEntryInput>(h).ConfigureAwait(false);
        var user = Text(e.UserId, "UserId", 64);
        var room = Text(e.RoomName, "RoomName", 64);
        // The amounts must lie between 0 and 2,147,483,647 and the wait between 0 and 32,767,
        // although the input types of the amounts allow more.
        if (e.GoldPrize is < 0 or > int.MaxValue || e.EntryFee is < 0 or > int.MaxValue || e.WaitMinute is < 0 or > short.MaxValue)
            throw new AdminRefusal("GoldPrize, EntryFee and WaitMinute must be 0 or more.");
        // The lookups and the insert share one write, so the terms and the duplicate check are
        // judged on the same data the new row joins.
        var id = await core.Db.WriteAsync(async s =>
        {
            if (await s.LongAsync("SELECT COUNT(*) FROM users WHERE user_id = @u", ("@u", user)).ConfigureAwait(false) == 0)
                throw new AdminRefusal("Unknown player.", StatusCodes.Status404NotFound);
            // Without a date an entry joins its table's schedule, or a new table starts now.
            var when = e.LeagueDate?.ToUnixTimeMilliseconds()
                ?? await s.FirstAsync("SELECT league_ms FROM league_entries WHERE room_name = @r ORDER BY entry_id", r => (long?)r.Long("league_ms"), ("@r", room)).ConfigureAwait(false)
                ?? core.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            // One table, one set of terms: the match server charges and pays by them.
            var differing = await s.LongAsync("""
                SELECT COUNT(*) FROM league_entries WHERE room_name = @r
                AND (entry_fee <> @f OR gold_prize <> @g OR wait_minute <> @w OR league_ms <> @t)
                """, ("@r", room), ("@f", e.EntryFee), ("@g", e.GoldPrize), ("@w", e.WaitMinute), ("@t", when)).ConfigureAwait(false);
            // For example, a room holding an entry with fee 100 refuses one with fee 200, since
            // the count is then 1. In a new room the count is 0 and the entry passes. An omitted
            // date was copied from the table's first entry, so it does not clash with it.
            if (differing > 0)
                throw new AdminRefusal("This league table has other terms: give its EntryFee, GoldPrize, WaitMinute and LeagueDate.", StatusCodes.Status409Conflict);
            if (await s.LongAsync("SELECT COUNT(*) FROM league_entries WHERE room_name = @r AND user_id = @u", ("@r", room), ("@u", user)).ConfigureAwait(false) > 0)
                throw new AdminRefusal("This player is entered in this league table already.", StatusCodes.Status409Conflict);
            await s.ExecAsync("INSERT INTO league_entries(user_id, room_name, gold_prize, wait_minute, league_ms, entry_fee) VALUES (@u, @r, @g, @w, @t, @f)",
                ("@u", user), ("@r", room), ("@g", e.GoldPrize), ("@w", e.WaitMinute), ("@t", when), ("@f", e.EntryFee)).ConfigureAwait(false);
            return await s.LongAsync("SELECT MAX(entry_id) FROM league_entries").ConfigureAwait(false);
        }, h.RequestAborted).ConfigureAwait(false);
        return Done(new { id });
    }

    /// <summary>Withdrawal requests with their state; payout details are not listed here (they stay sealed).</summary>
    private static async Task<IResult> ListWithdrawalsAsync(HttpContext h, BackendCore core)
    {
        // An absent parameter reads as empty text and means "pending". A parameter given twice is
        // joined with a comma, so it matches none of the three words and is refused.
        var status = h.Request.Query["status"].ToString();
        if (status.Length == 0) status = "pending";
        if (status is not ("pending" or "paid" or "rejected")) throw new AdminRefusal("status must be pending, paid or rejected.");
        // Ordered by id, so the earliest recorded requests come first.
        return Done(await core.Db.ReadAsync(s => s.QueryAsync(
            "SELECT withdrawal_id, user_id, amount, method, status, created_ms FROM withdrawals WHERE status = @s ORDER BY withdrawal_id",
            r => new
            {
                id = r.Long("withdrawal_id"), userId = r.Str("user_id"), amount = r.Long("amount"), method = r.Str("method"),
                status = r.Str("status"), requested = PublicApi.Stamp(r.Long("created_ms")),
            }, ("@s", status)), h.RequestAborted).ConfigureAwait(false));
    }

    /// <summary>
    /// Marks a pending withdrawal paid, or rejects it and gives the held winnings back. The change of state is one
    /// conditional update whose row count decides: of two decisions at once only one finds the request pending,
    /// the other is refused and changes nothing.
    /// </summary>
    private static async Task<IResult> SettleWithdrawalAsync(BackendCore core, long id, bool paid, CancellationToken cancel)
    {
        var status = paid ? "paid" : "rejected";
        // Returns a code and a message, where 0 means done and other codes are the HTTP status to
        // answer. The predicate passed last accepts only code 0.
        var outcome = await core.Db.WriteAsync<(int Code, string Error)>(async s =>
        {
            // Only a row still pending is touched, so the count is 1 for the decision that wins
            // and 0 for a late one or an unknown id; the read that follows tells those two apart.
            var changed = await s.ExecAsync("UPDATE withdrawals SET status = @s WHERE withdrawal_id = @i AND status = 'pending'",
                ("@s", status), ("@i", id)).ConfigureAwait(false);
            // Read after the update, so for a late decision Status is the earlier outcome: marking
            // a rejected withdrawal as paid reports "already rejected".
            var row = await s.FirstAsync("SELECT user_id, amount, request_key, status FROM withdrawals WHERE withdrawal_id = @i",
                r => (User: r.Str("user_id"), Amount: r.Long("amount"), Key: r.Str("request_key"), Status: r.Str("status")), ("@i", id)).ConfigureAwait(false);
            // With no row found the tuple is left at its defaults and User is null. This must come
            // before the count check, because an unknown id changes 0 rows too and would otherwise
            // be reported as a conflict.
            if (row.User is null) return (StatusCodes.Status404NotFound, "No such withdrawal.");
            if (changed != 1) return (StatusCodes.Status409Conflict, $"This withdrawal was already {row.Status}; nothing changed.");
            // Marking as paid moves nothing in the ledger; only a rejection credits the amount to
            // the Winning bucket.
            if (!paid)
            {
                // The player's ledger is locked before the posting, within this same write.
                await core.Ledger.LockAsync(s, [row.User]).ConfigureAwait(false);
                // The posting key is built from the withdrawal's own request_key, which ties the
                // refund to that one request. On failure the status update above has already run,
                // so "nothing changed" relies on WriteAsync not keeping a write whose outcome the
                // predicate turns down.
                if (!await core.Ledger.PostAsync(s, "withdrawal-refund:" + row.Key, "withdrawal", "Withdrawal rejected, amount returned",
                        [new Leg(row.User, Bucket.Winning, row.Amount)]).ConfigureAwait(false))
                    return (StatusCodes.Status500InternalServerError, "The refund could not be posted; nothing changed.");
            }
            return (0, "");
        }, cancel, o => o.Code == 0).ConfigureAwait(false);
        // Logged only after the write has returned, and only for a decision that took effect.
        if (outcome.Code == 0) core.Logs.CreateLogger(typeof(AdminApi)).LogInformation("Withdrawal {Id} marked {Status}", id, status);
        return outcome.Code == 0 ? Done() : ApiResults.Failure(outcome.Error, outcome.Code);
    }
}
