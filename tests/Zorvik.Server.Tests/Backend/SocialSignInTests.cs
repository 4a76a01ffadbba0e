/*
 * Checks sign-in through Google and Facebook by sending "createuserprofile" calls to a backend
 * opened over a test database. Where a provider must answer, SocialProviders starts first, because
 * its Url goes into the options that Providers builds, and TestBackend opens after it. Tests then
 * put tokens, users and pictures into the provider, sign in with the request maps from Social or
 * Resume, and compare the answer with the SocialSignIn messages. Row counts, balances and the
 * files in the upload folder show what a call left behind, or that a refused one left nothing.
 */
using Microsoft.IdentityModel.Tokens;
using System.Security.Cryptography;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend;
using Zorvik.Server.Backend.Accounts;

namespace Zorvik.Server.Tests.Backend;

public class SocialSignInTests
{
    /// <summary>
    /// Returns a delegate because StartAsync applies it before the backend opens; a test can also
    /// wrap it to add a setting. The bonus of 500 is the figure the first test later reads back
    /// from the balance.
    /// </summary>
    private static Action<BackendOptions> Providers(SocialProviders p) => o =>
    {
        o.WelcomeBonus = 500;
        o.Google.Authority = p.Url;
        o.Google.ClientId = SocialProviders.ClientId;
        o.Facebook.GraphBase = p.Url + "/graph";
        o.Facebook.AppId = SocialProviders.AppId;
        o.Facebook.AppSecret = SocialProviders.AppSecret;
    };

    /// <summary>
    /// The claimed id is sent as user name, password and the id field of the given type. It is
    /// empty by default, so in the calls that succeed the account's identity can only come from the
    /// token.
    /// </summary>
    private static Dictionary<string, string?> Social(string type, string token, string claimedId = "") => new()
    {
        ["registerType"] = type, ["socialToken"] = token, ["userName"] = claimedId, ["password"] = claimedId,
        ["FacebookId"] = type == "Facebook" ? claimedId : null, ["GoogleId"] = type == "Google" ? claimedId : null,
        ["deviceId"] = "device-s", ["deviceType"] = "Desktop", ["latitude"] = "", ["longitude"] = "", ["devicetoken"] = "",
    };

    /// <summary>
    /// The social token is empty here, so the session token is all that can identify the account.
    /// </summary>
    private static Dictionary<string, string?> Resume(string type, string sessionToken)
    {
        var map = Social(type, "");
        map["sessionToken"] = sessionToken;
        return map;
    }

    /// <summary>
    /// Follows one account through creation, a second sign-in and a resume, then tries three ways
    /// in that must fail.
    /// </summary>
    [Theory, Sqlite, Postgres]
    public async Task A_Google_token_makes_the_account_once_and_signs_in_to_it_again(string db)
    {
        await using var p = await SocialProviders.StartAsync();
        await using var t = await TestBackend.StartAsync(db, Providers(p));
        var first = await t.CallAsync(t.NewConnection(), "createuserprofile", Social("Google", p.IdToken("g-1001", t.Clock.GetUtcNow())));
        Assert.True(first.Status, first.Message);
        Assert.NotNull(first.Result.SessionToken);
        var profile = first.As<Zorvik.Models.Profile.UserProfile>();
        // The request map holds neither a nickname nor an e-mail address, so both values must have
        // come with the token.
        Assert.Equal(("Asha", "asha@example.com"), (profile.Nickname, profile.emailId));
        Assert.Equal(first.Result.LoggedInUserId, profile.userId);

        // The clock moves before the next token is made, so that token is dated by the same clock
        // the backend runs on.
        t.Clock.Advance(TimeSpan.FromDays(2));
        var again = await t.CallAsync(t.NewConnection(), "createuserprofile", Social("Google", p.IdToken("g-1001", t.Clock.GetUtcNow(), givenName: "Renamed")));
        Assert.True(again.Status, again.Message);
        Assert.Equal(profile.userId, again.Result.LoggedInUserId);
        // The second token carried another given name, yet the same Google id must still lead to
        // the one row.
        Assert.Equal(1, await t.ScalarAsync("SELECT COUNT(*) FROM users WHERE google_id = 'g-1001'"));
        // A balance of 500 rather than 1000 shows that the second sign-in paid no further welcome
        // bonus.
        Assert.Equal(500, (await t.BalanceAsync(profile.userId)).Bonus);
        // The app started again: the session token it kept signs in the same account without the provider, once.
        var kept = again.Result.SessionToken!;
        var resumed = await t.CallAsync(t.NewConnection(), "createuserprofile", Resume("Google", kept));
        Assert.True(resumed.Status, resumed.Message);
        Assert.Equal(profile.userId, resumed.Result.LoggedInUserId);
        // The clock has not moved since the successful resume, so this refusal comes from the
        // token having been used, not from its age.
        var stale = await t.CallAsync(t.NewConnection(), "createuserprofile", Resume("Google", kept));
        Assert.Equal((false, SocialSignIn.SessionEnded), (stale.Status, stale.Message));
        // A password account's session does not pass for a social one.
        var plain = await t.SignUpAsync("plainuser");
        // The token comes from a sign-up that has just succeeded, so its kind is what gets it
        // refused.
        var wrongKind = await t.CallAsync(t.NewConnection(), "createuserprofile", Resume("Google", plain.Token));
        Assert.Equal((false, SocialSignIn.SessionEnded), (wrongKind.Status, wrongKind.Message));
        // No password opens a social account.
        var byName = await t.CallAsync(t.NewConnection(), "createuserprofile", TestBackend.LoginData("google_g-1001", "g-1001"));
        Assert.False(byName.Status);
    }

