using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;
using Zorvik.Server.Backend.Rpc;

namespace Zorvik.Server.Backend.Accounts;

/// <summary>Who a provider says signed in: its subject id, what the profile shows, and the friends who also use the app.</summary>
public sealed record SocialIdentity(string Provider, string Subject, string Nickname, string Email, string PictureUrl, IReadOnlyList<string> FriendIds)
{
    /// <summary>The provider's picture of the player, fetched by the server and checked to be a picture; null when there is none.</summary>
    public ProfilePictures.Checked? Picture { get; init; }
}

/// <summary>
/// Checks the token a player's app got from Google or Facebook; a social id alone never signs anyone in. A
/// Google ID token is checked by its signature against the provider's published keys, its issuer, audience and
/// lifetime; a Facebook token through the Graph token inspection with the app's own token, then the profile and
/// friends are read with it. Every failure is a refusal with a clear message; nothing is written.
/// </summary>
public sealed class SocialSignIn : IDisposable
{
    public const string Google = "Google";
    public const string Facebook = "Facebook";
    public const string NotConfigured = "Facebook and Google sign-in are not available on this server. Please sign up with a user name.";
    public const string Rejected = "The sign-in could not be verified. Please try again.";
    public const string Unreachable = "The sign-in service did not answer. Please try again.";
    public const string SessionEnded = "Your sign-in has ended. Please sign in again.";

    private readonly BackendOptions _options;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly HttpClient _http;
    private readonly ConfigurationManager<OpenIdConnectConfiguration>? _google;

    public SocialSignIn(BackendOptions options, TimeProvider clock, ILoggerFactory logs, HttpMessageHandler? handler = null)
    {
        _options = options;
        _clock = clock;
        _log = logs.CreateLogger<SocialSignIn>();
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(10);
        if (options.Google.Enabled)
        {
            var authority = Checked(options.Google.Authority, "Backend:Google:Authority");
            _google = new ConfigurationManager<OpenIdConnectConfiguration>(
                authority.AbsoluteUri.TrimEnd('/') + "/.well-known/openid-configuration",
                new OpenIdConnectConfigurationRetriever(),
                new HttpDocumentRetriever(_http) { RequireHttps = authority.Scheme == Uri.UriSchemeHttps });
        }
        if (options.Facebook.Enabled) Checked(options.Facebook.GraphBase, "Backend:Facebook:GraphBase");
    }

