using Zorvik.Models.Rpc;
using Zorvik.Server.Backend.Lists;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Tests.Backend;

public class ListTests
{
    private static Dictionary<string, string> D(params (string K, string V)[] kv) => kv.ToDictionary(x => x.K, x => x.V);

    [Theory, Sqlite, Postgres]
    public async Task LeaderboardsRankMatchPrizesOfTheirPeriodAndCountDownToItsEnd(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => o.WelcomeBonus = 1000);
        // Wednesday 2026-03-11 10:30 UTC.
        var a = await t.SignUpAsync("Alpha");
        var b = await t.SignUpAsync("Bravo");
        var loser = await t.SignUpAsync("Loser");
        async Task Win(string match, TestBackend.Player who, int amount)
        {
            await t.Bank.TakeStakesAsync(match, [new Stake(loser.UserId, 10)], default);
            await t.Bank.PayPrizesAsync(match, [new Payout(who.UserId, amount, 1)], default);
        }
        t.Clock.Set(new DateTimeOffset(2026, 2, 20, 12, 0, 0, TimeSpan.Zero));
        await Win("feb", b, 900);
        t.Clock.Set(new DateTimeOffset(2026, 3, 9, 8, 0, 0, TimeSpan.Zero)); // Monday of this week
        await Win("mon", a, 300);
        t.Clock.Set(new DateTimeOffset(2026, 3, 11, 9, 0, 0, TimeSpan.Zero));
        await Win("today-1", b, 100);
        await Win("today-2", a, 40);
        t.Clock.Set(new DateTimeOffset(2026, 3, 11, 10, 30, 0, TimeSpan.Zero));

