/*
 * The public request methods differ only in the message they build; each passes a build function
 * to Start, which registers a handle and runs RunAsync on a worker thread. RunAsync builds and
 * sends the message, reads a bounded body and turns the outcome into a WebResult, which the
 * handle's Deliver queues for the frame thread. Dispose aborts the registered requests and closes
 * the client, after which Start throws.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Zorvik.App.Platform.Web;

/// <summary>
/// Web requests on HttpClient: GET for text, url-encoded form POST, multipart file upload and picture download.
/// Requests run on worker threads; every completion is handed to the frame thread through
/// <see cref="MainThreadQueue"/>, so components never see a pool thread. Failures are results, never exceptions.
/// </summary>
public sealed class WebRequestRunner : IDisposable
{
    private readonly HttpClient _http;
    /// <summary>
    /// Also serves as the lock, for itself and for _disposed.
    /// </summary>
    private readonly HashSet<WebRequestHandle> _inFlight = [];
    private bool _disposed;

    public WebRequestRunner(WebRequestOptions? options = null)
    {
        Options = options ?? new WebRequestOptions();
        var handler = Options.Handler ?? new SocketsHttpHandler { ConnectTimeout = Options.Timeout };
        // HttpClient's own time-out is off because RunAsync keeps one on Options.Time that also
        // covers reading the body. A handler passed in the options is disposed with this runner,
        // so it cannot serve another one afterwards.
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public WebRequestOptions Options { get; }

    public int InFlight
    {
        get { lock (_inFlight) return _inFlight.Count; }
    }

    public WebRequestHandle Get(string url, Action<WebResult> onDone) =>
        Start("GET", url, onDone, _ => new HttpRequestMessage(HttpMethod.Get, url), decodePicture: null);

    /// <summary>POSTs the fields as application/x-www-form-urlencoded.</summary>
    public WebRequestHandle PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<WebResult> onDone)
    {
        // Copied on the caller's thread: the message is built later on a worker, when the caller
        // may already have changed the collection.
        var copy = fields.ToList();
        return Start("POST", url, onDone, _ => new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(copy),
        }, decodePicture: null);
    }

    /// <summary>POSTs a multipart/form-data body: the text fields, then the file.</summary>
    public WebRequestHandle Upload(string url, WebUploadFile file, IEnumerable<KeyValuePair<string, string>>? fields,
        Action<WebResult> onDone)
    {
        var copy = fields?.ToList() ?? [];
        return Start("POST", url, onDone, _ =>
        {
            // Checked inside the build function, so a refusal reaches the caller as a failed
            // result and not as an exception from Upload. A file of exactly the limit is accepted.
            if (file.Content.Length > Options.MaxUploadBytes)
                throw new RequestRefusedException($"the file is larger than {Options.MaxUploadBytes} bytes");
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = Multipart(copy, file) };
        }, decodePicture: null);
    }

    /// <summary>Reads the file at <paramref name="path"/> (off the frame thread) and uploads it.</summary>
    public WebRequestHandle UploadFile(string url, string fieldName, string path,
        IEnumerable<KeyValuePair<string, string>>? fields, Action<WebResult> onDone)
    {
        var copy = fields?.ToList() ?? [];
        return Start("POST", url, onDone, _ =>
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new RequestRefusedException($"no file at {path}");
            // The length is checked before reading, so an oversized file is not loaded into memory
            // first.
            if (info.Length > Options.MaxUploadBytes)
                throw new RequestRefusedException($"the file is larger than {Options.MaxUploadBytes} bytes");
            var name = Path.GetFileName(path);
            var file = new WebUploadFile(fieldName, name, File.ReadAllBytes(path), WebUploadFile.ContentTypeFor(name));
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = Multipart(copy, file) };
        }, decodePicture: null);
    }

    /// <summary>GETs a PNG or JPEG and decodes it (off the frame thread) into <see cref="WebResult.Picture"/>.</summary>
    public WebRequestHandle DownloadPicture(string url, Action<WebResult> onDone, string? pictureName = null) =>
        Start("GET", url, onDone, _ => new HttpRequestMessage(HttpMethod.Get, url), pictureName ?? url);

    /// <summary>Aborts everything in flight; their completions are not called.</summary>
    public void Dispose()
    {
        WebRequestHandle[] pending;
        lock (_inFlight)
        {
            if (_disposed) return;
            _disposed = true;
            // The set is copied under the lock and aborted outside it, because cancelling can run
            // callbacks inline and finishing requests remove themselves from the set.
            pending = [.. _inFlight];
        }
        // Aborting comes before disposing the client. Disposal also cancels pending sends, and
        // without the abort mark RunAsync would report those as time-outs to their callers.
        foreach (var request in pending) request.Abort();
        _http.Dispose();
    }

    private WebRequestHandle Start(string method, string url, Action<WebResult> onDone,
        Func<Uri, HttpRequestMessage> build, string? decodePicture)
    {
        // A missing callback throws here on the calling thread, whereas a null url becomes an
        // empty one and comes back as a "Malformed URL" result.
        ArgumentNullException.ThrowIfNull(onDone);
        var request = new WebRequestHandle(method, url ?? "");
        lock (_inFlight)
        {
            // The check and the add share one lock, so a request is either refused here or seen
            // and aborted by Dispose.
            ObjectDisposedException.ThrowIf(_disposed, this);
            _inFlight.Add(request);
        }
        Log.Debug($"{method} {url}");
        _ = Task.Run(async () =>
        {
            var result = await RunAsync(request, build, decodePicture).ConfigureAwait(false);
            // Removed before delivery, so InFlight no longer counts this request when its
            // completion runs.
            lock (_inFlight) _inFlight.Remove(request);
            if (!result.Success) Log.Warning($"{method} {url} failed: {result.Error}");
            request.Deliver(result, onDone);
        });
        return request;
    }

    private async Task<WebResult> RunAsync(WebRequestHandle request, Func<Uri, HttpRequestMessage> build, string? decodePicture)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Failed("Malformed URL: only absolute http and https addresses are requested");
        using var timeout = new CancellationTokenSource(Options.Timeout, Options.Time);
        // Either source cancels the work. The two cancellation handlers below tell them apart by
        // the abort token alone, so an abort wins if both have fired.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, request.AbortToken);
        try
        {
            using var message = build(uri);
            // Returns once the headers are in; by default the whole body would be buffered before
            // ReadLimitedAsync could apply its limit.
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token)
                .ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var body = await ReadLimitedAsync(response.Content, linked.Token).ConfigureAwait(false);
            var text = DecodeText(body);
            // An error status is a failure that keeps its body, so the caller can read a server's
            // message: a 404 gives Success false, the text, and an error like "HTTP/1.1 404 Not
            // Found".
            if (status >= 400)
                return new WebResult { StatusCode = status, Text = text, Bytes = body, Error = StatusLine(response) };
            if (decodePicture is null) return new WebResult { Success = true, StatusCode = status, Text = text, Bytes = body };
            // An undecodable picture does not fail the request: Success stays true, Picture is
            // null and PictureError has the reason. Callers must check Picture as well.
            PictureDecoder.TryDecode(body, decodePicture, out var picture, out var pictureError);
            return new WebResult { Success = true, StatusCode = status, Bytes = body, Picture = picture, PictureError = pictureError };
        }
        catch (OperationCanceledException) when (request.AbortToken.IsCancellationRequested)
        {
            // Deliver withholds this result from the completion action; it can be seen only
            // through the handle's Finished task. The filtered handler must stay ahead of the
            // general one.
            return Failed("Request aborted");
        }
        catch (OperationCanceledException)
        {
            return Failed("Request timeout");
        }
        catch (HttpRequestException e)
        {
            return Failed(NetworkErrorText(e));
        }
        catch (RequestRefusedException e)
        {
            return Failed(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            // Takes in failed file reads, an unparsable upload content type and a client already
            // disposed, since ObjectDisposedException derives from InvalidOperationException.
            return Failed(e.Message);
        }
    }

    /// <summary>
    /// The body belongs to the request message, whose disposal in RunAsync releases it with its
    /// parts.
    /// </summary>
    private static MultipartFormDataContent Multipart(List<KeyValuePair<string, string>> fields, WebUploadFile file)
    {
        var body = new MultipartFormDataContent();
        foreach (var (name, value) in fields) body.Add(new StringContent(value, Encoding.UTF8), name);
        var part = new ByteArrayContent(file.Content);
        part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.ContentType);
        body.Add(part, file.FieldName, file.SafeFileName);
        return body;
    }

    private async Task<byte[]> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        // Without a declared length the comparison with null is false, and the count in the loop
        // below enforces the limit.
        if (content.Headers.ContentLength > Options.MaxResponseBytes) throw new RequestRefusedException("Response too large");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Tested before writing, so the buffer does not grow past the limit; a body of exactly
            // that size passes.
            if (buffer.Length + n > Options.MaxResponseBytes) throw new RequestRefusedException("Response too large");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static string DecodeText(byte[] body)
    {
        // GetString would keep a byte order mark as a character at the front: EF BB BF 7B 7D must
        // give "{}". The text is read as UTF-8 whatever charset the response declares.
        var start = body.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return Encoding.UTF8.GetString(body, start, body.Length - start);
    }

    private static WebResult Failed(string error) => new() { Error = error };

    /// <summary>"HTTP/1.1 500 Internal Server Error".</summary>
    internal static string StatusLine(HttpResponseMessage response)
    {
        // A blank phrase falls back to the status code's name. If that is empty too, TrimEnd drops
        // the space left over: "HTTP/1.1 599".
        var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? Spaced(response.StatusCode) : response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}".TrimEnd();
    }

    // InternalServerError → "Internal Server Error"; unnamed codes give "".
    private static string Spaced(HttpStatusCode code)
    {
        // ToString on an undefined code gives its digits, which would print the number twice in
        // the status line.
        var name = Enum.IsDefined(code) ? code.ToString() : "";
        var text = new StringBuilder(name.Length + 4);
        foreach (var c in name)
        {
            // The length test keeps a space from being put before the first word.
            if (char.IsUpper(c) && text.Length > 0) text.Append(' ');
            text.Append(c);
        }
        return text.ToString();
    }

    /// <summary>The socket's own message ("Connection refused") when there is one.</summary>
    private static string NetworkErrorText(HttpRequestException e)
    {
        // HttpRequestException often wraps the socket error, so the chain is searched from the
        // outside in and the first one found supplies the text.
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
            if (inner is SocketException socket) return socket.Message;
        return e.Message;
    }

    /// <summary>
    /// Ends a request from inside a build function or ReadLimitedAsync; RunAsync catches it and
    /// uses its message as the result's error.
    /// </summary>
    private sealed class RequestRefusedException(string message) : Exception(message);
}
