/*
 * Runs the start-up path through OnlineApp against a loopback server, waiting on the active screen
 * name between stages. The order matters: the splash must be open before its waiting time is
 * stepped through.
 */
using Zorvik.App.Online;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Online;

namespace Zorvik.App.Tests.Shell;

/// <summary>The whole start against the real server: the splash's checks, the room session's connection, then "Login".</summary>
[Collection(OnlineCollection.Name)]
public sealed class SplashToLoginTests(LoopbackServer server)
{
    [Fact]
    public void The_checks_pass_the_room_session_connects_and_the_login_screen_opens()
    {
        using var app = new OnlineApp(server, roomsAddress: server.RoomsAddress);
        // The checks go through this session, so it must be registered before the splash loads.
        Assert.Same(RoomSessionManager.Instance, ServiceMonitor.RoomSession);

        app.H.Engine.Screens.LoadScreenAsync(Constants.Scene_Splash);
        app.Until(() => app.ActiveScreen == Constants.Scene_Splash, "the splash");
        // Both values are in the store as soon as the splash is active, before its wait has
        // passed.
        Assert.Equal(1, app.Store.GetInt("is_from_login"));
        Assert.Equal("InitGame", app.Store.GetString("Init_default"));

        app.Seconds(SplashController.WaitSeconds);
        app.Until(() => app.ActiveScreen == Constants.Scene_Login, "the login screen after the start-up checks", realSeconds: 30);
        Assert.True(app.Session.Client.IsConnectedAndReady);
        Assert.False(app.Dialogs.IsAppUpdatePopupShown);
        Assert.False(app.Dialogs.IsMaintenanceMessageShown);
        Assert.Equal(0, ServiceMonitor.Instance!.PopupCount);
    }
}
