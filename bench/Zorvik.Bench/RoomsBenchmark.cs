using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvik.Server.Contracts;
using Zorvik.Server.Hosting;

namespace Zorvik.Bench;

/// <summary>
/// The room service on loopback: an event's round trip to 4 members and events per second per room, each
/// against a bare WebSocket echo in the same process and run; then how many 4-seat bot matches one process
/// carries, with its CPU use and the p99 of the dice answer.
/// </summary>
public sealed class RoomsBenchmark : IBenchmark
{
    public string Name => "rooms";
    public string Description => "room service: event round trip and rate vs a bare WebSocket echo; concurrent bot matches";

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3000;
        await using var host = await BenchHost.StartAsync();

        var echo = await EchoRoundTripsAsync(host, rounds);
        var room = await RoomRoundTripsAsync(host, rounds);
        Console.WriteLine($"round trip, bare echo (1 socket)        p50 {echo.P50:F3} ms  p99 {echo.P99:F3} ms");
        Console.WriteLine($"round trip, event to 4 members          p50 {room.P50:F3} ms  p99 {room.P99:F3} ms");
        Console.WriteLine($"ratio room / echo                       p50 {room.P50 / echo.P50:F2}x  p99 {room.P99 / echo.P99:F2}x");

        var burst = rounds * 10;
        var echoRate = await EchoRateAsync(host, burst);
        var roomRate = await RoomRateAsync(host, burst);
        Console.WriteLine($"rate, bare echo                         {echoRate:F0} messages/s");
        Console.WriteLine($"rate, one room of 4                     {roomRate:F0} events/s in, {roomRate * 4:F0} deliveries/s out");
        Console.WriteLine($"ratio echo / room                       {echoRate / roomRate:F2}x");

