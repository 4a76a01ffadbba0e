/*
 * Checks web requests end to end against a loopback server, from the call on the runner to the
 * completion callback. A request finishes on a worker and queues its completion, which runs only
 * when MainThreadQueue.RunPending is called; the tests play the frame thread and call it
 * themselves. Most go through Run, which captures the result and the thread, and Deliver, which
 * checks that order. Tests of timeouts, aborts and parallel requests drive the handle directly.
 * Failures are expected as results, not as exceptions.
 */
using System.Net;
using System.Text;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Web;
using Zorvik.App.Tests.Platform.Store;

namespace Zorvik.App.Tests.Platform.Web;

/// <summary>
/// The completion queue is static, so a test running in parallel could drain it.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WebRequestRunnerTests : IDisposable
{
    /// <summary>
    /// A limit in real time for waits, so that a hang fails the test; it is unrelated to the clock
    /// the runner uses.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(20);
    /// <summary>
    /// The runner's 30 second timeout follows this clock, which moves only when a test advances it,
    /// so a slow machine cannot cause a timeout.
    /// </summary>
    private readonly ManualTimeProvider _time = new();
    private readonly WebRequestRunner _runner;

    public WebRequestRunnerTests()
    {
        // Completions left by an earlier test would otherwise run in this one's RunPending.
        MainThreadQueue.Clear();
        _runner = new WebRequestRunner(new WebRequestOptions { Time = _time, Timeout = TimeSpan.FromSeconds(30) });
    }

    /// <summary>
    /// Waits for the request to finish on its worker, checks the completion has not run yet, then runs the
    /// frame thread's queue and returns what the completion received (and on which thread it ran).
    /// </summary>
    private static async Task<WebResult> Deliver(WebRequestHandle request, Func<(WebResult? Result, int Thread)> seen)
    {
        await request.Finished.WaitAsync(Generous);
        // The request is finished but its completion must still be waiting in the queue. The state
        // is read through a function so that it can be asked again after the queue has run.
        Assert.Null(seen().Result);
        MainThreadQueue.RunPending();
        var (result, thread) = seen();
        Assert.NotNull(result);
        // Nothing is awaited since RunPending, so this is still the thread that ran the queue.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        return result;
    }

    /// <summary>
    /// Takes the request as a function of its completion, so a test supplies only the call to make,
    /// and Run can record what arrives and on which thread.
    /// </summary>
    private async Task<WebResult> Run(Func<Action<WebResult>, WebRequestHandle> start)
    {
        WebResult? got = null;
        var thread = -1;
        var request = start(r =>
        {
            got = r;
            thread = Environment.CurrentManagedThreadId;
        });
        return await Deliver(request, () => (got, thread));
    }

    [Fact]
    public async Task A_200_answer_reaches_the_completion_only_when_the_frame_thread_runs_the_queue()
    {
        // The letters outside ASCII show that the body is decoded as UTF-8.
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c, 200, "{\"success\":\"true\",\"message\":\"ünï\"}"));
        var result = await Run(done => _runner.Get(server.Url("api/appversion"), done));

        Assert.True(result.Success);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("{\"success\":\"true\",\"message\":\"ünï\"}", result.Text);
        Assert.Equal("", result.Error);
        var request = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/api/appversion"), (request.Method, request.PathAndQuery));
    }

    [Theory]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(400, "HTTP/1.1 400 Bad Request")]
    public async Task An_error_status_is_a_failure_with_the_status_line_even_with_a_body(int status, string error)
    {
        // The body is readable JSON, so the failure can only come from the status.
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c, status, "{\"success\":\"false\"}"));
        var result = await Run(done => _runner.Get(server.Url("api/maintenance"), done));

        Assert.False(result.Success);
        Assert.Equal(status, result.StatusCode);
        Assert.Equal(error, result.Error);
        Assert.True(result.IsHttpError);
        Assert.False(result.IsNetworkError);
    }

    [Fact]
    public async Task A_refused_connection_is_a_network_error_with_the_socket_message()
    {
        // The probe has released this port, so the connection is refused. No answer arrives, which
        // is why the status stays 0.
        var port = LoopbackHttpServer.FreePort();
        var result = await Run(done => _runner.Get($"http://127.0.0.1:{port}/api/appversion", done));

        Assert.False(result.Success);
        Assert.Equal(0, result.StatusCode);
        Assert.True(result.IsNetworkError);
        Assert.Contains("refused", result.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public async Task Addresses_that_are_not_http_fail_as_results(string url)
    {
        // Get must not throw here: Run expects the failure to come through the queue like any
        // other result.
        var result = await Run(done => _runner.Get(url, done));
        Assert.False(result.Success);
        Assert.StartsWith("Malformed URL", result.Error);
    }

    [Fact]
    public async Task A_form_post_sends_url_encoded_fields()
    {
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c, 200, "{\"status\":true}"));
        // The values hold characters that form encoding has to change: + becomes %2B, / %2F, =
        // %3D, & %26 and a space +. An empty value is still sent with its name.
        var fields = new Dictionary<string, string>
        {
            ["Image"] = "a+b/c==",
            ["AvtarName"] = "",
            ["UserId"] = "42 & more",
        };
        var result = await Run(done => _runner.PostForm(server.Url("api/UploadProfilePic"), fields, done));

        Assert.True(result.Success);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        Assert.Equal("Image=a%2Bb%2Fc%3D%3D&AvtarName=&UserId=42+%26+more", Encoding.ASCII.GetString(request.Body));
    }

    [Fact]
    public async Task An_upload_sends_the_fields_and_the_file_under_its_bare_name()
    {
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c, 200, "{\"picUrl\":\"p.png\"}"));
        var content = new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 0, 255 };
        // Only the last part of this path may appear in the request, so no folder names leave the
        // machine.
        var file = new WebUploadFile("Image", "../../secret/dir/photo.png", content, "image/png");
        var result = await Run(done => _runner.Upload(server.Url("api/UploadProfilePic"), file,
            [new("UserId", "42"), new("AvtarName", "")], done));

        Assert.True(result.Success);
        Assert.Equal("{\"picUrl\":\"p.png\"}", result.Text);
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("multipart/form-data; boundary=", request.ContentType);
        // Latin-1 maps each byte to one character, so the binary content can be searched as text.
        var body = Encoding.Latin1.GetString(request.Body);
        // The pattern accepts the name with or without quotes and any further part headers before
        // the blank line that precedes the value.
        Assert.Matches("name=\"?UserId\"?\r\n(.*\r\n)*\r\n42\r\n", body);
        // The file name may be sent bare or quoted; the replacement turns the bare form into the
        // quoted one, so either passes.
        Assert.Contains("filename=\"photo.png\"", body.Replace("filename=photo.png", "filename=\"photo.png\""));
        Assert.DoesNotContain("secret", body);
        Assert.Contains("Content-Type: image/png", body);
        Assert.Contains(Encoding.Latin1.GetString(content), body);
    }

    [Fact]
    public async Task Uploading_a_missing_file_fails_as_a_result()
    {
        // The new GUID makes the path one that does not exist. The error must name the missing
        // file and not a failed connection.
        var result = await Run(done => _runner.UploadFile("http://127.0.0.1:9/x", "Image",
            Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid()), null, done));
        Assert.False(result.Success);
        Assert.StartsWith("no file at", result.Error);
    }

    [Fact]
    public async Task A_downloaded_png_becomes_an_rgba_picture()
    {
        // Alpha varies with x and must leave the colours alone: (2, 1) is 200, 200, 7, 253, where
        // multiplying by alpha would turn 200 into 198.
        var png = TestPng.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, (byte)(255 - x)));
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c, 200, png, "image/png"));
        var result = await Run(done => _runner.DownloadPicture(server.Url("uploads/profile/a.png"), done, "avatar:a"));

        Assert.True(result.Success);
        Assert.Equal(png, result.Bytes);
        var picture = Assert.IsType<Zorvik.App.Platform.Rendering.Picture>(result.Picture);
        Assert.Equal(("avatar:a", 3, 2), (picture.Name, picture.Width, picture.Height));
        // Pixel (2, 1): offset (1 * 3 + 2) * 4.
        Assert.Equal(new byte[] { 200, 200, 7, 253 }, picture.Rgba[20..24]);
        Assert.Equal(new byte[] { 0, 0, 7, 255 }, picture.Rgba[..4]);
    }

    public static TheoryData<string, byte[]> NotPictures
    {
        get
        {
            var png = TestPng.Encode(4, 4, (_, _) => (1, 2, 3, 4));
            // Changed on a copy, because the truncated case cuts the intact file. Its 40 bytes
            // hold the signature and the header chunk, 33 together, and end inside the start of
            // the next chunk.
            var huge = (byte[])png.Clone();
            // The width starts at byte 16, after 8 bytes of signature, 4 of length and 4 of type.
            huge[16] = 0x7F; // width ≈ 2 billion in the header
            return new()
            {
                { "text", "<html>not found</html>"u8.ToArray() },
                { "empty", [] },
                { "truncated png", png[..40] },
                { "png header claiming a huge size", huge },
                { "jpeg without a frame", [0xFF, 0xD8, 0xFF, 0xD9, 0, 0] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(NotPictures))]
    public async Task Bytes_that_are_not_a_picture_give_an_error_text_not_a_crash(string what, byte[] body)
    {
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c, 200, body, "image/png"));
        var result = await Run(done => _runner.DownloadPicture(server.Url("p.png"), done));

        // The download itself succeeded, so Success stays true and only PictureError tells that
        // decoding failed.
        Assert.True(result.Success, what);
        Assert.Null(result.Picture);
        Assert.NotEqual("", result.PictureError);
    }

    [Fact]
    public async Task A_request_that_gets_no_answer_times_out_on_the_clock()
    {
        var never = new TaskCompletionSource();
        using var server = new LoopbackHttpServer((_, _) => never.Task);
        WebResult? got = null;
        var request = _runner.Get(server.Url("slow"), r => got = r);
        // The clock moves only once the server has the request, so the time counts against a
        // request that is under way.
        await server.FirstRequest.WaitAsync(Generous);
        // 29 seconds stay short of the limit of 30; the one added below reaches it.
        _time.Advance(TimeSpan.FromSeconds(29));
        Assert.False(request.IsDone);
        _time.Advance(TimeSpan.FromSeconds(1));
        var result = await request.Finished.WaitAsync(Generous);
        MainThreadQueue.RunPending();

        // The handle and the completion hand out the same result object.
        Assert.Same(result, got);
        Assert.False(result.Success);
        Assert.Equal("Request timeout", result.Error);
        // Lets the handler end, so its task is not left waiting.
        never.SetResult();
    }

    [Fact]
    public async Task An_aborted_request_calls_nobody()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (c, _) =>
        {
            // The answer is held back until the abort has finished, so the two cannot race.
            await release.Task;
            await LoopbackHttpServer.Reply(c, 200, "late");
        });
        var called = false;
        var request = _runner.Get(server.Url("x"), _ => called = true);
        await server.FirstRequest.WaitAsync(Generous);
        request.Abort();
        // Finished still completes after an abort, though the completion is not called.
        var result = await request.Finished.WaitAsync(Generous);
        release.SetResult();
        // A completion queued in spite of the abort would run here and set the flag.
        MainThreadQueue.RunPending();

        Assert.Equal("Request aborted", result.Error);
        Assert.False(called);
        Assert.Equal(0, _runner.InFlight);
    }

    [Fact]
    public async Task A_body_over_the_limit_fails_rather_than_filling_memory()
    {
        // A runner of its own with a limit of 1000 bytes; the body of 5000 makes the request fail
        // although the status is 200.
        using var runner = new WebRequestRunner(new WebRequestOptions { MaxResponseBytes = 1000 });
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c, 200, new string('x', 5000)));
        var result = await Run(done => runner.Get(server.Url("big"), done));
        Assert.False(result.Success);
        Assert.Equal("Response too large", result.Error);
    }

    [Fact]
    public async Task Two_requests_in_flight_each_reach_their_own_completion()
    {
        // Echoes the path, so each answer tells which request it belongs to.
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c, 200, c.Request.Url!.AbsolutePath));
        string? first = null, second = null;
        var a = _runner.Get(server.Url("one"), r => first = r.Text);
        var b = _runner.Get(server.Url("two"), r => second = r.Text);
        // Both have finished before the queue runs, so a single RunPending has to deliver two
        // completions.
        await Task.WhenAll(a.Finished, b.Finished).WaitAsync(Generous);
        MainThreadQueue.RunPending();
        Assert.Equal(("/one", "/two"), (first, second));
    }

    public void Dispose()
    {
        // The runner goes first, so that completions queued up to then are cleared and do not
        // reach the next test.
        _runner.Dispose();
        MainThreadQueue.Clear();
    }
}
