/*
 * Fills one four-player team-up table with two pairs and plays it through to the payout. The
 * client creates the table from the lobby and gets a six-digit share code; one bot joins with that
 * code, a second comes without a code and gets one of its own, and a third joins with that. The
 * local seat is then played until the win event names two winners, who must be one of the pairs.
 * Each player's chips are compared with the count taken before the stakes.
 */
using Zorvik.App;
using Zorvik.App.Online;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.EndToEnd.Tests;

/// <summary>Team-up: two pairs with two share codes at one table, partners opposite, both winners paid.</summary>
[Collection("EndToEnd")]
public sealed class TeamUpTests
{
    [Fact]
    public async Task Two_pairs_meet_through_two_share_codes_play_two_against_two_and_both_winners_are_paid()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 21);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("ishaan");

        c.Tap(lobby.BtnTeamUp!.Node);
        var dialog = lobby.TeamUpDialog!;
        Assert.True(dialog.Node.ActiveSelf);
        Assert.Equal("50", dialog.TextGoldAmount!.Content);
        // The dialog opens at 50 and the minus button leaves it there, so 50 is the lowest stake
        // on offer.
        c.Tap(dialog.MinusGoldAmount!.Node);
        Assert.Equal(50, dialog.BetAmount);

        c.Tap(dialog.BtnCreate!.Node);
        c.AwaitDelivery(() => c.Engine.Screens.ActiveScreen == Constants.Scene_Game && !c.Engine.Screens.IsLoading, "the team-up table");
        var myCode = PopupVariationTeamUp.RoomCode;
        Assert.Matches("^[0-9]{6}$", myCode);
        Assert.Equal(PopupVariationTeamUp.RoomName, c.Session!.Client.CurrentRoom!.Name);
        c.AwaitDelivery(() => c.Gc.SearchingPlayer?.TeamUp is { } p && p.Node.ActiveInHierarchy, "the team-up panel");
        c.Tick();
        Assert.Equal(myCode, c.Gc.SearchingPlayer!.TxtRoomCode.Content);
        Assert.True(c.Gc.SearchingPlayer.PrivatePanel.ActiveSelf);

        var partner = new OnlineBot(server.Rooms, "botmate", "secret-bot-7", players: 4) { TeamUp = new(myCode) };
        var rival = new OnlineBot(server.Rooms, "botrival", "secret-bot-8", players: 4) { TeamUp = new(null) };
        c.Bots.Add(partner);
        c.Bots.Add(rival);
        partner.Start();
        c.AwaitBots(() => partner.State == OnlineBot.Phase.Playing, "the partner at the table");
        rival.Start();
        c.AwaitBots(() => rival.State == OnlineBot.Phase.Playing, "the other pair's first player at the table");
        Assert.NotEqual(myCode, rival.ShareCode);
        // This bot is made late because the rival's share code has to be known first, and that is
        // once the rival is at the table.
        var rivalMate = new OnlineBot(server.Rooms, "botrivalmate", "secret-bot-9", players: 4) { TeamUp = new(rival.ShareCode) };
        c.Bots.Add(rivalMate);
        rivalMate.Start();
        c.AwaitBots(() => rivalMate.State == OnlineBot.Phase.Playing, "the other pair complete");
        Assert.All([partner, rival, rivalMate], b => Assert.Equal(c.Session.Client.CurrentRoom!.Name, b.RoomName));

        var ids = new[] { c.UserId, partner.UserId, rival.UserId, rivalMate.UserId };
        var before = new Dictionary<string, long>();
        // Counted before the game runs and takes the stakes, which is why the final sum starts
        // with minus 50.
        foreach (var id in ids) before[id] = await server.ChipsAsync(id);
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 400, "the full team-up table starts");
        Assert.True(Constants.IsTeamUpEnabled);

        // Partners sit opposite: positions two apart.
        c.Tick();
        // Seats without a user are left out; two empty ids would be duplicate keys and make
        // ToDictionary throw.
        var positions = c.Gc.gamePlayers.Where(p => p.UserId.Length > 0).ToDictionary(p => p.UserId, p => p.Position);
        Assert.Equal(2, Math.Abs(positions[c.UserId] - positions[partner.UserId]));
        Assert.Equal(2, Math.Abs(positions[rival.UserId] - positions[rivalMate.UserId]));

        // The limit ends a match that gets stuck, and the assert after the loop tells a win from
        // running out of turns.
        for (var i = 0; i < 600_000 && !c.Got(LudoEvent.NEW_GAME_WIN); i++)
        {
            OnlineMatchTests.PlayLocalSeat(c);
            c.Tick();
        }
        Assert.True(c.Got(LudoEvent.NEW_GAME_WIN));
        Assert.True(WireJson.TryDeserialize<List<WinnerModel>>(c.Events.Last(e => e.Code == (byte)LudoEvent.NEW_GAME_WIN).Content, out var results));
        var winners = results!.Where(w => w.IsWinner).Select(w => w.UserId!).ToHashSet();
        Assert.Equal(2, winners.Count);
        // Either pair may win, but one player from each pair may not.
        Assert.True(winners.SetEquals([c.UserId, partner.UserId]) || winners.SetEquals([rival.UserId, rivalMate.UserId]));

        // Four stakes of 50; each partner of the winning pair takes half of the table's prize.
        var bet = (await server.BetsAsync()).First(b => b.Type == Zorvik.Models.Rpc.GameMode.Online && b.BetAmt == 50);
        // The cast drops any fraction of the table's prize before it is halved. With a WinAmt of
        // 90, the prize is 360 and each winner gets 180, ending 130 above the earlier count, while
        // each loser ends 50 below it.
        var share = (long)(bet.WinAmt * 4) / 2;
        foreach (var id in ids)
            Assert.Equal(before[id] - 50 + (winners.Contains(id) ? share : 0), await server.ChipsAsync(id));
        Assert.Empty(c.Errors);
    }
}
