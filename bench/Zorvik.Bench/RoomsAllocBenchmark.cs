using System.Diagnostics;
using System.Text.Json;

namespace Zorvik.Bench;

/// <summary>
/// Bytes the server allocates per dice answer: 4-seat matches of four scripted seats (no bots) played through
/// the real gateway, the server in a child process that reports its own allocation count before and after the
/// measured window. A "dice answer" here is the whole turn around it: the turn notice, the roll, the answer,
/// the pin choice (tried pin by pin until the server takes one), the move and their notices to every member.
/// </summary>
public sealed class RoomsAllocBenchmark : IBenchmark
{
    public string Name => "rooms-alloc";
    public string Description => "server bytes allocated per dice answer, 4 scripted seats a match (--matches 20 --seconds 10 --room-storage none|sqlite --types)";

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    /// <summary>Four people a table and no bots: every turn is a client's roll through the gateway.</summary>
    private static readonly Dictionary<string, string?> PeopleOnly = new()
    {
        ["Match:BotsEnabled"] = "false", ["Match:SearchSeconds"] = "60",
    };

    private static async Task RunAsync(string[] args)
    {
        var storage = BenchArgs.Text(args, "--room-storage", "none");
        if (args.Contains("--serve"))
        {
            if (args.Contains("--types")) AllocationSampler.Start();
            await using var host = await BenchHost.StartAsync(echo: false, settings: PeopleOnly, roomStorage: storage);
            await ChildServer.ServeUntilParentLeavesAsync(host.Http, host.Diagnostics);
            return;
        }
        var matches = int.Parse(BenchArgs.Text(args, "--matches", "20"));
        var seconds = int.Parse(BenchArgs.Text(args, "--seconds", "10"));
        var types = args.Contains("--types");
        await using var server = await ChildServer.StartAsync("rooms-alloc", "--serve", "--room-storage", storage, types ? "--types" : "");
        BenchClient.DiagnoseWith(server);
        Console.WriteLine($"server in its own process; {matches} matches of 4 scripted seats; {seconds} s measured after 3 s; rooms kept in {storage}");
        var round = Guid.NewGuid().ToString("N")[..6];
        var clients = new List<BenchClient>();
        for (var i = 0; i < matches * 4; i++) clients.Add(await BenchClient.OpenAsync(server.Rooms, $"a{round}-{i}"));
        using var stop = new CancellationTokenSource();
        var counts = new Counts();
        var tables = Enumerable.Range(0, matches).Select(m => Task.Run(async () =>
        {
            var seats = clients.Skip(m * 4).Take(4).ToList();
            for (var game = 0; !stop.IsCancellationRequested; game++)
            {
                var room = $"alloc-{round}-{m}-{game}";
                var props = JsonSerializer.Serialize($"{{\"GameMode\":\"Classic\",\"BetAmount\":\"0\",\"MaxPlayer\":4,\"GameRoom\":\"{room}\"}}");
                foreach (var c in seats)
                    await c.RequestAsync("joinOrCreateRoom",
                        $"{{\"room\":\"{room}\",\"lobby\":\"alloc_Classic_0_4\",\"options\":{{\"maxPlayers\":4,\"plugins\":[\"CustomPlugin\"],\"customProperties\":{{\"RoomProperties\":{props}}}}}}}", "joinedRoom");
                await Task.WhenAll(seats.Select(c => PlayAsync(c, counts, stop.Token)));
                foreach (var c in seats) c.Drain();
                foreach (var c in seats) await c.RequestAsync("leaveRoom", "{}", "connectedToMaster");
            }
        })).ToList();
        await Task.Delay(TimeSpan.FromSeconds(3));
        var answers0 = Interlocked.Read(ref counts.Answers);
        var sent0 = Interlocked.Read(ref counts.Sent);
        var got0 = Interlocked.Read(ref counts.Received);
        if (types) await server.PrintAllocationTypesAsync();
        var bytes0 = await server.AllocatedBytesAsync();
        var wall = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var bytes = await server.AllocatedBytesAsync() - bytes0;
        var answers = Interlocked.Read(ref counts.Answers) - answers0;
        var sent = Interlocked.Read(ref counts.Sent) - sent0;
        var got = Interlocked.Read(ref counts.Received) - got0;
        var elapsed = wall.Elapsed.TotalSeconds;
        stop.Cancel();
        try { await Task.WhenAll(tables); } catch (OperationCanceledException) { }
        foreach (var c in clients) await c.DisposeAsync();
        Console.WriteLine($"{answers / elapsed:F0} dice answers/s; per dice answer: {sent / (double)answers:F2} messages in, " +
            $"{got / (double)answers:F2} messages out (all members)");
        Console.WriteLine($"server allocated {bytes / (double)answers:F0} bytes per dice answer ({bytes / 1048576.0:F1} MiB over {answers} answers)");
        if (types)
        {
            Console.WriteLine("sampled allocations by type over the window (bytes):");
            await server.PrintAllocationTypesAsync();
        }
    }

    private sealed class Counts
    {
        public long Answers;
        public long Sent;
        public long Received;
    }

    /// <summary>Plays one seat to the match's end: rolls on its turn and offers pins one by one until one moves.</summary>
    private static async Task PlayAsync(BenchClient c, Counts counts, CancellationToken stop)
    {
        async Task Raise(int code, string content)
        {
            Interlocked.Increment(ref counts.Sent);
            await c.SendAsync($"{{\"op\":\"raiseEvent\",\"body\":{{\"code\":{code},\"content\":{JsonSerializer.Serialize(content)}}}}}");
        }
        var me = $"{{\"UserId\":\"{c.User}\"}}";
        await Raise(1, me);
        var pin = -1;
        while (!stop.IsCancellationRequested)
        {
            string text;
            try { text = await c.NextAsync(stop); }
            catch (OperationCanceledException) { return; }
            Interlocked.Increment(ref counts.Received);
            if (!text.StartsWith("{\"op\":\"event\"", StringComparison.Ordinal)) continue;
            var body = JsonDocument.Parse(text).RootElement.GetProperty("body");
            var code = body.GetProperty("code").GetInt32();
            var content = JsonDocument.Parse(body.GetProperty("content").GetString() ?? "null").RootElement;
            string? user = content.ValueKind == JsonValueKind.Object && content.TryGetProperty("UserId", out var u) ? u.GetString() : null;
            if (code == 4 && user == c.User)
            {
                await Raise(5, me);
            }
            else if (code == 105 && user == c.User)
            {
                Interlocked.Increment(ref counts.Answers);
                pin = -1;
                if (!content.GetProperty("IsAutoMove").GetBoolean()) pin = await NextPin(0);
            }
            else if (code == 11 && user == c.User && pin >= 0 && pin < 3)
            {
                pin = await NextPin(pin + 1);
            }
            else if (code == 106)
            {
                pin = -1;
            }
            else if (code == 50 && content.GetArrayLength() == 4)
            {
                return;
            }
        }

        async Task<int> NextPin(int p)
        {
            await Raise(6, $"{{\"UserId\":\"{c.User}\",\"PinName\":\"{p}\"}}");
            return p;
        }
    }
}
