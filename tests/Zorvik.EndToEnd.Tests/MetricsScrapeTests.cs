/*
 * Plays one match against a server that exposes its metrics on a second port, and checks that the
 * counters moved and that each port keeps to its own endpoints. The scrape is read before, during
 * and after the match; Parse turns each text into a dictionary, Sum adds up the samples of one
 * metric, and Moved subtracts the earlier sum from the later one.
 */
using System.Globalization;
using System.Net;
using Zorvik.Models.Events;
using Zorvik.Server;

namespace Zorvik.EndToEnd.Tests;

[Collection("EndToEnd")]
public sealed class MetricsScrapeTests
{
    [Fact]
    public async Task A_match_moves_the_counters_on_the_scrape_port_and_the_game_port_does_not_serve_them()
    {
        // The port is picked before the server starts because its address has to be in the
        // settings; the server helper leaves that address out when it looks for the game's own.
        var metricsPort = ServerHost.FreeLoopbackPort();
        await using var server = await LoopbackServer.StartAsync(seed: 7, new Dictionary<string, string?>
        {
            ["Telemetry:Metrics"] = "true",
            ["Telemetry:MetricsUrl"] = $"http://127.0.0.1:{metricsPort}",
        });
        using var http = new HttpClient();
        var scrape = new Uri($"http://127.0.0.1:{metricsPort}/metrics");
        var gamePort = new Uri(server.Rooms.ToString().Replace("ws://", "http://"));

        // The meters are the process's: other servers in this test run count too, so compare before and after.
        var before = Parse(await http.GetStringAsync(scrape));

        using (var c = new OnlineClient(server))
        {
            c.SignUp("meta");
            c.JoinMatch(players: 2);
            c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 1500, "bots fill the table when the search ends");
            OnlineMatchTests.PlayUntil(c, () => c.Got(LudoEvent.NEW_GAME_WIN), 400_000, "the end of the match");
            // Read while the client is still connected, because open connections and rooms are
            // current levels that can fall again once it is disposed.
            var during = Parse(await http.GetStringAsync(scrape));
            Assert.True(Sum(during, "zorvik_connections") >= 1, "an open connection is counted");
            Assert.True(Sum(during, "zorvik_rooms") >= 1, "the match's room is counted");
        }

        var after = Parse(await http.GetStringAsync(scrape));
        Assert.True(Moved(before, after, "zorvik_matches_started_total") >= 1);
        Assert.True(Moved(before, after, "zorvik_matches_finished_total") >= 1);
        Assert.True(Moved(before, after, "zorvik_room_events_total") >= 10, "the player's rolls and moves are events");
        // Sign-up and the lobby's calls are answered and timed, by call name.
        Assert.True(Moved(before, after, "zorvik_rpc_calls_total", "outcome=\"ok\"") >= 1);
        Assert.True(Moved(before, after, "zorvik_rpc_duration_seconds_count") >= 1);
        Assert.Contains(after.Keys, k => k.StartsWith("zorvik_rpc_duration_seconds_bucket{", StringComparison.Ordinal) && k.Contains("call=\"", StringComparison.Ordinal));
        // Checked as a total, not a difference, so a ledger error counted earlier in this process
        // fails here too.
        Assert.Equal(0, Sum(after, "zorvik_ledger_errors_total"));
        // Orleans's own meters and the HTTP server's come along.
        Assert.Contains(after.Keys, k => k.StartsWith("orleans_", StringComparison.Ordinal));
        Assert.Contains(after.Keys, k => k.StartsWith("http_server_request_duration_seconds", StringComparison.Ordinal));

        // The scrape port serves nothing else, and the game's port has no scrape endpoint.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(scrape, "/health"))).StatusCode);
        // The leading slash replaces the whole path, so this asks for /metrics at the root of the
        // game port, not below /rooms.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(gamePort, "/metrics"))).StatusCode);
    }

    /// <summary>Sample lines of the text format: "name{labels} value [timestamp]", keyed by name and labels.</summary>
    private static Dictionary<string, double> Parse(string text)
    {
        var samples = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            // The key ends after the closing brace, or at the first space when there are no
            // labels. From 'x_total{a="b"} 3 17' the key is 'x_total{a="b"}' and the value 3; the
            // timestamp 17 is ignored.
            var end = line.IndexOf('}') is var brace and >= 0 ? brace + 1 : line.IndexOf(' ');
            var rest = line[end..].Trim().Split(' ');
            // The invariant culture keeps the decimal point readable on any machine; a value that
            // does not parse is left out.
            if (double.TryParse(rest[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) samples[line[..end]] = value;
        }
        return samples;
    }

    /// <summary>
    /// Adds the samples of all label sets of a metric. Requiring the exact name or the name plus a
    /// brace keeps zorvik_rpc_duration_seconds from also taking in its _count and _bucket samples.
    /// No match gives 0.
    /// </summary>
    private static double Sum(Dictionary<string, double> samples, string name, string? label = null) =>
        samples.Where(s => (s.Key == name || s.Key.StartsWith(name + "{", StringComparison.Ordinal))
                           && (label is null || s.Key.Contains(label, StringComparison.Ordinal))).Sum(s => s.Value);

    /// <summary>
    /// A counter that first appears after the match counts from 0: absent before and 2 after gives
    /// 2.
    /// </summary>
    private static double Moved(Dictionary<string, double> before, Dictionary<string, double> after, string name, string? label = null) =>
        Sum(after, name, label) - Sum(before, name, label);
}