    [Theory, Sqlite, Postgres]
    public async Task Forged_expired_and_foreign_Google_tokens_are_refused_and_touch_no_account(string db)
    {
        await using var p = await SocialProviders.StartAsync();
        await using var t = await TestBackend.StartAsync(db, Providers(p));
        var now = t.Clock.GetUtcNow();
        // The KeyId gives the forged token a key id in its header, so the case tests the signature
        // and not a missing id.
        var stranger = new RsaSecurityKey(RSA.Create(2048)) { KeyId = "key-1" };
        var good = p.IdToken("g-7", now);
        // Each case spoils one thing. The altered token swaps its fourth character from the end,
        // "A" to "B" or anything else to "A", so it always differs at the same length. The very
        // last character would be a poor choice: in base64url it can hold unused bits, and a
        // changed one may decode to the same signature.
        var cases = new (string What, string Token)[]
        {
            ("signed with another key", p.IdToken("g-7", now, signWith: stranger)),
            ("expired", p.IdToken("g-7", now - TimeSpan.FromHours(3))),
            ("for another app", p.IdToken("g-7", now, audience: "someone-else")),
            ("from another issuer", p.IdToken("g-7", now, issuer: "https://issuer.example")),
            ("altered", good[..^4] + (good[^4] == 'A' ? "B" : "A") + good[^3..]),
            ("not a token", "g-7"),
            ("empty", ""),
        };
        var users = await t.ScalarAsync("SELECT COUNT(*) FROM users");
        foreach (var (what, token) in cases)
        {
            // The request claims the id that a good token would prove, so a backend that trusted
            // the posted id over the token would be caught here.
            var a = await t.CallAsync(t.NewConnection(), "createuserprofile", Social("Google", token, claimedId: "g-7"));
            Assert.False(a.Status, what);
            // The pattern test inside Assert.True allows a text of its own, which names the
            // failing case and the message that came back.
            Assert.True(a.Message is SocialSignIn.Rejected, what + ": " + a.Message);
            Assert.Null(a.Result.LoggedInUserId);
        }
        Assert.Equal(users, await t.ScalarAsync("SELECT COUNT(*) FROM users"));
        // The untouched token still works.
        Assert.True((await t.CallAsync(t.NewConnection(), "createuserprofile", Social("Google", good))).Status);
    }

