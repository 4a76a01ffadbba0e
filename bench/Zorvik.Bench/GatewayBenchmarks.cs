using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;

namespace Zorvik.Bench;

/// <summary>
/// Many random joiners at the same moment into open rooms: how many are seated while seats are free. The rooms
/// are made first (one host each, four seats), then every joiner sends "joinRandomRoom" before any answer.
/// </summary>
public sealed class RandomJoinBenchmark : IBenchmark
{
    public string Name => "random-join";
    public string Description => "N clients join at random at once into M open 4-seat rooms: seated, refused, time (--clients 750 --rooms 250)";

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var clients = int.Parse(BenchArgs.Text(args, "--clients", "750"));
        var rooms = int.Parse(BenchArgs.Text(args, "--rooms", "250"));
        await using var host = await BenchHost.StartAsync(echo: false);
        BenchClient.DiagnoseWith(host);
        var hosts = new List<BenchClient>();
        for (var i = 0; i < rooms; i++)
        {
            var h = await BenchClient.OpenAsync(host.Rooms, $"host{i}");
            await h.RequestAsync("joinOrCreateRoom", $"{{\"room\":\"open-{i}\",\"lobby\":\"crowd\",\"options\":{{\"maxPlayers\":4}}}}", "joinedRoom");
            hosts.Add(h);
        }
        var joiners = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => BenchClient.OpenAsync(host.Rooms, $"joiner{i}")));
        Console.WriteLine($"{clients} clients, {rooms} open rooms of 4 with one player each ({rooms * 3} free seats)");
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(joiners.Select(j => j.SendAsync("{\"op\":\"joinRandomRoom\",\"body\":{\"lobby\":\"crowd\",\"maxPlayers\":4}}")));
        var outcomes = await Task.WhenAll(joiners.Select(async j =>
        {
            while (true)
            {
                var text = await j.NextAsync();
                if (text.StartsWith("{\"op\":\"joinedRoom\"", StringComparison.Ordinal)) return true;
                if (text.StartsWith("{\"op\":\"joinRandomFailed\"", StringComparison.Ordinal)) return false;
            }
        }));
        var seated = outcomes.Count(o => o);
        Console.WriteLine($"seated {seated}, refused {clients - seated}, in {clock.Elapsed.TotalMilliseconds:F0} ms " +
            $"(free seats left: {Math.Max(0, rooms * 3 - seated)})");
        foreach (var c in joiners.Concat(hosts)) await c.DisposeAsync();
    }
}

/// <summary>
/// What hostile sockets cost a server in its own process: idle sockets past the connect time-out, a flood past
/// the connection cap, and a stream of malformed messages (frames handled per second), with the server's
/// resident memory before and after each.
/// </summary>
public sealed class GatewayFloodBenchmark : IBenchmark
{
    public string Name => "gateway-flood";
    public string Description => "idle sockets, a connection flood past the cap and malformed frames: time-outs, refusals, frames/s, server RSS";

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static readonly string[] Hostile =
    [
        "not json", "[1,2]", "{\"op\":42}", "{\"op\":\"\\ud800\"}", "{\"op\":\"raiseEvent\",\"body\":{\"code\":25,\"content\":\"{\\\"User\\\\u0049d\\\":\\\"x\\\"}\"}}",
        "{\"op\":\"joinRoom\",\"body\":{\"room\":\"\\u0000\"}}", "{\"op\":\"nope\"}", "{\"op\":\"webRpc\",\"body\":\"text\"}",
        "{\"op\":\"setPlayerProperties\",\"body\":{\"properties\":{\"user_profile\":\"/**/{\\\"UserId\\\":\\\"x\\\"}\"}}}",
    ];

