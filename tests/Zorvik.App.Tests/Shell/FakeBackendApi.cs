/*
 * Serves canned JSON for the start-up requests over a loopback server, so client code can be
 * tested with real HTTP. Answers are kept by path in one dictionary, which the constructor fills
 * with defaults and the test methods overwrite; the request handler looks up the current entry
 * each time, so a change applies from the next request on. Paths without an entry get a 404.
 */
using System.Collections.Concurrent;
using Zorvik.App.Tests.Platform.Web;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Shell;

/// <summary>
/// The backend's start-up endpoints on a real loopback HTTP listener, answering with the records the backend
/// sends (through the same JSON writer); each answer can be changed while a test runs.
/// </summary>
public sealed class FakeBackendApi : IDisposable
{
    /// <summary>
    /// Keys are paths without the leading slash. The dictionary is concurrent because a test may
    /// replace an answer while the server is reading one.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int Status, string Body)> _answers = new();
    private readonly LoopbackHttpServer _server;

    public FakeBackendApi(decimal minimumVersion = 1.0m)
    {
        // Defaults are in place before the server exists, so even its first request finds them. An
        // empty list sends "data" as a list with nothing in it, unlike null.
        Maintenance([]);
        Notices([]);
        Version(minimumVersion);
        _server = new LoopbackHttpServer((context, _) =>
        {
            var path = context.Request.Url!.AbsolutePath.TrimStart('/');
            var (status, body) = _answers.TryGetValue(path, out var a) ? a : (404, "not found");
            return LoopbackHttpServer.Reply(context, status, body, "application/json");
        });
    }

    public string BaseUrl => _server.Url("");

    public void Maintenance(List<MessageData>? windows) => Answer("api/Activemaintenance", Body(windows));
    public void Notices(List<MessageData>? notices) => Answer("api/maintenance", Body(notices));

    /// <summary>
    /// One minimum is used for both platforms, so the outcome does not depend on which field the
    /// client reads.
    /// </summary>
    public void Version(decimal minimum) => Answer("api/appversion", WireJson.Serialize(new VersionUpdate
    {
        success = "true", message = "",
        data = new AppVersion { appVersion = minimum, appVersionIOS = minimum, androidLink = "https://zorvik.example/get", iosLink = "https://zorvik.example/ios" },
    }));

    public void Answer(string path, string body, int status = 200) => _answers[path] = (status, body);

    /// <summary>"data" left out entirely when <paramref name="list"/> is null.</summary>
    private static string Body(List<MessageData>? list) => list is null
        ? "{\"success\":\"true\",\"message\":\"No data found\"}"
        : WireJson.Serialize(new MessageNotification { success = "true", message = "", data = list });

    public int Count(string path)
    {
        // The query string is part of this comparison, although answers are looked up without it:
        // a request for "a?b=1" is answered as "a" but counted only under "a?b=1". The lock is
        // held while the list is walked.
        lock (_server.Requests) return _server.Requests.Count(r => r.PathAndQuery.TrimStart('/') == path);
    }

    public static MessageData Window(string title, bool forced = false, string type = "Maintenance") => new()
    {
        id = "1", title = title, msg = "Upgrading the tables", startDate = "2026-01-01 10:00:00", stopDate = "2026-01-01 12:00:00",
        type = type, isForcefully = forced,
    };

    public void Dispose() => _server.Dispose();
}
