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

namespace Zorvik.Server.Tests.Backend;

/// <summary>
/// An OpenID provider and a Graph service on a loopback port, with signing keys of their own: the discovery
/// document and keys, ID tokens it issues, token inspection, "/me" and the friends list for the tokens it knows.
/// </summary>
public sealed class SocialProviders : IAsyncDisposable
{
    public const string ClientId = "zorvik-desktop-test";
    public const string AppId = "4242";
    public const string AppSecret = "graph-app-secret";

    private readonly WebApplication _app;
    private readonly RsaSecurityKey _key = new(RSA.Create(2048)) { KeyId = "key-1" };

    /// <summary>Facebook tokens the Graph service knows: the token's app, user, expiry (unix s, 0 never) and validity.</summary>
    public ConcurrentDictionary<string, (string AppId, string UserId, long ExpiresAt, bool Valid)> FacebookTokens { get; } = new();

    /// <summary>Facebook users' profiles and friends.</summary>
    public ConcurrentDictionary<string, (string First, string Last, string Email, string[] Friends)> FacebookUsers { get; } = new();

    private SocialProviders(WebApplication app) => _app = app;

    public string Url { get; private set; } = "";

    public string Issuer => Url;

    public static async Task<SocialProviders> StartAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var p = new SocialProviders(app);
        app.MapGet("/.well-known/openid-configuration", () => Results.Json(new Dictionary<string, object>
        {
            ["issuer"] = p.Issuer, ["jwks_uri"] = p.Url + "/keys", ["authorization_endpoint"] = p.Url + "/authorize",
            ["token_endpoint"] = p.Url + "/token", ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
        }));
        app.MapGet("/keys", () =>
        {
            var rsa = p._key.Rsa.ExportParameters(false);
            return Results.Json(new { keys = new[] { new { kty = "RSA", use = "sig", alg = "RS256", kid = p._key.KeyId, n = Base64UrlEncoder.Encode(rsa.Modulus), e = Base64UrlEncoder.Encode(rsa.Exponent) } } });
        });
        app.MapGet("/graph/debug_token", (HttpContext h) =>
        {
            if (Bearer(h) != AppId + "|" + AppSecret) return Results.Json(new { error = new { message = "bad app token" } }, statusCode: 400);
            var input = h.Request.Query["input_token"].ToString();
            if (!p.FacebookTokens.TryGetValue(input, out var t)) return Results.Json(new { data = new { is_valid = false } });
            return Results.Json(new { data = new { app_id = t.AppId, user_id = t.UserId, expires_at = t.ExpiresAt, is_valid = t.Valid } });
        });
        app.MapGet("/graph/me", (HttpContext h) => p.FacebookTokens.TryGetValue(Bearer(h), out var t) && p.FacebookUsers.TryGetValue(t.UserId, out var u)
            ? Results.Json(new { id = t.UserId, first_name = u.First, last_name = u.Last, email = u.Email })
            : Results.Json(new { error = new { message = "unknown token" } }, statusCode: 401));
        app.MapGet("/graph/me/friends", (HttpContext h) => p.FacebookTokens.TryGetValue(Bearer(h), out var t) && p.FacebookUsers.TryGetValue(t.UserId, out var u)
            ? Results.Json(new { data = u.Friends.Select(f => new { id = f, name = "Friend " + f }) })
            : Results.Json(new { error = new { message = "unknown token" } }, statusCode: 401));
        await app.StartAsync();
        p.Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return p;
    }

    private static string Bearer(HttpContext h)
    {
        var header = h.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : "";
    }

    /// <summary>An ID token as the provider would issue it; each part can be spoilt for a test.</summary>
    public string IdToken(string subject, DateTimeOffset now, string? audience = null, string? issuer = null, TimeSpan? life = null,
        SecurityKey? signWith = null, string givenName = "Asha", string email = "asha@example.com")
    {
        var expires = now + (life ?? TimeSpan.FromHours(1));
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
