/*
 * Drives the app's room session through OnlineApp against the loopback server: pending requests,
 * rooms, the published profile, lost internet, dropped connections and local play. A typical test
 * connects, signs up a new account, acts on the session and steps frames with Until until the
 * result shows. OnlineApp sets static state such as the preferences store and the reachability
 * check, so these tests run one at a time and dispose the app to put it back.
 */
using Zorvik.App.Online;
using Zorvik.App.Services;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;

namespace Zorvik.App.Tests.Online;

[Collection(OnlineCollection.Name)]
public sealed class RoomSessionTests(LoopbackServer server)
{
    /// <summary>Signs a new account up through the app's remote calls and stores its profile.</summary>
    internal static UserProfile SignUp(OnlineApp app, string name)
    {
        // Waits for two things, the profile in the reply and a user id on the client, so that the
        // connection is signed in before the caller goes on. The profile is then stored because
        // the session and the screens read it from Preferences.
        UserProfile? profile = null;
        app.Rpc.LoginUser(Accounts.SignUpRequest(name), p => profile = p);
        app.Until(() => profile is not null && app.Session.Client.UserId is not null, "sign-up");
        Preferences.SetUserProfile(profile!);
        return profile!;
    }

    [Theory]
    [InlineData("multiplayer", "Classic", "50", 2, "multiplayer_Classic_50_2")]
    [InlineData("multiplayer", "Quick", "1000", 4, "multiplayer_Quick_1000_4")]
    [InlineData("team_up", "Master", "250", 4, "team_up_Master_250_4")]
    public void Lobby_names_join_kind_mode_stake_and_players(string kind, string mode, string bet, int players, string expected) =>
        Assert.Equal(expected, RoomSessionManager.FormatLobbyName(kind, mode, bet, players));

    [Fact]
    public void Only_the_latest_of_two_requests_made_before_the_connection_is_ready_runs()
    {
        using var app = new OnlineApp(server);
        var ran = new List<string>();
        // The second request replaces the first instead of queuing behind it, so the first action
        // is dropped without ever running.
        app.Session.ReconnectToServer(() => ran.Add("first"), false);
        app.Session.ReconnectToServer(() => ran.Add("second"), false);
        Assert.Equal("Connecting", app.LoaderText);
        app.Until(() => app.Session.Client.IsConnectedAndReady, "connection");
        // One more frame leaves room for the action to run and the loader to close after the
        // connection has become ready.
        app.H.Step();
        Assert.Equal(["second"], ran);
        Assert.False(app.Dialogs.IsLoaderShown);
    }

    [Fact]
    public void A_request_while_connected_runs_at_once_and_again_at_the_next_return_to_the_master_server()
    {
        using var app = new OnlineApp(server);
        app.Connect();
        SignUp(app, LoopbackServer.NewUserName("rc"));
        var runs = 0;
        // The action runs inside this call, making runs 1, and also stays stored. Leaving the room
        // below brings the client back to the master server, which runs it again, makes runs 2 and
        // empties _OnConnectedToMaster. An action passed here must therefore bear running twice.
        app.Session.ReconnectToServer(() => runs++, false);
        Assert.Equal(1, runs);

        var room = "rc-" + Guid.NewGuid().ToString("N");
        app.Session.Client.OpCreateRoom(room, "test_lobby", Accounts.Room());
        app.Until(() => app.Session.Client.InRoom, "in the room");
        var left = false;
        app.Session.OnLeaveRoom(() => left = true);
        app.Until(() => left && app.Session.Client.State == ClientState.ConnectedToMaster, "room left");
        app.H.Step();
        Assert.Equal(2, runs);
        Assert.Null(app.Session._OnConnectedToMaster);
        // A room left by choice is not offered for rejoining.
        Assert.False(app.Session.IsCanRejoinToGame);
    }

    [Fact]
    public void A_wrong_private_table_code_of_a_player_never_seated_ends_on_the_lobby_without_a_toast()
    {
        using var app = new OnlineApp(server);
        // A bare lobby: the real one closes the loader as it opens, and the loader is what is looked at here.
        app.H.Engine.Screens.Register(Constants.Scene_Lobby, _ => { });
        app.Connect();
        SignUp(app, LoopbackServer.NewUserName("pt"));
        app.Session.JoinRoomPrivateTable("no-such-table-" + Guid.NewGuid().ToString("N"));
        // The loader says "Loading Data" on the way; the lobby hides it when it opens.
        var loaderTexts = new List<string?>();
        // The condition doubles as a sampler: Until evaluates it after each stepped frame, so a
        // loader text that is gone by the time the lobby is active is still recorded.
        app.Until(() => { loaderTexts.Add(app.LoaderText); return app.ActiveScreen == Constants.Scene_Lobby; }, "the lobby");
        Assert.Contains("Loading Data", loaderTexts);
        Assert.Null(app.Toast);
    }

