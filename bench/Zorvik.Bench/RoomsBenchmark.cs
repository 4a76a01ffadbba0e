/*
 * Five measurements run one after another against a single host: round trips over an echo socket,
 * the same through a room with the members' two read modes, then a flood of messages through each.
 * Echo and room get the same JSON text, so the ratios compare equal payloads. RoomAsync fills a
 * room and drains its clients before timing starts. The round-trip methods pass their samples to
 * Percentiles, while the rate methods divide a count by the time until the last receiver finishes.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;

namespace Zorvik.Bench;

/// <summary>
/// The room service on loopback: an event's round trip to 4 members and events per second per room, each
/// against a bare WebSocket echo in the same process and run.
/// </summary>
public sealed class RoomsBenchmark : IBenchmark
{
    public string Name => "rooms";
    public string Description => "room service: event round trip and rate vs a bare WebSocket echo";

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        // A missing or unparsable first argument gives 3000 rounds; the rate runs then send ten
        // times as many, 30,000 messages.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3000;
        await using var host = await BenchHost.StartAsync(echo: true);
        BenchClient.DiagnoseWith(host);

        var echo = await EchoRoundTripsAsync(host, rounds);
        var room = await RoomRoundTripsAsync(host, "rtt", rounds, inline: false);
        var direct = await RoomRoundTripsAsync(host, "rtt-direct", rounds, inline: true);
        Console.WriteLine($"round trip, bare echo (1 socket)        p50 {echo.P50:F3} ms  p99 {echo.P99:F3} ms");
        Console.WriteLine($"round trip, event to 4 members          p50 {room.P50:F3} ms  p99 {room.P99:F3} ms");
        Console.WriteLine($"ratio room / echo                       p50 {room.P50 / echo.P50:F2}x  p99 {room.P99 / echo.P99:F2}x");
        // The members' inboxes cost each message a hop the echo's client does not take; this run leaves it out.
        Console.WriteLine($"  members read inline (as the echo)     p50 {direct.P50:F3} ms  p99 {direct.P99:F3} ms" +
            $"  ratio p50 {direct.P50 / echo.P50:F2}x  p99 {direct.P99 / echo.P99:F2}x");

        var burst = rounds * 10;
        var echoRate = await EchoRateAsync(host, burst);
        var roomRate = await RoomRateAsync(host, burst);
        Console.WriteLine($"rate, bare echo                         {echoRate:F0} messages/s");
        Console.WriteLine($"rate, one room of 4                     {roomRate:F0} events/s in, {roomRate * 4:F0} deliveries/s out");
        // The rates are divided the other way round from the round-trip ratio, so in both a figure
        // above 1 means the room is slower than the echo.
        Console.WriteLine($"ratio echo / room                       {echoRate / roomRate:F2}x");
        Console.WriteLine("(concurrent bot matches: the rooms-load benchmark, with the server in its own process)");
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one sample. With 3000 samples it reads
    /// index 1500 for p50 and 2970 for p99, without interpolation.
    /// </summary>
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
        // The first 200 trips are made but not recorded, which keeps connection warm-up and JIT
        // work out of the percentiles.
        for (var i = 0; i < rounds + 200; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await socket.SendAsync(payload, WebSocketMessageType.Text, true, default);
            await socket.ReceiveAsync(buffer, default);
            if (i >= 200) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return Percentiles(times);
    }

    /// <summary>
    /// Members join one at a time, and maxPlayers equals the member count, so the room is exactly
    /// full when this returns. The caller owns the clients and must dispose them.
    /// </summary>
    private static async Task<List<BenchClient>> RoomAsync(BenchHost host, string room, int members, bool inline = false)
    {
        var clients = new List<BenchClient>();
        for (var i = 0; i < members; i++)
        {
            var c = await BenchClient.OpenAsync(host.Rooms, $"{room}-m{i}", inline);
            await c.RequestAsync("joinOrCreateRoom", $"{{\"room\":\"{room}\",\"lobby\":\"bench\",\"options\":{{\"maxPlayers\":{members}}}}}", "joinedRoom");
            clients.Add(c);
        }
        // Draining waits until the last join, because earlier members may still hold messages
        // caused by later ones, and a leftover would be taken for a raised event.
        foreach (var c in clients) c.Drain();
        return clients;
    }

    private static async Task<(double P50, double P99)> RoomRoundTripsAsync(BenchHost host, string room, int rounds, bool inline)
    {
        var clients = await RoomAsync(host, room, 4, inline);
        var raise = "{\"op\":\"raiseEvent\",\"body\":{\"code\":200,\"content\":\"{\\\"n\\\":1}\"}}";
        var times = new List<double>();
        for (var i = 0; i < rounds + 200; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await clients[0].SendAsync(raise);
            // The sender is one of the four receivers. Waiting in turn does not add the four
            // delays together, since the deliveries are already under way; the sample ends when
            // the slowest member has its event.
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
        // The reader runs alongside the sender. If reading began only after the last send, unread
        // echoes could fill the socket buffers and stall both sides.
        var reader = Task.Run(async () =>
        {
            var buffer = new byte[1 << 16];
            for (var got = 0; got < count;)
            {
                var res = await socket.ReceiveAsync(buffer, default);
                // One message may arrive over several receives, so only its final fragment counts.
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
        // ToList starts the readers now; a lazy Select would not start them until WhenAll, after
        // all the sends. Each member must see the full count, so 30,000 events in means 120,000
        // deliveries.
        var readers = clients.Select(c => Task.Run(async () => { for (var i = 0; i < count; i++) await c.NextEventAsync(); })).ToList();
        for (var i = 0; i < count; i++) await clients[0].SendAsync(raise);
        await Task.WhenAll(readers);
        // Taken before the clients are disposed, so closing the sockets does not lower the rate.
        var rate = count / Stopwatch.GetElapsedTime(start).TotalSeconds;
        foreach (var c in clients) await c.DisposeAsync();
        return rate;
    }

}