    /// <summary>https, or http on this machine only (a provider a test runs).</summary>
    private static Uri Checked(string address, string setting)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            throw new InvalidOperationException($"{setting} must be an https address.");
        return uri;
    }

    public bool IsEnabled(string provider) => provider switch
    {
        Google => _options.Google.Enabled,
        Facebook => _options.Facebook.Enabled,
        _ => false,
    };

    public Task<SocialIdentity> VerifyAsync(string provider, string token, CancellationToken cancel)
    {
        if (!IsEnabled(provider)) throw new RpcRefusal(NotConfigured);
        if (string.IsNullOrWhiteSpace(token) || token.Length > 8192) throw new RpcRefusal(Rejected);
        return provider == Google ? GoogleAsync(token.Trim(), cancel) : FacebookAsync(token.Trim(), cancel);
    }

    private async Task<SocialIdentity> GoogleAsync(string idToken, CancellationToken cancel)
    {
        OpenIdConnectConfiguration config;
        try { config = await _google!.GetConfigurationAsync(cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
        {
            _log.LogWarning("Google sign-in: the provider's keys could not be read ({Error})", e.GetType().Name);
            throw new RpcRefusal(Unreachable);
        }
        var now = _clock.GetUtcNow().UtcDateTime;
        var parameters = new TokenValidationParameters
        {
            ValidIssuer = config.Issuer,
            ValidAudience = _options.Google.ClientId,
            IssuerSigningKeys = config.SigningKeys,
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateLifetime = true,
            // The backend's own clock decides, with a minute for the provider's clock.
            LifetimeValidator = (notBefore, expires, _, _) =>
                expires is { } exp && exp.ToUniversalTime() > now.AddMinutes(-1) && (notBefore is not { } nbf || nbf.ToUniversalTime() <= now.AddMinutes(1)),
        };
        var result = await new JsonWebTokenHandler().ValidateTokenAsync(idToken, parameters).ConfigureAwait(false);
        if (!result.IsValid)
        {
            // A rotated key: read the keys once more before giving up.
            if (result.Exception is SecurityTokenSignatureKeyNotFoundException)
            {
                _google!.RequestRefresh();
                config = await _google.GetConfigurationAsync(cancel).ConfigureAwait(false);
                parameters.IssuerSigningKeys = config.SigningKeys;
                result = await new JsonWebTokenHandler().ValidateTokenAsync(idToken, parameters).ConfigureAwait(false);
            }
            if (!result.IsValid)
            {
                _log.LogInformation("Google sign-in refused: {Reason}", result.Exception?.GetType().Name ?? "invalid token");
                throw new RpcRefusal(Rejected);
            }
        }
        string Claim(string type) => result.Claims.TryGetValue(type, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";
        var subject = Claim("sub");
        if (subject.Length is 0 or > 255) throw new RpcRefusal(Rejected);
        var given = Claim("given_name");
        var nickname = given.Length > 0 ? given : Claim("name");
        return new SocialIdentity(Google, subject, nickname, Claim("email_verified") is "True" or "true" ? Claim("email") : "", Claim("picture"), []);
    }

    private Uri Graph(string path) => new(_options.Facebook.GraphBase.TrimEnd('/') + path);

    private async Task<JsonElement> GraphGetAsync(string path, string bearer, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Graph(path));
        // Tokens travel in the header, so no address that might be logged carries one.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        try
        {
            using var response = await _http.SendAsync(request, cancel).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                _log.LogInformation("Facebook sign-in: the Graph service answered {Status}", (int)response.StatusCode);
                throw new RpcRefusal(Rejected);
            }
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.Clone();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            _log.LogWarning("Facebook sign-in: the Graph service did not answer ({Error})", e.GetType().Name);
            throw new RpcRefusal(Unreachable);
        }
        catch (JsonException)
        {
            throw new RpcRefusal(Rejected);
        }
    }

    private static string Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v)
            ? v.ValueKind switch { JsonValueKind.String => v.GetString() ?? "", JsonValueKind.Number => v.GetRawText(), _ => "" }
            : "";

    private async Task<SocialIdentity> FacebookAsync(string accessToken, CancellationToken cancel)
    {
        var fb = _options.Facebook;
        var inspected = await GraphGetAsync("/debug_token?input_token=" + Uri.EscapeDataString(accessToken), fb.AppId + "|" + fb.AppSecret, cancel).ConfigureAwait(false);
        var data = inspected.ValueKind == JsonValueKind.Object && inspected.TryGetProperty("data", out var d) ? d : default;
        var valid = data.ValueKind == JsonValueKind.Object && data.TryGetProperty("is_valid", out var v) && v.ValueKind == JsonValueKind.True;
        var expires = long.TryParse(Str(data, "expires_at"), NumberStyles.None, CultureInfo.InvariantCulture, out var exp) ? exp : -1;
        var userId = Str(data, "user_id");
        if (!valid || Str(data, "app_id") != fb.AppId || userId.Length is 0 or > 64
            || (expires != 0 && expires <= _clock.GetUtcNow().ToUnixTimeSeconds()))
        {
            _log.LogInformation("Facebook sign-in refused: the token is not a live token of this app");
            throw new RpcRefusal(Rejected);
        }
        var me = await GraphGetAsync("/me?fields=id,first_name,last_name,email", accessToken, cancel).ConfigureAwait(false);
        if (Str(me, "id") != userId) throw new RpcRefusal(Rejected);
        var friends = await GraphGetAsync("/me/friends?limit=500", accessToken, cancel).ConfigureAwait(false);
        var ids = new List<string>();
        if (friends.ValueKind == JsonValueKind.Object && friends.TryGetProperty("data", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var f in list.EnumerateArray())
                if (Str(f, "id") is { Length: > 0 and <= 64 } id && id.All(char.IsAsciiDigit)) ids.Add(id);
        var picture = Graph("/" + Uri.EscapeDataString(userId) + "/picture?type=large&return_ssl_resources=1");
        return new SocialIdentity(Facebook, userId, Str(me, "first_name") + " " + Str(me, "last_name"), Str(me, "email"), picture.AbsoluteUri, ids)
        {
            Picture = await PictureAsync(picture, accessToken, cancel).ConfigureAwait(false),
        };
    }

    /// <summary>
    /// The player's Facebook picture, read here so the app never needs the Graph id: at most the upload limit, and
    /// only a whole PNG or JPEG. Any failure leaves the account's default picture (null), logged.
    /// </summary>
    private async Task<ProfilePictures.Checked?> PictureAsync(Uri address, string accessToken, CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                _log.LogInformation("Facebook picture not fetched: the Graph service answered {Status}", (int)response.StatusCode);
                return null;
            }
            var limit = _options.MaxUploadBytes;
            if (response.Content.Headers.ContentLength > limit) return TooLarge();
            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var copy = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                copy.Write(buffer, 0, n);
                if (copy.Length > limit) return TooLarge();
            }
            var picture = ProfilePictures.Check(copy.ToArray(), _options.MaxPictureSide);
            if (picture is null) _log.LogInformation("Facebook picture not kept: it is not a PNG or JPEG picture");
            return picture;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException && !cancel.IsCancellationRequested)
        {
            _log.LogInformation("Facebook picture not fetched ({Error})", e.GetType().Name);
            return null;
        }

        ProfilePictures.Checked? TooLarge()
        {
            _log.LogInformation("Facebook picture not kept: larger than {Limit} bytes", _options.MaxUploadBytes);
            return null;
        }
    }

    public void Dispose() => _http.Dispose();
}
