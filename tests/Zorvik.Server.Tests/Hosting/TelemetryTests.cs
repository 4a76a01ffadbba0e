using System.Diagnostics.Metrics;
using System.Net;
using System.Net.Http.Headers;
using Zorvik.Server.Contracts;
using Zorvik.Server.Hosting;

namespace Zorvik.Server.Tests.Hosting;

public sealed class TelemetryTests
{
    // Measurements of this test's own calls: the meters are the process's and other tests call at the same time.
    private static readonly AsyncLocal<List<(string Call, string Outcome)>?> Mine = new();

    private sealed class Answering(Func<string> answer) : IWebRpcBackend
    {
        public Task<WebRpcResult> CallAsync(RpcCaller caller, string requestJson, CancellationToken cancel) =>
            Task.FromResult(new WebRpcResult(answer()));

        public Task<string?> ResumeSessionAsync(string sessionToken, CancellationToken cancel) => Task.FromResult<string?>(null);
    }

    public static TheoryData<string, string, string> Answers => new()
    {
        { """{"Status":true,"Message":"","Method":"getuserprofile","Data":{"Chips":"5"}}""", "getuserprofile", "ok" },
        { """{"Status":false,"Message":"Please log in first.","Method":"getuserprofile","Data":""}""", "getuserprofile", "refused" },
        // An unknown name is the client's own text: counted, never a label.
        { """{"Status":false,"Message":"Unknown call.","Method":"x\" } drop {","Data":""}""", "unknown", "refused" },
        // A long message pushes the name past what is read of the answer.
        { "{\"Status\":true,\"Message\":\"" + new string('m', 4000) + "\",\"Method\":\"getuserprofile\",\"Data\":\"\"}", "unknown", "ok" },
        { "not json", "unknown", "refused" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Remote_calls_are_counted_by_known_name_and_outcome_and_their_answer_passes_unchanged(string answer, string call, string outcome)
    {
        using var listener = Listen();
        var metered = new MeteredRpcBackend(new Answering(() => answer), new HashSet<string> { "getuserprofile" });
        var result = await metered.CallAsync(new RpcCaller { ConnectionId = "c1" }, "{}", CancellationToken.None);
        Assert.Same(answer, result.ResponseJson);
        Assert.Equal([(call, outcome)], Mine.Value!);
    }

    [Fact]
    public async Task A_backend_that_throws_counts_an_error_and_the_exception_goes_on()
    {
        using var listener = Listen();
        var metered = new MeteredRpcBackend(new Answering(() => throw new InvalidOperationException("database gone")), new HashSet<string>());
        await Assert.ThrowsAsync<InvalidOperationException>(() => metered.CallAsync(new RpcCaller { ConnectionId = "c1" }, "{}", CancellationToken.None));
        Assert.Equal([("unknown", "error")], Mine.Value!);
    }

    [Fact]
    public async Task Without_its_own_port_the_scrape_endpoint_asks_for_the_admin_token()
    {
        var data = Directory.CreateTempSubdirectory("zorvik-telemetry-");
        var port = ServerHost.FreeLoopbackPort();
        var app = ServerHost.Build(new ServerOptions { Url = $"http://127.0.0.1:{port}", DataFolder = data.FullName },
            ["--Telemetry:Metrics=true", "--Backend:AdminToken=scrape-token-0123456789", "--Logging:LogLevel:Default=Warning"]);
        await app.StartAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health")).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("metrics")).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Get(http, "metrics", "wrong-token")).StatusCode);
            var scrape = await Get(http, "metrics", "scrape-token-0123456789");
            Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
            var text = await scrape.Content.ReadAsStringAsync();
            Assert.Contains("http_server_request_duration_seconds", text);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_stand_alone_server_keeps_its_data_in_the_user_s_folder_not_beside_its_binaries()
    {
        var folder = new ServerOptions().DataFolder;
        Assert.True(Path.IsPathRooted(folder));
        Assert.Equal("zorvik-server", Path.GetFileName(folder));
        Assert.False(folder.StartsWith(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal), folder);
    }

    private static async Task<HttpResponseMessage> Get(HttpClient http, string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await http.SendAsync(request);
    }

    private static MeterListener Listen()
    {
        Mine.Value = [];
        var listener = new MeterListener
        {
            InstrumentPublished = (instrument, l) =>
            {
                if (instrument.Meter.Name == ServerMetrics.Name && instrument.Name == "zorvik.rpc.calls") l.EnableMeasurementEvents(instrument);
            },
        };
        listener.SetMeasurementEventCallback<long>((_, _, tags, _) =>
        {
            string? call = null, outcome = null;
            foreach (var t in tags)
            {
                if (t.Key == "call") call = t.Value as string;
                if (t.Key == "outcome") outcome = t.Value as string;
            }
            Mine.Value?.Add((call!, outcome!));
        });
        listener.Start();
        return listener;
    }
}
