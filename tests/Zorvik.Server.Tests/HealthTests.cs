using System.Net.Http.Json;
using System.Text.Json;

namespace Zorvik.Server.Tests;

public class HealthTests
{
    [Fact]
    public async Task EmbeddedServerAnswersHealthOnLoopback()
    {
        var data = Directory.CreateTempSubdirectory("zorvik-server-");
        await using var server = await EmbeddedServer.StartAsync(data.FullName);
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);

        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var body = await http.GetFromJsonAsync<JsonElement>("health");
        Assert.Equal("ok", body.GetProperty("status").GetString());
    }
}
