using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Browser;
using Zorvik.App.Platform;

namespace Zorvik.App.Accounts;

/// <summary>Where a provider's sign-in pages are, from the settings store (never built in).</summary>
public sealed record SocialProviderSettings(string Authority, string ClientId, string ClientSecret = "",
    string AuthorizeEndpoint = "", string TokenEndpoint = "")
{
    public bool IsConfigured => ClientId.Length > 0 && (Authority.Length > 0 || (AuthorizeEndpoint.Length > 0 && TokenEndpoint.Length > 0));
}

/// <summary>The end of a browser sign-in: the provider's token for the backend, or why there is none.</summary>
public sealed record SocialSignInResult(string Token, string Error, bool Cancelled)
{
    public bool Succeeded => Token.Length > 0;
}

/// <summary>
/// Google and Facebook sign-in on the desktop: the OAuth 2.0 authorization code flow with PKCE in the player's
/// browser and a loopback redirect (RFC 8252), run by a maintained OpenID Connect client. Google answers an ID
/// token; Facebook, which has no discovery document here, an access token from the endpoints in its settings.
/// The backend checks either token with the provider; the app only carries it.
/// </summary>
public static class SocialBrowserSignIn
{
    public const string TextCancelled = "User cancelled login";
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    public static Task<SocialSignInResult> GoogleAsync(SocialProviderSettings settings, IBrowser browser, CancellationToken cancel = default) =>
        RunAsync(new OidcClientOptions
        {
            Authority = settings.Authority,
            ClientId = settings.ClientId,
            ClientSecret = settings.ClientSecret.Length > 0 ? settings.ClientSecret : null,
            Scope = "openid profile email",
            LoadProfile = false,
        }, browser, idToken: true, cancel);

    public static Task<SocialSignInResult> FacebookAsync(SocialProviderSettings settings, IBrowser browser, CancellationToken cancel = default) =>
        RunAsync(new OidcClientOptions
        {
            ClientId = settings.ClientId,
            Scope = "public_profile email",
            LoadProfile = false,
            ProviderInformation = new ProviderInformation
            {
                IssuerName = new Uri(settings.AuthorizeEndpoint).GetLeftPart(UriPartial.Authority),
                AuthorizeEndpoint = settings.AuthorizeEndpoint,
                TokenEndpoint = settings.TokenEndpoint,
                KeySet = new Duende.IdentityModel.Jwk.JsonWebKeySet(),
            },
        }, browser, idToken: false, cancel);

    private static async Task<SocialSignInResult> RunAsync(OidcClientOptions options, IBrowser browser, bool idToken, CancellationToken cancel)
    {
        options.RedirectUri = LoopbackBrowser.NewRedirectUri();
        options.Browser = browser;
        options.BrowserTimeout = Timeout;
        // The backend verifies the token with the provider; the app does not hold the provider's trust.
        options.IdentityTokenValidator = new NoValidationIdentityTokenValidator();
        options.DisablePushedAuthorization = true;
        var authority = options.Authority ?? options.ProviderInformation?.AuthorizeEndpoint ?? "";
        options.Policy.Discovery.RequireHttps = !IsLoopbackHttp(authority);
        LoginResult result;
        try { result = await new OidcClient(options).LoginAsync(new LoginRequest(), cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException)
        {
            Log.Warning("social sign-in failed: " + e.Message);
            return new SocialSignInResult("", e.Message, Cancelled: false);
        }
        if (result.IsError)
        {
            var cancelled = result.Error is "UserCancel" or "Timeout" or "access_denied" || (result.ErrorDescription?.Contains("cancel", StringComparison.OrdinalIgnoreCase) ?? false);
            Log.Debug(cancelled ? TextCancelled : "social sign-in refused: " + result.Error);
            return new SocialSignInResult("", cancelled ? TextCancelled : result.Error, cancelled);
        }
        var token = (idToken ? result.IdentityToken : result.AccessToken) ?? "";
        return token.Length > 0 ? new SocialSignInResult(token, "", false) : new SocialSignInResult("", "the provider answered no token", false);
    }

    private static bool IsLoopbackHttp(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.IsLoopback;
}