    private static async Task RunAsync(string[] args)
    {
        if (args.Contains("--serve"))
        {
            var settings = args.Where(a => a.StartsWith("--Rooms:", StringComparison.Ordinal))
                .Select(a => a[2..].Split('=', 2)).ToDictionary(p => p[0], p => (string?)p[1]);
            await using var host = await BenchHost.StartAsync(echo: false, settings: settings);
            await ChildServer.ServeUntilParentLeavesAsync(host.Http, host.Diagnostics);
            return;
        }
        var idle = int.Parse(BenchArgs.Text(args, "--idle", "2000"));
        var cap = int.Parse(BenchArgs.Text(args, "--cap", "3000"));
        var frames = int.Parse(BenchArgs.Text(args, "--frames", "200000"));
        // Real time here: the default connect time-out of 10 s, and keep-alive as deployed.
        await using var server = await ChildServer.StartAsync("gateway-flood", "--serve", $"--Rooms:MaxConnections={cap}",
            "--Rooms:MaxConnectionsPerAddress=0", "--Rooms:KeepAliveSeconds=15", "--Rooms:MessagesPerSecond=1000000", "--Rooms:MessageBurst=1000000");
        BenchClient.DiagnoseWith(server);
        static string Mb(long bytes) => $"{bytes / 1048576.0:F0} MB";
        Console.WriteLine($"server in its own process; RSS at start {Mb(server.ResidentBytes)}");

        // Idle sockets: open, never speak.
        var sockets = new List<ClientWebSocket>();
        for (var i = 0; i < idle; i++)
        {
            var s = new ClientWebSocket();
            await s.ConnectAsync(server.Rooms, default);
            sockets.Add(s);
        }
        var rssOpen = server.ResidentBytes;
        var clock = Stopwatch.StartNew();
        var closedAt = await Task.WhenAll(sockets.Select(async s =>
        {
            var buffer = new byte[4096];
            try
            {
                while ((await s.ReceiveAsync(buffer, default)).MessageType != WebSocketMessageType.Close) { }
            }
            catch (WebSocketException) { }
            return clock.Elapsed.TotalSeconds;
        }));
        Console.WriteLine($"{idle} idle sockets: all closed by the server within {closedAt.Max():F1} s of the last opening " +
            $"(connect time-out 10 s); RSS open {Mb(rssOpen)}, after {Mb(server.ResidentBytes)}");
        foreach (var s in sockets) s.Dispose();

        // A flood past the cap: the cap's worth is taken, the rest are refused before the upgrade, and a normal client still gets in
        // once the flood's idle sockets time out.
        sockets.Clear();
        var refused = 0;
        for (var i = 0; i < cap + 500; i++)
        {
            var s = new ClientWebSocket();
            s.Options.CollectHttpResponseDetails = true;
            try
            {
                await s.ConnectAsync(server.Rooms, default);
                sockets.Add(s);
            }
            catch (WebSocketException)
            {
                if (s.HttpStatusCode == HttpStatusCode.ServiceUnavailable) refused++;
                s.Dispose();
            }
        }
        Console.WriteLine($"flood of {cap + 500} sockets against a cap of {cap}: {sockets.Count} open, {refused} refused with 503; RSS {Mb(server.ResidentBytes)}");
        foreach (var s in sockets) s.Abort();
        foreach (var s in sockets) s.Dispose();

        // Malformed frames through one connection, answered one by one.
        await using var normal = await BenchClient.OpenAsync(server.Rooms, "fuzz");
        var rssBefore = server.ResidentBytes;
        var bytes = Hostile.Select(Encoding.UTF8.GetBytes).ToArray();
        clock.Restart();
        var reader = Task.Run(async () =>
        {
            for (var n = 0; n < frames; n++) await normal.NextAsync();
        });
        for (var n = 0; n < frames; n++) await normal.SendAsync(Hostile[n % Hostile.Length]);
        await reader;
        var rate = frames / clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{frames} malformed frames: {rate:F0} frames/s handled (each answered with its error); " +
            $"RSS before {Mb(rssBefore)}, after {Mb(server.ResidentBytes)}");
    }
}