    /// <summary>
    /// Signs in two friends, checks the friend list, then tries five tokens that must be refused.
    /// </summary>
    [Theory, Sqlite, Postgres]
    public async Task A_Facebook_token_is_inspected_with_the_app_token_and_brings_the_friends_who_play(string db)
    {
        await using var p = await SocialProviders.StartAsync();
        await using var t = await TestBackend.StartAsync(db, Providers(p));
        // Token expiry is given to the provider in Unix seconds, taken from the backend's clock
        // and not from the machine's.
        var now = t.Clock.GetUtcNow().ToUnixTimeSeconds();
        // Ravi names two friends, but 5003 never gets an account, so only 5002 may appear in his
        // list.
        p.FacebookUsers["5001"] = ("Ravi", "Menon", "ravi@example.com", ["5002", "5003"]);
        p.FacebookUsers["5002"] = ("Lata", "", "", ["5001"]);
        p.FacebookTokens["tok-ravi"] = (SocialProviders.AppId, "5001", now + 3600, true);
        // An expiry of 0 must not count as long past: the sign-in with this token has to succeed.
        p.FacebookTokens["tok-lata"] = (SocialProviders.AppId, "5002", 0, true);

        // Lata signs in first, so her account exists when Ravi's friends are looked for.
        var lata = await t.CallAsync(t.NewConnection(), "createuserprofile", Social("Facebook", "tok-lata"));
        Assert.True(lata.Status, lata.Message);
        // A first name alone gives a nickname that ends in a space; no e-mail stays empty.
        var lataProfile = lata.As<Zorvik.Models.Profile.UserProfile>();
        Assert.Equal(("Lata ", ""), (lataProfile.Nickname, lataProfile.emailId));

        var ravi = await t.CallAsync(t.NewConnection(), "createuserprofile", Social("Facebook", "tok-ravi"));
        Assert.True(ravi.Status, ravi.Message);
        var raviId = ravi.Result.LoggedInUserId!;
        // The caller carries Ravi's user id, which makes this a call from a signed-in connection.
        var friends = await t.CallAsync(new Zorvik.Server.Contracts.RpcCaller { ConnectionId = "x", UserId = raviId }, "facebookfriendlist",
            new Dictionary<string, string> { ["userId"] = raviId });
        Assert.Equal([("5002", "Lata ")], friends.As<List<FreindListResponseData>>().Select(f => (f.facebookId, f.name)));

        // The first three differ from Ravi's good token in one field each: the app id, an expiry
        // ten seconds ago, and the last flag set to false. "tok-unknown" in the loop below is
        // never registered at all.
        p.FacebookTokens["tok-other-app"] = ("9999", "5001", now + 3600, true);
        p.FacebookTokens["tok-expired"] = (SocialProviders.AppId, "5001", now - 10, true);
        p.FacebookTokens["tok-revoked"] = (SocialProviders.AppId, "5001", now + 3600, false);
        p.FacebookTokens["tok-mismatch"] = (SocialProviders.AppId, "5003", now + 3600, true); // "/me" does not know 5003
        var users = await t.ScalarAsync("SELECT COUNT(*) FROM users");
        foreach (var token in new[] { "tok-other-app", "tok-expired", "tok-revoked", "tok-mismatch", "tok-unknown" })
        {
            // 5001 already has an account by now, so claiming it tests that a bad token cannot
            // open an existing account; the unchanged count alone would not show that.
            var a = await t.CallAsync(t.NewConnection(), "createuserprofile", Social("Facebook", token, claimedId: "5001"));
            Assert.Equal((false, SocialSignIn.Rejected), (a.Status, a.Message));
        }
        Assert.Equal(users, await t.ScalarAsync("SELECT COUNT(*) FROM users"));
    }

