/*
 * Answers the app's HTTP requests from the database and the upload folder. Map sends the api/
 * routes through Run, so ApiResults.Guard handles unexpected errors, while expected refusals are
 * plain return values. The start-up handlers read the notices and the version that AdminApi
 * writes; the per-player ones first call OwnerAsync and then use only the user id it returns.
 * UploadAsync saves a picture and records its name in users.photo, and Picture serves it from the
 * same folder. Both rely on UploadedName to tell server-made files from other names.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Accounts;
using Zorvik.Server.Backend.Data;
using Zorvik.Server.Backend.Ledger;
using Zorvik.Server.Backend.Lists;
using Zorvik.Server.Backend.Security;

namespace Zorvik.Server.Backend.Http;

/// <summary>
/// The app's HTTP API: the start-up checks (no login), the owner's ledger and inbox, the picture upload and the
/// picture folder. The per-player requests name the player in "?UserId=" and prove who they are with the
/// session token of their login as "Authorization: Bearer ..."; a request for someone else's list is refused.
/// </summary>
public static partial class PublicApi
{
    /// <summary>Names the server gives uploaded pictures: 32 hex digits and the picture's own extension.</summary>
    [GeneratedRegex(@"^[0-9a-f]{32}\.(jpg|png)$")]
    public static partial Regex UploadedName();

    public static void Map(IEndpointRouteBuilder app)
    {
        // The paths and the stored kinds do not match by name: "Activemaintenance" lists the kind
        // "maintenance", while "api/maintenance" on the next line lists "startup".
        app.MapGet("api/Activemaintenance", (HttpContext h, ZorvikBackend b) => Run(h, b, () => NoticesAsync(b.Core, "maintenance", h.RequestAborted)));
        app.MapGet("api/maintenance", (HttpContext h, ZorvikBackend b) => Run(h, b, () => NoticesAsync(b.Core, "startup", h.RequestAborted)));
        app.MapGet("api/appversion", (HttpContext h, ZorvikBackend b) => Run(h, b, () => AppVersionAsync(b.Core, h.RequestAborted)));
        app.MapGet("api/userledger", (HttpContext h, ZorvikBackend b) => Run(h, b, () => LedgerAsync(h, b.Core)));
        app.MapGet("api/getgamenoticelist", (HttpContext h, ZorvikBackend b) => Run(h, b, () => GameNoticesAsync(h, b.Core)));
        app.MapPost("api/UploadProfilePic", (HttpContext h, ZorvikBackend b) => Run(h, b, () => UploadAsync(h, b.Core)));
        // Goes without Run, since Picture only checks a name and a file and has no asynchronous
        // work.
        app.MapGet("uploads/profile/{name}", (string name, ZorvikBackend b) => Picture(b.Core, name));
        app.MapPost("api/sandboxstore/buy", (HttpContext h, ZorvikBackend b) => Run(h, b, () => SandboxBuyAsync(h, b.Core)));
    }

    private static Task<IResult> Run(HttpContext h, ZorvikBackend b, Func<Task<IResult>> handler) =>
        ApiResults.Guard(h, b.Core.Logs.CreateLogger(typeof(PublicApi)), handler);

    /// <summary>
    /// Formats milliseconds since 1970 as UTC without a zone mark. The clamp is needed because
    /// FromUnixTimeMilliseconds throws outside its range: a notice without an end, stored as the
    /// largest long, becomes 9999-12-31 23:59:59, and a negative value becomes 1970-01-01 00:00:00.
    /// </summary>
    public static string Stamp(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(ms, 0, 253402300799999)).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Maintenance windows or start-up notices in force now.</summary>
    private static async Task<IResult> NoticesAsync(BackendCore core, string kind, CancellationToken cancel)
    {
        // Taken once, so both ends of the window are tested against the same moment. A notice from
        // 1000 to 2000 is listed at 1000 and at 1999 but no longer at 2000.
        var now = core.NowMs;
        var list = await core.Db.ReadAsync(s => s.QueryAsync("""
            SELECT notice_id, title, msg, start_ms, stop_ms, type, is_forcefully FROM notices
            WHERE kind = @k AND start_ms <= @n AND stop_ms > @n ORDER BY start_ms, notice_id
            """,
            r => new MessageData
            {
                id = r.Str("notice_id"), title = r.Str("title"), msg = r.Str("msg"), startDate = Stamp(r.Long("start_ms")),
                stopDate = Stamp(r.Long("stop_ms")), type = r.Str("type"), isForcefully = r.Bool("is_forcefully"),
            }, ("@k", kind), ("@n", now)), cancel).ConfigureAwait(false);
        // An empty list is still a success; only the message differs.
        return ApiResults.Json(new MessageNotification { success = "true", message = list.Count == 0 ? "No data found" : "", data = list });
    }

    /// <summary>
    /// Public so that AdminApi's GET reads the version the same way as the app does.
    /// </summary>
    public static async Task<AppVersion> ReadAppVersionAsync(DbSession s)
    {
        var text = await s.FirstAsync("SELECT value FROM meta WHERE meta_key = @k", r => r.Str("value"), ("@k", Seeder.AppVersionKey)).ConfigureAwait(false);
        // A stored value that cannot be read as an AppVersion gives a new, default one, so callers
        // never get null.
        return WireJson.TryDeserialize<AppVersion>(text, out var v) ? v! : new AppVersion();
    }

    private static async Task<IResult> AppVersionAsync(BackendCore core, CancellationToken cancel)
    {
        var version = await core.Db.ReadAsync(ReadAppVersionAsync, cancel).ConfigureAwait(false);
        return ApiResults.Json(new VersionUpdate { success = "true", message = "", data = version });
    }

    /// <summary>The user the request may act for, or the refusal to answer.</summary>
    private static async Task<(string? UserId, IResult? Refusal)> OwnerAsync(HttpContext h, BackendCore core, string? namedUserId)
    {
        // Just one half of the returned pair is set. Callers test the refusal first, which is what
        // makes their later "user!" valid.
        var token = ApiResults.BearerToken(h.Request);
        var user = token is null ? null : await core.Sessions.ResumeAsync(token, h.RequestAborted).ConfigureAwait(false);
        // A missing token and one that no session accepts get the same 401.
        if (user is null) return (null, ApiResults.Failure("Please log in first.", StatusCodes.Status401Unauthorized));
        var named = (namedUserId ?? "").Trim();
        // The name in the request is only cross-checked and never used as the identity. Leaving it
        // out or blank is allowed and means the session's own user; otherwise it must match
        // exactly.
        if (named.Length > 0 && named != user)
        {
            core.Logs.CreateLogger(typeof(PublicApi)).LogWarning("Refused {Path}: UserId names another user than the session's {UserId}", h.Request.Path.Value, user);
            return (null, ApiResults.Failure("You can only act for your own account.", StatusCodes.Status403Forbidden));
        }
        return (user, null);
    }

    private static async Task<IResult> LedgerAsync(HttpContext h, BackendCore core)
    {
        var (user, refusal) = await OwnerAsync(h, core, h.Request.Query["UserId"]).ConfigureAwait(false);
        if (refusal is not null) return refusal;
        var pageText = h.Request.Query["Page"].ToString();
        var page = 0;
        // Without a Page parameter page stays 0 and is passed on as such, but an explicit "0" is
        // refused. NumberStyles.None admits digits only, so "+2", "-1" and " 2" fail as well.
        if (pageText.Length > 0 && (!int.TryParse(pageText, NumberStyles.None, CultureInfo.InvariantCulture, out page) || page is < 1 or > 100_000))
            return ApiResults.Failure("Page must be a whole number from 1.", StatusCodes.Status400BadRequest);
        var list = await core.Db.ReadAsync(s => WalletCalls.HistoryAsync(s, user!, page), h.RequestAborted).ConfigureAwait(false);
        return ApiResults.Json(new LedgerDataModel { success = "true", message = list.Count == 0 ? "No data found" : "", data = list });
    }

    private static async Task<IResult> GameNoticesAsync(HttpContext h, BackendCore core)
    {
        var (user, refusal) = await OwnerAsync(h, core, h.Request.Query["UserId"]).ConfigureAwait(false);
        if (refusal is not null) return refusal;
        var list = await core.Db.ReadAsync(s => ListCalls.InboxAsync(s, user!), h.RequestAborted).ConfigureAwait(false);
        return ApiResults.Json(new NotificationDataModel { success = "true", message = list.Count == 0 ? "No data found" : "", data = list });
    }

    /// <summary>
    /// Stores a new profile picture (base64 JPEG or PNG in "Image") under a name the server picks, or takes a
    /// packaged avatar ("AvtarName") when no picture is sent. A refusal still answers the current picture name:
    /// the app stores whatever "picUrl" comes back.
    /// </summary>
    private static async Task<IResult> UploadAsync(HttpContext h, BackendCore core)
    {
        // The whole upload is bounded by this setting: with a limit of 3,000,000 bytes the body
        // may have 4,000,000 + 16,384 = 4,016,384. The cast to long below keeps the multiplication
        // by 4 from overflowing for large limits.
        var limit = core.Options.MaxUploadBytes;
        // Base64 text is a third longer than the bytes; a little more for the other fields and the form encoding.
        var maxBody = (long)limit * 4 / 3 + 16 * 1024;
        // Refuses by the declared length before reading. A request without a length compares as
        // false here and is held by the size limit set next.
        if (h.Request.ContentLength > maxBody) return ApiResults.Failure("The picture is too large.", StatusCodes.Status413PayloadTooLarge);
        // Has to happen before the form is read, as the limit turns read-only once reading has
        // begun.
        if (h.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = maxBody;
        if (!h.Request.HasFormContentType) return ApiResults.Failure("The upload must be a form.", StatusCodes.Status400BadRequest);
        // The picture arrives as one long form value, so the value limit is raised to the body
        // limit; the framework's default could turn down a picture this server allows.
        var form = await h.Request.ReadFormAsync(new FormOptions
        {
            ValueLengthLimit = (int)Math.Min(int.MaxValue, maxBody), MultipartBodyLengthLimit = maxBody, ValueCountLimit = 16,
        }, h.RequestAborted).ConfigureAwait(false);

        // The named user is a form field, so the owner check can only follow the reading of the
        // form.
        var (user, refusal) = await OwnerAsync(h, core, form["UserId"]).ConfigureAwait(false);
        if (refusal is not null) return refusal;
        var userId = user!;
        // Needed twice: refusals send it back, and after a change it tells which old file to
        // remove.
        var current = await core.Db.ReadAsync(s => s.FirstAsync("SELECT photo FROM users WHERE user_id = @u", r => r.Str("photo"), ("@u", userId)), h.RequestAborted).ConfigureAwait(false) ?? "";
        // Answers with HTTP 200 and status false, unlike the failures above, because the app has
        // to receive picUrl.
        IResult Refuse(string msg) => ApiResults.Json(new UploadMediaModel { Msg = msg, status = false, userId = userId, picUrl = current });

        var image = form["Image"].ToString();
        var avatar = form["AvtarName"].ToString().Trim();
        string chosen;
        // A picture wins over an avatar name when both are sent.
        if (image.Length == 0)
        {
            if (avatar.Length == 0) return Refuse("Please choose a picture.");
            // Only names in the avatars table may become the photo. Without this check a request
            // could store another player's uploaded file name, and the next change of picture
            // would delete that file.
            var known = await core.Db.ReadAsync(async s => await s.LongAsync("SELECT COUNT(*) FROM avatars WHERE name = @n", ("@n", avatar)).ConfigureAwait(false) > 0, h.RequestAborted).ConfigureAwait(false);
            if (!known) return Refuse("Unknown avatar.");
            chosen = avatar;
        }
        else
        {
            byte[] bytes;
            // The text must be bare base64; a leading "data:" prefix raises the FormatException
            // and ends in a refusal.
            try { bytes = Convert.FromBase64String(image); }
            catch (FormatException) { return Refuse("The picture could not be read."); }
            // The body limit leaves room for other fields, so the exact limit is applied to the
            // decoded bytes.
            if (bytes.Length > limit) return Refuse("The picture is too large.");
            var picture = ProfilePictures.Check(bytes, core.Options.MaxPictureSide);
            if (picture is null) return Refuse("The file is not a picture.");
            // The file is saved before the row is updated, so users.photo does not name a file
            // that is yet to be written.
            chosen = await ProfilePictures.SaveAsync(core.UploadFolder, picture, h.RequestAborted).ConfigureAwait(false);
        }

        await core.Db.WriteAsync(s => s.ExecAsync("UPDATE users SET photo = @p WHERE user_id = @u", ("@p", chosen), ("@u", userId)), h.RequestAborted).ConfigureAwait(false);
        // Runs after the update, so the row no longer points to the file being removed. The
        // pattern keeps packaged avatars and empty names out of the delete.
        if (current != chosen && UploadedName().IsMatch(current))
        {
            // The new picture is already recorded by now, so an IOException while deleting the old
            // one does not fail the request.
            try { File.Delete(Path.Combine(core.UploadFolder, current)); }
            catch (IOException) { }
        }
        return ApiResults.Json(new UploadMediaModel { Msg = "Profile picture updated", status = true, userId = userId, picUrl = chosen });
    }

    /// <summary>
    /// The sandbox store: "buys" a plan for the signed-in player and hands back a signed receipt, which the app
    /// then reports with "planpurchasedetail" like a receipt of a real store. No chips move here.
    /// </summary>
    private static async Task<IResult> SandboxBuyAsync(HttpContext h, BackendCore core)
    {
        if (!h.Request.HasFormContentType) return ApiResults.Failure("The request must be a form.", StatusCodes.Status400BadRequest);
        var form = await h.Request.ReadFormAsync(h.RequestAborted).ConfigureAwait(false);
        var (user, refusal) = await OwnerAsync(h, core, form["UserId"]).ConfigureAwait(false);
        if (refusal is not null) return refusal;
        if (!int.TryParse(form["PlanId"], NumberStyles.None, CultureInfo.InvariantCulture, out var planId))
            return ApiResults.Failure("PlanId must be a whole number.", StatusCodes.Status400BadRequest);
        // The price comes from the active plan and not from the request. The cast to a nullable
        // long separates "no such plan", which is null, from a price of 0.
        var price = await core.Db.ReadAsync(s => s.FirstAsync("SELECT price_cents FROM plans WHERE plan_id = @p AND is_active = 1", r => (long?)r.Long("price_cents"), ("@p", planId)), h.RequestAborted).ConfigureAwait(false);
        if (price is null) return ApiResults.Failure("Unknown plan.", StatusCodes.Status404NotFound);
        // The receipt is signed over the session's user, the plan, its price and the time, so none
        // of these is taken from the form except the plan id.
        var receipt = core.Sandbox.Sign(planId, price.Value, user!, core.Clock.GetUtcNow());
        return ApiResults.Json(new { success = "true", message = "", data = new { PlanId = planId, receipt } });
    }

    private static IResult Picture(BackendCore core, string name)
    {
        // Only names this server made can be asked for, so no path can reach outside the folder.
        if (!UploadedName().IsMatch(name)) return Results.NotFound();
        var path = Path.Combine(core.UploadFolder, name);
        // A well-formed name whose file is gone, such as a replaced picture, gets the same 404 as
        // a malformed one.
        if (!File.Exists(path)) return Results.NotFound();
        // The pattern allows only jpg and png, so a name that does not end in ".png" is a JPEG.
        return Results.File(path, name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg");
    }
}
