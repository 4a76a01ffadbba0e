using System.Net;
using System.Net.Sockets;
using System.Text;
using Duende.IdentityModel.OidcClient.Browser;
using Zorvik.App.Shell;

namespace Zorvik.App.Accounts;

/// <summary>
/// The desktop's sign-in browser: the provider's page opens in the player's own browser, and its answer comes
/// back to a one-shot listener on 127.0.0.1 (the loopback redirect of native apps). Only the redirect path is
/// answered; the listener closes after the first answer, a cancel or the time-out.
/// </summary>
public sealed class LoopbackBrowser : IBrowser
{
    public const string DonePage = "<!doctype html><meta charset=utf-8><title>Zorvik</title><body style=\"font-family:sans-serif;text-align:center;margin-top:20vh\"><h2>You can return to Zorvik now.</h2><p>This window can be closed.</p>";

    /// <summary>What opens the provider's page; the system browser by default (tests follow it themselves).</summary>
    public Func<Uri, bool> Open { get; init; } = uri => SystemBrowser.Open(uri.AbsoluteUri);

    /// <summary>A free loopback port and the redirect address on it.</summary>
    public static string NewRedirectUri()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/signin/";
    }

    public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancellationToken = default)
    {
        var redirect = new Uri(options.EndUrl);
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{redirect.Port}/");
        try { listener.Start(); }
        catch (HttpListenerException e)
        {
            return new BrowserResult { ResultType = BrowserResultType.UnknownError, Error = "the sign-in listener could not start: " + e.Message };
        }
        if (!Uri.TryCreate(options.StartUrl, UriKind.Absolute, out var start) || !Open(start))
            return new BrowserResult { ResultType = BrowserResultType.UnknownError, Error = "the browser could not be opened" };
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(options.Timeout);
        try
        {
            while (true)
            {
                var context = await listener.GetContextAsync().WaitAsync(timeout.Token).ConfigureAwait(false);
                var url = context.Request.Url;
                if (url is null || !url.AbsolutePath.Equals(redirect.AbsolutePath, StringComparison.Ordinal))
                {
                    context.Response.StatusCode = 404;
                    context.Response.Close();
                    continue;
                }
                var body = Encoding.UTF8.GetBytes(DonePage);
                context.Response.ContentType = "text/html; charset=utf-8";
                await context.Response.OutputStream.WriteAsync(body, timeout.Token).ConfigureAwait(false);
                context.Response.Close();
                return new BrowserResult { ResultType = BrowserResultType.Success, Response = url.AbsoluteUri };
            }
        }
        catch (OperationCanceledException)
        {
            return new BrowserResult
            {
                ResultType = cancellationToken.IsCancellationRequested ? BrowserResultType.UserCancel : BrowserResultType.Timeout,
                Error = cancellationToken.IsCancellationRequested ? "cancelled" : "no answer from the browser",
            };
        }
    }
}
