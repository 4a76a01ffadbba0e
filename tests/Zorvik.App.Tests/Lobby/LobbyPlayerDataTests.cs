/*
 * Checks, against a loopback backend, what the lobby requests for a signed-in player: balance
 * refreshes, push token, rules, start-up notice and profile completion. A test connects, signs up,
 * prepares the stored profile and flags, and only then opens the lobby, because those stored
 * values decide what is shown and sent. Requests are counted by Sent from captured log lines, so
 * the capture has to start before the lobby opens. Seconds moves the app's time forward for the
 * timers, while Until waits for an answer that comes back over the connection.
 */
using Zorvik.App.Accounts;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Tests.Online;

namespace Zorvik.App.Tests.Lobby;

/// <summary>The lobby keeps the signed-in player's data current and makes its once-per-start requests.</summary>
[Collection(OnlineCollection.Name)]
public sealed class LobbyPlayerDataTests(LoopbackServer server)
{
    /// <summary>
    /// The method name is matched with its closing quote, so a longer name that merely starts the
    /// same is not counted.
    /// </summary>
    private static int Sent(Zorvik.App.Platform.LogCapture capture, string method) =>
        capture.Lines.Count(l => l.ToString().Contains("send {") && l.ToString().Contains($"\"Method\":\"{method}\""));

    /// <summary>Signs up from this device, as the login screen does, so the backend takes its refreshes.</summary>
    private static Zorvik.Models.Profile.UserProfile SignUp(OnlineApp app, string prefix)
    {
        Zorvik.Models.Profile.UserProfile? profile = null;
        var request = Online.Accounts.SignUpRequest(LoopbackServer.NewUserName(prefix));
        request["deviceId"] = DeviceInfo.DeviceId;
        app.Rpc.LoginUser(request, p => profile = p);
        // Both conditions are needed: the login answer brings the profile, and the client must
        // also have its user id before the test goes on.
        app.Until(() => profile is not null && app.Session.Client.UserId is not null, "sign-up");
        Preferences.SetUserProfile(profile!);
        return profile!;
    }

    private static LobbyController OpenLobby(OnlineApp app)
    {
        // When a lobby is already open, this condition can hold before the new one has loaded, so
        // a caller that reopens it must step some frames itself.
        app.H.Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
        app.Until(() => LobbyController.Instance is not null && app.ActiveScreen == Constants.Scene_Lobby, "the lobby");
        return LobbyController.Instance!;
    }

    private static string HeaderCoins(LobbyController lobby) => lobby.Node.GetComponentInChildren<LobbyHeader>()!.CoinText!.Content;

    /// <summary>Puts a wrong balance into the store, as a balance changed elsewhere would leave it.</summary>
    private static void StaleGold(long gold)
    {
        // Needs a stored profile, so call it after SignUp. The changed profile is written back to
        // the store, and the header is not touched.
        var p = Preferences.GetProfile()!;
        p.currentGold = gold;
        Preferences.SetUserProfile(p);
    }

    [Fact]
    public void The_balance_follows_the_backend_after_5_s_then_every_30_s_and_when_the_web_view_closes()
    {
        using var app = new OnlineApp(server);
        app.Connect();
        var real = SignUp(app, "gd").currentGold;
        // The offset makes the stored balance differ from the backend's whatever that is, so the
        // header shows which of the two it was given.
        StaleGold(real + 777);
        using var capture = Log.Capture();
        var lobby = OpenLobby(app);
        Assert.Equal((real + 777).ToString(), HeaderCoins(lobby));

        // 4.5 s is just short of the first refresh, and the next 0.6 s brings the total to 5.1 s,
        // just past it.
        app.Seconds(4.5);
        Assert.Equal(0, Sent(capture, "getuserdata"));
        app.Seconds(0.6);
        app.Until(() => HeaderCoins(lobby) == real.ToString(), "the first refresh");
        Assert.Equal(real, Preferences.GetProfile()!.currentGold);

        StaleGold(1);
        // The same bracketing for the repeat: after 29 s the count is still 1, and 1.1 s more
        // passes the 30 s mark.
        app.Seconds(29);
        Assert.Equal(1, Sent(capture, "getuserdata"));
        app.Seconds(1.1);
        app.Until(() => Preferences.GetProfile()!.currentGold == real, "the next refresh");

        StaleGold(2);
        // The launcher is static, so it is replaced by one that does nothing while the page loads,
        // keeping a real browser closed, and put back even if LoadPage throws.
        var launcher = SystemBrowser.Launcher;
        SystemBrowser.Launcher = _ => { };
        try { BrowserController.Instance!.LoadPage("https://pay.example.com/chips", "Buy chips"); }
        finally { SystemBrowser.Launcher = launcher; }
        BrowserController.Instance!.Close();
        app.Until(() => Preferences.GetProfile()!.currentGold == real, "the refresh when the web view closes");
        // One request at 5 s, one 30 s later and one on closing the web view: the close causes a
        // single refresh.
        Assert.Equal(3, Sent(capture, "getuserdata"));
    }