        var cases = new (string Type, string[] Order, long[] Amounts, long EndTime)[]
        {
            ("Daily", ["Bravo", "Alpha"], [100, 40], 13 * 3600 + 30 * 60),
            ("Weekly", ["Alpha", "Bravo"], [340, 100], 4 * 86400 + 13 * 3600 + 30 * 60),
            ("Monthly", ["Alpha", "Bravo"], [340, 100], 20 * 86400 + 13 * 3600 + 30 * 60),
            ("AllTime", ["Bravo", "Alpha"], [1000, 340], 0),
        };
        foreach (var (type, order, amounts, end) in cases)
        {
            var board = (await t.CallAsync(a.Caller, "getleaderboarddata", D(("UserId", a.UserId), ("Type", type)))).As<LeaderBoardDataModel>();
            Assert.Equal(order, board.dataList.Select(d => d.Name));
            Assert.Equal(amounts, board.dataList.Select(d => d.WinAmount));
            Assert.Equal([1, 2], board.dataList.Select(d => d.Ranke));
            Assert.Equal(end, board.EndTime);
        }
    }

    [Theory, Sqlite, Postgres]
    public async Task LeaderboardPagesAddTheCallersOwnRowWithItsRankAndDaysRollOverAtMidnight(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => { o.WelcomeBonus = 1000; o.LeaderboardPageSize = 2; });
        t.Clock.Set(new DateTimeOffset(2026, 3, 11, 22, 0, 0, TimeSpan.Zero));
        var loser = await t.SignUpAsync("Loser");
        var players = new List<TestBackend.Player>();
        for (var i = 0; i < 5; i++) players.Add(await t.SignUpAsync("Winner" + i));
        // W0 wins most, W4 least; W2 and W3 tie and are ordered by user id.
        int[] won = [500, 400, 300, 300, 100];
        for (var i = 0; i < 5; i++)
        {
            await t.Bank.TakeStakesAsync("m" + i, [new Stake(loser.UserId, 10)], default);
            await t.Bank.PayPrizesAsync("m" + i, [new Payout(players[i].UserId, won[i], 1)], default);
        }
        var me = players[4];
        async Task<LeaderBoardDataModel> Page(string type, string? page) => (await t.CallAsync(me.Caller, "getleaderboarddata",
            page is null ? D(("UserId", me.UserId), ("Type", type)) : D(("UserId", me.UserId), ("Type", type), ("Page", page)))).As<LeaderBoardDataModel>();
        var tied = players.Skip(2).Take(2).OrderBy(p => p.UserId, StringComparer.Ordinal).Select(p => p.UserId).ToList();

        var first = await Page("Daily", null);
        Assert.Equal([(players[0].UserId, 1), (players[1].UserId, 2), (me.UserId, 5)], first.dataList.Select(r => (r.UserId, r.Ranke)));
        var second = await Page("Weekly", "1");
        Assert.Equal([(tied[0], 3), (tied[1], 4), (me.UserId, 5)], second.dataList.Select(r => (r.UserId, r.Ranke)));
        var third = await Page("AllTime", "2");
        Assert.Equal([(me.UserId, 5)], third.dataList.Select(r => (r.UserId, r.Ranke)));
        Assert.Empty((await Page("Monthly", "3")).dataList);

        // Past midnight the day starts empty; the week and month go on.
        t.Clock.Set(new DateTimeOffset(2026, 3, 12, 0, 0, 1, TimeSpan.Zero));
        var today = await Page("Daily", null);
        Assert.Empty(today.dataList);
        Assert.Equal(86_399, today.EndTime);
        Assert.Equal(5, (await Page("Weekly", "2")).dataList.Single().Ranke);

        var refusal = await t.CallAsync(me.Caller, "getleaderboarddata", D(("UserId", me.UserId), ("Type", "Daily"), ("Page", "-1")));
        Assert.False(refusal.Status);
    }

    [Theory, Sqlite, Postgres]
    public async Task BetListCarriesLivePlayerCountsPerStake(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var p = await t.SignUpAsync();
        t.Backend.Core.Presence.Report([
            new LivePlayerCounts.Room("online-100", 2, 2), new LivePlayerCounts.Room("online-100", 2, 1),
            new LivePlayerCounts.Room("online-100", 4, 3), new LivePlayerCounts.Room("online-50", 4, 0),
        ]);
        var bets = (await t.CallAsync(p.Caller, "betlist", null)).As<List<BetDataModel>>();
        var hundred = bets.Single(b => b.BetId == "online-100");
        Assert.Equal((GameMode.Online, 100, 3, 3), (hundred.Type, hundred.BetAmt, hundred.TwoPlayerOnline, hundred.FourPlayerOnline));
        Assert.Equal(0, bets.Single(b => b.BetId == "online-50").FourPlayerOnline);
        Assert.Contains(bets, b => b.Type == GameMode.Private);

        var profile = (await t.CallAsync(p.Caller, "getuserdata", D(("UserId", p.UserId), ("DeviceId", p.DeviceId)))).As<Zorvik.Models.Profile.UpdatePlayerProfile>();
        Assert.Equal((6, 3), (profile.OnlinePlayer, profile.OnlineTables));

        // The match server's view of the same list: each stake with its seat counts.
        var offers = await t.Bank.GetBetsAsync(default);
        Assert.Contains(new BetOffer("online-100", 100, 180, 2, "Online"), offers);
        Assert.Contains(new BetOffer("private-50", 50, 135, 3, "Private"), offers);
    }

    [Theory, Sqlite, Postgres]
    public async Task InboxReadAndDeleteTouchOnlyTheOwnersNotices(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var p = await t.SignUpAsync();
        var q = await t.SignUpAsync();
        foreach (var (u, s) in new[] { (p.UserId, "one"), (p.UserId, "two"), (p.UserId, "three"), (q.UserId, "theirs") })
            await t.ExecAsync("INSERT INTO game_notices(user_id, subject, detail, created_ms, is_read) VALUES (@u, @s, 'd', 0, 0)", ("@u", u), ("@s", s));
        long Id(string subject) => t.ScalarAsync("SELECT notice_id FROM game_notices WHERE subject = @s", ("@s", subject)).Result;

        await t.CallAsync(p.Caller, "updategamenotificationstatus", D(("UserId", p.UserId), ("Id", Id("one").ToString())));
        var two = Id("two").ToString();
        await t.CallAsync(p.Caller, "deletegamenotification", D(("UserId", p.UserId), ("Id", two), ("IsAll", "False")));
        // Another player's message, or one already deleted, is refused and stays as it was.
        foreach (var (method, id) in new[] { ("updategamenotificationstatus", Id("theirs").ToString()), ("deletegamenotification", Id("theirs").ToString()), ("deletegamenotification", two) })
        {
            var refused = await t.CallAsync(p.Caller, method, D(("UserId", p.UserId), ("Id", id), ("IsAll", "False")));
            Assert.Equal((false, ListCalls.NoSuchMessage), (refused.Status, refused.Message));
        }
        var unread = (await t.CallAsync(p.Caller, "getuserdata", D(("UserId", p.UserId), ("DeviceId", p.DeviceId)))).As<Zorvik.Models.Profile.UpdatePlayerProfile>().UnreadMsg;
        Assert.Equal(1, unread);
        Assert.Equal(0, await t.ScalarAsync("SELECT is_read FROM game_notices WHERE subject = 'theirs'"));

        // "Delete all" sends no id.
        await t.CallAsync(p.Caller, "deletegamenotification", D(("UserId", p.UserId), ("Id", ""), ("IsAll", "True")));
        Assert.Equal(0, await t.ScalarAsync("SELECT COUNT(*) FROM game_notices WHERE user_id = @u", ("@u", p.UserId)));
        Assert.Equal(1, await t.ScalarAsync("SELECT COUNT(*) FROM game_notices WHERE user_id = @u", ("@u", q.UserId)));
    }

    [Theory, Sqlite, Postgres]
    public async Task TeamUpCodesPairTwoPlayersAtOneStake(string db)
    {
        await using var t = await TestBackend.StartAsync(db, o => o.WelcomeBonus = 100);
        var host = await t.SignUpAsync();
        var mate = await t.SignUpAsync();
        var third = await t.SignUpAsync();
        var created = await t.CallAsync(host.Caller, "team-up-room", D(("lobby", "team_up"), ("gameVariation", "Classic"), ("bet", "50"), ("playerAction", "play"), ("userId", host.UserId)));
        var code = created.As<TeamUpData>();
        Assert.Matches("^[0-9]{6}$", code.ShareCode);
        Assert.Equal(("team_up", "Classic", "50", "False"), (code.Lobby, code.GameVariation, code.Bet, code.IsUsed));

        Dictionary<string, string> Join(TestBackend.Player p, string shareCode, string bet) => D(("bet", bet), ("playerAction", "join"), ("shareCode", shareCode), ("userId", p.UserId));
        var refusals = new (TestBackend.Player Who, string Code, string Bet, string Message)[]
        {
            (mate, "000000", "50", "Invalid code"),
            (host, code.ShareCode, "50", "This is your own code. Share it with your partner."),
        };
        foreach (var (who, c, bet, message) in refusals) Assert.Equal(message, (await t.CallAsync(who.Caller, "team-up-room", Join(who, c, bet))).Message);

        // The partner's own stake does not matter: it plays at the code's.
        var joined = (await t.CallAsync(mate.Caller, "team-up-room", Join(mate, code.ShareCode, "100"))).As<TeamUpData>();
        Assert.Equal((code.RoomName, "Classic", "50", "True"), (joined.RoomName, joined.GameVariation, joined.Bet, joined.IsUsed));
        Assert.Equal("This code has already been used.", (await t.CallAsync(third.Caller, "team-up-room", Join(third, code.ShareCode, "50"))).Message);

        // A second pair of the same terms is sent to the first pair's table; a third pair, or other terms, to a table of its own.
        Dictionary<string, string> Create(TestBackend.Player p, string variation) =>
            D(("lobby", "team_up"), ("gameVariation", variation), ("bet", "50"), ("playerAction", "play"), ("userId", p.UserId));
        var fourth = await t.SignUpAsync();
        var fifth = await t.SignUpAsync();
        Assert.Equal(code.RoomName, (await t.CallAsync(third.Caller, "team-up-room", Create(third, "Classic"))).As<TeamUpData>().RoomName);
        var thirdPair = (await t.CallAsync(fourth.Caller, "team-up-room", Create(fourth, "Classic"))).As<TeamUpData>();
        Assert.Equal("team_up_" + thirdPair.ShareCode, thirdPair.RoomName);
        var otherTerms = (await t.CallAsync(fifth.Caller, "team-up-room", Create(fifth, "Quick"))).As<TeamUpData>();
        Assert.Equal("team_up_" + otherTerms.ShareCode, otherTerms.RoomName);
        Assert.Equal("Insufficient chips to play game!\n Please check your balance",
            (await t.CallAsync(host.Caller, "team-up-room", D(("lobby", "team_up"), ("gameVariation", "Classic"), ("bet", "500"), ("playerAction", "play"), ("userId", host.UserId)))).Message);
    }

    [Theory, Sqlite, Postgres]
    public async Task CurrentRoomFollowsTheMatchServer(string db)
    {
        await using var t = await TestBackend.StartAsync(db);
        var p = await t.SignUpAsync();
        var ask = D(("UserId", p.UserId));
        Assert.Equal("You are not seated in a room.", (await t.CallAsync(p.Caller, "currentroom", ask)).Message);
        await t.Backend.Bank.SetCurrentRoomAsync(p.UserId, new CurrentRoomData { Room = "2481357", Lobby = "private_table", Boot = "100", MaxPlayer = 4, GameMode = "Classic" }, default);
        var room = (await t.CallAsync(p.Caller, "currentroom", ask)).As<CurrentRoomData>();
        Assert.Equal(("2481357", p.UserId, "private_table", "100", (byte)4, "Classic"), (room.Room, room.UserId, room.Lobby, room.Boot, room.MaxPlayer, room.GameMode));
        await t.Bank.SetCurrentRoomAsync(p.UserId, null, default);
        Assert.False((await t.CallAsync(p.Caller, "currentroom", ask)).Status);

        var card = await t.Bank.GetPlayerCardAsync(p.UserId, default);
        Assert.Equal((p.UserId, p.UserName, false), (card!.UserId, card.UserName, card.IsBot));
        Assert.Null(await t.Bank.GetPlayerCardAsync("nobody", default));
    }
}