        foreach (var matches in new[] { 100, 400, 1600 })
        {
            var (cpu, p99, moves) = await BotMatchesAsync(host, matches, TimeSpan.FromSeconds(10));
            Console.WriteLine($"{matches,4} bot matches (1 scripted + 3 bots): CPU {cpu:F0}% of {Environment.ProcessorCount} cores, dice answer p99 {p99:F2} ms, {moves / 10.0:F0} answers/s");
        }
    }

    private static (double P50, double P99) Percentiles(List<double> ms)
    {
        ms.Sort();
        return (ms[ms.Count / 2], ms[(int)(ms.Count * 0.99)]);
    }

    private static async Task<(double P50, double P99)> EchoRoundTripsAsync(BenchHost host, int rounds)
    {
        using var socket = await host.OpenAsync("/echo");
        var buffer = new byte[4096];
        var payload = Encoding.UTF8.GetBytes("{\"op\":\"raiseEvent\",\"body\":{\"code\":200,\"content\":\"{\\\"n\\\":1}\"}}");
        var times = new List<double>();
        for (var i = 0; i < rounds + 200; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await socket.SendAsync(payload, WebSocketMessageType.Text, true, default);
            await socket.ReceiveAsync(buffer, default);
            if (i >= 200) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return Percentiles(times);
    }

    private static async Task<List<BenchClient>> RoomAsync(BenchHost host, string room, int members)
    {
        var clients = new List<BenchClient>();
        for (var i = 0; i < members; i++)
        {
            var c = await BenchClient.OpenAsync(host, $"{room}-m{i}");
            await c.RequestAsync("joinOrCreateRoom", $"{{\"room\":\"{room}\",\"lobby\":\"bench\",\"options\":{{\"maxPlayers\":{members}}}}}", "joinedRoom");
            clients.Add(c);
        }
        foreach (var c in clients) c.Drain();
        return clients;
    }

    private static async Task<(double P50, double P99)> RoomRoundTripsAsync(BenchHost host, int rounds)
    {
        var clients = await RoomAsync(host, "rtt", 4);
        var raise = "{\"op\":\"raiseEvent\",\"body\":{\"code\":200,\"content\":\"{\\\"n\\\":1}\"}}";
        var times = new List<double>();
        for (var i = 0; i < rounds + 200; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await clients[0].SendAsync(raise);
            foreach (var c in clients) await c.NextEventAsync();
            if (i >= 200) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        foreach (var c in clients) await c.DisposeAsync();
        return Percentiles(times);
    }

    private static async Task<double> EchoRateAsync(BenchHost host, int count)
    {
        using var socket = await host.OpenAsync("/echo");
        var payload = Encoding.UTF8.GetBytes("{\"op\":\"raiseEvent\",\"body\":{\"code\":200,\"content\":\"{\\\"n\\\":1}\"}}");
        var start = Stopwatch.GetTimestamp();
        var reader = Task.Run(async () =>
        {
            var buffer = new byte[1 << 16];
            for (var got = 0; got < count;)
            {
                var res = await socket.ReceiveAsync(buffer, default);
                if (res.EndOfMessage) got++;
            }
        });
        for (var i = 0; i < count; i++) await socket.SendAsync(payload, WebSocketMessageType.Text, true, default);
        await reader;
        return count / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static async Task<double> RoomRateAsync(BenchHost host, int count)
    {
        // Below the rate limit's burst, as a real client stays; the limit is raised for the benchmark host.
        var clients = await RoomAsync(host, "rate", 4);
        var raise = "{\"op\":\"raiseEvent\",\"body\":{\"code\":200,\"content\":\"{\\\"n\\\":1}\"}}";
        var start = Stopwatch.GetTimestamp();
        var readers = clients.Select(c => Task.Run(async () => { for (var i = 0; i < count; i++) await c.NextEventAsync(); })).ToList();
        for (var i = 0; i < count; i++) await clients[0].SendAsync(raise);
        await Task.WhenAll(readers);
        var rate = count / Stopwatch.GetElapsedTime(start).TotalSeconds;
        foreach (var c in clients) await c.DisposeAsync();
        return rate;
    }

    private static async Task<(double Cpu, double P99, int Answers)> BotMatchesAsync(BenchHost host, int matches, TimeSpan length)
    {
        var stop = new CancellationTokenSource();
        var latencies = new List<double>();
        var round = Guid.NewGuid().ToString("N")[..6];
        var players = new List<Task>();
        for (var m = 0; m < matches; m++)
        {
            var c = await BenchClient.OpenAsync(host, $"p{round}-{m}");
            var seat = m;
            players.Add(Task.Run(async () =>
            {
                // A finished match is followed by the next one, so the count of running matches holds.
                for (var game = 0; !stop.IsCancellationRequested; game++)
                {
                    var room = $"bots-{round}-{seat}-{game}";
                    var props = JsonSerializer.Serialize($"{{\"GameMode\":\"Classic\",\"BetAmount\":\"0\",\"MaxPlayer\":4,\"GameRoom\":\"{room}\"}}");
                    await c.RequestAsync("joinOrCreateRoom",
                        $"{{\"room\":\"{room}\",\"lobby\":\"multiplayer_Classic_0_4\",\"options\":{{\"maxPlayers\":4,\"plugins\":[\"CustomPlugin\"],\"customProperties\":{{\"RoomProperties\":{props}}}}}}}", "joinedRoom");
                    await c.PlayAsync(latencies, stop.Token);
                    await c.RequestAsync("leaveRoom", "{}", "connectedToMaster");
                }
            }));
        }
        await Task.Delay(TimeSpan.FromSeconds(2)); // the search (0.5 s) ends and the bots sit down
        lock (latencies) latencies.Clear();
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        await Task.Delay(length);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds / wall.Elapsed.TotalMilliseconds / Environment.ProcessorCount * 100;
        List<double> sample;
        lock (latencies) sample = latencies.ToList();
        stop.Cancel();
        try { await Task.WhenAll(players); } catch (OperationCanceledException) { }
        return (cpu, sample.Count > 0 ? Percentiles(sample).P99 : double.NaN, sample.Count);
    }

    /// <summary>The real room service plus a bare echo endpoint, in this process, on loopback.</summary>
    private sealed class BenchHost : IAsyncDisposable
    {
        private readonly WebApplication _app;
        public Uri Http { get; }

        private BenchHost(WebApplication app, Uri http) { _app = app; Http = http; }

        public static async Task<BenchHost> StartAsync()
        {
            var builder = WebApplication.CreateBuilder();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Rooms:MessagesPerSecond"] = "1000000", ["Rooms:MessageBurst"] = "1000000",
                ["Match:BotsEnabled"] = "true", ["Match:SearchSeconds"] = "0", ["Match:MoveActionTime"] = "12",
                ["Match:AnimationMarginSeconds"] = "0.02", ["Match:AfterRollSeconds"] = "0.05", ["Match:AutoMoveDelaySeconds"] = "0.05",
                ["Match:BotRollDelaySeconds"] = "0.05", ["Match:BotMoveDelaySeconds"] = "0.05", ["Match:CaptureSecondsPerCell"] = "0.001",
            });
            builder.Services.AddSingleton<IWebRpcBackend, AnyUserBackend>();
            builder.AddZorvikRooms();
            var app = builder.Build();
            app.MapZorvikRooms();
            app.Map("/echo", async (HttpContext context) =>
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                var buffer = new byte[1 << 16];
                while (socket.State == WebSocketState.Open)
                {
                    var res = await socket.ReceiveAsync(buffer, default);
                    if (res.MessageType == WebSocketMessageType.Close) break;
                    await socket.SendAsync(buffer.AsMemory(0, res.Count), WebSocketMessageType.Text, res.EndOfMessage, default);
                }
            });
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new BenchHost(app, new Uri(address));
        }

        public async Task<ClientWebSocket> OpenAsync(string path)
        {
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri(Http.ToString().Replace("http://", "ws://").TrimEnd('/') + path), default);
            return socket;
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    /// <summary>Signs in whoever asks; the benchmark needs users, not accounts.</summary>
    private sealed class AnyUserBackend : IWebRpcBackend
    {
        public Task<WebRpcResult> CallAsync(RpcCaller caller, string requestJson, CancellationToken cancel)
        {
            var user = JsonDocument.Parse(requestJson).RootElement.GetProperty("UserId").GetString()!;
            return Task.FromResult(new WebRpcResult("{\"Method\":\"login\",\"Status\":true}", user, null));
        }

        public Task<string?> ResumeSessionAsync(string sessionToken, CancellationToken cancel) => Task.FromResult<string?>(null);
    }

    private sealed class BenchClient : IAsyncDisposable
    {
        private readonly ClientWebSocket _socket;
        private readonly Channel<string> _inbox = Channel.CreateUnbounded<string>();
        private readonly string _user;

        private BenchClient(ClientWebSocket socket, string user)
        {
            _socket = socket;
            _user = user;
            _ = ReadAsync();
        }

        public static async Task<BenchClient> OpenAsync(BenchHost host, string user)
        {
            var c = new BenchClient(await host.OpenAsync("/rooms"), user);
            await c.RequestAsync("connect", "{\"appVersion\":\"v2.1\"}", "connectedToMaster");
            await c.RequestAsync("webRpc", $"{{\"name\":\"login\",\"parameter\":{JsonSerializer.Serialize($"{{\"UserId\":\"{user}\"}}")}}}", "webRpcResponse");
            return c;
        }

        private async Task ReadAsync()
        {
            var buffer = new byte[1 << 16];
            try
            {
                while (true)
                {
                    var count = 0;
                    ValueWebSocketReceiveResult res;
                    do
                    {
                        res = await _socket.ReceiveAsync(buffer.AsMemory(count), default);
                        count += res.Count;
                    } while (!res.EndOfMessage);
                    if (res.MessageType == WebSocketMessageType.Close) break;
                    _inbox.Writer.TryWrite(Encoding.UTF8.GetString(buffer, 0, count));
                }
            }
            catch (WebSocketException) { }
            _inbox.Writer.TryComplete();
        }

        public Task SendAsync(string json) => _socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, default);

        public async Task RequestAsync(string op, string body, string until)
        {
            await SendAsync($"{{\"op\":\"{op}\",\"body\":{body}}}");
            while (!(await _inbox.Reader.ReadAsync()).StartsWith($"{{\"op\":\"{until}\"", StringComparison.Ordinal)) { }
        }

        public void Drain()
        {
            while (_inbox.Reader.TryRead(out _)) { }
        }

        public async Task NextEventAsync()
        {
            while (!(await _inbox.Reader.ReadAsync()).StartsWith("{\"op\":\"event\"", StringComparison.Ordinal)) { }
        }

        /// <summary>Plays its seat: rolls on its turn, moves the first pin the server offers, times each dice answer.</summary>
        public async Task PlayAsync(List<double> latencies, CancellationToken stop)
        {
            await SendAsync($"{{\"op\":\"raiseEvent\",\"body\":{{\"code\":1,\"content\":{JsonSerializer.Serialize($"{{\"UserId\":\"{_user}\"}}")}}}}}");
            long rolled = 0;
            while (!stop.IsCancellationRequested)
            {
                var text = await _inbox.Reader.ReadAsync(stop);
                if (!text.StartsWith("{\"op\":\"event\"", StringComparison.Ordinal)) continue;
                var body = JsonDocument.Parse(text).RootElement.GetProperty("body");
                var code = body.GetProperty("code").GetInt32();
                var content = JsonDocument.Parse(body.GetProperty("content").GetString() ?? "null").RootElement;
                if (code == 4 && content.GetProperty("UserId").GetString() == _user)
                {
                    rolled = Stopwatch.GetTimestamp();
                    await SendAsync($"{{\"op\":\"raiseEvent\",\"body\":{{\"code\":5,\"content\":{JsonSerializer.Serialize($"{{\"UserId\":\"{_user}\"}}")}}}}}");
                }
                else if (code == 105 && content.GetProperty("UserId").GetString() == _user && rolled != 0)
                {
                    lock (latencies) latencies.Add(Stopwatch.GetElapsedTime(rolled).TotalMilliseconds);
                    rolled = 0;
                    if (!content.GetProperty("IsAutoMove").GetBoolean())
                        for (var pin = 0; pin < 4; pin++)
                            await SendAsync($"{{\"op\":\"raiseEvent\",\"body\":{{\"code\":6,\"content\":{JsonSerializer.Serialize($"{{\"UserId\":\"{_user}\",\"PinName\":\"{pin}\"}}")}}}}}");
                }
                else if (code == 50 && content.GetArrayLength() == 4)
                {
                    return;
                }
            }
        }

        public async ValueTask DisposeAsync()
        {
            try { await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", default); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            _socket.Dispose();
        }
    }
}
