using System.Net.Http.Headers;
using Zorvik.App.Platform.Web;
using Zorvik.App.Services;

namespace Zorvik.App.Online;

/// <summary>
/// Proves the player's identity on the backend's per-player HTTP requests (ledger, inbox, picture upload, sandbox store): the
/// session token of the login goes along as "Authorization: Bearer ...", and only to the backend's own address.
/// </summary>
public sealed class SessionAuthorization(Func<string?> token, HttpMessageHandler inner) : DelegatingHandler(inner)
{
    /// <summary>Paths under the backend address that act for the signed-in player.</summary>
    public static readonly string[] PlayerPaths = [Constants.API_USER_LEDGER, Constants.API_GAME_NOTICE_LIST, Constants.API_UPLOAD_PROFILE_PIC, Constants.API_SANDBOX_STORE];

    /// <summary>Puts a request runner that adds the token in place of the app's runner.</summary>
    public static void Install(Func<string?> token)
    {
        AppWeb.Reset();
        AppWeb.Runner = new WebRequestRunner(new WebRequestOptions
        {
            Handler = new SessionAuthorization(token, new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(30) }),
        });
    }

    /// <summary>True for a request to one of the player paths under the backend address.</summary>
    public static bool NeedsToken(Uri? request)
    {
        if (request is null || !Uri.TryCreate(Constants.BASE_URL, UriKind.Absolute, out var backend)) return false;
        if (Uri.Compare(request, backend, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0) return false;
        var path = request.AbsolutePath.TrimStart('/');
        var basePath = backend.AbsolutePath.TrimStart('/');
        if (!path.StartsWith(basePath, StringComparison.Ordinal)) return false;
        var rest = path[basePath.Length..];
        return PlayerPaths.Any(p => rest.Equals(p, StringComparison.OrdinalIgnoreCase));
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (NeedsToken(request.RequestUri) && token() is { Length: > 0 } t)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t);
        return base.SendAsync(request, cancellationToken);
    }
}
