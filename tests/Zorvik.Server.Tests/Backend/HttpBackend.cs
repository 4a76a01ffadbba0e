/*
 * Starts the backend inside a real ASP.NET Core host so tests can reach it over HTTP and by direct
 * service calls. StartAsync creates the test database, builds and starts the host around it, then
 * wraps the result with a client aimed at the bound port. SignUpAsync goes through the in-process
 * RPC service, while GetAsync and AdminAsync build on SendAsync and travel over the network. Both
 * routes share one database and one manual clock.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvik.Server.Backend;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Tests.Backend;

/// <summary>The backend in a real web host on a loopback port, with the test clock, and an HTTP client for it.</summary>
public sealed class HttpBackend : IAsyncDisposable
{
    public const string AdminToken = "test-admin-token-0123456789";

    private readonly WebApplication _app;

    private HttpBackend(WebApplication app, TestDatabase db, ManualTimeProvider clock, HttpClient http)
    {
        _app = app;
        Db = db;
        Clock = clock;
        Http = http;
        Backend = app.Services.GetRequiredService<ZorvikBackend>();
    }

    public TestDatabase Db { get; }
    public ManualTimeProvider Clock { get; }
    public HttpClient Http { get; }
    public ZorvikBackend Backend { get; }
    public IWebRpcBackend Rpc => _app.Services.GetRequiredService<IWebRpcBackend>();

    public static async Task<HttpBackend> StartAsync(string kind, Action<BackendOptions>? configure = null)
    {
        var db = await TestDatabase.CreateAsync(kind);
        var options = TestBackend.Options(o =>
        {
            o.AdminToken = AdminToken;
            if (kind == "postgres") { o.Database = "postgres"; o.PostgresConnectionString = db.ConnectionString; }
            // Runs last, so a test's own settings override the defaults above, the admin token
            // included.
            configure?.Invoke(o);
        });
        var clock = new ManualTimeProvider(TestBackend.Start);
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 makes the system pick a free port, so hosts running side by side do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(new ServerOptions { DataFolder = db.Folder });
        builder.Services.AddSingleton<TimeProvider>(clock);
        builder.Services.AddZorvikBackend(options);
        var app = builder.Build();
        app.MapZorvikBackend();
        await app.StartAsync();
        // The chosen port is known only once the host has started, so the address must be read
        // after StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Assert.StartsWith("http://127.0.0.1:", address);
        return new HttpBackend(app, db, clock, new HttpClient { BaseAddress = new Uri(address + "/") });
    }

    /// <summary>Signs a player up through the remote call and returns its id and session token.</summary>
    public async Task<(string UserId, string Token, RpcCaller Caller)> SignUpAsync(string name)
    {
        var conn = new RpcCaller { ConnectionId = "http-" + name };
        var r = await Rpc.CallAsync(conn, TestBackend.Request("createuserprofile", TestBackend.SignupData(name)), default);
        Assert.NotNull(r.LoggedInUserId);
        // The returned caller keeps the sign-up connection id but now carries the user id, ready
        // for calls that need a signed-in player.
        return (r.LoggedInUserId!, r.SessionToken!, new RpcCaller { ConnectionId = conn.ConnectionId, UserId = r.LoggedInUserId });
    }

    public async Task<(int Status, JsonElement Body)> SendAsync(HttpMethod method, string path, string? bearer = null, HttpContent? content = null)
    {
        using var req = new HttpRequestMessage(method, path) { Content = content };
        if (bearer is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var res = await Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        // An empty reply gives a default JsonElement whose ValueKind is Undefined, so check the
        // status before reading properties. Clone detaches the element from its JsonDocument. Text
        // that is not JSON throws here.
        var body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return ((int)res.StatusCode, body);
    }

    public Task<(int Status, JsonElement Body)> GetAsync(string path, string? bearer = null) => SendAsync(HttpMethod.Get, path, bearer);

    /// <summary>
    /// Passing a null token sends no Authorization header, which lets a test try an anonymous call;
    /// omitting it sends AdminToken. A null body sends no content.
    /// </summary>
    public Task<(int Status, JsonElement Body)> AdminAsync(HttpMethod method, string path, object? body = null, string? token = AdminToken) =>
        SendAsync(method, "admin/" + path, token, body is null ? null : new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));

    public async ValueTask DisposeAsync()
    {
        // The host stops before the database goes away, so requests still finishing do not lose
        // their storage.
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Db.DisposeAsync();
    }
}
