/*
 * Answers the account calls of the app: sign-in by password or provider, sign-up, one-time
 * passwords, password reset and change, and logout. Each way in ends in SignedInAsync, which runs
 * once a session row is committed, binds the connection and returns the profile with a new token.
 * A sign-up by SMS spans several calls: SignupAsync stores a pending row, SignupOtp may renew its
 * code, OtpVarification marks it verified, and a second Signup call creates the account. All
 * lasting state is in the database; password hashing and SMS sending stay outside the write
 * transactions.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Data;
using Zorvik.Server.Backend.Ledger;
using Zorvik.Server.Backend.Rpc;
using Zorvik.Server.Backend.Security;

namespace Zorvik.Server.Backend.Accounts;

/// <summary>Sign-up, login, one-time passwords, sessions and passwords.</summary>
public sealed class AccountCalls(BackendCore core)
{
    private readonly ILogger _log = core.Logs.CreateLogger<AccountCalls>();

    /// <summary>What a sign-up keeps of its request while its one-time password is outstanding.</summary>
    private sealed record SignupRequest(string UserName, string Email, string Mobile, string ReferralCode, string CountryName,
        string Photo, string DeviceId, string DeviceType, string DeviceToken, string Latitude, string Longitude);

    /// <summary>
    /// One call serves password login, sign-up and provider sign-in, chosen by registerType. The
    /// match is exact after trimming, so " Login " is accepted while "login" is refused.
    /// </summary>
    public async Task<RpcReply> CreateUserProfile(RpcContext c)
    {
        var type = c.Trimmed("registerType");
        return type switch
        {
            "Login" => await LoginAsync(c).ConfigureAwait(false),
            "Signup" => await SignupAsync(c).ConfigureAwait(false),
            SocialSignIn.Facebook or SocialSignIn.Google => await SocialAsync(c, type).ConfigureAwait(false),
            _ => throw new RpcRefusal("registerType must be Login or Signup."),
        };
    }

    /// <summary>
    /// The form stored in user_name_key and used in each lookup by name here, so " Anna " and
    /// "anna" are one account. Changing it would leave stored keys that no longer match.
    /// </summary>
    private static string Key(string userName) => userName.Trim().ToLowerInvariant();

    /// <summary>
    /// Google or Facebook: the provider's token ("socialToken") is verified; the account is the one linked to the
    /// provider's subject id, made on the first sign-in. Ids the app sends beside the token are not trusted.
    /// </summary>
    private async Task<RpcReply> SocialAsync(RpcContext c, string provider)
    {
        // A column name cannot be an SQL parameter, so it is put into the query text; it can only
        // be one of these two literals, never request text.
        var column = provider == SocialSignIn.Google ? "google_id" : "facebook_id";
        var deviceId = c.Trimmed("deviceId");
        // Only a request without a provider token may resume by session token. If both are sent,
        // the provider's token decides; if neither is, the empty token goes on to VerifyAsync.
        if (c.Trimmed("socialToken").Length == 0 && c.Trimmed("sessionToken") is { Length: > 0 } session)
            return await ResumeSocialAsync(c, column, session, deviceId).ConfigureAwait(false);
        var identity = await core.Social.VerifyAsync(provider, c.Str("socialToken"), c.Cancel).ConfigureAwait(false);
        // At most two passes. Two first sign-ins of one player derive the same user name, so the
        // slower one is refused by CreateAccountAsync; its second pass then finds the account the
        // other made and signs in to it. A refusal on the second pass goes to the caller.
        for (var attempt = 0; ; attempt++)
        {
            var user = await core.Db.ReadAsync(s => s.FirstAsync(UserRow.Select + $" WHERE {column} = @s", UserRow.Read, ("@s", identity.Subject)), c.Cancel).ConfigureAwait(false);
            if (user is null)
            {
                // The file is written before the account row that names it, so the failure
                // branches below have to delete it again. The second pass saves its own copy under
                // the name it gets back.
                var photo = await SavePictureAsync(identity, c.Cancel).ConfigureAwait(false);
                var request = new SignupRequest(SocialUserName(identity), InputRules.IsEmail(identity.Email) ? identity.Email : "", "", "", "", photo,
                    deviceId, c.Trimmed("deviceType"), c.Trimmed("devicetoken"), c.Trimmed("latitude"), c.Trimmed("longitude"));
                // The password hash is left empty because the provider vouches for this player.
                // The await inside the try matters: without it the refusal would surface after the
                // catch clauses were left.
                try { return await CreateAccountAsync(c, request, "", identity).ConfigureAwait(false); }
                catch (RpcRefusal) when (attempt == 0) { DropPicture(photo); continue; } // made meanwhile by a second sign-in of the same player
                catch { DropPicture(photo); throw; }
            }
            if (!user.IsActive) throw new RpcRefusal("This account is blocked.");
            // The download is saved only for an account that had no picture when it was read. The
            // player may choose one in the meantime, so the update tests photo = '' again, and
            // zero changed rows means the fetched file is not wanted.
            if (user.Photo.Length == 0 && await SavePictureAsync(identity, c.Cancel).ConfigureAwait(false) is { Length: > 0 } fetched)
            {
                // An account still on the default picture takes the provider's; one the player chose stays.
                var taken = await core.Db.WriteAsync(s => s.ExecAsync("UPDATE users SET photo = @p WHERE user_id = @u AND photo = ''",
                    ("@p", fetched), ("@u", user.UserId)), c.Cancel).ConfigureAwait(false);
                if (taken == 0) DropPicture(fetched);
            }
            // The device details and the new session are written in one transaction, so a failure
            // cannot leave one without the other.
            var (token, hash) = await core.Db.WriteAsync(async s =>
            {
                await s.ExecAsync("""
                    UPDATE users SET device_id = @d, device_type = @t, device_token = @k, latitude = @la, longitude = @lo,
                        fb_friends = CASE WHEN @f = 1 THEN @friends ELSE fb_friends END
                    WHERE user_id = @u
                    """,
                    ("@d", deviceId), ("@t", c.Trimmed("deviceType")), ("@k", c.Trimmed("devicetoken")), ("@la", c.Trimmed("latitude")),
                    ("@lo", c.Trimmed("longitude")), ("@f", provider == SocialSignIn.Facebook ? 1 : 0), ("@friends", string.Join(',', identity.FriendIds)),
                    ("@u", user.UserId)).ConfigureAwait(false);
                return await core.Sessions.CreateAsync(s, user.UserId, deviceId).ConfigureAwait(false);
            }, c.Cancel).ConfigureAwait(false);
            _log.LogInformation("{Provider} sign-in of {UserId}", provider, user.UserId);
            return await SignedInAsync(c, user.UserId, token, hash, endOthers: true).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The app started again after a social sign-in: the session token it kept (protected, in place of a
    /// password) signs the same account in without the provider, and is replaced by a new one.
    /// </summary>
    private async Task<RpcReply> ResumeSocialAsync(RpcContext c, string column, string sessionToken, string deviceId)
    {
        // Gives the user id the token stands for, or null when it no longer resumes a session.
        // Null skips the query and leads to the same refusal as an account that is not found.
        var userId = await core.Sessions.ResumeAsync(sessionToken, c.Cancel).ConfigureAwait(false);
        // The column test demands that the account is linked to the provider named in this call,
        // so a session of an account with only a password or only the other provider is refused.
        var user = userId is null ? null
            : await core.Db.ReadAsync(s => s.FirstAsync(UserRow.Select + $" WHERE user_id = @u AND {column} <> ''", UserRow.Read, ("@u", userId)), c.Cancel).ConfigureAwait(false);
        if (user is null) throw new RpcRefusal(SocialSignIn.SessionEnded);
        if (!user.IsActive) throw new RpcRefusal("This account is blocked.");
        // The new session is made only after the blocked test, so a blocked account gains no fresh
        // token here.
        var (token, hash) = await core.Db.WriteAsync(s => core.Sessions.CreateAsync(s, user.UserId, deviceId), c.Cancel).ConfigureAwait(false);
        return await SignedInAsync(c, user.UserId, token, hash, endOthers: true).ConfigureAwait(false);
    }

    /// <summary>The provider's picture saved in the upload folder: its name, or "" when there is none or it cannot be written.</summary>
    private async Task<string> SavePictureAsync(SocialIdentity identity, CancellationToken cancel)
    {
        // A provider without a picture is an ordinary case and gives an empty name, which the
        // accounts table holds as "default picture".
        if (identity.Picture is not { } picture) return "";
        // Disk and permission errors are logged and turned into "", since a missing picture must
        // not stop a sign-in. Other exceptions, cancellation among them, pass through.
        try { return await ProfilePictures.SaveAsync(core.UploadFolder, picture, cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("{Provider} picture not saved: {Error}", identity.Provider, e.Message);
            return "";
        }
    }

    private void DropPicture(string name)
    {
        // Path.Combine with an empty name returns the folder itself, so the empty name, meaning no
        // picture, has to stop here.
        if (name.Length == 0) return;
        try { File.Delete(Path.Combine(core.UploadFolder, name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.LogWarning("picture {Name} not removed: {Error}", name, e.Message); }
    }

    /// <summary>The login name of an account made by a social sign-in: the provider and its subject id (never typed).</summary>
    private static string SocialUserName(SocialIdentity i) => (i.Provider == SocialSignIn.Google ? "google_" : "fb_") + i.Subject;

    /// <summary>A nickname within the 15 characters a profile shows; the provider's name, else "Player".</summary>
    private static string SocialNickname(SocialIdentity i)
    {
        // Control characters are removed before the blank test and the cut, so they neither make a
        // blank name look filled nor use up the 15 places. Trim serves the test only: spaces
        // around a real name are kept. A name of 20 characters keeps its first 15.
        var name = new string(i.Nickname.Where(ch => !char.IsControl(ch)).ToArray());
        if (name.Trim().Length == 0) return "Player";
        return name.Length <= 15 ? name : name[..15];
    }

    /// <summary>
    /// Accepts either the account's password or an unexpired temporary one sent by ForgotPassword.
    /// An unknown name and a wrong password get the same text, and the blocked answer comes only
    /// after a password has matched.
    /// </summary>
    private async Task<RpcReply> LoginAsync(RpcContext c)
    {
        var name = c.Trimmed("userName");
        var password = c.Trimmed("password");
        if (name.Length == 0 || password.Length == 0) throw new RpcRefusal("Invalid user name or password.");
        var user = await core.Db.ReadAsync(s => s.FirstAsync(UserRow.Select + " WHERE user_name_key = @k", UserRow.Read, ("@k", Key(name))), c.Cancel).ConfigureAwait(false);
        // Hashing happens outside any transaction: it is slow on purpose.
        var byPassword = user is not null && PasswordHasher.Verify(password, user.PasswordHash);
        // Tried only when the normal password fails, which spares a second slow hash on the usual
        // path. It also means that a login with the old password leaves the temporary one in place
        // until it expires.
        var byReset = user is not null && !byPassword && user.ResetHash.Length > 0 && user.ResetExpiresMs > core.NowMs && PasswordHasher.Verify(password, user.ResetHash);
        if (user is null || !(byPassword || byReset)) throw new RpcRefusal("Invalid user name or password.");
        if (!user.IsActive) throw new RpcRefusal("This account is blocked.");

        var deviceId = c.Trimmed("deviceId");
        var (token, hash) = await core.Db.WriteAsync(async s =>
        {
            await s.ExecAsync("""
                UPDATE users SET device_id = @d, device_type = @t, device_token = @k, latitude = @la, longitude = @lo,
                    password_hash = CASE WHEN @r = 1 THEN reset_hash ELSE password_hash END,
                    reset_hash = CASE WHEN @r = 1 THEN '' ELSE reset_hash END
                WHERE user_id = @u
                """,
                ("@d", deviceId), ("@t", c.Trimmed("deviceType")), ("@k", c.Trimmed("devicetoken")), ("@la", c.Trimmed("latitude")),
                ("@lo", c.Trimmed("longitude")), ("@r", byReset ? 1 : 0), ("@u", user.UserId)).ConfigureAwait(false);
            return await core.Sessions.CreateAsync(s, user.UserId, deviceId).ConfigureAwait(false);
        }, c.Cancel).ConfigureAwait(false);
        return await SignedInAsync(c, user.UserId, token, hash, endOthers: true).ConfigureAwait(false);
    }

    /// <summary>After a committed login or sign-up: bind the connection, end the other sessions, answer the profile.</summary>
    private async Task<RpcReply> SignedInAsync(RpcContext c, string userId, string token, string hash, bool endOthers)
    {
        // CreateAsync hands back a pair: the hash is tied to the connection here, while the token
        // itself goes only into the reply for the app to keep.
        core.Sessions.Bind(c.Caller.ConnectionId, userId, hash);
        // A new account has no other device to tell.
        if (endOthers) await LogOutOtherConnectionsAsync(userId, c.Caller.ConnectionId).ConfigureAwait(false);
        var profile = await LoadProfileAsync(userId, c.Cancel).ConfigureAwait(false);
        return new RpcReply(true, "Login successful", profile) { LoggedInUserId = userId, SessionToken = token };
    }

    /// <summary>
    /// Best effort, run after the new session is committed: without a messenger it does nothing,
    /// and a failure is logged while the login goes on. Cancellation is the exception and is passed
    /// up.
    /// </summary>
    private async Task LogOutOtherConnectionsAsync(string userId, string exceptConnection)
    {
        var messenger = core.Messenger;
        if (messenger is null) return;
        var message = new RpcResponseModel
        {
            Status = true,
            Message = "Logout",
            Method = "logout",
            Data = System.Text.Json.JsonSerializer.SerializeToElement(new PushNotificationMsg { Msg = "You have logged in from another device" }, WireJson.Options),
        };
        try
        {
            // The notice is sent before the sign-out, while the other connections can still be
            // addressed by the user id. This connection is left out of both calls, or the player
            // would log out the device just used.
            await messenger.SendDataMessageAsync(userId, WireJson.Serialize(message), exceptConnection).ConfigureAwait(false);
            await messenger.SignOutOtherConnectionsAsync(userId, exceptConnection).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The login stands; the older device is refused at its next call anyway.
            _log.LogWarning(e, "Could not reach the other connections of user {UserId}", userId);
        }
    }

    /// <summary>
    /// User row and balance are read in one session, so that both belong to the same read. An
    /// unknown id is refused rather than answered with an empty profile.
    /// </summary>
    public async Task<UserProfile> LoadProfileAsync(string userId, CancellationToken cancel) =>
        await core.Db.ReadAsync(async s =>
        {
            var u = await s.FirstAsync(UserRow.Select + " WHERE user_id = @u", UserRow.Read, ("@u", userId)).ConfigureAwait(false)
                ?? throw new RpcRefusal("Unknown user.");
            // An account without a balance row is shown with zero in all three buckets.
            var b = await core.Ledger.GetAsync(s, userId).ConfigureAwait(false) ?? new Balance(0, 0, 0);
            return ProfileMapper.ToUserProfile(u, b, PayoutDetails.Open(core.Vault, u), core.Presence);
        }, cancel).ConfigureAwait(false);

    /// <summary>
    /// Has three endings: without an SMS service the account is made at once; with a verified
    /// pending row and the matching password it is made now; otherwise a pending row is stored and
    /// a code sent. The app therefore sends the same sign-up twice when SMS is on.
    /// </summary>
    private async Task<RpcReply> SignupAsync(RpcContext c)
    {
        var name = InputRules.UserName(c.Str("userName"));
        var password = InputRules.Password(c.Str("password"));
        var email = InputRules.Email(c.Str("emailid"));
        var mobile = InputRules.Mobile(c.Str("MobileNo"));
        var referral = c.Trimmed("ReferralCode");
        var photo = c.Trimmed("photo");
        var request = new SignupRequest(name, email, mobile, referral, c.Trimmed("country"),
            InputRules.IsPictureName(photo) ? photo : "", c.Trimmed("deviceId"), c.Trimmed("deviceType"), c.Trimmed("devicetoken"),
            c.Trimmed("latitude"), c.Trimmed("longitude"));

        // An early answer before any hashing or SMS. It does not reserve the name: another sign-up
        // can still take it, and CreateAccountAsync then catches the unique violation.
        var taken = await core.Db.ReadAsync(async s =>
            await s.LongAsync("SELECT COUNT(*) FROM users WHERE user_name_key = @k", ("@k", Key(name))).ConfigureAwait(false) > 0, c.Cancel).ConfigureAwait(false);
        if (taken) throw new RpcRefusal("This user name is already taken.");
        if (referral.Length > 0 && await FindByReferralAsync(referral, c.Cancel).ConfigureAwait(false) is null)
            throw new RpcRefusal("Invalid referral code.");

        if (core.Sms is null) return await CreateAccountAsync(c, request, core.Passwords.Hash(password)).ConfigureAwait(false);

        // With no matching row the tuple comes back as its default, so a null Id is the sign that
        // nothing is pending.
        var pending = await core.Db.ReadAsync(s => s.FirstAsync(
            "SELECT pending_id, password_hash, verified, created_ms FROM pending_signups WHERE user_name_key = @k",
            r => (Id: r.Str("pending_id"), Hash: r.Str("password_hash"), Verified: r.Bool("verified"), Created: r.Long("created_ms")),
            ("@k", Key(name))), c.Cancel).ConfigureAwait(false);
        // The verification counts only for PasswordResetLifetime after created_ms, which
        // OtpVarification sets to the moment of success. The password must match the one given at
        // the first call; if any test fails, the sign-up starts over with a new code.
        if (pending.Id is not null && pending.Verified && core.NowMs - pending.Created < core.Options.PasswordResetLifetime.TotalMilliseconds
            && PasswordHasher.Verify(password, pending.Hash))
        {
            // The account is made before the pending row is deleted. If creation is refused or
            // fails, the verification survives and the player can try again without another code.
            var reply = await CreateAccountAsync(c, request, pending.Hash).ConfigureAwait(false);
            await core.Db.WriteAsync(s => s.ExecAsync("DELETE FROM pending_signups WHERE pending_id = @p", ("@p", pending.Id)), c.Cancel).ConfigureAwait(false);
            return reply;
        }

        // The mobile number has to be confirmed first: keep the request and send a one-time password.
        var pendingId = "p" + Secrets.NewDigits(12);
        var code = Secrets.NewDigits(6);
        var now = core.NowMs;
        var hash = core.Passwords.Hash(password);
        // One pending row exists per user name, so a repeated sign-up overwrites the earlier one.
        // As pending_id changes too, the earlier id and code stop matching. The code is stored
        // only as a hash, and tries, expiry and the verified mark all start afresh.
        await core.Db.WriteAsync(s => s.ExecAsync("""
            INSERT INTO pending_signups(pending_id, user_name_key, mobile, password_hash, request_json, code_hash, code_expires_ms, tries_left, last_sent_ms, verified, created_ms)
            VALUES (@p, @k, @m, @h, @j, @c, @e, @t, @n, 0, @n)
            ON CONFLICT (user_name_key) DO UPDATE SET pending_id = @p, mobile = @m, password_hash = @h, request_json = @j, code_hash = @c,
                code_expires_ms = @e, tries_left = @t, last_sent_ms = @n, verified = 0, created_ms = @n
            """,
            ("@p", pendingId), ("@k", Key(name)), ("@m", mobile), ("@h", hash), ("@j", WireJson.Serialize(request)),
            ("@c", CodeHash(pendingId, code)), ("@e", now + (long)core.Options.OtpLifetime.TotalMilliseconds),
            ("@t", core.Options.OtpMaxTries), ("@n", now)), c.Cancel).ConfigureAwait(false);
        // Sent after the row is committed, so the code can be checked as soon as it arrives. If
        // sending throws, the row stays behind and the next sign-up with this name replaces it.
        await core.Sms.SendAsync(mobile, "Your Zorvik sign-up code is", code, c.Cancel).ConfigureAwait(false);
        // UserId carries the pending id, not an account id; the app returns it to SignupOtp and
        // OtpVarification. OTP stays empty because the code travels by SMS only.
        return new RpcReply(true, "One Time Password has been sent", new SignUpVerificationDataModel { OTP = "", UserId = pendingId, MobileNo = mobile })
        {
            Method = "signupotp",
        };
    }

    /// <summary>
    /// The pending id is part of the hashed text, so equal digits in two sign-ups give different
    /// hashes and a code fits only the sign-up it was sent for. Storing and checking must both use
    /// this method.
    /// </summary>
    private static string CodeHash(string pendingId, string code) => Secrets.Sha256Hex(pendingId + ":" + code);

    /// <summary>
    /// Creates the account for password and provider sign-ups alike. User id and referral code are
    /// random, so a clash is settled by the table's unique constraints: the loop draws new values
    /// and tries again, while a taken user name ends in a refusal.
    /// </summary>
    private async Task<RpcReply> CreateAccountAsync(RpcContext c, SignupRequest r, string passwordHash, SocialIdentity? social = null)
    {
        // A code that finds nobody gives null here, and the account is made without a referrer;
        // SignupAsync has already refused such codes earlier.
        var referrer = r.ReferralCode.Length > 0 ? await FindByReferralAsync(r.ReferralCode, c.Cancel).ConfigureAwait(false) : null;
        for (var attempt = 0; ; attempt++)
        {
            // The upper bound of GetInt32 is exclusive, so the first digit is 1 to 9. With nine
            // more digits the id has ten and never starts with zero.
            var userId = RandomNumberGenerator.GetInt32(1, 10).ToString(CultureInfo.InvariantCulture) + Secrets.NewDigits(9);
            var code = "ZV" + Secrets.NewDigits(6);
            try
            {
                // User, balance, bonuses and session form one transaction. The retry below depends
                // on that: a failed attempt must leave nothing behind before the next one inserts
                // under another id.
                var (token, hash) = await core.Db.WriteAsync(async s =>
                {
                    var now = core.NowMs;
                    // is_new_user is set when no mobile number is given, as with provider
                    // sign-ups. Only the id column of the provider in use is filled; the other
                    // stays empty, which ResumeSocialAsync relies on.
                    await s.ExecAsync("""
                        INSERT INTO users(user_id, user_name, user_name_key, nickname, email, mobile, password_hash, register_type, photo,
                            country_name, device_id, device_type, device_token, latitude, longitude, referral_code, referred_by, is_new_user, created_ms,
                            facebook_id, google_id, fb_friends)
                        VALUES (@u, @n, @k, @nick, @e, @m, @h, @type, @p, @cn, @d, @dt, @tk, @la, @lo, @rc, @rb, @new, @now, @fb, @g, @friends)
                        """,
                        ("@u", userId), ("@n", r.UserName), ("@k", Key(r.UserName)), ("@e", r.Email), ("@m", r.Mobile), ("@h", passwordHash),
                        ("@p", r.Photo), ("@cn", r.CountryName), ("@d", r.DeviceId), ("@dt", r.DeviceType), ("@tk", r.DeviceToken),
                        ("@la", r.Latitude), ("@lo", r.Longitude), ("@rc", code), ("@rb", referrer ?? ""), ("@new", r.Mobile.Length == 0), ("@now", now),
                        ("@nick", social is null ? r.UserName : SocialNickname(social)), ("@type", social?.Provider ?? "Signup"),
                        ("@fb", social?.Provider == SocialSignIn.Facebook ? social.Subject : ""), ("@g", social?.Provider == SocialSignIn.Google ? social.Subject : ""),
                        ("@friends", social is null ? "" : string.Join(',', social.FriendIds))).ConfigureAwait(false);
                    // The balance row has to exist before the welcome and referral postings, which
                    // credit this user.
                    await s.ExecAsync("INSERT INTO balances(user_id, winning, bonus, deposit) VALUES (@u, 0, 0, 0)", ("@u", userId)).ConfigureAwait(false);
                    if (core.Options.WelcomeBonus > 0)
                        await core.Ledger.PostAsync(s, "welcome:" + userId, "bonus", "Welcome bonus", [new Leg(userId, Bucket.Bonus, core.Options.WelcomeBonus)]).ConfigureAwait(false);
                    if (referrer is not null) await PayReferralAsync(s, userId, referrer).ConfigureAwait(false);
                    return await core.Sessions.CreateAsync(s, userId, r.DeviceId).ConfigureAwait(false);
                }, c.Cancel).ConfigureAwait(false);
                _log.LogInformation("New account {UserId}", userId);
                return await SignedInAsync(c, userId, token, hash, endOthers: false).ConfigureAwait(false);
            }
            catch (DbException e) when (DbErrors.IsUniqueViolation(e))
            {
                // The violation does not say here which value clashed, so the name is looked up
                // again in a fresh read. If it is free, the clash was elsewhere and new random
                // values may help.
                var nameTaken = await core.Db.ReadAsync(async s =>
                    await s.LongAsync("SELECT COUNT(*) FROM users WHERE user_name_key = @k", ("@k", Key(r.UserName))).ConfigureAwait(false) > 0, c.Cancel).ConfigureAwait(false);
                if (nameTaken) throw new RpcRefusal("This user name is already taken.");
                // Attempts 0 to 4 go round again and attempt 5 rethrows, so there are six tries in
                // all.
                if (attempt >= 5) throw;
            }
        }
    }

    /// <summary>
    /// Codes are generated with a capital "ZV", so the input is upper-cased first: "zv123456" finds
    /// "ZV123456". The result is null when no account owns the code.
    /// </summary>
    private Task<string?> FindByReferralAsync(string code, CancellationToken cancel) =>
        core.Db.ReadAsync(s => s.FirstAsync("SELECT user_id FROM users WHERE referral_code = @c", r => r.Str("user_id"), ("@c", code.ToUpperInvariant())), cancel);

    /// <summary>Inside a write transaction: the referral bonus to the new player and to the code's owner.</summary>
    public async Task PayReferralAsync(DbSession s, string userId, string referrerId)
    {
        // The link is recorded before the bonus is looked at, so it is kept even when the bonus is
        // zero or less and nothing is paid.
        await s.ExecAsync("UPDATE users SET referred_by = @r WHERE user_id = @u", ("@r", referrerId), ("@u", userId)).ConfigureAwait(false);
        var bonus = core.Options.ReferralBonus;
        if (bonus <= 0) return;
        // Both accounts are locked in one call before the posting that changes the two balances.
        await core.Ledger.LockAsync(s, [userId, referrerId]).ConfigureAwait(false);
        // Each side gets the full amount: a bonus of 50 pays out 100 in total. The posting is
        // named after the new player, not the referrer, who may bring in many.
        await core.Ledger.PostAsync(s, "referral:" + userId, "bonus", "Referral bonus",
            [new Leg(userId, Bucket.Bonus, bonus), new Leg(referrerId, Bucket.Bonus, bonus)]).ConfigureAwait(false);
    }

    /// <summary>
    /// Replaces the code of a waiting sign-up and gives back the full number of tries. The pending
    /// id and the mobile number must both match the stored row.
    /// </summary>
    public async Task<RpcReply> SignupOtp(RpcContext c)
    {
        if (core.Sms is null) throw new RpcRefusal("No one-time password is needed on this server.");
        var pendingId = c.Trimmed("UserId");
        var mobile = c.Trimmed("MobileNo");
        var code = Secrets.NewDigits(6);
        var now = core.NowMs;
        // All conditions sit in the UPDATE itself, so testing the waiting time and taking the slot
        // are one step. With an interval of 60,000 ms and now at 1,000,000, the limit is 940,000:
        // a code sent at 950,000 blocks this one, one sent at 930,000 does not.
        var sent = await core.Db.WriteAsync(s => s.ExecAsync("""
            UPDATE pending_signups SET code_hash = @c, code_expires_ms = @e, tries_left = @t, last_sent_ms = @n
            WHERE pending_id = @p AND mobile = @m AND verified = 0 AND last_sent_ms <= @limit
            """,
            ("@c", CodeHash(pendingId, code)), ("@e", now + (long)core.Options.OtpLifetime.TotalMilliseconds), ("@t", core.Options.OtpMaxTries),
            ("@n", now), ("@p", pendingId), ("@m", mobile), ("@limit", now - (long)core.Options.OtpResendInterval.TotalMilliseconds)), c.Cancel).ConfigureAwait(false);
        if (sent == 0)
        {
            // Zero changed rows can mean "too soon" or "no such sign-up". This second query
            // repeats the test without the time limit to pick the right message.
            var known = await core.Db.ReadAsync(async s => await s.LongAsync(
                "SELECT COUNT(*) FROM pending_signups WHERE pending_id = @p AND mobile = @m AND verified = 0", ("@p", pendingId), ("@m", mobile)).ConfigureAwait(false) > 0, c.Cancel).ConfigureAwait(false);
            throw new RpcRefusal(known ? "Please wait a little before asking for a new OTP." : "No sign-up is waiting for this number. Please sign up again.");
        }
        await core.Sms.SendAsync(mobile, "Your Zorvik sign-up code is", code, c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(new SignUpVerificationDataModel { OTP = "", UserId = pendingId, MobileNo = mobile }, "One Time Password has been sent");
    }

    /// <summary>
    /// Checks the code and marks the sign-up verified, but creates no account: the app has to send
    /// the sign-up again for that. Repeating the call after success succeeds again.
    /// </summary>
    public async Task<RpcReply> OtpVarification(RpcContext c)
    {
        var pendingId = c.Trimmed("UserId");
        var mobile = c.Trimmed("MobileNo");
        var code = c.Trimmed("OTP");
        var now = core.NowMs;
        // The try count goes down in its own committed step, so a refusal still uses one up.
        var outcome = await core.Db.WriteAsync(async s =>
        {
            var row = await s.FirstAsync("SELECT code_hash, code_expires_ms, tries_left, verified FROM pending_signups WHERE pending_id = @p AND mobile = @m",
                r => (Hash: r.Str("code_hash"), Expires: r.Long("code_expires_ms"), Tries: r.Int("tries_left"), Verified: r.Bool("verified")),
                ("@p", pendingId), ("@m", mobile)).ConfigureAwait(false);
            // The transaction returns its verdict as text, with "" for success, and the refusal is
            // thrown only after the commit. Throwing in here would undo the lowered try count.
            if (row.Hash is null) return "No sign-up is waiting for this number. Please sign up again.";
            if (row.Verified) return "";
            // Expiry and remaining tries are tested before the code, so even the right code is
            // refused once either has run out.
            if (row.Expires <= now) return "This OTP has expired. Please ask for a new one.";
            if (row.Tries <= 0) return "Too many wrong tries. Please ask for a new OTP.";
            if (code.Length > 0 && Secrets.FixedTimeEquals(CodeHash(pendingId, code), row.Hash))
            {
                // created_ms is moved to now because SignupAsync measures the time left for
                // completing the sign-up from it.
                await s.ExecAsync("UPDATE pending_signups SET verified = 1, created_ms = @n WHERE pending_id = @p", ("@n", now), ("@p", pendingId)).ConfigureAwait(false);
                return "";
            }
            await s.ExecAsync("UPDATE pending_signups SET tries_left = tries_left - 1 WHERE pending_id = @p", ("@p", pendingId)).ConfigureAwait(false);
            // row.Tries is the count before the update. From 3 the player reads "2 tries left";
            // from 1 nothing is left and the message asks for a new code.
            return row.Tries - 1 > 0 ? $"Wrong OTP. {row.Tries - 1} tries left." : "Too many wrong tries. Please ask for a new OTP.";
        }, c.Cancel).ConfigureAwait(false);
        if (outcome.Length > 0) throw new RpcRefusal(outcome);
        return RpcReply.Ok(null, "Mobile number verified. Completing your sign-up...");
    }

    public async Task<RpcReply> ForgotPassword(RpcContext c)
    {
        // The same answer is given whether or not the number matches an account, so the reply does
        // not reveal who is registered.
        const string answer = "If this number belongs to an account, a new password has been sent to it by SMS.";
        if (core.Sms is null) throw new RpcRefusal("Password reset by SMS is not available on this server.");
        var mobile = InputRules.Mobile(c.Str("MobileNo"));
        var now = core.NowMs;
        var lifetime = (long)core.Options.PasswordResetLifetime.TotalMilliseconds;
        // The last send time is not stored but worked out as expiry minus lifetime. With a
        // lifetime of 600,000 and a gap of 60,000, a reset sent at 1,000,000 expires at 1,600,000,
        // and requests before 1,060,000 skip that account. Changing the lifetime setting shifts
        // this sum for resets already stored.
        var minGap = (long)core.Options.OtpResendInterval.TotalMilliseconds;
        // Several accounts may share one number, and each gets its own temporary password and
        // message. Blocked accounts are left out.
        var users = await core.Db.ReadAsync(s => s.QueryAsync(
            "SELECT user_id, reset_expires_ms FROM users WHERE mobile = @m AND is_active = 1",
            r => (Id: r.Str("user_id"), Expires: r.Long("reset_expires_ms")), ("@m", mobile)), c.Cancel).ConfigureAwait(false);
        foreach (var (id, expires) in users)
        {
            // The old password keeps working until the new one is used, so nobody can lock a player out this way.
            if (expires - lifetime + minGap > now) continue;
            var temp = Secrets.NewDigits(8);
            var hash = core.Passwords.Hash(temp);
            // The hash goes into the reset columns, not password_hash; LoginAsync moves it over on
            // first use. It is committed before the SMS leaves, so the password works on arrival.
            await core.Db.WriteAsync(s => s.ExecAsync("UPDATE users SET reset_hash = @h, reset_expires_ms = @e WHERE user_id = @u",
                ("@h", hash), ("@e", now + lifetime), ("@u", id)), c.Cancel).ConfigureAwait(false);
            await core.Sms.SendAsync(mobile, "Your new Zorvik password is", temp, c.Cancel).ConfigureAwait(false);
        }
        return RpcReply.Ok(null, answer);
    }

    /// <summary>
    /// Only password_hash is compared, so a temporary password has to be used for a login first,
    /// which makes it the current one.
    /// </summary>
    public async Task<RpcReply> ChangePassword(RpcContext c)
    {
        var current = c.Str("CurrentPassword");
        var next = InputRules.Password(c.Str("NewPassword"));
        var stored = await core.Db.ReadAsync(s => s.FirstAsync("SELECT password_hash FROM users WHERE user_id = @u", r => r.Str("password_hash"), ("@u", c.UserId)), c.Cancel).ConfigureAwait(false);
        // The current password is trimmed because LoginAsync trims it too; otherwise a stray space
        // would be accepted there and refused here.
        if (stored is null || !PasswordHasher.Verify(current.Trim(), stored)) throw new RpcRefusal("Current password does not match!");
        var hash = core.Passwords.Hash(next);
        // Clearing reset_hash also cancels a temporary password that was sent but not yet used.
        await core.Db.WriteAsync(s => s.ExecAsync("UPDATE users SET password_hash = @h, reset_hash = '' WHERE user_id = @u", ("@h", hash), ("@u", c.UserId)), c.Cancel).ConfigureAwait(false);
        // No password travels back: the app keeps the one its player typed.
        return RpcReply.Ok(new ChangePasswordModel { CurrentPassword = "", NewPassword = "", UserId = c.UserId }, "Password changed successfully");
    }

    public async Task<RpcReply> Logout(RpcContext c)
    {
        // The connection id goes along with the user id, so the session to end is the one of the
        // calling connection.
        await core.Sessions.EndAsync(c.UserId, c.Caller.ConnectionId, c.Cancel).ConfigureAwait(false);
        return RpcReply.Ok(null, "Logged out");
    }
}
