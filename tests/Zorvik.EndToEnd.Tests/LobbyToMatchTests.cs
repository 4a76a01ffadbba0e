using Zorvik.App;
using Zorvik.App.Online;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Events;

namespace Zorvik.EndToEnd.Tests;

/// <summary>The whole app against the server, driven by taps only: lobby, the stake dialog, the search, the match and back.</summary>
[Collection("EndToEnd")]
public sealed class LobbyToMatchTests
{
    [Fact]
    public async Task From_the_lobby_through_the_stake_dialog_and_the_search_to_a_match_and_back()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 7);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("devika");

        c.Tap(lobby.BtnPlayOnline!.Node);
        var dialog = lobby.MultiplayerModeDialog!;
        // The bet list comes from the server; Play waits for it.
        c.AwaitDelivery(() => dialog.Node.ActiveSelf && dialog.BetList.Count > 0 && dialog.BtnPlay!.Interactable, "the stake dialog with the bets");
        Assert.Equal("Entry   :   " + dialog.BetList[0].BetAmt, dialog.TxtEntry!.Content);
        c.Tap(dialog.BtnPlus!.Node);
        Assert.Equal(1, dialog.SelectedBetIndex);
        c.Tap(dialog.BtnMinus!.Node);
        var stake = dialog.BetList[0].BetAmt;

        // No open table at this stake: the random join fails, the app opens one and the match screen comes up on it.
        c.Tap(dialog.BtnPlay!.Node);
        var search = c.AwaitPlayerSearch();
        Assert.Equal(PlayerSearchingScript.WaitingName, search.Names[1].Content);
        Assert.Equal(stake, Constants.UserBetAmount);

        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 1000, "bots fill the table when the search ends");
        for (var i = 0; i < 400_000 && !c.Got(LudoEvent.NEW_GAME_WIN); i++)
        {
            OnlineMatchTests.PlayLocalSeat(c);
            c.Tick();
        }
        c.RunUntil(() => c.Gc.WinLooseDialog!.Node.ActiveSelf, 1000, "the result");
        Assert.False(c.Dialogs.IsLoaderShown);

        // The result's way back goes to the lobby.
        c.Tap(c.Gc.WinLooseDialog!.BtnLobby!.Node);
        c.AwaitDelivery(() => c.Engine.Screens.ActiveScreen == Constants.Scene_Lobby && !c.Engine.Screens.IsLoading, "the lobby again");
        Assert.False(c.Session!.InRoom);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public async Task The_four_player_table_plays_at_the_bet_level_of_its_stake_with_four_seats()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 5);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("nandini");
        var before = await server.ChipsAsync(c.Session!.Client.UserId!);

        c.Tap(lobby.BtnFourPlayers!.Node);
        var popup = lobby.FourPlayersPopup!;
        Assert.True(popup.Node.ActiveSelf);
        c.Tap(popup.ClassicQuick!.Node);
        c.Tap(popup.AddGoldAmount!.Node);
        Assert.Equal(150, popup.Stake);

        // 150 is not a level of the server's list: the table plays at 100, the highest level below, and says so.
        c.Tap(popup.ButtonPlay!.Node);
        var search = c.AwaitPlayerSearch();
        Assert.Contains("toast: " + string.Format(FourPlayerTable.TEXT_STAKE_USED, 100), c.Shown);
        Assert.Equal(100, Constants.UserBetAmount);
        Assert.Equal(4, c.Session.Client.CurrentRoom!.MaxPlayers);
        Assert.Contains("Quick_100_4", c.Session.Client.CurrentRoom.Lobby);
        Assert.True(search.Entries[2].ActiveSelf && search.Entries[3].ActiveSelf);

        // Three bots take the other seats when the search ends; the stake is charged at the table's level.
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 1000, "bots fill the table when the search ends");
        c.Tick();
        Assert.Equal(4, c.Gc.gamePlayers.Count(p => p.UserId.Length > 0 && p.Node.ActiveSelf));
        Assert.Equal(before - 100, await server.ChipsAsync(c.Session.Client.UserId!));
        Assert.False(c.Dialogs.IsLoaderShown);
        Assert.Empty(c.Errors);
    }
}
