/*
 * Checks when a private or league table raises its start event, who may raise it, and what the
 * panel shows to host and guest. PrivateTable sets the host flag, builds an unstarted table and
 * fills its room; sending a roster then sets the panel going, and the manual clock brackets the
 * delays. A last test, on a team-up table, checks the text of the exit popup.
 */
using Zorvik.App.Online;
using Zorvik.Models.Events;

namespace Zorvik.App.Tests.OnlineMatch;

/// <summary>The private-table panel of the match screen: who starts the table, and when.</summary>
[Collection("Match")]
public sealed class PrivateTablePanelTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after each test case. OnlineTable.Dispose does not assign these three
    /// static values itself, so without this a league case could affect the next one.
    /// </summary>
    public void Dispose()
    {
        ChallengeModeDialogController.RoomCodeCreated = false;
        StartLeagueGame.LeagueGame = false;
        PrivateTableCreated.LeagueWaitMinutes = 0;
    }

    private static OnlineTable PrivateTable(int players, bool host)
    {
        // The flag is set before the table is built, because the constructor already loads the
        // screen.
        ChallengeModeDialogController.RoomCodeCreated = host;
        var t = new OnlineTable(players, localIsMaster: host, start: false, gameType: Constants.GAMETYPE_PRIVATE_TABLE);
        // Actor 1 is the local player, so rivals start at 2. Actor 2 gets Opponent(1), the same
        // pairing that the roster uses.
        for (var a = 2; a <= players; a++) t.Room.AddPlayer(a, OnlineTable.Opponent(a - 1));
        t.Room.CurrentRoom!.IsOpen = true;
        return t;
    }

    private static void Roster(OnlineTable t, int players) =>
        t.Room.Send(LudoEvent.SET_PLAYER_DATA, OnlineTable.Roster([.. Enumerable.Range(0, players)]));

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_full_table_starts_from_the_hosts_app_one_second_after_the_last_roster_and_never_from_a_guests(bool host, int starts)
    {
        using var t = PrivateTable(3, host);
        Roster(t, 3);
        // Nothing may be raised at 0.9 seconds, and at 1.1 the host's app must have started the
        // table, which brackets the one-second delay.
        t.Wait(0.9);
        Assert.Empty(t.Room.RaisedWith(LudoEvent.START_PRIVATE_GAME));
        t.Wait(0.2);
        Assert.Equal(starts, t.Room.RaisedWith(LudoEvent.START_PRIVATE_GAME).Count());
        // Later rosters of the same table start nothing more.
        Roster(t, 3);
        t.Wait(2);
        Assert.Equal(starts, t.Room.RaisedWith(LudoEvent.START_PRIVATE_GAME).Count());
    }

    [Fact]
    public void The_host_may_start_early_with_two_of_three_and_a_guest_sees_no_start_button()
    {
        using var t = PrivateTable(3, host: true);
        // Taking actor 3 out leaves two of three seats filled. Two seconds then pass without an
        // automatic start, and the host is offered the button instead.
        t.Room.CurrentRoom!.Players.Remove(3);
        Roster(t, 2);
        t.Wait(2);
        var panel = t.Gc.SearchingPlayer!.PrivateTable!;
        Assert.Empty(t.Room.RaisedWith(LudoEvent.START_PRIVATE_GAME));
        Assert.True(panel.BtnStart!.Node.ActiveInHierarchy);
        Assert.False(t.Gc.SearchingPlayer.BtnPlay.Node.ActiveSelf);

        // Building the guest's table replaces the static room and controllers, so the host's table
        // must not be read after this point.
        using var guest = PrivateTable(3, host: false);
        guest.Room.CurrentRoom!.Players.Remove(3);
        Roster(guest, 2);
        Assert.False(guest.Gc.SearchingPlayer!.PrivateTable!.BtnStart!.Node.ActiveSelf);
        Assert.True(guest.Gc.SearchingPlayer.PrivateTable.TxtWaiting!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_league_table_waits_its_minutes_then_starts_from_the_master_only_and_its_button_does_nothing(bool master, int starts)
    {
        StartLeagueGame.LeagueGame = true;
        // The wait is given in minutes: nothing is raised after 59 seconds, and at 60.5 the
        // master's app has started the table.
        PrivateTableCreated.LeagueWaitMinutes = 1;
        using var t = PrivateTable(4, master);
        Roster(t, 4);
        var panel = t.Gc.SearchingPlayer!.PrivateTable!;
        Assert.False(panel.BtnShare!.Node.ActiveSelf);
        Assert.False(panel.BtnBack!.Node.ActiveSelf);
        Assert.True(panel.TxtWaiting!.Node.ActiveSelf);
        // The click is invoked directly on a full table. The check at 59 seconds proves that it
        // raised no start event.
        panel.BtnStart!.OnClick.Invoke();
        t.Wait(59);
        Assert.Empty(t.Room.RaisedWith(LudoEvent.START_PRIVATE_GAME));
        t.Wait(1.5);
        Assert.Equal(starts, t.Room.RaisedWith(LudoEvent.START_PRIVATE_GAME).Count());
    }

    [Fact]
    public void The_start_event_gives_the_search_its_online_look_and_the_hide_event_takes_the_panel_away()
    {
        using var t = PrivateTable(2, host: true);
        Roster(t, 2);
        var search = t.Gc.SearchingPlayer!;
        t.Room.Send(LudoEvent.SET_GAME_MODE_AND_TIMER, new Models.Events.ModelSocialProfile.GameInfoDataModel { IsPrivate = true, RoomName = "21234567" });
        Assert.True(search.PrivatePanel.ActiveSelf);
        Assert.Equal("21234567", search.TxtRoomCode.Content);
        // The start event carries no content. It swaps the private look for the online one, and
        // only the hide event after it removes the panel itself.
        t.Room.Send(LudoEvent.START_PRIVATE_GAME, null);
        Assert.True(search.OnlinePanel.ActiveSelf && !search.PrivatePanel.ActiveSelf);
        t.Room.Send(LudoEvent.HIDE_PRIVATE_GAME_DIALOG, null);
        Assert.False(search.PrivateTable!.Node.ActiveSelf);
    }

    [Fact]
    public void Escape_during_a_team_up_match_warns_that_the_team_loses()
    {
        using var t = new OnlineTable(4, gameType: Constants.GAMETYPE_TEAM_UP);
        // The key is placed straight into the host's pending input, and the frames stepped next
        // are what let the screen read it.
        t.H.Host.Pending.KeysPressed.Add(Zorvik.App.Platform.Key.Escape);
        t.Step(2);
        var exit = t.Gc.ExitPopup!.GetComponent<ExitGameHandeller>()!;
        Assert.True(exit.IsShown);
        Assert.Equal(ExitGameHandeller.ExitTeamUpText, exit.Message.Content);
    }
}
