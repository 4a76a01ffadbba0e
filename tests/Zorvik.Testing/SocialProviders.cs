/*
 * Stands in for outside sign-in services over real HTTP, so tests can run the whole login exchange
 * on the local machine. Starting it maps the endpoints, opens a free port and records the address.
 * The authorize step stores a one-time code with its PKCE challenge; the token step redeems that
 * code for a signed ID token or, for the Facebook flow, an access token that the graph endpoints
 * then recognise. Tests steer it through the public dictionaries and properties, which the
 * handlers read at each request.
 */
using System.Collections.Concurrent;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Zorvik.Testing;

/// <summary>
/// An OpenID provider and a Graph service on a loopback port, with signing keys of their own: the discovery
/// document and keys, ID tokens it issues, the authorization code flow with PKCE (its sign-in page answers at
/// once, as a player who agreed would), token inspection, "/me" and the friends list for the tokens it knows.
/// </summary>
public sealed class SocialProviders : IAsyncDisposable
{
    public const string ClientId = "zorvik-desktop-test";
    public const string AppId = "4242";
    public const string AppSecret = "graph-app-secret";

    private readonly WebApplication _app;
    /// <summary>
    /// Created per instance, so a token signed by one instance does not verify against the keys of
    /// another, although the key id is the same.
    /// </summary>
    private readonly RsaSecurityKey _key = new(RSA.Create(2048)) { KeyId = "key-1" };

    /// <summary>Facebook tokens the Graph service knows: the token's app, user, expiry (unix s, 0 never) and validity.</summary>
    public ConcurrentDictionary<string, (string AppId, string UserId, long ExpiresAt, bool Valid)> FacebookTokens { get; } = new();

    /// <summary>Facebook users' profiles and friends.</summary>
    public ConcurrentDictionary<string, (string First, string Last, string Email, string[] Friends)> FacebookUsers { get; } = new();

    /// <summary>Facebook users' pictures (any bytes: a test may hand out something that is no picture).</summary>
    public ConcurrentDictionary<string, byte[]> FacebookPictures { get; } = new();

    private SocialProviders(WebApplication app) => _app = app;

    /// <summary>What the sign-in page does next: sign in this subject, or answer that the player cancelled.</summary>
    public string NextSubject { get; set; } = "g-2001";
    /// <summary>
    /// Stays in force until the test sets it back: while it is true, each valid authorization
    /// request is redirected with access_denied and no code is stored.
    /// </summary>
    public bool CancelNext { get; set; }

    /// <summary>Codes the sign-in page handed out: the PKCE challenge, redirect, nonce and who signed in.</summary>
    private readonly ConcurrentDictionary<string, (string Challenge, string Redirect, string Nonce, string Subject, bool Facebook)> _codes = new();

    /// <summary>The provider's clock for the ID tokens it issues at the token endpoint.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>
    /// Empty until StartAsync has the server listening, because the port is not known earlier.
    /// </summary>
    public string Url { get; private set; } = "";

    /// <summary>
    /// Goes into both the discovery document and the default ID token, which must agree for a
    /// client to accept the token.
    /// </summary>
    public string Issuer => Url;

