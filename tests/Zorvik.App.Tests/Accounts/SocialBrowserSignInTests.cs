/*
 * Runs the app's Google and Facebook browser sign-ins against a provider started on loopback for
 * each test. The good path uses the app's own LoopbackBrowser with an HTTP client in place of a
 * real browser, then has the backend's verifier check the token that came back. The failing paths
 * cancel at the provider, or swap in a small IBrowser that returns a fixed result or a spoilt
 * redirect. Together they separate three outcomes: a token, a cancelled login, and an error that
 * is not a cancellation.
 */
using Duende.IdentityModel.OidcClient.Browser;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvik.App.Accounts;
using Zorvik.Server.Backend;
using Zorvik.Server.Backend.Accounts;

namespace Zorvik.App.Tests.Accounts;

/// <summary>The browser sign-in against an OpenID provider and Graph service of the test's own, on loopback.</summary>
public sealed class SocialBrowserSignInTests
{
    /// <summary>Plays the player's browser: follows the provider's redirects, which end at the app's loopback listener.</summary>
    private static LoopbackBrowser Browser(HttpClient http) => new()
    {
        Open = uri =>
        {
            // The request runs in the background and Open returns at once. Its redirects end at
            // the listener that belongs to the same sign-in, so blocking on it here could stall
            // both. A failed request is swallowed, since the tests judge the sign-in by its
            // result.
            _ = Task.Run(async () => { try { await http.GetAsync(uri); } catch (HttpRequestException) { } });
            return true;
        },
    };

    /// <summary>
    /// Points the backend at the same provider that issues the tokens, with the same client and app
    /// ids, so a token from the app's sign-in can be verified here.
    /// </summary>
    private static SocialSignIn Verifier(SocialProviders p) => new(new BackendOptions
    {
        Google = { Authority = p.Url, ClientId = SocialProviders.ClientId },
        Facebook = { GraphBase = p.Url + "/graph", AppId = SocialProviders.AppId, AppSecret = SocialProviders.AppSecret },
    }, TimeProvider.System, NullLoggerFactory.Instance);

    [Fact]
    public async Task Google_and_Facebook_sign_ins_bring_back_tokens_the_backend_accepts()
    {
        await using var p = await SocialProviders.StartAsync();
        using var http = new HttpClient();
        using var verifier = Verifier(p);

        // Set before the sign-in starts, because it decides which subject the provider signs in
        // next. The same "g-3003" must come out of the verified token.
        p.NextSubject = "g-3003";
        var google = await SocialBrowserSignIn.GoogleAsync(new SocialProviderSettings(p.Url, SocialProviders.ClientId), Browser(http));
        Assert.True(google.Succeeded, google.Error);
        Assert.Equal("g-3003", (await verifier.VerifyAsync(SocialSignIn.Google, google.Token, default)).Subject);

        p.NextSubject = "7007";
        // The id matches NextSubject, so the Graph lookup finds this user. The first name "Nila"
        // and last name "Das" come back joined as the nickname "Nila Das".
        p.FacebookUsers["7007"] = ("Nila", "Das", "nila@example.com", []);
        var facebook = await SocialBrowserSignIn.FacebookAsync(new SocialProviderSettings("", SocialProviders.AppId,
            AuthorizeEndpoint: p.Url + "/facebook/dialog/oauth", TokenEndpoint: p.Url + "/graph/oauth/access_token"), Browser(http));
        Assert.True(facebook.Succeeded, facebook.Error);
        var identity = await verifier.VerifyAsync(SocialSignIn.Facebook, facebook.Token, default);
        Assert.Equal(("7007", "Nila Das"), (identity.Subject, identity.Nickname));
    }

    [Fact]
    public async Task Cancelling_in_the_browser_or_letting_it_time_out_is_a_cancelled_login()
    {
        await using var p = await SocialProviders.StartAsync();
        using var http = new HttpClient();
        // Makes the provider turn down the next sign-in, so the refusal travels through the
        // redirect and the loopback listener like a real one.
        p.CancelNext = true;
        var cancelled = await SocialBrowserSignIn.GoogleAsync(new SocialProviderSettings(p.Url, SocialProviders.ClientId), Browser(http));
        Assert.Equal(("", SocialBrowserSignIn.TextCancelled, true), (cancelled.Token, cancelled.Error, cancelled.Cancelled));

        // A ready-made timeout result avoids waiting for a real one. It must give the same text
        // and flag as a cancel by the player.
        var timedOut = await SocialBrowserSignIn.GoogleAsync(new SocialProviderSettings(p.Url, SocialProviders.ClientId),
            new Answering(new BrowserResult { ResultType = BrowserResultType.Timeout }));
        Assert.Equal((SocialBrowserSignIn.TextCancelled, true), (timedOut.Error, timedOut.Cancelled));
    }

    [Theory]
    [InlineData("state")]
    [InlineData("code")]
    public async Task A_redirect_with_a_wrong_state_or_without_a_code_brings_no_token(string spoil)
    {
        await using var p = await SocialProviders.StartAsync();
        var browser = new Spoiling(spoil);
        var result = await SocialBrowserSignIn.GoogleAsync(new SocialProviderSettings(p.Url, SocialProviders.ClientId), browser);
        Assert.False(result.Succeeded);
        // A spoilt redirect is reported as an error with a text, not as the player's own
        // cancellation.
        Assert.False(result.Cancelled);
        Assert.NotEqual("", result.Error);
    }

    /// <summary>
    /// Ignores the start address and returns the given result at once, so no page is visited.
    /// </summary>
    private sealed class Answering(BrowserResult answer) : IBrowser
    {
        public Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancellationToken = default) => Task.FromResult(answer);
    }

    /// <summary>Goes through the provider's page, then hands the app a redirect with its state changed or its code dropped.</summary>
    private sealed class Spoiling(string spoil) : IBrowser
    {
        public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancellationToken = default)
        {
            // With redirects off, the provider's answer stays readable here instead of being
            // followed to the app's address. This relies on the provider answering the start
            // address directly with a redirect.
            using var noFollow = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
            var answer = await noFollow.GetAsync(options.StartUrl, cancellationToken);
            var back = answer.Headers.Location!.AbsoluteUri;
            // For "state", "?code=a&state=b" becomes "?code=a&state=forged". For "code", it
            // becomes "?state=b": the pattern also takes the "&" after the code, so the query
            // stays well formed.
            back = spoil == "state"
                ? System.Text.RegularExpressions.Regex.Replace(back, "state=[^&]*", "state=forged")
                : System.Text.RegularExpressions.Regex.Replace(back, "code=[^&]*&?", "");
            // Reports success in spite of the damage, so that refusing the response is left to the
            // sign-in code under test.
            return new BrowserResult { ResultType = BrowserResultType.Success, Response = back };
        }
    }
}
