/*
 * Drives the start of the app from the splash screen against a fake backend and checks which
 * screen or panel the player ends on. Two checks run side by side, one for maintenance in force
 * and one for notices. They lead to the version check, and from there through the room session, if
 * one is set, to login or the lobby. Tests set the backend's answers, start the splash and step
 * until request counts and screens show that a stage is reached. The last tests cover an
 * unreachable server and a network lost after the start. The base address, the room session and
 * the network probe are static and must be put back.
 */
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Platform.Web;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class ServiceMonitorTests : IDisposable
{
    private readonly FakeBackendApi _api = new();
    private readonly ShellHarness _h;

    /// <summary>
    /// The probe always says yes, so the results do not depend on the network of the machine
    /// running the tests. Tests about a lost connection replace it.
    /// </summary>
    public ServiceMonitorTests()
    {
        _h = new ShellHarness();
        Constants.BASE_URL = _api.BaseUrl;
        InternetChecker.Probe = () => true;
    }

    /// <summary>
    /// Puts back a probe that asks the system, since the static delegate would otherwise carry a
    /// test's answer into later classes.
    /// </summary>
    public void Dispose()
    {
        _h.Dispose();
        _api.Dispose();
        InternetChecker.Probe = () => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
    }

    /// <summary>
    /// Read anew on each use, so it always gives the current monitor. It may only be used while a
    /// harness is up.
    /// </summary>
    private ServiceMonitor Monitor => ServiceMonitor.Instance!;

    /// <summary>
    /// Passes the splash's own delay, after which tests only need to step for the answers.
    /// </summary>
    private void StartSplash()
    {
        _h.Load("Splash");
        _h.Wait(SplashController.WaitSeconds);
    }

    /// <summary>
    /// The path is relative to the dialogs' node and must match the node names letter for letter,
    /// including spellings such as MaintanaceMessage.
    /// </summary>
    private void Tap(string panelPath) => _h.Tap(_h.Dialogs.Node.Find(panelPath)!);

    /// <summary>
    /// Repeats the exact text a panel draws for a window, line breaks included, because the tests
    /// compare whole strings in the frame.
    /// </summary>
    private static string WindowText(MessageData m) => m.msg + "\n\n from " + m.startDate + "\n\n to " + m.stopDate;

    /// <summary>
    /// With no room session the accepted version leads straight to login. The store links for both
    /// platforms come with the version answer and are saved even though no update is due.
    /// </summary>
    [Fact]
    public void With_nothing_in_force_and_an_accepted_version_the_splash_opens_login()
    {
        StartSplash();
        _h.StepUntil(() => _h.Screen == "Login");
        Assert.Equal(1, _api.Count("api/appversion"));
        Assert.Equal("https://zorvik.example/get", Preferences.GetAndroidUpdateLink());
        Assert.Equal("https://zorvik.example/ios", _h.Store.GetString("LinkFoIosAppUpdate"));
    }

    /// <summary>
    /// Stands in for the room connection. It keeps the callback instead of calling it, so a test
    /// decides when the connection is made and can look at the state before that.
    /// </summary>
    private sealed class FakeRoomSession : IRoomServiceLink
    {
        public Action? Connected;
        public int Connects;
        public event Action? NetworkBack;
        public void ConnectToRoomService(Action onConnected) { Connects++; Connected = onConnected; }
        public void RaiseNetworkBack() => NetworkBack?.Invoke();
    }

    [Fact]
    public void An_accepted_version_connects_the_room_session_and_login_opens_once_connected()
    {
        var session = new FakeRoomSession();
        StartSplash();
        // Set before stepping on, because an accepted version with no session goes directly to
        // login and would never ask for a connection.
        ServiceMonitor.RoomSession = session;
        _h.StepUntil(() => session.Connects == 1);
        // Five more frames give the splash time to leave too early. It has to wait until the
        // callback is called.
        _h.Step(5);
        Assert.Equal("Splash", _h.Screen);

        session.Connected!();
        _h.Step(2);
        Assert.Equal("Login", _h.Screen);

        // The network coming back runs both checks again.
        var before = (_api.Count("api/Activemaintenance"), _api.Count("api/maintenance"));
        session.RaiseNetworkBack();
        _h.StepUntil(() => _api.Count("api/Activemaintenance") == before.Item1 + 1 && _api.Count("api/maintenance") == before.Item2 + 1);
        // Clearing the session must also detach the monitor from its event: the next raise may not
        // start another check, so the count stays one above the earlier value.
        ServiceMonitor.RoomSession = null;
        session.RaiseNetworkBack();
        _h.Step(3);
        Assert.Equal(before.Item1 + 1, _api.Count("api/Activemaintenance"));
    }

    [Fact]
    public void Without_a_login_screen_the_checks_lead_to_the_lobby()
    {
        // The harness from the constructor is ended first because the two would share static
        // state. Dispose ends it again after the test, so that call has to be repeatable.
        _h.Dispose();
        using var h = new ShellHarness(withLogin: false);
        Constants.BASE_URL = _api.BaseUrl;
        h.Load("Splash");
        h.Wait(1);
        h.StepUntil(() => h.Screen == "Lobby");
    }

    /// <summary>
    /// OK on the panel does not dismiss the maintenance, it asks the backend again. While the list
    /// still holds the window the panel comes back, and only an empty answer lets the start go on.
    /// </summary>
    [Fact]
    public void A_maintenance_window_keeps_the_player_on_its_panel_until_the_list_is_empty()
    {
        var window = FakeBackendApi.Window("Maintenance");
        _api.Maintenance([window]);
        StartSplash();
        _h.StepUntil(() => _h.Dialogs.IsMaintenanceMessageShown);
        Assert.True(Monitor.IsMaintenanceEnable);
        Assert.Contains(_h.Engine.Frame.Ui, i => i.Text == WindowText(window));

        Tap("MaintanaceMessage/Frame/Panel/Body/OkButton");
        // The count of 2 is the check at the start plus the one from OK. Without it the wait could
        // end on the panel from the first answer.
        _h.StepUntil(() => _api.Count("api/Activemaintenance") == 2 && Monitor.Rest!.IsActiveAndEnabled && _h.Dialogs.IsMaintenanceMessageShown);
        _h.Step(5);
        Assert.True(_h.Dialogs.IsMaintenanceMessageShown);
        Assert.Equal("Splash", _h.Screen);

        _api.Maintenance([]);
        Tap("MaintanaceMessage/Frame/Panel/Body/OkButton");
        _h.StepUntil(() => _h.Screen == "Login");
        Assert.False(_h.Dialogs.IsMaintenanceMessageShown);
        Assert.False(Monitor.IsMaintenanceEnable);
    }

    /// <summary>
    /// Guards against the start going on twice. The version is accepted once while the window is up
    /// and again after it clears, but only one connection and one opening of login may follow.
    /// </summary>
    [Fact]
    public void A_maintenance_window_that_clears_connects_once_and_opens_login_once()
    {
        var session = new FakeRoomSession();
        ServiceMonitor.RoomSession = session;
        _api.Maintenance([FakeBackendApi.Window("Maintenance")]);
        var logins = 0;
        // A named local function, so that the same handler can be removed again in the finally
        // block.
        void OnLoaded(string name) { if (name == "Login") logins++; }
        _h.Engine.Engine.Screens.Loaded += OnLoaded;
        try
        {
            StartSplash();
            ServiceMonitor.RoomSession = session;
            // Waits until the version answer is in and no request is in flight. Only then does a
            // count of 0 connections show that the window holds the start back.
            _h.StepUntil(() => _h.Dialogs.IsMaintenanceMessageShown && _api.Count("api/appversion") == 1 && AppWeb.Runner.InFlight == 0);
            Assert.True(_h.Dialogs.MaintenanceLoader.ActiveSelf);
            Assert.Equal(0, session.Connects);

            _api.Maintenance([]);
            Tap("MaintanaceMessage/Frame/Panel/Body/OkButton");
            _h.StepUntil(() => session.Connects > 0 && _api.Count("api/appversion") == 2 && AppWeb.Runner.InFlight == 0);
            // Extra frames let a second, unwanted connection show up before the exact count is
            // checked.
            _h.Step(10);
            Assert.Equal(1, session.Connects);
            Assert.False(_h.Dialogs.MaintenanceLoader.ActiveSelf);
            session.Connected!();
            _h.Step(5);
            Assert.Equal("Login", _h.Screen);
            Assert.Equal(1, logins);
        }
        finally
        {
            // Runs on a failed assertion too, so the static session does not reach the next test.
            _h.Engine.Engine.Screens.Loaded -= OnLoaded;
            ServiceMonitor.RoomSession = null;
        }
    }

    [Fact]
    public void A_re_check_while_a_notice_is_still_up_continues_on_its_ok()
    {
        var session = new FakeRoomSession();
        _api.Maintenance([]);
        _api.Notices([FakeBackendApi.Window("Welcome", type: "Info")]);
        StartSplash();
        ServiceMonitor.RoomSession = session;
        _h.StepUntil(() => _h.Dialogs.IsNotificationPopupShown && AppWeb.Runner.InFlight == 0);
        // The network comes back while the notice is up: the checks run again and show it again.
        session.RaiseNetworkBack();
        _h.StepUntil(() => _api.Count("api/maintenance") == 2 && AppWeb.Runner.InFlight == 0);
        _h.Step(3);
        // The second check finds the same notice, but it must not be stacked on the first: the
        // count stays 1, and a single OK is enough to go on.
        Assert.Equal(1, Monitor.PopupCount);

        Tap("NotoificationForSplash/Frame/Panel/Body/OkButton");
        _h.StepUntil(() => session.Connects == 1);
        session.Connected!();
        _h.Step(3);
        Assert.Equal("Login", _h.Screen);
        ServiceMonitor.RoomSession = null;
    }

    /// <summary>
    /// A forced window sets the maintenance flag without showing a panel. Login is still reached
    /// because the notice check, which finds nothing, leads on to the version check.
    /// </summary>
    [Fact]
    public void A_forced_window_shows_nothing_and_the_notice_check_carries_the_start_on()
    {
        _api.Maintenance([FakeBackendApi.Window("Forced", forced: true)]);
        StartSplash();
        _h.StepUntil(() => _h.Screen == "Login");
        Assert.False(_h.Dialogs.IsMaintenanceMessageShown);
        Assert.True(Monitor.IsMaintenanceEnable);
    }

    [Fact]
    public void A_single_notice_waits_for_ok_before_the_version_check()
    {
        // The maintenance answer fails, so only the notice path can lead on.
        _api.Answer("api/Activemaintenance", "{}", 500);
        var notice = FakeBackendApi.Window("Welcome", type: "Info");
        _api.Notices([notice]);
        StartSplash();
        _h.StepUntil(() => _h.Dialogs.IsNotificationPopupShown);
        // The failed maintenance answer has to be in before the zero version requests below mean
        // anything. Until then the start might merely be waiting for it.
        _h.StepUntil(() => _api.Count("api/Activemaintenance") == 1 && AppWeb.Runner.InFlight == 0);
        _h.Step(5);
        Assert.Equal(1, Monitor.PopupCount);
        Assert.True(Monitor.IsNotificationEnable);
        Assert.Contains(_h.Engine.Frame.Ui, i => i.Text == notice.msg);
        Assert.Equal(0, _api.Count("api/appversion"));

        Tap("NotoificationForSplash/Frame/Panel/Body/OkButton");
        Assert.False(_h.Dialogs.IsNotificationPopupShown);
        _h.StepUntil(() => _api.Count("api/appversion") == 1 && AppWeb.Runner.InFlight == 0);
        _h.Step(5);
        // The version was accepted, but the maintenance answer never came: the start waits for it.
        Assert.Equal("Splash", _h.Screen);
    }

    /// <summary>
    /// The same hold as with a room session, here without one: the accepted version would otherwise
    /// open login directly. Ten frames are allowed for that to happen.
    /// </summary>
    [Fact]
    public void A_version_accepted_while_a_maintenance_window_is_shown_does_not_leave_the_splash()
    {
        _api.Maintenance([FakeBackendApi.Window("Maintenance")]);
        StartSplash();
        _h.StepUntil(() => _h.Dialogs.IsMaintenanceMessageShown && _api.Count("api/appversion") == 1 && AppWeb.Runner.InFlight == 0);
        _h.Step(10);
        Assert.Equal("Splash", _h.Screen);
    }

    /// <summary>
    /// A notice of type Maintenance is drawn with its start and stop times, whereas one of type
    /// Info shows only its message.
    /// </summary>
    [Fact]
    public void A_maintenance_notice_carries_its_window_in_the_text()
    {
        var notice = FakeBackendApi.Window("Heads up", type: "Maintenance");
        _api.Notices([notice]);
        StartSplash();
        _h.StepUntil(() => _h.Dialogs.IsNotificationPopupShown);
        Assert.Contains(_h.Engine.Frame.Ui, i => i.Text == WindowText(notice));
    }

    /// <summary>
    /// The backend asks for at least 99.5, which the app's version does not reach. The button opens
    /// the link that came with the version answer, and the panel stays, so there is no way past it.
    /// </summary>
    [Fact]
    public void An_outdated_app_ends_on_the_update_panel_whose_button_opens_the_store_link()
    {
        _api.Version(99.5m);
        StartSplash();
        _h.StepUntil(() => _h.Dialogs.IsAppUpdatePopupShown);
        Assert.True(_h.Dialogs.UpdateLoader.ActiveSelf);
        Assert.Contains(_h.Engine.Frame.Ui, i => i.Text == "Notice");
        Assert.Contains(_h.Engine.Frame.Ui, i => i.Text == "You are using outdated application \n Please Update");

        Tap("UpdateApp/Frame/Panel/Body/UpdateButton");
        Assert.Equal(["https://zorvik.example/get"], _h.Browsed);
        _h.Step(10);
        Assert.True(_h.Dialogs.IsAppUpdatePopupShown);
        Assert.Equal("Splash", _h.Screen);
    }

    /// <summary>
    /// Versions are plain decimals and not numbered parts. "2.10" equals 2.1 and is accepted, and
    /// "2.1" beats 2.09 because 2.10 is larger than 2.09. Text that is no such number, like "",
    /// "2.1-beta" or "1,5", is refused even where the minimum is low. The minimum arrives as text
    /// because attributes cannot hold decimals.
    /// </summary>
    [Theory]
    [InlineData("1.5", "1.5", true)]
    [InlineData("1.4", "1.5", false)]
    [InlineData("2.10", "2.1", true)]
    [InlineData("2.1", "2.09", true)]
    [InlineData("", "0", false)]
    [InlineData("2.1-beta", "1", false)]
    [InlineData("1,5", "1", false)]
    public void Version_is_compared_as_a_decimal_number(string app, string minimum, bool accepted) =>
        Assert.Equal(accepted, ServiceMonitor.IsVersionAccepted(app, decimal.Parse(minimum, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The body looks like a valid empty list, so only the status codes 500 and 503 mark the
    /// failure. If the body counted, the version check would follow.
    /// </summary>
    [Fact]
    public void A_server_error_with_a_body_is_a_failure_and_the_splash_stays()
    {
        var error = "{\"success\":\"true\",\"message\":\"\",\"data\":[]}";
        _api.Answer("api/Activemaintenance", error, 500);
        _api.Answer("api/maintenance", error, 503);
        StartSplash();
        _h.StepUntil(() => _api.Count("api/maintenance") == 1 && _api.Count("api/Activemaintenance") == 1 && AppWeb.Runner.InFlight == 0);
        _h.Step(20);
        Assert.Equal(0, _api.Count("api/appversion"));
        Assert.Equal("Splash", _h.Screen);
        // The server did answer, so the panel for an unreachable server must not appear.
        Assert.False(_h.Engine.Engine.Find("SplashCanvas")!.GetComponent<SplashController>()!.IsUnreachableShown);
    }

    /// <summary>
    /// One body is no JSON at all, the other is JSON with text where the list belongs. Both must
    /// leave the splash as it is and add nothing to the engine's errors.
    /// </summary>
    [Fact]
    public void Bodies_that_are_not_notice_lists_are_logged_and_change_nothing()
    {
        _api.Answer("api/Activemaintenance", "<html>oops</html>");
        _api.Answer("api/maintenance", "{\"data\":\"not a list\"}");
        StartSplash();
        _h.StepUntil(() => _api.Count("api/maintenance") == 1 && _api.Count("api/Activemaintenance") == 1 && AppWeb.Runner.InFlight == 0);
        _h.Step(10);
        Assert.Equal("Splash", _h.Screen);
        Assert.Empty(_h.Engine.Errors);
    }

    [Fact]
    public void An_unreachable_server_offers_retry_and_playing_offline()
    {
        // Nothing listens on a free port, so the requests fail to connect instead of getting an
        // error answer.
        Constants.BASE_URL = "http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/";
        StartSplash();
        var splash = _h.Engine.Engine.Find("SplashCanvas")!.GetComponent<SplashController>()!;
        // Both checks fail; the panel is up once and stays up.
        _h.StepUntil(() => splash.IsUnreachableShown && AppWeb.Runner.InFlight == 0 && Zorvik.App.Platform.MainThreadQueue.Count == 0);
        _h.Step(2);

        // Retry against a server that now answers continues the start.
        Constants.BASE_URL = _api.BaseUrl;
        _h.Tap(splash.RetryButton!);
        // The panel goes at the tap itself, before the new answers arrive.
        Assert.False(splash.IsUnreachableShown);
        _h.StepUntil(() => _h.Screen == "Login");
    }

    /// <summary>
    /// Needs no backend at all: the button leads to the lobby and skips login.
    /// </summary>
    [Fact]
    public void Playing_offline_sets_the_offline_flag_and_opens_the_lobby()
    {
        Constants.BASE_URL = "http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/";
        StartSplash();
        var splash = _h.Engine.Engine.Find("SplashCanvas")!.GetComponent<SplashController>()!;
        _h.StepUntil(() => splash.IsUnreachableShown);
        _h.Tap(splash.PlayOfflineButton!);
        _h.Step(2);
        Assert.True(Constants.Offline);
        Assert.Equal("Lobby", _h.Screen);
    }

    [Fact]
    public void Losing_the_network_online_in_the_lobby_shows_the_popup_until_it_returns()
    {
        StartSplash();
        _h.StepUntil(() => _h.Screen == "Login");
        _h.Load("Lobby");
        // The popup belongs to online play, so both the lobby and the multiplayer mode are needed
        // for it to show.
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        var online = false;
        // The lambda reads the local variable on each call, so changing it later changes what the
        // monitor sees.
        InternetChecker.Probe = () => online;
        var reconnects = 0;

        Monitor.OnDisconnectFromRoomService(() => reconnects++);
        _h.Step();
        var popup = Monitor.popup!;
        Assert.True(popup.IsShown);
        Assert.Equal("Disconnected From Server  Reconnecting...", popup.Message.Content);
        Assert.Equal(0.7f, popup.Panel.LocalScale.X);

        // Twelve seconds offline must neither run the callback nor close the popup.
        _h.Wait(12);
        Assert.Equal(0, reconnects);
        Assert.True(popup.IsShown);

        online = true;
        // Five seconds with the network back are enough for the monitor to notice. The reconnect
        // callback then runs once and the popup is destroyed and forgotten.
        _h.Wait(5);
        _h.Step();
        Assert.Equal(1, reconnects);
        Assert.True(popup.IsDestroyed);
        Assert.Null(Monitor.popup);
    }

    /// <summary>
    /// On Login a disconnect is ignored altogether, so the callback never runs. In the lobby with a
    /// local game it runs once, but without a popup.
    /// </summary>
    [Theory]
    [InlineData("Login", Constants.GamePlay_MultiPlayer)]
    [InlineData("Lobby", Constants.GamePlay_Local)]
    public void No_connection_popup_off_the_online_screens(string screen, string gamePlay)
    {
        StartSplash();
        _h.StepUntil(() => _h.Screen == "Login");
        _h.Load(screen);
        Constants.GamePlay = gamePlay;
        InternetChecker.Probe = () => true;
        var reconnects = 0;
        Monitor.OnDisconnectFromRoomService(() => reconnects++);
        _h.Wait(1);
        Assert.Null(Monitor.popup);
        Assert.Equal(screen == "Login" ? 0 : 1, reconnects);
    }
}
