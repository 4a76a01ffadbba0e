/*
 * Signs in with the login screen's Google button against a local provider and a loopback server,
 * then starts a second client on the same settings store and expects the lobby without another
 * browser opening. The browser is replaced through a static factory whose Open fetches the sign-in
 * address over HTTP, so no window is needed. The two clients run one after the other, and the
 * store is what carries the session between them. The factory is put back at the end because it is
 * static and outlives the test.
 */
using Zorvik.App.Accounts;
using Zorvik.App.Services;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Profile;

namespace Zorvik.EndToEnd.Tests;

/// <summary>The login screen's Google button against the real server and an OpenID provider of the test's own.</summary>
[Collection("EndToEnd")]
public sealed class SocialLoginTests
{
    [Fact]
    public async Task Google_sign_in_opens_the_lobby_and_a_restart_signs_in_again_without_the_browser()
    {
        await using var provider = await SocialProviders.StartAsync();
        await using var server = await LoopbackServer.StartAsync(seed: 9, backend: o =>
        {
            // The server and the app must name the same provider and client id: the server gets
            // them here, the app through its settings further down.
            o.Google.Authority = provider.Url;
            o.Google.ClientId = SocialProviders.ClientId;
        });
        using var http = new HttpClient();
        var opened = 0;
        SocialLogin.Browser = () => new LoopbackBrowser
        {
            Open = uri =>
            {
                opened++;
                // The request runs in the background so that Open can return at once and the
                // client can go on. A failed request is ignored here and would show up as the wait
                // for the lobby failing.
                _ = Task.Run(async () => { try { await http.GetAsync(uri); } catch (HttpRequestException) { } });
                return true;
            },
        };
        var store = new Zorvik.App.Platform.Store.MemorySettingsStore();
        try
        {
            string userId;
            using (var c = new OnlineClient(server, wholeApp: true, store: store))
            {
                Preferences.Store.SetString(Zorvik.App.Constants.KEY_GOOGLE_AUTHORITY, provider.Url);
                Preferences.Store.SetString(Zorvik.App.Constants.KEY_GOOGLE_CLIENT_ID, SocialProviders.ClientId);
                provider.NextSubject = "g-e2e-1";
                c.Engine.Screens.LoadScreenAsync(Zorvik.App.Constants.Scene_Login);
                // A static Instance can outlast its screen, so it is checked for being destroyed
                // as well as for null.
                c.AwaitDelivery(() => Login.Instance is { IsDestroyed: false } && !c.Engine.Screens.IsLoading, "the login screen");
                var login = Login.Instance!;
                login.Agreement.IsOn = true;
                c.Tap(login.Google.Node);
                c.AwaitDelivery(() => LobbyController.Instance is { IsDestroyed: false } && c.Engine.Screens.ActiveScreen == Zorvik.App.Constants.Scene_Lobby, "the lobby");
                Assert.Equal(1, opened);
                var stored = Preferences.GetLoginInfo()!;
                Assert.Equal(LoginType.Google, stored.loginType);
                Assert.Equal("Asha", Preferences.GetProfile()!.Nickname);
                // What is kept to sign in again is the session, not the provider's id.
                Assert.NotEqual("g-e2e-1", stored.Password);
                Assert.NotEqual("", stored.Password);
                // Declared outside the using block so that the second client's user can be
                // compared with it.
                userId = Preferences.GetUserId();
                Assert.Empty(c.Errors);
            }

            // The same install started again signs in by itself, without the browser.
            using (var again = new OnlineClient(server, wholeApp: true, store: store))
            {
                again.Engine.Screens.LoadScreenAsync(Zorvik.App.Constants.Scene_Login);
                again.AwaitDelivery(() => LobbyController.Instance is { IsDestroyed: false } && again.Engine.Screens.ActiveScreen == Zorvik.App.Constants.Scene_Lobby, "the lobby again");
                // The count is still the 1 left by the first client, so the second sign-in did not
                // call Open.
                Assert.Equal(1, opened);
                Assert.Equal(userId, Preferences.GetUserId());
            }
        }
        finally
        {
            SocialLogin.Browser = () => new LoopbackBrowser();
        }
    }
}
