using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvik.Server.Gateway;
using Zorvik.Server.Rooms;

namespace Zorvik.Bench;

/// <summary>
/// The connection's writer going idle while a message is queued: each sender queues a message the moment the
/// writer has handed the previous one to its socket, which is when the writer looks whether more waits and drops
/// its flag. A message that is then left queued with no writer running is a reply the client never gets.
/// </summary>
public sealed class WriterRaceBenchmark : IBenchmark
{
    public string Name => "writer-race";
    public string Description => "queues a message on each connection just as its writer goes idle, many times: counts messages left behind (--rounds N, --threads N)";

    public void Run(string[] args)
    {
        var rounds = int.Parse(BenchArgs.Text(args, "--rounds", "1000000"));
        var threads = int.Parse(BenchArgs.Text(args, "--threads", "2"));
        var message = "{\"op\":\"connectedToMaster\",\"body\":{}}"u8.ToArray();
        var lost = new long[threads];
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // A real socket over a stream that takes every write at once, so the writer is never held up.
            using var socket = WebSocket.CreateFromStream(Stream.Null, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = Timeout.InfiniteTimeSpan });
            var c = new ClientConnection(socket, new RoomServiceOptions(), TimeProvider.System, TimeProvider.System, NullLogger.Instance);
            for (long k = 1; k <= rounds; k++)
            {
                c.Send(message);
                // Wait for the writer to hand it over, then the next one lands as the writer goes idle.
                var waited = Stopwatch.StartNew();
                while (c.MessagesWritten < k)
                {
                    if (waited.ElapsedMilliseconds < 1000) { Thread.SpinWait(1); continue; }
                    // Nothing moved for a second: the message waits with no writer to take it.
                    lost[t]++;
                    Console.WriteLine($"thread {t}: message {k} left in the queue with the writer idle ({c.Diagnostics()}) after {clock.Elapsed.TotalSeconds:F1} s");
                    // The next message starts a writer, which takes the stuck one too.
                    c.Send(message);
                    k++;
                    waited.Restart();
                }
            }
        }) { IsBackground = true }).ToList();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        Console.WriteLine($"{threads} connections × {rounds} messages in {clock.Elapsed.TotalSeconds:F1} s: {lost.Sum()} left behind by an idle writer");
    }
}
