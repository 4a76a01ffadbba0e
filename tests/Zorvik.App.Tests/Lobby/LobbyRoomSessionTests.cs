/*
 * Runs the lobby against a real room session on a loopback server and checks how the session is
 * left and taken up again. Starting a local match disconnects and then turns offline mode on, and
 * returning to the lobby undoes both. OK on the message popup leaves the current room and
 * room-service lobby. Server answers take time, so those states are awaited with Until, while
 * effects that must be immediate are asserted directly.
 */
using Zorvik.App.LocalPlay;
using Zorvik.App.Online;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Tests.Online;

namespace Zorvik.App.Tests.Lobby;

/// <summary>A local match leaves the real room session, and the lobby takes it online again on the way back.</summary>
[Collection(OnlineCollection.Name)]
public sealed class LobbyRoomSessionTests(LoopbackServer server)
{
    [Fact]
    public void A_local_match_goes_offline_and_the_next_lobby_reconnects_for_good()
    {
        using var app = new OnlineApp(server);
        try
        {
            app.H.Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
            app.Until(() => LobbyController.Instance is not null, "the lobby");
            app.Connect();
            var lobby = LobbyController.Instance!;

            app.H.Tap(lobby.BtnPassAndPlay!.Node);
            app.H.Tap(lobby.OfflineModeDialog!.BtnStart!.Node);
            app.Until(() => app.ActiveScreen == Constants.Scene_Game && app.Session.Client.State == ClientState.Disconnected,
                "the match on this phone, disconnected");
            // Waited for separately, since offline mode is switched on only after the disconnect
            // has been answered.
            app.Until(() => app.Session.Client.OfflineMode, "offline mode");

            app.H.Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
            app.Until(() => app.ActiveScreen == Constants.Scene_Lobby, "the lobby again");
            // Offline mode must be off as soon as the lobby is active, before the reconnection
            // awaited next has finished.
            Assert.False(app.Session.Client.OfflineMode);
            app.Until(() => app.Session.Client.IsConnectedAndReady && !app.Dialogs.IsLoaderShown, "the reconnection");

            // The local match's disconnect action has gone: a later drop must not switch the session offline.
            Assert.Null(app.Session.OnDisconnect);
        }
        finally { LocalPlayLinks.RoomSession = null; }
    }

    [Fact]
    public void Without_a_connection_the_local_match_switches_to_offline_mode_at_once()
    {
        using var app = new OnlineApp(server);
        app.H.Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
        app.Until(() => LobbyController.Instance is not null, "the lobby");
        // The precondition of the test: Connect was not called, so there is no disconnect whose
        // answer could trigger offline mode.
        Assert.Equal(ClientState.Disconnected, app.Session.Client.State);

        app.H.Tap(LobbyController.Instance!.BtnVsComputer!.Node);
        app.H.Tap(LobbyController.Instance.ComputerModeDialog!.BtnStart!.Node);

        // Asserted without an Until, because the switch has to happen within the tap on Start.
        Assert.True(app.Session.Client.OfflineMode);
        Assert.Null(app.Session.OnDisconnect);
    }

    [Fact]
    public void The_message_popup_s_ok_leaves_the_room_and_the_lobby_the_search_left_us_in()
    {
        using var app = new OnlineApp(server);
        app.Connect();
        RoomSessionTests.SignUp(app, LoopbackServer.NewUserName("lr"));
        app.H.Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
        app.Until(() => LobbyController.Instance is not null && app.ActiveScreen == Constants.Scene_Lobby, "the lobby");
        var lobby = LobbyController.Instance!;
        // The lobby is joined and confirmed before the room is created, so the client has both to
        // leave.
        app.Session.Client.OpJoinLobby("watch_lobby");
        app.Until(() => app.Session.Client.CurrentLobby == "watch_lobby", "in the room-service lobby");
        // The random part keeps the room name unique on a server shared by the collection's tests.
        app.Session.Client.OpCreateRoom("lr-" + Guid.NewGuid().ToString("N"), "test_lobby", Online.Accounts.Room());
        app.Until(() => app.Session.Client.InRoom, "in the room");

        lobby.ShowMessagePopup("No table is free right now.");
        app.H.Tap(lobby.ResponsePopup!.OkButton.Node);
        // Both must go: leaving the room alone would still keep the client in a lobby.
        app.Until(() => !app.Session.Client.InRoom && app.Session.Client.CurrentLobby is null, "out of the room and the lobby");
        Assert.False(lobby.ResponsePopup.Node.ActiveSelf);
    }
}