    [Fact]
    public void The_published_profile_carries_the_nickname_and_no_private_fields()
    {
        using var app = new OnlineApp(server);
        app.Connect();
        var profile = SignUp(app, LoopbackServer.NewUserName("pp"));
        // Gives the private fields recognisable values and a nickname that differs from the user
        // name, then stores the profile before the room is created, so the published copy has
        // something to hide and to replace.
        profile.MobileNo = "9876500000";
        profile.Password = "never-shown";
        profile.AcNumber = "123456789";
        profile.Nickname = "Meera";
        Preferences.SetUserProfile(profile);

        var room = "pp-" + Guid.NewGuid().ToString("N");
        app.Session.Client.OpCreateRoom(room, "test_lobby", Accounts.Room());
        app.Until(() => app.Session.Client.InRoom, "in the room");
        // Looks the player up again at each call, because the custom properties may arrive some
        // frames after the room has been entered.
        var me = () => app.Session.Client.CurrentRoom!.Players[app.Session.Client.CurrentRoom.LocalActor];
        app.Until(() => me().CustomProperties.ContainsKey("user_profile"), "published properties");

        Assert.Equal(profile.userId, me().CustomProperties["UserId"]);
        var published = me().CustomProperties["user_profile"];
        Assert.True(WireJson.TryDeserialize<UserProfile>(published, out var shown));
        // The nickname takes the place of the user name in the published copy, and the private
        // fields are sent as empty strings.
        Assert.Equal("Meera", shown!.userName);
        Assert.Equal("", shown.Password);
        Assert.Equal("", shown.MobileNo);
        Assert.Equal("", shown.AcNumber);
        // Searches the raw text as well, which would also catch the password under another field
        // name.
        Assert.DoesNotContain("never-shown", published);
        // The stored profile keeps its own values.
        Assert.Equal("9876500000", Preferences.GetProfile()!.MobileNo);
    }

    [Fact]
    public void Without_internet_the_loader_stays_and_the_toast_repeats_every_five_seconds_until_it_returns()
    {
        using var app = new OnlineApp(server);
        app.Connect();
        var back = 0;
        RoomSessionManager.OnInternetConnected += () => back++;
        // The session's reachability check reads this flag, and one frame is enough for it to
        // notice the change.
        app.Online = false;
        app.H.Step();
        Assert.True(app.Session.IsDisconnectToInternet);
        Assert.Equal("Connecting", app.LoaderText);
        Assert.Equal(Constants.TEXT_CHECK_INTERNET, app.Toast);

        var shown = new List<int>();
        // Starts from the toast shown at the loss and counts each later toast object once, moving
        // the reference on as it goes. Eleven seconds of manual clock reach past the repeats at 5
        // s and 10 s but stop short of one at 15 s.
        var first = app.Dialogs.ToastObjectList[0];
        for (var frame = 0; frame < (int)(11 / app.H.Clock.FrameSeconds); frame++)
        {
            app.H.Step();
            var current = app.Dialogs.ToastObjectList.LastOrDefault();
            if (current is not null && current != first && !shown.Contains(current.GetHashCode()))
            {
                shown.Add(current.GetHashCode());
                first = current;
            }
        }
        Assert.Equal(2, shown.Count); // at 5 s and at 10 s

        app.Online = true;
        app.H.Step();
        Assert.False(app.Session.IsDisconnectToInternet);
        Assert.False(app.Dialogs.IsLoaderShown);
        Assert.Equal(1, back);
    }

    [Fact]
    public void After_the_server_drops_the_connection_the_session_reconnects_as_the_same_player()
    {
        // Only the room service connection goes through the relay; web calls still go straight to
        // the server. Cutting the relay therefore looks to the app like the service dropping it.
        using var relay = new TcpRelay(server.Server.BaseAddress.Port);
        using var app = new OnlineApp(server, roomsAddress: new UriBuilder("ws", "127.0.0.1", relay.Port, Constants.RoomServicePath).Uri);
        app.Connect();
        var profile = SignUp(app, LoopbackServer.NewUserName("dr"));
        Assert.Equal(1, relay.Connections);

        relay.DropAll();
        // Both conditions are needed: the client may still report itself ready on the old
        // connection until it notices the cut, and the relay counts a second connection before the
        // client has finished signing in on it.
        app.Until(() => relay.Connections == 2 && app.Session.Client.IsConnectedAndReady, "the reconnection");
        Assert.Equal(profile.userId, app.Session.Client.UserId);

        // The new connection acts for the player: a call that needs the login is answered.
        Models.Rpc.WalletInfoModel? wallet = null;
        app.Rpc.GetWalletInfo(w => wallet = w);
        app.Until(() => wallet is not null, "the wallet");
        Assert.False(app.Dialogs.IsLoaderShown);
    }

    [Fact]
    public void Disconnecting_for_local_play_runs_its_action_and_offline_mode_does_not_reconnect()
    {
        using var app = new OnlineApp(server);
        app.Connect();
        var disconnected = 0;
        app.Session.Disconnect(() => disconnected++);
        // Offline mode is set before any frame is stepped, so it is already on when the
        // disconnection is delivered and the session does not reconnect. The two seconds stepped
        // below give an unwanted reconnection time to show.
        app.Session.SetOfflineMode(true);
        app.Until(() => disconnected == 1, "the disconnection");
        app.Seconds(2);
        Assert.Equal(ClientState.Disconnected, app.Session.Client.State);
        Assert.Equal(1, disconnected);
        // Offline mode has to be off before connecting, as the client refuses Connect while it is
        // on.
        app.Session.SetOfflineMode(false);
        app.Connect();
        Assert.True(app.Session.Client.IsConnectedAndReady);
    }
}
