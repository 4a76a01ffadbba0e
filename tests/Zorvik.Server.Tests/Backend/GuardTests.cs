/*
 * Exercises the remote calls of the backend with callers and requests that have to be turned away,
 * and checks the refusal text as well as the state left behind. Each test starts its own
 * TestBackend on the database kind it is given and sends calls either as dictionaries through
 * CallAsync or as raw text through RawAsync. Two tests walk the live call catalogue, using Filled
 * to build data that would otherwise pass, so a call added later is tested without a change here.
 * WritesAsync is read before and after the refused calls, and equal totals show that no rows were
 * added.
 */
using Zorvik.Models.Profile;
using System.Text.Json;
using Zorvik.Server.Backend.Rpc;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Tests.Backend;

/// <summary>Who may call what, and what bad input gets: a clear refusal, never a server error or a partial write.</summary>
public class GuardTests
{
    /// <summary>Plausible values for every key a call needs, so only the guard under test can refuse it.</summary>
    private static Dictionary<string, string> Filled(RpcCall call, string userId)
    {
        // Keys differ in letter case between calls, so the dictionary ignores case and the switch
        // below matches on the lower-case form: "BetAmt" and "betamt" both get "100".
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in call.Keys) d[k] = k.ToLowerInvariant() switch
        {
            "amount" or "gold" or "bet" or "betamt" or "cost" or "planid" or "id" => "100",
            "method" => "UPI",
            "gifttype" => "Emoji",
            "type" => "Daily",
            "isall" or "isactive" => "False",
            _ => "x",
        };
        // This has to run after the loop above, which gives identity keys the placeholder "x".
        // Left at "x", an honest identity key would itself be refused, and the forged key under
        // test would prove nothing.
        foreach (var k in call.IdentityKeys.Concat(["UserId", "userId", "UserID"]))
            if (call.Keys.Contains(k, StringComparer.OrdinalIgnoreCase)) d[k] = userId;
        return d;
    }

    /// <summary>
    /// Adds up the row counts of five tables, so one number stands for the state of them all. It
    /// notices added rows but not changed ones, which is why the bad-input test also compares the
    /// balance.
    /// </summary>
    private static Task<long> WritesAsync(TestBackend t) => t.ScalarAsync(
        "SELECT (SELECT COUNT(*) FROM ledger) + (SELECT COUNT(*) FROM withdrawals) + (SELECT COUNT(*) FROM buddies) + (SELECT COUNT(*) FROM game_notices) + (SELECT COUNT(*) FROM teamup_codes)");

    [Theory, Sqlite, Postgres]
    public async Task RequestsNamingAnotherUserAreRefused(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var me = await t.SignUpAsync();
        var victim = await t.SignUpAsync();
        var before = await WritesAsync(t);
        var checkedCalls = 0;
        // Calls open to anyone, or without identity keys, have no owner to compare with the caller
        // and are left out.
        foreach (var call in t.Backend.Catalogue.Calls.Values.Where(c => c.Access == Access.Session && c.IdentityKeys.Length > 0))
        {
            var data = Filled(call, me.UserId);
            foreach (var key in call.IdentityKeys.Where(k => data.ContainsKey(k)))
            {
                // Copies the honest data and forges one key at a time. With two identity keys, the
                // other still names the caller, so a check that looked at just one of them would
                // fail here.
                var forged = new Dictionary<string, string>(data, StringComparer.OrdinalIgnoreCase) { [key] = victim.UserId };
                var a = await t.CallAsync(me.Caller, call.Name, forged);
                Assert.False(a.Status, $"{call.Name} with {key} of another user was carried out");
                Assert.Equal("You can only act for your own account.", a.Message);
                checkedCalls++;
            }
        }
        // Without this floor the loop could match nothing, for example after a change to the
        // catalogue's access levels, and the test would still pass.
        Assert.True(checkedCalls > 30);
        Assert.Equal(before, await WritesAsync(t));
        Assert.Contains("names another user", t.Log.All);

        // "challangefriend" names the friend in FromUserId, so only its UserId has to be the caller.
        var challenge = await t.CallAsync(me.Caller, "challangefriend", new Dictionary<string, string>
        {
            ["TableCode"] = "2123456", ["BetAmt"] = "50", ["UserId"] = me.UserId, ["FromUserId"] = victim.UserId,
        });
        Assert.True(challenge.Status, challenge.Message);
    }

    [Theory, Sqlite, Postgres]
    public async Task CallsNeedALoginExceptSignupLoginOtpAndForgotPassword(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var open = new[] { "createuserprofile", "signupotp", "otpvarification", "forgotpassword", "getuserdata" };
        foreach (var call in t.Backend.Catalogue.Calls.Values)
        {
            // Compares in both directions: a call opened to anyone without being listed fails, and
            // so does a listed call that starts to need a login.
            Assert.Equal(open.Contains(call.Name), call.Access == Access.Anyone);
            if (call.Access == Access.Anyone) continue;
            // The connection is new and has never logged in. The data is otherwise complete, so
            // the answer has to be about the login and not about a missing key.
            var a = await t.CallAsync(t.NewConnection(), call.Name, Filled(call, "1234567890"));
            Assert.False(a.Status, call.Name);
            Assert.Equal("Please log in first.", a.Message);
        }
        // getuserdata passes the access check for anyone, yet an empty UserId on a connection
        // without a login gets the same refusal.
        Assert.Equal("Please log in first.", (await t.CallAsync(t.NewConnection(), "getuserdata", new Dictionary<string, string> { ["UserId"] = "", ["DeviceId"] = "d" })).Message);
    }

    [Theory, Sqlite, Postgres]
    public async Task BadInputIsRefusedClearlyAndWritesNothing(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => o.MaxRequestChars = 4096);
        var p = await t.SignUpAsync();
        var id = p.UserId;
        // Gives the player winnings to withdraw, and the next statement takes the same 500 from
        // the house so that the balances still offset each other.
        await t.ExecAsync("UPDATE balances SET winning = 500 WHERE user_id = @u", ("@u", id));
        await t.ExecAsync("UPDATE balances SET deposit = deposit - 500 WHERE user_id = 'house'");
        await t.CallAsync(p.Caller, "setupiid", new Dictionary<string, string> { ["UserId"] = id, ["UPIId"] = "me@upi" });
        var before = await WritesAsync(t);

        // The doubled dollar sign makes single braces literal, and dataJson goes in unescaped.
        // That lets a case pass an array, a duplicate key or a lone surrogate exactly as written.
        string Req(string method, string dataJson) => $$"""{"Method":"{{method}}","ActionCode":0,"Data":{{dataJson}}}""";
        var cases = new (string Request, string Method, string Message)[]
        {
            ("not json", "", "The request is not valid JSON."),
            ("[1,2]", "", "The request must be a JSON object."),
            (Req("userwalletbalance", "[\"a\"]"), "userwalletbalance", "Data must be an object of strings."),
            (Req("userwalletbalance", "{\"UserId\":{\"x\":1}}"), "userwalletbalance", "UserId must be a string."),
            (Req("userwalletbalance", $"{{\"UserId\":\"{id}\",\"userid\":\"{id}\"}}"), "userwalletbalance", "Key userid is given twice."),
            (Req("withdrawalrequest", $"{{\"UserId\":\"{id}\",\"Method\":\"UPI\"}}"), "withdrawalrequest", "Missing Amount."),
            (Req("withdrawalrequest", $"{{\"UserId\":\"{id}\",\"Amount\":\"12abc\",\"Method\":\"UPI\"}}"), "withdrawalrequest", PayoutRules.MsgWholeNumber),
            (Req("withdrawalrequest", $"{{\"UserId\":\"{id}\",\"Amount\":\"1e3\",\"Method\":\"UPI\"}}"), "withdrawalrequest", PayoutRules.MsgWholeNumber),
            (Req("withdrawalrequest", $"{{\"UserId\":\"{id}\",\"Amount\":\"99999999999999999999999\",\"Method\":\"UPI\"}}"), "withdrawalrequest", PayoutRules.MsgInsufficient),
            (Req("withdrawalrequest", $"{{\"UserId\":\"{id}\",\"Amount\":\"-200\",\"Method\":\"UPI\"}}"), "withdrawalrequest", PayoutRules.MsgMinimum),
            (Req("withdrawalrequest", $"{{\"UserId\":\"{id}\",\"Amount\":\"200\",\"Method\":\"1\"}}"), "withdrawalrequest", "Method must be one of BANK, UPI, PAYTM."),
            (Req("withdrawalrequest", $"{{\"UserId\":\"{id}\",\"Amount\":\"200\",\"Method\":\"CASH\"}}"), "withdrawalrequest", "Method must be one of BANK, UPI, PAYTM."),
            (Req("sendemoji", $"{{\"FromUserId\":\"{id}\",\"ToUserId\":\"{id}\",\"Cost\":\"1\",\"GiftType\":\"Emoji\",\"RoomName\":\"r\"}}"), "sendemoji", "The price of this gift has changed. Please try again."),
            (Req("getleaderboarddata", $"{{\"UserId\":\"{id}\",\"Type\":\"Yearly\"}}"), "getleaderboarddata", "Type must be one of Daily, Weekly, Monthly, AllTime."),
            (Req("NoSuchCall", "null"), "nosuchcall", "Unknown call."),
            (Req("userwalletbalance", "{\"UserId\":\"\\ud800\"}"), "userwalletbalance", WebRpcBackend.LoneSurrogate),
            (Req("userwalletbalance", "{\"\\udc00\":\"x\"}"), "userwalletbalance", WebRpcBackend.LoneSurrogate),
            ("{\"Method\":\"wallet\\ud800\",\"Data\":null}", "", WebRpcBackend.LoneSurrogate),
            (Req("userwalletbalance", "\"" + new string('x', 5000) + "\""), "", "The request is too large."),
        };
        // The expected method is the lower-case call name once the request has been read that far,
        // and empty if it was refused sooner. The 5000-character request is over the limit of
        // 4096, so its method comes back empty although it names a real call.
        foreach (var (request, method, message) in cases)
        {
            var a = await t.RawAsync(p.Caller, request);
            Assert.False(a.Status, request.Length > 80 ? request[..80] : request);
            Assert.Equal(message, a.Message);
            Assert.Equal(method, a.Method);
            Assert.Equal(JsonValueKind.String, a.Data.ValueKind);
        }
        Assert.Equal(before, await WritesAsync(t));
        // The refused withdrawals must not have touched the 500 in winnings either, which a row
        // count alone would miss.
        Assert.Equal((500L, 1000L, 0L), await t.BalanceAsync(id));
        Assert.Contains("Refused unknown remote call 'nosuchcall'", t.Log.All);

        // Letter case of the call name does not matter; numbers and booleans given as JSON values are read as their text.
        var upper = await t.RawAsync(p.Caller, Req("UserWalletBalance", $"{{\"UserId\":\"{id}\"}}"));
        Assert.True(upper.Status, upper.Message);
        Assert.Equal("userwalletbalance", upper.Method);
        // Success here also shows that the player's UPI id and winnings were in order, so the
        // withdrawal cases above were refused for their input and not for their setup.
        var numeric = await t.RawAsync(p.Caller, Req("withdrawalrequest", $"{{\"UserId\":\"{id}\",\"Amount\":200,\"IsPaytmAc\":false,\"Method\":\"UPI\"}}"));
        Assert.True(numeric.Status, numeric.Message);
    }

    [Theory, Sqlite]
    public async Task AFailingHandlerAnswersAPlainRefusalAndLogsNoSecrets(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var p = await t.SignUpAsync(password: "very-secret-pw");
        // Removing the table makes the handler's query throw, which stands for an unexpected
        // failure inside a call.
        await t.ExecAsync("DROP TABLE buddies");
        var a = await t.CallAsync(p.Caller, "buddylist", new Dictionary<string, string> { ["UserId"] = p.UserId });
        Assert.False(a.Status);
        Assert.Equal("Something went wrong. Please try again.", a.Message);
        // The table name would appear if the database error were passed on. The call's own name,
        // "buddylist", does not contain it, so an echoed method cannot trip this check.
        Assert.DoesNotContain("buddies", a.Json);
        Assert.Contains("Remote call buddylist failed", t.Log.All);
        Assert.DoesNotContain("very-secret-pw", t.Log.All);
    }
}