    public static async Task<SocialProviders> StartAsync()
    {
        var builder = WebApplication.CreateBuilder();
        // Port 0 lets the system pick a free port, so several instances can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // Created before the address is known; the handlers capture this object and read Url when
        // a request comes, by which time it is set.
        var p = new SocialProviders(app);
        app.MapGet("/.well-known/openid-configuration", () => Results.Json(new Dictionary<string, object>
        {
            ["issuer"] = p.Issuer, ["jwks_uri"] = p.Url + "/keys", ["authorization_endpoint"] = p.Url + "/authorize",
            ["token_endpoint"] = p.Url + "/token", ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
        }));
        app.MapGet("/keys", () =>
        {
            // False leaves out the private parameters; only the modulus and exponent are
            // published.
            var rsa = p._key.Rsa.ExportParameters(false);
            return Results.Json(new { keys = new[] { new { kty = "RSA", use = "sig", alg = "RS256", kid = p._key.KeyId, n = Base64UrlEncoder.Encode(rsa.Modulus), e = Base64UrlEncoder.Encode(rsa.Exponent) } } });
        });
        // Serves both flows, which differ in the client id they demand and in the flag stored with
        // the code.
        IResult Authorize(HttpContext h, bool facebook)
        {
            var q = h.Request.Query;
            var redirect = q["redirect_uri"].ToString();
            var clientOk = facebook ? q["client_id"] == AppId : q["client_id"] == ClientId;
            // Anything wrong here is answered directly with 400 and not by a redirect. The
            // redirect address must be absolute and loopback, as for a desktop app listening
            // locally.
            if (!clientOk || !Uri.TryCreate(redirect, UriKind.Absolute, out var back) || !back.IsLoopback || q["code_challenge_method"] != "S256" || q["code_challenge"].Count == 0)
                return Results.BadRequest("bad authorization request");
            // Reading the query decoded the state, so it is escaped again to come back to the
            // client unchanged.
            var state = Uri.EscapeDataString(q["state"].ToString());
            if (p.CancelNext) return Results.Redirect($"{redirect}?error=access_denied&state={state}");
            var code = Guid.NewGuid().ToString("N");
            p._codes[code] = (q["code_challenge"].ToString(), redirect, q["nonce"].ToString(), p.NextSubject, facebook);
            // The parameters are appended after a question mark, so the redirect address is
            // expected to carry no query of its own.
            return Results.Redirect($"{redirect}?code={code}&state={state}");
        }
        async Task<IResult> Token(HttpContext h)
        {
            var f = await h.Request.ReadFormAsync();
            // Removing the code makes it single use: a failed attempt with a wrong redirect or
            // verifier spends it too, and the client must authorize again.
            if (!p._codes.TryRemove(f["code"].ToString(), out var c) || f["redirect_uri"] != c.Redirect) return Results.Json(new { error = "invalid_grant" }, statusCode: 400);
            // PKCE with S256: the base64url form of the verifier's SHA-256 hash must equal the
            // challenge sent earlier, which ties the code to the client that asked for it.
            var challenge = Base64UrlEncoder.Encode(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(f["code_verifier"].ToString())));
            if (challenge != c.Challenge) return Results.Json(new { error = "invalid_grant" }, statusCode: 400);
            // The branch follows how the code was issued and not which token path was called.
            if (c.Facebook)
            {
                var access = "fb-" + Guid.NewGuid().ToString("N");
                // Registered so that the graph endpoints know the token. Expiry is in unix
                // seconds: with Now at 1000 it is 4600. The profile is not created here, so
                // /graph/me answers 401 until the test adds the subject to FacebookUsers.
                p.FacebookTokens[access] = (AppId, c.Subject, p.Now().ToUnixTimeSeconds() + 3600, true);
                return Results.Json(new { access_token = access, token_type = "bearer", expires_in = 3600 });
            }
            // The nonce from the authorization request comes back inside the token, letting the
            // client match it to its own request.
            return Results.Json(new { id_token = p.IdToken(c.Subject, p.Now(), nonce: c.Nonce), access_token = "g-access", token_type = "Bearer", expires_in = 3600 });
        }
        app.MapGet("/authorize", (HttpContext h) => Authorize(h, facebook: false));
        app.MapPost("/token", (Func<HttpContext, Task<IResult>>)Token);
        app.MapGet("/facebook/dialog/oauth", (HttpContext h) => Authorize(h, facebook: true));
        app.MapPost("/graph/oauth/access_token", (Func<HttpContext, Task<IResult>>)Token);
        app.MapGet("/graph/debug_token", (HttpContext h) =>
        {
            // Inspection needs the app's own credential, its id and secret joined by a bar, and
            // not a player's token.
            if (Bearer(h) != AppId + "|" + AppSecret) return Results.Json(new { error = new { message = "bad app token" } }, statusCode: 400);
            var input = h.Request.Query["input_token"].ToString();
            // An unknown token is a normal answer with is_valid false, whereas a wrong app
            // credential is a 400.
            if (!p.FacebookTokens.TryGetValue(input, out var t)) return Results.Json(new { data = new { is_valid = false } });
            // Expiry and validity are reported just as stored, without comparing them to the
            // clock, so a test can combine them freely.
            return Results.Json(new { data = new { app_id = t.AppId, user_id = t.UserId, expires_at = t.ExpiresAt, is_valid = t.Valid } });
        });
        app.MapGet("/graph/me", (HttpContext h) => p.FacebookTokens.TryGetValue(Bearer(h), out var t) && p.FacebookUsers.TryGetValue(t.UserId, out var u)
            ? Results.Json(new { id = t.UserId, first_name = u.First, last_name = u.Last, email = u.Email })
            : Results.Json(new { error = new { message = "unknown token" } }, statusCode: 401));
        // Friends are listed from the ids alone and need no profiles of their own; the names are
        // made from the ids.
        app.MapGet("/graph/me/friends", (HttpContext h) => p.FacebookTokens.TryGetValue(Bearer(h), out var t) && p.FacebookUsers.TryGetValue(t.UserId, out var u)
            ? Results.Json(new { data = u.Friends.Select(f => new { id = f, name = "Friend " + f }) })
            : Results.Json(new { error = new { message = "unknown token" } }, statusCode: 401));
        // Gives a picture only to the token of that same user; an unknown token, another user's id
        // and a missing picture all end in 404.
        app.MapGet("/graph/{id}/picture", (string id, HttpContext h) => p.FacebookTokens.TryGetValue(Bearer(h), out var t) && t.UserId == id
            && p.FacebookPictures.TryGetValue(id, out var picture)
            ? Results.Bytes(picture, "image/jpeg")
            : Results.NotFound());
        await app.StartAsync();
        // Read after the start, when the address holds the port actually chosen in place of 0.
        p.Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return p;
    }

    private static string Bearer(HttpContext h)
    {
        var header = h.Request.Headers.Authorization.ToString();
        // The prefix is matched case-sensitively, and its 7 characters are cut off. Any other
        // header gives an empty string, which then fails the lookups like an unknown token.
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : "";
    }

    /// <summary>An ID token as the provider would issue it; each part can be spoilt for a test.</summary>
    public string IdToken(string subject, DateTimeOffset now, string? audience = null, string? issuer = null, TimeSpan? life = null,
        SecurityKey? signWith = null, string givenName = "Asha", string email = "asha@example.com", string? nonce = null)
    {
        // A negative life gives a token that has already expired.
        var expires = now + (life ?? TimeSpan.FromHours(1));
        // The start is set two hours before the expiry, so it precedes it even for an expired
        // token. At 12:00 the default life gives 11:00 to 13:00, and a life of minus 5 minutes
        // gives 9:55 to 11:55; a life above two hours starts in the future. A null or empty nonce
        // leaves the claim out.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer ?? Issuer,
            Audience = audience ?? ClientId,
            IssuedAt = (expires - TimeSpan.FromHours(2)).UtcDateTime,
            NotBefore = (expires - TimeSpan.FromHours(2)).UtcDateTime,
            Expires = expires.UtcDateTime,
            Subject = new ClaimsIdentity([
                new Claim("sub", subject), new Claim("given_name", givenName), new Claim("name", givenName + " Rao"),
                new Claim("email", email), new Claim("email_verified", "true", ClaimValueTypes.Boolean), new Claim("picture", Url + "/pictures/" + subject),
                .. (nonce is { Length: > 0 } ? [new Claim("nonce", nonce)] : Array.Empty<Claim>()),
            ]),
            SigningCredentials = new SigningCredentials(signWith ?? _key, SecurityAlgorithms.RsaSha256),
        });
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
