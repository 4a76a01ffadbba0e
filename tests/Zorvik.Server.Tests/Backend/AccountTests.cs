/*
 * Runs the account calls of the backend from end to end: sign-up, login, referral, sessions,
 * passwords and one-time codes. Most tests start a TestBackend on the database named by db, send
 * calls by name through CallAsync, and compare the answer with what the tables, the log, the
 * messenger or the SMS sender then hold. Time passes only when a test advances the test clock, so
 * expiry needs no waiting. Two tests at the level of single classes cover the log sender and the
 * password hasher without a backend.
 */
using System.Text.Json;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Accounts;
using Zorvik.Server.Backend.Security;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Tests.Backend;

public class AccountTests
{
    /// <summary>
    /// Builds the data of a call made for the player's own account. A later pair with the same key
    /// replaces an earlier one. Key case matters in this dictionary, so calls that take "userId"
    /// build their own.
    /// </summary>
    private static Dictionary<string, string> Own(TestBackend.Player p, params (string Key, string Value)[] more)
    {
        var d = new Dictionary<string, string> { ["UserId"] = p.UserId };
        foreach (var (k, v) in more) d[k] = v;
        return d;
    }

    [Theory, Sqlite, Postgres]
    public async Task SignupAnswersAProfileWithTheWelcomeBonusAndNoPassword(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => o.WelcomeBonus = 1000);
        var conn = t.NewConnection();
        // The spaces round the name must be gone from the profile, while the one inside the
        // password is part of it.
        var a = await t.CallAsync(conn, "createuserprofile", TestBackend.SignupData("  Asha  ", "pass word"));

        Assert.True(a.Status, a.Message);
        Assert.Equal("createuserprofile", a.Method);
        var p = a.As<UserProfile>();
        Assert.Equal("Asha", p.userName);
        // The bonus is the only money in the account, so the total and the bonus balance are the
        // same number.
        Assert.Equal(1000, p.currentGold);
        Assert.Equal(1000, p.BonusBal);
        Assert.Equal("", p.Password);
        Assert.False(p.IsNewUser);
        Assert.Equal(p.userId, a.Result.LoggedInUserId);
        Assert.NotNull(a.Result.SessionToken);
        Assert.Equal(p.userId, await t.Rpc.ResumeSessionAsync(a.Result.SessionToken!, default));

