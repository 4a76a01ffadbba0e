/*
 * Checks two ways a game can turn on one player: too few chips for the chosen stake, and an
 * opponent who walks out. The first test drives the whole app by taps, from a refused stake to one
 * that finds a table. The second seats a client and a scripted bot at the same two-player table,
 * plays until both have heard the same moves, compares their boards and then lets the bot leave.
 */
using Zorvik.App;
using Zorvik.App.Online;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.EndToEnd.Tests;

/// <summary>A player short of chips, and a player who leaves a running match, against the real server.</summary>
[Collection("EndToEnd")]
public sealed class LeaveAndStakeTests
{
    [Fact]
    public async Task Short_of_chips_the_stake_dialog_says_so_and_joins_nothing_until_a_stake_the_chips_cover()
    {
        // With 60 chips the player can cover the lowest stake but not the 100 that one tap on plus
        // selects, so the same balance serves both outcomes.
        await using var server = await LoopbackServer.StartAsync(seed: 3, welcomeBonus: 60);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("tara");

        c.Tap(lobby.BtnPlayOnline!.Node);
        var dialog = lobby.MultiplayerModeDialog!;
        c.AwaitDelivery(() => dialog.BetList.Count > 1 && dialog.BtnPlay!.Interactable, "the stake dialog with the bets");
        c.Tap(dialog.BtnPlus!.Node);
        Assert.Equal(100, dialog.BetAmount);

        c.Tap(dialog.BtnPlay!.Node);
        // The frames leave time for a mistaken join or screen change to show before the checks
        // that nothing happened.
        for (var i = 0; i < 30; i++) c.Frame1();
        Assert.True(lobby.ResponsePopup!.IsShown);
        Assert.Equal(Constants.MESSAGE_INSUFFICIENT_BALANCE, lobby.ResponsePopup.Message.Content);
        Assert.False(c.Session!.InRoom);
        Assert.False(c.Dialogs.IsLoaderShown);
        Assert.Equal(Constants.Scene_Lobby, c.Engine.Screens.ActiveScreen);
        Assert.Equal(60, await server.ChipsAsync(c.Session.Client.UserId!));

        // The popup's OK closes it; the lowest stake is covered and finds a table.
        c.Tap(lobby.ResponsePopup.OkButton.Node);
        Assert.False(lobby.ResponsePopup.IsShown);
        c.Tap(dialog.BtnMinus!.Node);
        c.Tap(dialog.BtnPlay!.Node);
        c.AwaitPlayerSearch();
        Assert.True(c.Session.InRoom);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public async Task Two_clients_keep_the_same_board_and_the_one_who_stays_wins_when_the_other_leaves()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 9);
        using var c = new OnlineClient(server);
        c.SignUp("kiran");
        c.JoinMatch(players: 2);
        c.RunUntil(() => c.Got(LudoEvent.SET_GAME_MODE_AND_TIMER), 200, "the search");
        // The bot joins while the client is still searching, so it takes the second seat before
        // the search ends and the server fills it with a bot of its own.
        var bot = new OnlineBot(server.Rooms, "botwest", "secret-bot-3", players: 2);
        c.Bots.Add(bot);
        bot.Start();
        c.AwaitBots(() => bot.State == OnlineBot.Phase.Playing, "the bot at the table");
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 200, "the start");

        int Moves() => c.Events.Count(e => e.Code == (byte)LudoEvent.RESPONSE_PIN_SELECTED);
        // The boards are comparable only at rest: no pin is moving, the last event hands over the
        // turn, and the bot has heard as many moves as the client. At 60 against 59 they could
        // differ by one move. Testing the count first also ensures there is a last event to read.
        OnlineMatchTests.PlayUntil(c, () => Moves() >= 60 && !PinMovement.PinMove && c.Events[^1].Code == (byte)LudoEvent.SET_TURN
            && bot.MovesHeard == Moves(), 300_000, "sixty moves");
        foreach (var (user, pins) in OnlineMatchTests.Board(c)) Assert.Equal(pins, bot.PinsOf(user));
        // Shows that the bot played moves of its own, so the matching boards reflect both seats.
        Assert.True(bot.MovesMade > 0);

        // The bot leaves the running match the way the exit popup does; the client is the only one left and wins.
        bot.Client.OpRaiseEvent((byte)LudoEvent.LEAVE_ROOM, WireJson.Serialize(new PinWinHome { UserId = bot.UserId, IsLeave = true }));
        c.RunUntil(() => c.Got(LudoEvent.NEW_GAME_WIN), 600, "the result after the leave");
        c.RunUntil(() => c.Gc.WinLooseDialog!.Node.ActiveSelf, 1000, "the result dialog");
        Assert.Equal(OnlineBot.Phase.Ended, bot.State);
        var results = c.Events.Last(e => e.Code == (byte)LudoEvent.NEW_GAME_WIN).Content;
        Assert.True(WireJson.TryDeserialize<List<WinnerModel>>(results, out var list));
        // Single also fails the test if the client is missing from the results or listed twice.
        var mine = list!.Single(w => w.UserId == c.UserId);
        Assert.True(mine.IsWinner);
        Assert.Equal(1, mine.Rank);
        Assert.True(c.Gc.WinLooseDialog!.WinPanel!.ActiveSelf);
        Assert.Empty(c.Errors);
    }
}