    [Fact]
    public void A_refresh_refused_with_Logout_after_a_login_elsewhere_logs_the_player_out()
    {
        using var app = new OnlineApp(server);
        app.Connect();
        var name = SignUp(app, "lo").userName;
        OpenLobby(app);
        // The same account signs in under another device id. This client is disposed straight
        // away, yet the refusal must still come.
        using (var other = new RoomServiceClient())
            Online.Accounts.SignIn(other, server.RoomsAddress, Online.Accounts.LoginRequest(name, device: "another-device"));

        // Just past the 5 s of the first refresh, which is the request the backend refuses.
        app.Seconds(5.1);
        app.Until(() => app.ActiveScreen == Constants.Scene_Login, "the login screen");
        Assert.Contains(Constants.TEXT_LOGGED_IN_ELSEWHERE, app.InfoDialogTexts);
        Assert.Null(Preferences.GetLoginInfo());
    }

    [Fact]
    public void Opening_the_lobby_sends_the_push_token_fetches_the_rules_and_asks_once_for_the_start_up_notice()
    {
        using var app = new OnlineApp(server);
        app.Connect();
        SignUp(app, "ft");
        Preferences.SetFcmToken("push-token-1");
        // Marks the player as just logged in. The lobby sets the flag back to 0, which is why the
        // second opening asks for no notice.
        Preferences.SetIsFromLogin(1);
        using var capture = Log.Capture();
        OpenLobby(app);
        // The rules' arrival is the signal to check the counts: by then the token and notice
        // requests must have been sent as well.
        app.Until(() => Preferences.GetGameRules().Rules.Count > 0, "the rules");
        Assert.Equal(1, Sent(capture, "updatefcmtoken"));
        Assert.Equal(1, Sent(capture, "getnotice"));
        Assert.Equal(0, Preferences.GetIsFromLogin());

        // Back in the lobby after a match: the notice is not asked for again; a missing token is not sent.
        Preferences.SetFcmToken("");
        OpenLobby(app);
        // Without these frames the unchanged counts would prove little, as the reopened lobby
        // might not have run yet.
        app.H.Step(3);
        Assert.Equal(1, Sent(capture, "getnotice"));
        Assert.Equal(1, Sent(capture, "updatefcmtoken"));
    }

    [Fact]
    public void A_new_account_completes_its_profile_first_and_the_notice_comes_after_the_submit()
    {
        using var app = new OnlineApp(server);
        app.Connect();
        var profile = SignUp(app, "nu");
        // The flag is set by hand and stored again, so that the lobby finds a new account when it
        // opens.
        profile.IsNewUser = true;
        Preferences.SetUserProfile(profile);
        Preferences.SetIsFromLogin(1);
        using var capture = Log.Capture();
        var lobby = OpenLobby(app);

        var dialog = lobby.Node.GetComponent<LobbyPlayerData>()!.ProfileDialog!;
        app.Until(() => dialog.IsShown, "the profile-completion dialog");
        // The notice is due, as the login flag is 1, but must wait while the dialog is up.
        Assert.Equal(0, Sent(capture, "getnotice"));

        dialog.UserName.Text = profile.userName;
        dialog.MobileNo.Text = "9876512345";
        dialog.Agreement.IsOn = true;
        app.H.Tap(dialog.Submit.Node);
        app.Until(() => !dialog.IsShown, "the profile saved");
        Assert.False(Preferences.GetProfile()!.IsNewUser);
        // The same notice that was held back now goes out, with no reopening of the lobby.
        app.Until(() => Sent(capture, "getnotice") == 1, "the notice asked for");
    }
}
