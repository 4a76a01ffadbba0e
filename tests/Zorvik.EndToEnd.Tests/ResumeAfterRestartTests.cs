using Zorvik.App;
using Zorvik.App.Accounts;
using Zorvik.App.Platform.Store;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.EndToEnd.Tests;

/// <summary>The app quits in the middle of an online match and is started again on the same install.</summary>
[Collection("EndToEnd")]
public sealed class ResumeAfterRestartTests
{
    [Fact]
    public async Task A_match_running_when_the_app_quit_is_joined_again_after_the_next_automatic_login()
    {
        // The seat of a closed app waits for it as long as the server keeps dropped seats.
        await using var server = await LoopbackServer.StartAsync(seed: 4, new Dictionary<string, string?> { ["Rooms:MinDroppedSeatMs"] = "600000" });
        var store = new MemorySettingsStore();
        string room;
        using (var first = new OnlineClient(server, wholeApp: true, store: store))
        {
            room = IntoARunningMatch(first);
            Assert.Empty(first.Errors);
        }
        // The closed socket reaches the server on its own threads; room time stands still meanwhile.
        Assert.True(SpinWait.SpinUntil(() => server.OpenConnections == 0, TimeSpan.FromSeconds(10)), "the server did not see the app go");

        // Started again: the stored login signs in, the backend names the running match, and the app goes back in.
        using var again = new OnlineClient(server, wholeApp: true, store: store);
        again.Engine.Screens.LoadScreenAsync(Constants.Scene_Login);
        again.RunUntil(() => again.Engine.Screens.ActiveScreen == Constants.Scene_Game && !again.Engine.Screens.IsLoading
            && again.Session!.InRoom && again.Session.Client.CurrentRoom!.Name == room, 2000, "the running match again");
        again.UserIdFromSession();
        // The return is announced as soon as the room is joined, and the match screen asks for the whole picture
        // once it is up: the catch-up that counts is one after the roster.
        bool CaughtUp()
        {
            var roster = again.Events.FindIndex(e => e.Code == (byte)LudoEvent.SET_PLAYER_DATA);
            return roster >= 0 && again.Events.Skip(roster).Any(e => e.Code == (byte)LudoEvent.UPDATED_PLAYER_DATA) && !again.Gc.LoaderPanel!.ActiveSelf;
        }
        again.RunUntil(CaughtUp, 500, "the catch-up");
        again.Tick();

        var catchUp = again.Events.Last(e => e.Code == (byte)LudoEvent.UPDATED_PLAYER_DATA).Content;
        Assert.True(WireJson.TryDeserialize<List<UpdatedPlayerPosition>>(catchUp, out var seats));
        var board = OnlineMatchTests.Board(again);
        Assert.Equal(2, board.Count);
        foreach (var seat in seats!)
            Assert.Equal(OnlineMatchTests.ServerPins(seat), board[seat.UserId!]);
        Assert.False(again.Gc.SearchingPlayer!.Node.ActiveSelf);

        // And the match goes on from there.
        var moves = again.Events.Count(e => e.Code == (byte)LudoEvent.RESPONSE_PIN_SELECTED);
        OnlineMatchTests.PlayUntil(again, () => again.Events.Count(e => e.Code == (byte)LudoEvent.RESPONSE_PIN_SELECTED) >= moves + 4, 100_000, "moves after the return");
        Assert.Empty(again.Errors);
    }

    /// <summary>Signs a new player up through the login screen and plays a few moves of an online match; its room.</summary>
    private static string IntoARunningMatch(OnlineClient first)
    {
        first.Engine.Screens.LoadScreenAsync(Constants.Scene_Login);
        first.AwaitDelivery(() => Login.Instance is not null && first.Engine.Screens.ActiveScreen == Constants.Scene_Login, "the login screen");
        first.Frame1();
        var login = Login.Instance!;
        login.setLoginOption(true);
        login.SignUpUserName.Text = "ishaan";
        login.SignUpPassword.Text = "pass1234";
        login.ConfirmPassword.Text = "pass1234";
        login.Email.Text = "ishaan@example.com";
        login.MobileNo.Text = "9876543210";
        first.Tap(login.MainButton.Node);
        first.AwaitDelivery(() => first.Engine.Screens.ActiveScreen == Constants.Scene_Lobby && !first.Engine.Screens.IsLoading
            && LobbyController.Instance is { IsDestroyed: false }, "the lobby after sign-up");
        first.UserIdFromSession();

        first.Tap(LobbyController.Instance!.BtnPlayOnline!.Node);
        var dialog = LobbyController.Instance.MultiplayerModeDialog!;
        first.AwaitDelivery(() => dialog.BetList.Count > 0 && dialog.BtnPlay!.Interactable, "the stake dialog with the bets");
        first.Tap(dialog.BtnPlay!.Node);
        first.AwaitDelivery(() => first.Engine.Screens.ActiveScreen == Constants.Scene_Game && !first.Engine.Screens.IsLoading, "the match screen");
        first.RunUntil(() => first.Got(LudoEvent.GAME_RUNNING), 1000, "bots fill the table when the search ends");
        OnlineMatchTests.PlayUntil(first, () => first.Events.Count(e => e.Code == (byte)LudoEvent.RESPONSE_PIN_SELECTED) >= 4, 100_000, "a few moves");
        return first.Session!.Client.CurrentRoom!.Name;
    }

    [Fact]
    public async Task A_match_goes_on_after_the_server_restarts_and_the_app_reconnects_by_itself()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 5, new Dictionary<string, string?> { ["Rooms:MinDroppedSeatMs"] = "600000" });
        using var app = new OnlineClient(server, wholeApp: true);
        var room = IntoARunningMatch(app);
        var moves = app.Events.Count(e => e.Code == (byte)LudoEvent.RESPONSE_PIN_SELECTED);

        // The server stops (its connections are told) and comes back on the same data: the app reconnects with its
        // session, rejoins the room the server restored, and is caught up with the same board.
        await server.RestartAsync();
        var before = app.Events.Count;
        app.RunUntil(() => app.Session!.InRoom && app.Session.Client.CurrentRoom!.Name == room
            && app.Events.Skip(before).Any(e => e.Code == (byte)LudoEvent.UPDATED_PLAYER_DATA) && !app.Gc.LoaderPanel!.ActiveSelf, 5000, "the match again after the restart");
        app.Tick();
        var catchUp = app.Events.Last(e => e.Code == (byte)LudoEvent.UPDATED_PLAYER_DATA).Content;
        Assert.True(WireJson.TryDeserialize<List<UpdatedPlayerPosition>>(catchUp, out var seats));
        var board = OnlineMatchTests.Board(app);
        foreach (var seat in seats!)
            Assert.Equal(OnlineMatchTests.ServerPins(seat), board[seat.UserId!]);

        OnlineMatchTests.PlayUntil(app, () => app.Events.Count(e => e.Code == (byte)LudoEvent.RESPONSE_PIN_SELECTED) >= moves + 4, 100_000, "moves after the restart");
        Assert.Empty(app.Errors);
    }
}
