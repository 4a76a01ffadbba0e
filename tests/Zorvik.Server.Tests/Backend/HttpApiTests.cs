/*
 * Drives the server's HTTP endpoints for players and for the admin, checking status codes, body
 * shapes and the effects on stored data. Each test starts its own HttpBackend, which offers plain
 * requests, admin requests, direct access to the bank and remote calls, and a clock that moves
 * when the test advances it. Several tests set something up by one route and read it back by
 * another, such as an admin change seen through a player's call. Options passed at start, often a
 * zero welcome bonus, keep the opening state simple enough for exact amounts to be compared.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Tests.Backend;

public class HttpApiTests
{
    /// <summary>
    /// Parses a body with the shared wire reader, so a shape the models cannot take fails the test.
    /// The raw body is the failure message, and the assertion guarantees a successful parse before
    /// v is returned.
    /// </summary>
    private static T Read<T>(JsonElement body)
    {
        Assert.True(WireJson.TryDeserialize<T>(body.GetRawText(), out var v), body.GetRawText());
        return v!;
    }

    [Theory, Sqlite, Postgres]
    public async Task StartupChecksShowWhatIsInForceNowWithoutALogin(string db)
    {
        await using var h = await HttpBackend.StartAsync(db);
        // Taken from the test clock, which starts at 10:30 on 2026-03-11. The window below
        // therefore runs from 11:30 to 12:30, whatever the real time is.
        var now = h.Clock.GetUtcNow();
        var empty = await h.GetAsync("api/Activemaintenance");
        Assert.Equal(200, empty.Status);
        Assert.Empty(Read<MessageNotification>(empty.Body).data);

        Assert.Equal(200, (await h.AdminAsync(HttpMethod.Post, "notices", new { Kind = "maintenance", Title = "Upgrade", Msg = "Back soon", Start = now.AddHours(1), Stop = now.AddHours(2), IsForcefully = true })).Status);
        Assert.Equal(200, (await h.AdminAsync(HttpMethod.Post, "notices", new { Kind = "startup", Title = "Hello", Msg = "New tables!", Type = "info" })).Status);

        // The startup list has just the notice without dates. The maintenance notice is of another
        // kind and must not appear in it.
        var startup = Read<MessageNotification>((await h.GetAsync("api/maintenance")).Body);
        var notice = Assert.Single(startup.data);
        Assert.Equal(("Hello", "New tables!", "info", false), (notice.title, notice.msg, notice.type, notice.isForcefully));
        // The maintenance window is stored but opens in an hour, so the active list is still
        // empty.
        Assert.Empty(Read<MessageNotification>((await h.GetAsync("api/Activemaintenance")).Body).data);

        // Moves to 12:00, halfway through the window.
        h.Clock.Advance(TimeSpan.FromMinutes(90));
        var window = Assert.Single(Read<MessageNotification>((await h.GetAsync("api/Activemaintenance")).Body).data);
        Assert.Equal(("Upgrade", "Back soon", true), (window.title, window.msg, window.isForcefully));
        Assert.Equal("2026-03-11 11:30:00", window.startDate);
        // Now 121 minutes after the start, one minute past the stop at 120.
        h.Clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Empty(Read<MessageNotification>((await h.GetAsync("api/Activemaintenance")).Body).data);

        var version = await h.GetAsync("api/appversion");
        Assert.Equal(200, version.Status);
        // Compares names and order, because Assert.Equal on sequences goes by position. A missing,
        // extra or moved property fails.
        Assert.Equal(["success", "message", "data"], version.Body.EnumerateObject().Select(p => p.Name));
        Assert.Equal(200, (await h.AdminAsync(HttpMethod.Put, "appversion", new { appVersion = 1.2m, appVersionIOS = 1.1m, androidLink = "https://example.com/zorvik", iosLink = "" })).Status);
        Assert.Equal(1.2m, Read<VersionUpdate>((await h.GetAsync("api/appversion")).Body).data!.appVersion);
        Assert.Equal(400, (await h.AdminAsync(HttpMethod.Put, "appversion", new { appVersion = 1, androidLink = "javascript:alert(1)" })).Status);
    }

    [Theory, Sqlite, Postgres]
    public async Task LedgerAndInboxAnswerOnlyTheirOwner(string db)
    {
        // With no welcome bonus, signing up leaves no ledger entry, which the empty-ledger checks
        // below depend on.
        await using var h = await HttpBackend.StartAsync(db, o => o.WelcomeBonus = 0);
        var (me, token, _) = await h.SignUpAsync("LedgerMe");
        var (other, otherToken, _) = await h.SignUpAsync("LedgerOther");

        // A new account has an empty ledger; an empty UserId (before the app knows its id) means the token's owner.
        foreach (var path in new[] { $"api/userledger?UserId={me}", "api/userledger?UserId=", "api/userledger" })
        {
            var r = await h.GetAsync(path, token);
            Assert.Equal(200, r.Status);
            var ledger = Read<LedgerDataModel>(r.Body);
            Assert.Equal("true", ledger.success);
            Assert.Empty(ledger.data);
        }
        // A missing or unknown token gives 401, since nobody is identified. A valid token for a
        // different account gives 403. The id with a quote and an OR clause is just another text
        // that does not equal the owner's id, so it gets 403 as well.
        var refusals = new (string Path, string? Token, int Status)[]
        {
            ($"api/userledger?UserId={me}", null, 401),
            ($"api/userledger?UserId={me}", "forged-token", 401),
            ($"api/userledger?UserId={me}", otherToken, 403),
            ($"api/userledger?UserId={me}' OR '1'='1", token, 403),
            ($"api/getgamenoticelist?UserId={me}", null, 401),
            ($"api/getgamenoticelist?UserId={me}", otherToken, 403),
        };
        foreach (var (path, t, status) in refusals)
        {
            var r = await h.GetAsync(path, t);
            Assert.True(status == r.Status, path);
            Assert.Equal("false", r.Body.GetProperty("success").GetString());
        }

        // The other player enters m1 with a stake of 0, and me is then paid 90 from it. The check
        // on the other player's ledger further down shows that a zero stake adds no entry there.
        await h.Backend.Bank.TakeStakesAsync("m1", [new Stake(other, 0)], default);
        await h.Backend.Bank.PayPrizesAsync("m1", [new Payout(me, 90, 1)], default);
        // Puts a minute between the two entries, so their times differ and the newest-first order
        // expected below is definite: 10:31 before 10:30.
        h.Clock.Advance(TimeSpan.FromMinutes(1));
        await h.Backend.Bank.TakeStakesAsync("m2", [new Stake(me, 40)], default);
        var entries = Read<LedgerDataModel>((await h.GetAsync($"api/userledger?UserId={me}", token)).Body).data;
        Assert.Equal([("Match entry", "40", "Debit", "2026-03-11 10:31:00"), ("Match prize", "90", "Credit", "2026-03-11 10:30:00")],
            entries.Select(e => (e.naration, e.amount, e.transType, e.dateTime)));
        // The other player took part in m1 but sees neither the prize nor the later stake.
        Assert.Empty(Read<LedgerDataModel>((await h.GetAsync($"api/userledger?UserId={other}", otherToken)).Body).data);

        Assert.Equal(200, (await h.AdminAsync(HttpMethod.Post, "playernotices", new { UserId = me, Subject = "Welcome", Detail = "Glad you're here" })).Status);
        // A notice to an unknown user id is refused, not stored for nobody.
        Assert.Equal(404, (await h.AdminAsync(HttpMethod.Post, "playernotices", new { UserId = "nobody", Subject = "x", Detail = "y" })).Status);
        var inbox = Read<NotificationDataModel>((await h.GetAsync($"api/getgamenoticelist?UserId={me}", token)).Body);
        var n = Assert.Single(inbox.data);
        Assert.Equal(("Welcome", "Glad you're here", false), (n.subject, n.detail, n.isRead));
        Assert.Empty(Read<NotificationDataModel>((await h.GetAsync($"api/getgamenoticelist?UserId={other}", otherToken)).Body).data);
    }

    [Theory, Sqlite]
    public async Task AFailingRequestAnswers500WithAPlainBody(string db)
    {
        await using var h = await HttpBackend.StartAsync(db);
        // Without its table the notices query throws inside the request, which is the failure the
        // server has to turn into a plain answer.
        await h.Backend.Core.Db.WriteAsync(s => s.ExecAsync("DROP TABLE notices"), default);
        var r = await h.GetAsync("api/maintenance");
        Assert.Equal(500, r.Status);
        Assert.Equal("false", r.Body.GetProperty("success").GetString());
        Assert.Equal("Something went wrong. Please try again.", r.Body.GetProperty("message").GetString());
        // The data must still be an array: GetArrayLength throws on null or an object. A client
        // that loops over the list can then read a failure like an empty answer.
        Assert.Equal(0, r.Body.GetProperty("data").GetArrayLength());
    }

    /// <summary>
    /// Builds the form that the upload endpoint reads. A null picture is sent as an empty Image
    /// field, not left out, which is how an avatar is picked without a file. Base64 makes the body
    /// about a third larger than the picture: 30,000 bytes become 40,000 characters.
    /// </summary>
    private static FormUrlEncodedContent Upload(string userId, byte[]? picture, string avatar = "") => new(new Dictionary<string, string>
    {
        ["Image"] = picture is null ? "" : Convert.ToBase64String(picture), ["AvtarName"] = avatar, ["UserId"] = userId,
    });

    [Theory, Sqlite, Postgres]
    public async Task UploadedPicturesGetAServerNameAndAreServedBack(string db)
    {
        await using var h = await HttpBackend.StartAsync(db, o => o.MaxUploadBytes = 20_000);
        var (me, token, _) = await h.SignUpAsync("Pictured");
        var (other, otherToken, _) = await h.SignUpAsync("Other2");
        var jpeg = TestPictures.Jpeg();

        var (status, body) = await h.SendAsync(HttpMethod.Post, "api/UploadProfilePic", token, Upload(me, jpeg));
        Assert.Equal(200, status);
        var up = Read<UploadMediaModel>(body);
        Assert.True(up.status, up.Msg);
        // The name is 32 hex digits and an extension, with nothing in it from the request.
        Assert.Matches("^[0-9a-f]{32}\\.jpg$", up.picUrl);
        Assert.Equal(me, up.userId);
        using (var res = await h.Http.GetAsync("uploads/profile/" + up.picUrl))
        {
            Assert.Equal("image/jpeg", res.Content.Headers.ContentType!.MediaType);
            // The served bytes equal the uploaded ones, so the picture is stored as it was sent.
            Assert.Equal(jpeg, await res.Content.ReadAsByteArrayAsync());
        }
        // The picture, the key files, the database and their folders are the server user's alone.
        if (!OperatingSystem.IsWindows())
        {
            // The enumeration lists what is inside the folder but not the folder itself, so that
            // is appended.
            var entries = Directory.EnumerateFileSystemEntries(h.Db.Folder, "*", SearchOption.AllDirectories).Append(h.Db.Folder).ToList();
            // Makes sure the list really holds the picture, and below it the SQLite file, before
            // permissions are checked. A wrong folder would otherwise pass with nothing relevant
            // in it. With PostgreSQL there is no database file to expect.
            Assert.Contains(entries, e => e.EndsWith(up.picUrl, StringComparison.Ordinal));
            if (db == "sqlite") Assert.Contains(entries, e => e.EndsWith("zorvik.db", StringComparison.Ordinal));
            // The six bits together are octal 077. A file with mode 0600 leaves 0 after the AND
            // and passes, while 0644 leaves 044 and fails.
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            foreach (var e in entries)
                Assert.True((File.GetUnixFileMode(e) & others) == 0, $"{e}: {File.GetUnixFileMode(e)}");
        }

        // Refusals keep the current picture, since the app stores whatever name comes back.
        var refused = new (byte[]? Picture, string Avatar, string Message)[]
        {
            ("<?php echo 'hi'; ?>"u8.ToArray(), "", "The file is not a picture."),
            (jpeg[..^2], "", "The file is not a picture."),
            (new byte[30_000], "", "The picture is too large."),
            (null, "", "Please choose a picture."),
            (null, "../../etc/passwd", "Unknown avatar."),
        };
        // These refusals arrive as a normal body with a false status, a message and the current
        // picture name. The cases cover text posing as a picture, a JPEG without its last two
        // bytes, 30,000 bytes against the limit of 20,000, no choice at all, and an avatar name
        // that is a path.
        foreach (var (picture, avatar, message) in refused)
        {
            var r = Read<UploadMediaModel>((await h.SendAsync(HttpMethod.Post, "api/UploadProfilePic", token, Upload(me, picture, avatar))).Body);
            Assert.False(r.status);
            Assert.Equal(message, r.Msg);
            Assert.Equal(up.picUrl, r.picUrl);
        }
        // One file means that none of the refused uploads was left on disk.
        Assert.Single(Directory.GetFiles(h.Backend.Core.UploadFolder));

        // These are turned away by status code: another player's token gives 403, no token gives
        // 401, and a body far over the limit gives 413. The 30,000-byte picture above was still
        // small enough to be read and answered with a message.
        Assert.Equal(403, (await h.SendAsync(HttpMethod.Post, "api/UploadProfilePic", otherToken, Upload(me, jpeg))).Status);
        Assert.Equal(401, (await h.SendAsync(HttpMethod.Post, "api/UploadProfilePic", null, Upload(me, jpeg))).Status);
        Assert.Equal(413, (await h.SendAsync(HttpMethod.Post, "api/UploadProfilePic", token, Upload(me, new byte[100_000]))).Status);

        // A packaged avatar replaces the upload, whose file goes away.
        var avatarPick = Read<UploadMediaModel>((await h.SendAsync(HttpMethod.Post, "api/UploadProfilePic", token, Upload(me, null, "avatar_3"))).Body);
        Assert.Equal(("avatar_3", true), (avatarPick.picUrl, avatarPick.status));
        Assert.Empty(Directory.GetFiles(h.Backend.Core.UploadFolder));

        // Nothing but a current upload is served. The list tries the replaced picture, a path that
        // climbs out of the folder, a key file's name and an avatar name, which has no uploaded
        // file. The slashes in the climbing path are percent-encoded, so it reaches the server as
        // one segment.
        foreach (var path in new[] { "uploads/profile/" + up.picUrl, "uploads/profile/..%2F..%2Fzorvik.db", "uploads/profile/payout.key", "uploads/profile/avatar_3" })
            Assert.Equal(404, (int)(await h.Http.GetAsync(path)).StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task AdminApiNeedsItsTokenAndManagesTheLists(string db)
    {
        // The zero bonus makes the final balance equal to the prize alone, and the minimum of 100
        // lets the withdrawal of 200 through.
        await using var h = await HttpBackend.StartAsync(db, o => { o.WelcomeBonus = 0; o.MinimumWithdrawal = 100; });
        Assert.Equal(401, (await h.AdminAsync(HttpMethod.Get, "bets", token: null)).Status);
        Assert.Equal(401, (await h.AdminAsync(HttpMethod.Get, "bets", token: "wrong")).Status);

        Assert.Equal(200, (await h.AdminAsync(HttpMethod.Put, "bets/online-2000", new { Type = "Online", BetAmt = 2000, WinAmt = 1800 })).Status);
        Assert.Equal(400, (await h.AdminAsync(HttpMethod.Put, "bets/bad", new { Type = "None", BetAmt = 10, WinAmt = 9 })).Status);
        Assert.Equal(400, (await h.AdminAsync(HttpMethod.Put, "bets/bad", new { Type = "Online", BetAmt = -1, WinAmt = 9 })).Status);
        // The test never adds online-50, so it belongs to the bets the server starts with. The
        // second delete finds nothing and gives 404.
        Assert.Equal(200, (await h.AdminAsync(HttpMethod.Delete, "bets/online-50")).Status);
        Assert.Equal(404, (await h.AdminAsync(HttpMethod.Delete, "bets/online-50")).Status);
        Assert.Equal(200, (await h.AdminAsync(HttpMethod.Post, "banners", new { ImageUrl = "spring.png", SliderText = "Spring cup", Url = "https://example.com/cup" })).Status);
        Assert.Equal(200, (await h.AdminAsync(HttpMethod.Post, "leagues", new { Name = "Kolkata Ludo", Founder = "Rita", Url = "https://t.me/kolkataludo", IsWhatsApp = false })).Status);
        Assert.Equal(400, (await h.AdminAsync(HttpMethod.Post, "leagues", new { Name = "x", Url = "file:///etc/passwd" })).Status);
        // AdminAsync is given objects to send, so a body that is broken JSON has to go out as raw
        // text.
        var bad = await h.SendAsync(HttpMethod.Post, "admin/banners", HttpBackend.AdminToken, new StringContent("{not json", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(400, bad.Status);

        var (me, _, caller) = await h.SignUpAsync("Lister");
        // Makes a remote call as the signed-up player, so the lists edited over the admin API are
        // checked as a player receives them.
        async Task<TestBackend.Answer> Call(string method, object? data) => new(await h.Rpc.CallAsync(caller, TestBackend.Request(method, data), default));
        var bets = (await Call("betlist", null)).As<List<BetDataModel>>();
        Assert.Contains(bets, b => b.BetId == "online-2000" && b.BetAmt == 2000 && b.WinAmt == 1800);
        Assert.DoesNotContain(bets, b => b.BetId == "online-50");
        Assert.Contains((await Call("gamesliderlist", new { UserId = me })).As<List<GameSliderModel>>(), b => b.SliderText == "Spring cup");
        // A single league also shows that the refused one was not stored.
        Assert.Equal("Kolkata Ludo", Assert.Single((await Call("gettelegramdata", new { UserId = me })).As<List<LeagueInfoDataModel>>()).Name);

        // Withdrawals: listed without payout details; a rejection gives the winnings back once.
        var loser = await h.SignUpAsync("Loser2");
        // The prize is the way to give me winnings here: the loser enters with 0, then 300 is paid
        // out of the match.
        await h.Backend.Bank.TakeStakesAsync("wm", [new Stake(loser.UserId, 0)], default);
        await h.Backend.Bank.PayPrizesAsync("wm", [new Payout(me, 300, 1)], default);
        await Call("setupiid", new { UserId = me, UPIId = "lister@upi" });
        Assert.True((await Call("withdrawalrequest", new { UserId = me, Amount = "200", IsPaytmAc = "False", Method = "UPI" })).Status);
        var list = await h.AdminAsync(HttpMethod.Get, "withdrawals");
        // Searches the whole body as text, so the payout address would be found under whatever
        // property it appeared.
        Assert.DoesNotContain("lister@upi", list.Body.GetRawText());
        var id = list.Body.GetProperty("data")[0].GetProperty("id").GetInt64();
        Assert.Equal(200, (await h.AdminAsync(HttpMethod.Post, $"withdrawals/{id}/rejected")).Status);
        // The first rejection returned the 200, so a repeat must conflict. The balance goes from
        // 300 to 100 and back to 300, and a second refund would make it 500, which the last check
        // would catch.
        Assert.Equal(409, (await h.AdminAsync(HttpMethod.Post, $"withdrawals/{id}/rejected")).Status);
        Assert.Equal(404, (await h.AdminAsync(HttpMethod.Post, "withdrawals/999999/paid")).Status);
        Assert.Equal(300, (await Call("userwalletbalance", new { UserId = me })).As<WalletInfoModel>().WinningBal);
    }

    /// <summary>A league table's entries carry one fee, prize and schedule, which the match server plays by.</summary>
    [Theory, Sqlite, Postgres]
    public async Task LeagueEntriesKeepOneSetOfTermsPerTable(string db)
    {
        await using var h = await HttpBackend.StartAsync(db, o => o.WelcomeBonus = 0);
        var (a, _, caller) = await h.SignUpAsync("LeagueA");
        var (b, _, _) = await h.SignUpAsync("LeagueB");
        var (c, _, _) = await h.SignUpAsync("LeagueC");
        var date = new DateTimeOffset(2027, 1, 2, 18, 0, 0, TimeSpan.Zero);
        // The defaults are the terms that the table's first entry sets. A call that names one
        // argument changes that term alone, so a refusal can be traced to it.
        object Entry(string user, long fee = 40, long prize = 300, int wait = 5) =>
            new { UserId = user, RoomName = "21234567", GoldPrize = prize, WaitMinute = wait, LeagueDate = date, EntryFee = fee };
        Assert.Equal(200, (await h.AdminAsync(HttpMethod.Post, "leagueentries", Entry(a))).Status);
        Assert.Equal(200, (await h.AdminAsync(HttpMethod.Post, "leagueentries", Entry(b))).Status);
        // Other terms for the same table, the same player twice, or a negative fee: refused, nothing stored.
        Assert.Equal(409, (await h.AdminAsync(HttpMethod.Post, "leagueentries", Entry(c, fee: 10))).Status);
        // Player c has no entry at this table, so the conflict comes from the prize of 900 against
        // 300 and not from a duplicate player.
        Assert.Equal(409, (await h.AdminAsync(HttpMethod.Post, "leagueentries", Entry(c, prize: 900))).Status);
        Assert.Equal(409, (await h.AdminAsync(HttpMethod.Post, "leagueentries", Entry(a))).Status);
        // A negative fee is invalid in itself, so it gives 400 where terms that clash with stored
        // ones give 409.
        Assert.Equal(400, (await h.AdminAsync(HttpMethod.Post, "leagueentries", Entry(c, fee: -1))).Status);
        // An entry without a fee is a free table of its own.
        Assert.Equal(200, (await h.AdminAsync(HttpMethod.Post, "leagueentries",
            new { UserId = c, RoomName = "31234567", GoldPrize = 100, WaitMinute = 2, LeagueDate = date })).Status);

        var answer = new TestBackend.Answer(await h.Rpc.CallAsync(caller, TestBackend.Request("leagueplayers", ""), default));
        var rows = answer.As<List<LeaguePlayersListData>>();
        // Three rows show that the four refused entries were not stored. The two rows for the
        // first table are equal, so sorting by room name is enough to fix the order, and the entry
        // sent without a fee reads "0".
        Assert.Equal([("21234567", "40", "300"), ("21234567", "40", "300"), ("31234567", "0", "100")],
            rows.Select(r => (r.roomName, r.entryFee, r.goldPrize)).OrderBy(r => r.roomName));

        var table = await h.Backend.Bank.GetLeagueTableAsync("21234567", default);
        Assert.NotNull(table);
        Assert.Equal((40, 300, 5), (table.EntryFee, table.Prize, table.WaitMinutes));
        // Both sides are sorted, so the check does not depend on the order in which entrants are
        // returned.
        Assert.Equal(new[] { a, b }.Order(), table.Entrants.Order());
        Assert.Null(await h.Backend.Bank.GetLeagueTableAsync("29999999", default));
    }

    [Theory, Sqlite, Postgres]
    public async Task OfTwoRacingWithdrawalDecisionsOnlyOneHolds(string db)
    {
        // Identical requests follow each other here, so the repeat window is set to zero to keep
        // them from being treated as repeats of one another.
        await using var h = await HttpBackend.StartAsync(db, o => { o.WelcomeBonus = 0; o.WithdrawalRepeatWindow = TimeSpan.Zero; });
        var (me, _, caller) = await h.SignUpAsync("Racer");
        var loser = await h.SignUpAsync("RaceLoser");
        await h.Backend.Bank.TakeStakesAsync("race", [new Stake(loser.UserId, 0)], default);
        // Winnings of 2000 cover the eight requests of 100, so none is refused for lack of money.
        await h.Backend.Bank.PayPrizesAsync("race", [new Payout(me, 2000, 1)], default);
        await h.Rpc.CallAsync(caller, TestBackend.Request("setupiid", new { UserId = me, UPIId = "racer@upi" }), default);
        const int rounds = 8;
        for (var i = 0; i < rounds; i++)
        {
            h.Clock.Advance(TimeSpan.FromSeconds(1));
            var asked = new TestBackend.Answer(await h.Rpc.CallAsync(caller, TestBackend.Request("withdrawalrequest", new { UserId = me, Amount = "100", IsPaytmAc = "False", Method = "UPI" }), default));
            Assert.True(asked.Status);
        }
        var ids = (await h.AdminAsync(HttpMethod.Get, "withdrawals")).Body.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("id").GetInt64()).ToList();
        Assert.Equal(rounds, ids.Count);

        var rejected = 0;
        foreach (var id in ids)
        {
            // Both requests are started before either is awaited, so they can overlap on the
            // server. Awaiting the first one here would remove the race.
            var paid = h.AdminAsync(HttpMethod.Post, $"withdrawals/{id}/paid");
            var reject = h.AdminAsync(HttpMethod.Post, $"withdrawals/{id}/rejected");
            var answers = await Task.WhenAll(paid, reject);
            // Either decision may win, so the statuses are sorted before comparing. Two 200s would
            // mean a withdrawal both paid and refunded.
            Assert.Equal([200, 409], answers.Select(a => a.Status).Order());
            var loserAnswer = answers.Single(a => a.Status == 409).Body.GetRawText();
            Assert.Contains("already", loserAnswer);
            // WhenAll keeps the order of its arguments, so index 1 is the rejection whichever
            // request finished first.
            if (answers[1].Status == 200) rejected++;
        }
        // Every rejected request gave its 100 back exactly once; every paid one kept it.
        var wallet = new TestBackend.Answer(await h.Rpc.CallAsync(caller, TestBackend.Request("userwalletbalance", new { UserId = me }), default)).As<WalletInfoModel>();
        // With 3 of the 8 rejected, 5 payouts remain taken and the balance is 2000 - 100 * 5 =
        // 1500.
        Assert.Equal(2000 - 100 * (rounds - rejected), wallet.WinningBal);
        // Leaves out rows of the house account, so each refund counts once, on the player's side.
        Assert.Equal(rejected, await h.Backend.Core.Db.ReadAsync(s => s.LongAsync("SELECT COUNT(*) FROM ledger WHERE ref LIKE 'withdrawal-refund:%' AND user_id <> 'house'"), default));
        // What players hold is offset by the house account, so the total is zero. A refund given
        // twice or credited on one side alone would show here.
        Assert.Equal(0, await h.Backend.Core.Db.ReadAsync(s => s.LongAsync("SELECT SUM(winning + bonus + deposit) FROM balances"), default));
    }

    [Theory, Sqlite]
    public async Task WithoutAnAdminTokenTheAdminApiIsNotThere(string db)
    {
        // Starting without a token turns the admin API off. The second request below sends the
        // helper's usual token and still gets 404, not the 401 that a wrong token gives when the
        // API is on.
        await using var h = await HttpBackend.StartAsync(db, o => o.AdminToken = null);
        Assert.Equal(404, (int)(await h.Http.GetAsync("admin/bets")).StatusCode);
        Assert.Equal(404, (await h.AdminAsync(HttpMethod.Get, "bets")).Status);
    }

    [Theory, Sqlite]
    public async Task TheSandboxStoreIssuesReceiptsThatBuyChipsOnce(string db)
    {
        await using var h = await HttpBackend.StartAsync(db, o => o.WelcomeBonus = 0);
        var (me, token, caller) = await h.SignUpAsync("Buyer");
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["UserId"] = me, ["PlanId"] = "1" });
        var (status, body) = await h.SendAsync(HttpMethod.Post, "api/sandboxstore/buy", token, form);
        Assert.Equal(200, status);
        var receipt = body.GetProperty("data").GetProperty("receipt").GetString()!;
        // The receipt issued over HTTP is redeemed through a remote call, with the same plan and
        // user that it was bought for.
        var answer = new TestBackend.Answer(await h.Rpc.CallAsync(caller, TestBackend.Request("planpurchasedetail", new { userId = me, planId = "1", receipt }), default));
        Assert.Equal("500", answer.As<InAppPurchaseData>().Gold);
        // Without a token the purchase is refused with 401. With one, the form needs no UserId to
        // get as far as the plan, where the unknown number 99 gives 404.
        Assert.Equal(401, (await h.SendAsync(HttpMethod.Post, "api/sandboxstore/buy", null, new FormUrlEncodedContent(new Dictionary<string, string> { ["PlanId"] = "1" }))).Status);
        Assert.Equal(404, (await h.SendAsync(HttpMethod.Post, "api/sandboxstore/buy", token, new FormUrlEncodedContent(new Dictionary<string, string> { ["PlanId"] = "99" }))).Status);
    }
}