    [Theory, Sqlite, Postgres]
    public async Task The_Facebook_picture_is_fetched_by_the_server_and_kept_only_when_it_is_a_picture_of_sane_size(string db)
    {
        await using var p = await SocialProviders.StartAsync();
        // Wraps the usual settings to lower the upload limit to 20,000 bytes, so 30,000 bytes are
        // enough to pass it.
        await using var t = await TestBackend.StartAsync(db, o => { Providers(p)(o); o.MaxUploadBytes = 20_000; });
        var jpeg = TestPictures.Jpeg();
        // Cutting two bytes off the JPEG removes just its end marker, which leaves a file that
        // starts correctly but is incomplete.
        var cases = new (string Id, byte[]? Picture, bool Kept)[]
        {
            ("6001", jpeg, true),
            ("6002", null, false),                                  // the Graph service has none (404)
            ("6003", "<html>not a picture</html>"u8.ToArray(), false),
            ("6004", jpeg[..^2], false),                            // cut short
            ("6005", new byte[30_000], false),                      // above the upload limit
        };
        foreach (var (id, picture, kept) in cases)
        {
            p.FacebookUsers[id] = ("P" + id, "", "", []);
            p.FacebookTokens["tok-" + id] = (SocialProviders.AppId, id, 0, true);
            if (picture is not null) p.FacebookPictures[id] = picture;
            var a = await t.CallAsync(t.NewConnection(), "createuserprofile", Social("Facebook", "tok-" + id));
            // Sign-in must succeed in each case: a missing or refused picture costs the account
            // its photo, not its access.
            Assert.True(a.Status, a.Message);
            var photo = a.As<Zorvik.Models.Profile.UserProfile>().photo;
            if (!kept)
            {
                Assert.Equal("", photo);
                continue;
            }
            // The stored name is 32 hex digits and holds no provider id; the bytes on disk must
            // equal those the provider served.
            Assert.Matches("^[0-9a-f]{32}\\.jpg$", photo);
            Assert.Equal(jpeg, await File.ReadAllBytesAsync(Path.Combine(t.Backend.Core.UploadFolder, photo)));
        }
        // One file for five sign-ins: the refused pictures must not stay behind in the folder
        // either.
        Assert.Single(Directory.GetFiles(t.Backend.Core.UploadFolder));

        // A later sign-in gives an account still on the default picture the provider's, and leaves a chosen one.
        p.FacebookPictures["6002"] = jpeg;
        // 6002 had no picture at its first sign-in, so its photo was still empty until this call.
        var again = await t.CallAsync(t.NewConnection(), "createuserprofile", Social("Facebook", "tok-6002"));
        Assert.Matches("^[0-9a-f]{32}\\.jpg$", again.As<Zorvik.Models.Profile.UserProfile>().photo);
        var first = await t.CallAsync(t.NewConnection(), "createuserprofile", Social("Facebook", "tok-6001"));
        // The two files belong to 6001 and 6002. A third would mean that the repeated sign-in of
        // 6001 had stored its picture again.
        Assert.Equal(2, Directory.GetFiles(t.Backend.Core.UploadFolder).Length);
        Assert.Matches("^[0-9a-f]{32}\\.jpg$", first.As<Zorvik.Models.Profile.UserProfile>().photo);
    }

    [Fact]
    public async Task Without_providers_or_with_one_that_does_not_answer_the_refusal_says_so()
    {
        // The inner block closes this backend before the second one opens. No provider settings
        // are passed, so the refusal must come from the configuration alone.
        await using (var off = await TestBackend.StartAsync("sqlite"))
        {
            var a = await off.CallAsync(off.NewConnection(), "createuserprofile", Social("Google", "anything"));
            Assert.Equal((false, SocialSignIn.NotConfigured), (a.Status, a.Message));
        }
        // A port nothing listens on.
        var closed = $"http://127.0.0.1:{Zorvik.Server.ServerHost.FreeLoopbackPort()}";
        // Ids and secret are filled in, so the call gets past the "not configured" answer and
        // fails only when it tries to connect.
        await using var t = await TestBackend.StartAsync("sqlite", o =>
        {
            o.Google.Authority = closed;
            o.Google.ClientId = SocialProviders.ClientId;
            o.Facebook.GraphBase = closed;
            o.Facebook.AppId = SocialProviders.AppId;
            o.Facebook.AppSecret = SocialProviders.AppSecret;
        });
        // The token is worthless to both providers, but the answer must still be Unreachable and
        // not Rejected, since nobody could judge it.
        foreach (var type in new[] { "Google", "Facebook" })
        {
            var a = await t.CallAsync(t.NewConnection(), "createuserprofile", Social(type, "some-token"));
            Assert.Equal((false, SocialSignIn.Unreachable), (a.Status, a.Message));
        }
    }
}