        // The password is kept only as a salted slow hash.
        var stored = await t.Backend.Core.Db.ReadAsync(s => s.FirstAsync("SELECT password_hash FROM users WHERE user_id = @u", r => r.Str("password_hash"), ("@u", p.userId)), default);
        // The 1000 is the iteration count of the test backend, kept low for speed; the last test
        // in this class pins the much higher default.
        Assert.StartsWith("pbkdf2-sha256$1000$", stored);
        Assert.DoesNotContain("pass word", stored);
        Assert.DoesNotContain("pass word", t.Log.All);
    }

    [Theory, Sqlite, Postgres]
    public async Task LoginChecksTheNameAndPassword(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var p = await t.SignUpAsync("Ravi", "hunter22");
        // Names match without regard to case, and spaces round the name and the password are
        // dropped. An unknown name and a wrong password get the same message, so the answer does
        // not tell which names exist.
        var cases = new (string Name, string Password, bool Ok)[]
        {
            ("Ravi", "hunter22", true),
            ("ravi", "hunter22", true),
            (" Ravi ", " hunter22 ", true),
            ("Ravi", "hunter23", false),
            ("Nobody", "hunter22", false),
            ("Ravi", "", false),
        };
        foreach (var (name, password, ok) in cases)
        {
            // Login has no call of its own: it goes through the sign-up call, and the data sent
            // decides which of the two is meant.
            var a = await t.CallAsync(t.NewConnection(), "createuserprofile", TestBackend.LoginData(name, password));
            Assert.True(ok == a.Status, $"{name}/{password}: {a.Message}");
            if (ok) Assert.Equal(p.UserId, a.As<UserProfile>().userId);
            else Assert.Equal("Invalid user name or password.", a.Message);
        }
    }

    [Theory, Sqlite, Postgres]
    public async Task SignupRefusals(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        await t.SignUpAsync("Taken1");
        // Each row breaks one rule: a name of three characters, a name that differs from an
        // existing one only by case, a password of three characters, a mobile number of nine
        // digits, an unknown referral code, and a name with a space and "!".
        var cases = new (Dictionary<string, string?> Data, string Message)[]
        {
            (TestBackend.SignupData("abc"), "Username Minimum 4 character are required!"),
            (TestBackend.SignupData("taken1"), "This user name is already taken."),
            (TestBackend.SignupData("Fresh1", "abc"), "Password Minimum 4 character are required!"),
            (TestBackend.SignupData("Fresh1", mobile: "987654321"), "Please Enter a valid Mobile No.!"),
            (TestBackend.SignupData("Fresh1", referral: "ZV000000"), "Invalid referral code."),
            (TestBackend.SignupData("bad name!"), "A user name has at most 30 letters, digits or the characters _ . - @"),
        };
        foreach (var (data, message) in cases)
        {
            var a = await t.CallAsync(t.NewConnection(), "createuserprofile", data);
            Assert.False(a.Status);
            Assert.Equal(message, a.Message);
        }
        // Only Taken1 may be there; a refused sign-up must leave no row behind.
        Assert.Equal(1, await t.ScalarAsync("SELECT COUNT(*) FROM users"));
    }

    [Theory, Sqlite, Postgres]
    public async Task ReferralPaysBothPlayersOnce(string db)
    {
        // Without a welcome bonus, the balances below show referral money alone.
        await using var t = await TestBackend.StartAsync(db, o => { o.WelcomeBonus = 0; o.ReferralBonus = 100; });
        var owner = await t.SignUpAsync();
        var code = (await t.CallAsync(owner.Caller, "getuserdata", Own(owner, ("DeviceId", owner.DeviceId)))).As<UpdatePlayerProfile>().ReferralCode;
        // Sent in lower case to show that the case of a code does not matter. Using it at sign-up
        // already counts as redeeming, which is why the later redeem call is refused.
        var friend = await t.SignUpAsync(referral: code.ToLowerInvariant());
        Assert.Equal((0L, 100L, 0L), await t.BalanceAsync(owner.UserId));
        Assert.Equal((0L, 100L, 0L), await t.BalanceAsync(friend.UserId));

        var again = await t.CallAsync(friend.Caller, "redeemreffercode", new Dictionary<string, string> { ["userId"] = friend.UserId, ["RefferCode"] = code });
        Assert.False(again.Status);
        Assert.Equal("You have already redeemed a referral code.", again.Message);
        var own = await t.CallAsync(owner.Caller, "redeemreffercode", new Dictionary<string, string> { ["userId"] = owner.UserId, ["RefferCode"] = code });
        Assert.Equal("You cannot redeem your own referral code.", own.Message);
        // Neither refused call may have paid the owner a second time.
        Assert.Equal((0L, 100L, 0L), await t.BalanceAsync(owner.UserId));
    }

    /// <summary>One active device per account: a login elsewhere ends the older session and tells its app.</summary>
    [Theory, Sqlite, Postgres]
    public async Task LoginElsewhereLogsTheFirstDeviceOut(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var first = await t.SignUpAsync(deviceId: "desk-A");
        var ok = await t.CallAsync(first.Caller, "getuserdata", Own(first, ("DeviceId", "desk-A")));
        Assert.True(ok.Status, ok.Message);
        Assert.True(ok.As<UpdatePlayerProfile>().IsLoggedIn);

        // The same account logs in from another device, which must end the session of desk-A at
        // once and not at its expiry.
        var second = await t.LogInAsync(first, "desk-B");

        // The older connection gets a "logout" data message and its next "getuserdata" answers "Logout".
        var (userId, json, except) = Assert.Single(t.Messenger.Messages);
        Assert.Equal(first.UserId, userId);
        // The new connection is named as the exception, so the device that has just logged in does
        // not receive the logout itself.
        Assert.Equal(second.Caller.ConnectionId, except);
        Assert.True(WireJson.TryDeserialize<RpcResponseModel>(json, out var message));
        Assert.Equal("logout", message!.Method);
        Assert.Single(t.Messenger.SignOuts);

        var old = await t.CallAsync(first.Caller, "getuserdata", Own(first, ("DeviceId", "desk-A")));
        Assert.False(old.Status);
        Assert.Equal("Logout", old.Message);
        Assert.Equal("getuserdata", old.Method);
        // Also once the gateway has dropped the user from that connection.
        var dropped = await t.CallAsync(new RpcCaller { ConnectionId = first.Caller.ConnectionId }, "getuserdata", Own(first, ("DeviceId", "desk-A")));
        // This caller has a connection id but no user, so the answer has to come from what the
        // backend remembers about the connection or the device.
        Assert.Equal("Logout", dropped.Message);
        // Other calls on the old connection act for nobody.
        var wallet = await t.CallAsync(first.Caller, "userwalletbalance", Own(first));
        Assert.Equal("Please log in first.", wallet.Message);

        // Only the older token is dead. Ending both would log the player out everywhere on each
        // new login.
        Assert.Null(await t.Rpc.ResumeSessionAsync(first.Token, default));
        Assert.Equal(first.UserId, await t.Rpc.ResumeSessionAsync(second.Token, default));
        Assert.True((await t.CallAsync(second.Caller, "getuserdata", Own(second, ("DeviceId", "desk-B")))).Status);
    }

    /// <summary>A closed connection's binding is let go: the registry does not grow with every connection ever made.</summary>
    [Theory, Sqlite, Postgres]
    public async Task AClosedConnectionForgetsItsSession(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var p = await t.SignUpAsync();
        var other = await t.SignUpAsync();
        // The binding has to exist first, or its absence after the close would prove nothing.
        Assert.True(t.Backend.Core.Sessions.TryGetBinding(p.Caller.ConnectionId, out var bound, out _));
        Assert.Equal(p.UserId, bound);

        t.Rpc.ConnectionClosed(p.Caller.ConnectionId);

        Assert.False(t.Backend.Core.Sessions.TryGetBinding(p.Caller.ConnectionId, out _, out _));
        // Closing is not signing out. If it were recorded as such, the entry would remain after
        // the connection is gone.
        Assert.False(t.Backend.Core.Sessions.WasSignedOut(p.Caller.ConnectionId));
        // The one left belongs to the other player, whose connection stays open and must go on
        // working.
        Assert.Equal(1, t.Backend.Core.Sessions.BoundConnections);
        // The session itself lives on: the app resumes it on its next connection.
        Assert.Equal(p.UserId, await t.Rpc.ResumeSessionAsync(p.Token, default));
        Assert.True((await t.CallAsync(other.Caller, "userwalletbalance", Own(other))).Status);
    }

    [Theory, Sqlite, Postgres]
    public async Task ResumedConnectionOfAnotherServerIsToldToLogOut(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var p = await t.SignUpAsync(deviceId: "desk-A");
        await t.LogInAsync(p, "desk-B");
        // A connection this process never bound (it resumed elsewhere) and that has no user any more.
        var a = await t.CallAsync(t.NewConnection(), "getuserdata", Own(p, ("DeviceId", "desk-A")));
        // The login on desk-B replaced desk-A. As this connection is new to the process, that can
        // only be told from the device sent with the call, not from a remembered sign-out.
        Assert.Equal("Logout", a.Message);
        var b = await t.CallAsync(t.NewConnection(), "getuserdata", Own(p, ("DeviceId", "desk-B")));
        // desk-B still holds the live session, so it must not be told to log out; its connection
        // merely has no user yet.
        Assert.Equal("Please log in first.", b.Message);
    }

    [Theory, Sqlite, Postgres]
    public async Task SessionsExpireAndLogoutEndsThem(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => o.SessionLifetime = TimeSpan.FromDays(1));
        var p = await t.SignUpAsync();
        t.Clock.Advance(TimeSpan.FromHours(23));
        Assert.Equal(p.UserId, await t.Rpc.ResumeSessionAsync(p.Token, default));
        // The token is now 25 hours old against a lifetime of 24. The resume at 23 hours did not
        // extend it: had it done so, the token would still be good here.
        t.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Null(await t.Rpc.ResumeSessionAsync(p.Token, default));

        // An expired session does not lock the account; a login with the password starts a new
        // one, which logout then ends before its time.
        var q = await t.LogInAsync(p, "device-1");
        Assert.True((await t.CallAsync(q.Caller, "logout", Own(q))).Status);
        Assert.Null(await t.Rpc.ResumeSessionAsync(q.Token, default));
        Assert.Equal("Please log in first.", (await t.CallAsync(q.Caller, "userwalletbalance", Own(q))).Message);
    }

    [Theory, Sqlite, Postgres]
    public async Task ChangePasswordNeedsTheCurrentOne(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var p = await t.SignUpAsync(password: "first-pw");
        var wrong = await t.CallAsync(p.Caller, "changepassword", Own(p, ("CurrentPassword", "nope"), ("NewPassword", "second-pw")));
        Assert.Equal("Current password does not match!", wrong.Message);

        var ok = await t.CallAsync(p.Caller, "changepassword", Own(p, ("CurrentPassword", "first-pw"), ("NewPassword", "second-pw")));
        Assert.True(ok.Status, ok.Message);
        var m = ok.As<ChangePasswordModel>();
        // Both password fields come back empty, and the raw JSON is searched too, in case a
        // password turns up in some other member such as the message.
        Assert.Equal("", m.CurrentPassword);
        Assert.Equal("", m.NewPassword);
        Assert.DoesNotContain("second-pw", ok.Json);
        Assert.DoesNotContain("first-pw", ok.Json);
        Assert.Equal(p.UserId, m.UserId);
        // Both logins are tried, since a change that merely added the new password would pass the
        // second check alone.
        Assert.False((await t.CallAsync(t.NewConnection(), "createuserprofile", TestBackend.LoginData(p.UserName, "first-pw"))).Status);
        Assert.True((await t.CallAsync(t.NewConnection(), "createuserprofile", TestBackend.LoginData(p.UserName, "second-pw"))).Status);
    }

    [Theory, Sqlite, Postgres]
    public async Task SignupWithOtpWaitsForTheCodeWhichIsNeverAnswered(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => { o.OtpMaxTries = 3; o.OtpLifetime = TimeSpan.FromMinutes(5); }, withSms: true);
        var conn = t.NewConnection();
        var first = await t.CallAsync(conn, "createuserprofile", TestBackend.SignupData("Meera", mobile: "9123456789"));
        Assert.True(first.Status, first.Message);
        // With SMS switched on, the sign-up call answers under another method name. That tells the
        // app to ask for the code instead of taking the answer as a profile.
        Assert.Equal("signupotp", first.Method);
        var v = first.As<SignUpVerificationDataModel>();
        Assert.Equal("", v.OTP);
        Assert.Equal("9123456789", v.MobileNo);
        // Until the code is confirmed there is neither a login nor a row in users; the sign-up
        // waits in pending_signups.
        Assert.Null(first.Result.LoggedInUserId);
        Assert.Equal(0, await t.ScalarAsync("SELECT COUNT(*) FROM users"));
        var code = t.Sms!.LastCode;
        Assert.DoesNotContain(code, first.Json);
        // Looks for the code anywhere inside the stored hash, so keeping it in plain text, even
        // with something round it, would be found.
        Assert.Equal(0, await t.ScalarAsync("SELECT COUNT(*) FROM pending_signups WHERE code_hash LIKE '%' || @c || '%'", ("@c", code)));

        // UserId here carries the id of the waiting sign-up from the first answer, as no account
        // exists yet.
        Dictionary<string, string> Otp(string c) => new() { ["UserId"] = v.UserId, ["MobileNo"] = v.MobileNo, ["OTP"] = c };
        // Picks a code that is certain to be wrong, even if the real one happens to be 000000.
        var wrongCode = code == "000000" ? "111111" : "000000";
        var wrong = await t.CallAsync(conn, "otpvarification", Otp(wrongCode));
        Assert.False(wrong.Status);
        // Three tries are allowed and one is used. A wrong try must not spoil the code, so the
        // right one is still accepted next.
        Assert.Equal("Wrong OTP. 2 tries left.", wrong.Message);
        Assert.True((await t.CallAsync(conn, "otpvarification", Otp(code))).Status);

        // The app sends the sign-up again once the number is confirmed; now the account is made.
        var done = await t.CallAsync(conn, "createuserprofile", TestBackend.SignupData("Meera", mobile: "9123456789"));
        Assert.True(done.Status, done.Message);
        Assert.Equal("createuserprofile", done.Method);
        Assert.Equal("9123456789", done.As<UserProfile>().MobileNo);
    }

    [Theory, Sqlite, Postgres]
    public async Task OtpTriesRunOutAndCodesExpire(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => { o.OtpMaxTries = 2; o.OtpLifetime = TimeSpan.FromMinutes(5); o.OtpResendInterval = TimeSpan.FromSeconds(30); }, withSms: true);
        var conn = t.NewConnection();
        var v = (await t.CallAsync(conn, "createuserprofile", TestBackend.SignupData("Kiran"))).As<SignUpVerificationDataModel>();
        Dictionary<string, string> Otp(string c) => new() { ["UserId"] = v.UserId, ["MobileNo"] = v.MobileNo, ["OTP"] = c };
        var code = t.Sms!.LastCode;
        var wrong = code == "000000" ? "111111" : "000000";
        // With two tries allowed, the first wrong code leaves one and the second uses it up.
        Assert.Equal("Wrong OTP. 1 tries left.", (await t.CallAsync(conn, "otpvarification", Otp(wrong))).Message);
        Assert.Equal("Too many wrong tries. Please ask for a new OTP.", (await t.CallAsync(conn, "otpvarification", Otp(wrong))).Message);
        // The right code is refused as well once the tries are gone; otherwise the limit would not
        // stop guessing.
        Assert.Equal("Too many wrong tries. Please ask for a new OTP.", (await t.CallAsync(conn, "otpvarification", Otp(code))).Message);

        // A resend too soon is refused; after the interval a new code with fresh tries goes out.
        var resend = new Dictionary<string, string> { ["UserId"] = v.UserId, ["MobileNo"] = v.MobileNo };
        Assert.Equal("Please wait a little before asking for a new OTP.", (await t.CallAsync(conn, "signupotp", resend)).Message);
        // One second past the resend interval of 30 seconds.
        t.Clock.Advance(TimeSpan.FromSeconds(31));
        var again = await t.CallAsync(conn, "signupotp", resend);
        Assert.True(again.Status, again.Message);
        Assert.Equal("", again.As<SignUpVerificationDataModel>().OTP);
        var fresh = t.Sms.LastCode;

        // Six minutes against a lifetime of five. The answer speaks of expiry and not of too many
        // tries, which also shows that the resend cleared the used-up count.
        t.Clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal("This OTP has expired. Please ask for a new one.", (await t.CallAsync(conn, "otpvarification", Otp(fresh))).Message);
    }

    [Fact]
    public void DevelopmentSenderMasksTheCode()
    {
        var log = new MemoryLog();
        new LogSmsSender(new Microsoft.Extensions.Logging.Logger<LogSmsSender>(log), showWholeCode: false).SendAsync("9876543210", "code", "482913", default);
        // Only the last two digits of the code are logged, so 482913 shows as ****13. Both senders
        // write to the same log, so the checks for absence must come before the second one shows
        // the whole code.
        Assert.Contains("****13", log.All);
        Assert.DoesNotContain("482913", log.All);
        Assert.DoesNotContain("9876543210", log.All);
        new LogSmsSender(new Microsoft.Extensions.Logging.Logger<LogSmsSender>(log), showWholeCode: true).SendAsync("9876543210", "code", "482913", default);
        Assert.Contains("482913", log.All);
    }

    [Theory, Sqlite, Postgres]
    public async Task ForgotPasswordSendsATemporaryPasswordAndKeepsTheOldOneUntilUsed(string db)
    {
        await using var t = await TestBackend.StartAsync(db, withSms: true);
        var conn = t.NewConnection();
        await t.CallAsync(conn, "createuserprofile", TestBackend.SignupData("Divya", "old-pass", mobile: "9000000001"));
        // This call names no waiting sign-up, and its answer is not looked at. The sign-up must
        // still be open to the right code afterwards.
        await t.CallAsync(conn, "otpvarification", new Dictionary<string, string> { ["UserId"] = (await t.ScalarAsync("SELECT COUNT(*) FROM pending_signups")).ToString(), ["MobileNo"] = "x", ["OTP"] = "x" });
        // The answer to the sign-up was not kept, so the id of the waiting sign-up is read from
        // its table.
        var pendingId = await t.Backend.Core.Db.ReadAsync(s => s.FirstAsync("SELECT pending_id FROM pending_signups", r => r.Str("pending_id")), default);
        await t.CallAsync(conn, "otpvarification", new Dictionary<string, string> { ["UserId"] = pendingId!, ["MobileNo"] = "9000000001", ["OTP"] = t.Sms!.LastCode });
        Assert.True((await t.CallAsync(conn, "createuserprofile", TestBackend.SignupData("Divya", "old-pass", mobile: "9000000001"))).Status);

        var unknown = await t.CallAsync(t.NewConnection(), "forgotpassword", new Dictionary<string, string> { ["MobileNo"] = "9000000999" });
        var known = await t.CallAsync(t.NewConnection(), "forgotpassword", new Dictionary<string, string> { ["MobileNo"] = "9000000001" });
        // The same answer either way: the call does not tell who has an account.
        Assert.Equal(unknown.Message, known.Message);
        Assert.True(known.Status);
        // The temporary password goes out through the same sender as the codes, so the last one
        // sent is read here.
        var temp = t.Sms.LastCode;
        Assert.DoesNotContain(temp, known.Json);
        Assert.DoesNotContain(temp, t.Log.All);

        // The order of these three logins is the test. The old password works while the temporary
        // one is unused, so asking for a reset for somebody else does not lock them out. Logging
        // in with the temporary one replaces the old, which then fails.
        Assert.True((await t.CallAsync(t.NewConnection(), "createuserprofile", TestBackend.LoginData("Divya", "old-pass"))).Status);
        Assert.True((await t.CallAsync(t.NewConnection(), "createuserprofile", TestBackend.LoginData("Divya", temp))).Status);
        Assert.False((await t.CallAsync(t.NewConnection(), "createuserprofile", TestBackend.LoginData("Divya", "old-pass"))).Status);
    }

    [Fact]
    public void PasswordHashesAreSaltedAndVerifyOnlyTheirPassword()
    {
        var h = new PasswordHasher(1000);
        var a = h.Hash("same");
        var b = h.Hash("same");
        Assert.NotEqual(a, b);
        Assert.True(PasswordHasher.Verify("same", a));
        Assert.False(PasswordHasher.Verify("Same", a));
        // Text that is no valid hash must give false and not throw: empty, unreadable parts,
        // another scheme, and a real hash whose last four characters are not base64.
        foreach (var broken in new[] { "", "pbkdf2-sha256$x$y$z", "md5$1$a$b", a[..^4] + "!!!!" })
            Assert.False(PasswordHasher.Verify("same", broken));
        // Guards the default against being lowered, since the other tests run with far fewer
        // iterations.
        Assert.Equal(600_000, new Zorvik.Server.Backend.BackendOptions().PasswordIterations);
    }
}
