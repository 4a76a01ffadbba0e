/*
 * Serves real HTTP requests on a free loopback port for tests of the web code. The constructor
 * binds the port and starts the accept loop, which gives each request a task of its own. That task
 * reads the body, records the request, completes FirstRequest and only then calls the handler. The
 * handler has to answer by itself, usually through Reply; until it does, the client is kept
 * waiting. Dispose stops the listener, and that ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Zorvik.App.Tests.Platform.Web;

/// <summary>A real HTTP server on 127.0.0.1 that answers with a handler and records what it was sent.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, byte[], Task> _handler;
    /// <summary>
    /// Continuations run elsewhere, so a test waiting on this cannot hold up the request task
    /// before it reaches the handler.
    /// </summary>
    private readonly TaskCompletionSource _firstRequest = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LoopbackHttpServer(Func<HttpListenerContext, byte[], Task> handler)
    {
        _handler = handler;
        // Another process may take the port between the probe and Start, so a failed start is
        // retried with a new port. Attempts 0 to 4 are caught; the sixth failure reaches the
        // caller.
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    /// <summary>
    /// Request tasks add to this under a lock. Tests read it without one, so read it once the
    /// requests have finished.
    /// </summary>
    public List<Recorded> Requests { get; } = [];

    /// <summary>Completes once the first request has arrived.</summary>
    public Task FirstRequest => _firstRequest.Task;

    public sealed record Recorded(string Method, string PathAndQuery, string? ContentType, byte[] Body);

    public static int FreePort()
    {
        // Port 0 lets the system choose. The probe is closed before returning, so nothing listens
        // on the port afterwards.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static Task Reply(HttpListenerContext context, int status, string body, string contentType = "text/plain")
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        return Reply(context, status, bytes, contentType);
    }

    public static async Task Reply(HttpListenerContext context, int status, byte[] body, string contentType)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        // The length counts encoded bytes, not characters, and must be set before the body is
        // written.
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    }

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, which is the normal way out of
            // the loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a handler that holds back its answer does not block the next
            // request.
            _ = Task.Run(async () =>
            {
                using var body = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(body);
                lock (Requests)
                    Requests.Add(new Recorded(context.Request.HttpMethod, context.Request.Url!.PathAndQuery,
                        context.Request.ContentType, body.ToArray()));
                // Signalled after recording, so whoever awaits FirstRequest finds the entry in
                // Requests.
                _firstRequest.TrySetResult();
                try { await _handler(context, body.ToArray()); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
            });
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }
}
