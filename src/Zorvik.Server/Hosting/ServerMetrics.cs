using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Text;
using System.Text.Json;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Hosting;

/// <summary>
/// The server's own meters and its trace source. The counters are process-wide: whatever is listening (the
/// Prometheus endpoint, a test's MeterListener) sees every silo in the process.
/// </summary>
public static class ServerMetrics
{
    public const string Name = "Zorvik.Server";

    private static readonly Meter Meter = new(Name, ServerHost.Version);

    /// <summary>Spans for remote calls, next to the ASP.NET Core request spans.</summary>
    public static readonly ActivitySource Traces = new(Name, ServerHost.Version);

    private static readonly UpDownCounter<long> Connections =
        Meter.CreateUpDownCounter<long>("zorvik.connections", "{connection}", "WebSocket connections open on this server");
    private static readonly UpDownCounter<long> Rooms =
        Meter.CreateUpDownCounter<long>("zorvik.rooms", "{room}", "rooms open on this server");
    private static readonly UpDownCounter<long> MatchesRunning =
        Meter.CreateUpDownCounter<long>("zorvik.matches.running", "{match}", "matches being played");
    private static readonly Counter<long> MatchesStarted =
        Meter.CreateCounter<long>("zorvik.matches.started", "{match}", "matches that started");
    private static readonly Counter<long> MatchesFinished =
        Meter.CreateCounter<long>("zorvik.matches.finished", "{match}", "matches played to a result");
    private static readonly Counter<long> RoomEvents =
        Meter.CreateCounter<long>("zorvik.room.events", "{event}", "game events players raised in rooms");
    private static readonly Counter<long> RpcCalls =
        Meter.CreateCounter<long>("zorvik.rpc.calls", "{call}", "remote calls answered, by call and outcome");
    private static readonly Histogram<double> RpcDuration =
        Meter.CreateHistogram<double>("zorvik.rpc.duration", "s", "time to answer a remote call",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
    private static readonly Counter<long> RoomWrites =
        Meter.CreateCounter<long>("zorvik.room.writes", "{write}", "room records written to (or removed from) room storage, by outcome");
    private static readonly Counter<long> RoomWritesFolded =
        Meter.CreateCounter<long>("zorvik.room.writes.folded", "{turn}", "room turns that ended while their room's write was in flight and went with its next write");
    private static readonly Counter<long> LedgerErrors =
        Meter.CreateCounter<long>("zorvik.ledger.errors", "{error}", "stake or prize postings that failed with an error");

    public static void ConnectionOpened() => Connections.Add(1);
    public static void ConnectionClosed() => Connections.Add(-1);
    public static void RoomOpened() => Rooms.Add(1);
    public static void RoomClosed() => Rooms.Add(-1);
    public static void RoomEvent() => RoomEvents.Add(1);

    public static void MatchStarted()
    {
        MatchesStarted.Add(1);
        MatchesRunning.Add(1);
    }

    /// <param name="result">True when the match ended with places; false when its room closed under it.</param>
    public static void MatchEnded(bool result)
    {
        MatchesRunning.Add(-1);
        if (result) MatchesFinished.Add(1);
    }

    public static void RoomWritten(string outcome) => RoomWrites.Add(1, new KeyValuePair<string, object?>("outcome", outcome));
    public static void RoomWriteFolded() => RoomWritesFolded.Add(1);

    public static void LedgerError(string operation) => LedgerErrors.Add(1, new KeyValuePair<string, object?>("operation", operation));

    /// <summary>Whether anything listens to the remote-call figures (else their bookkeeping is skipped).</summary>
    internal static bool RpcObserved => RpcCalls.Enabled || RpcDuration.Enabled;

    internal static void RpcAnswered(string call, string outcome, TimeSpan took)
    {
        var tags = new TagList { { "call", call }, { "outcome", outcome } };
        RpcCalls.Add(1, tags);
        RpcDuration.Record(took.TotalSeconds, tags);
    }
}

/// <summary>Times every remote call and counts its outcome by call name; names the catalogue does not know count as "unknown".</summary>
internal sealed class MeteredRpcBackend(IWebRpcBackend inner, IReadOnlySet<string> knownCalls) : IWebRpcBackend
{
    public async Task<WebRpcResult> CallAsync(RpcCaller caller, string requestJson, CancellationToken cancel)
    {
        using var span = ServerMetrics.Traces.StartActivity("rpc");
        if (span is null && !ServerMetrics.RpcObserved) return await inner.CallAsync(caller, requestJson, cancel).ConfigureAwait(false);
        var started = Stopwatch.GetTimestamp();
        var outcome = "error";
        var call = "unknown";
        try
        {
            var result = await inner.CallAsync(caller, requestJson, cancel).ConfigureAwait(false);
            var (method, ok) = Head(result.ResponseJson);
            // The name is the client's own text when the call is unknown: never a tag then.
            if (method is not null && knownCalls.Contains(method)) call = method;
            outcome = ok ? "ok" : "refused";
            return result;
        }
        finally
        {
            span?.SetTag("zorvik.rpc.call", call);
            span?.SetTag("zorvik.rpc.outcome", outcome);
            ServerMetrics.RpcAnswered(call, outcome, Stopwatch.GetElapsedTime(started));
        }
    }

    public Task<string?> ResumeSessionAsync(string sessionToken, CancellationToken cancel) => inner.ResumeSessionAsync(sessionToken, cancel);

    public void ConnectionClosed(string connectionId) => inner.ConnectionClosed(connectionId);

    // The answer's "Status" and "Method" come before its data; read no further than them.
    private static (string? Method, bool Ok) Head(string json)
    {
        string? method = null;
        bool? ok = null;
        try
        {
            var head = Encoding.UTF8.GetBytes(json.Length > 2048 ? json[..2048] : json);
            var reader = new Utf8JsonReader(head, isFinalBlock: false, state: default);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return (null, false);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName && (method is null || ok is null))
            {
                var name = reader.GetString();
                reader.Read();
                if (name == "Method" && reader.TokenType == JsonTokenType.String) method = reader.GetString();
                else if (name == "Status" && reader.TokenType is JsonTokenType.True or JsonTokenType.False) ok = reader.GetBoolean();
                else if (!reader.TrySkip()) break;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A head the reader cannot follow counts the call as unknown; the answer itself goes out unchanged.
        }
        return (method, ok ?? false);
    }
}

/// <summary>Counts stake and prize postings that failed; the match server handles the failure itself.</summary>
internal sealed class MeteredMatchBank(IMatchBank inner) : IMatchBank
{
    public Task<IReadOnlyList<BetOffer>> GetBetsAsync(CancellationToken cancel) => inner.GetBetsAsync(cancel);

    public Task<StakeOutcome> TakeStakesAsync(string matchId, IReadOnlyList<Stake> stakes, CancellationToken cancel) =>
        Counted(inner.TakeStakesAsync(matchId, stakes, cancel), "stakes");

    public async Task PayPrizesAsync(string matchId, IReadOnlyList<Payout> payouts, CancellationToken cancel) =>
        await Counted(Wrap(inner.PayPrizesAsync(matchId, payouts, cancel)), "prizes").ConfigureAwait(false);

    public Task<PlayerCard?> GetPlayerCardAsync(string userId, CancellationToken cancel) => inner.GetPlayerCardAsync(userId, cancel);

    public Task SetCurrentRoomAsync(string userId, string? roomName, CancellationToken cancel) => inner.SetCurrentRoomAsync(userId, roomName, cancel);

    public Task<bool> RefundStakesAsync(string matchId, CancellationToken cancel) => Counted(inner.RefundStakesAsync(matchId, cancel), "refunds");

    public Task<IReadOnlyList<HeldEscrow>> HeldEscrowsAsync(CancellationToken cancel) => inner.HeldEscrowsAsync(cancel);

    public Task<IReadOnlyList<string>> CurrentRoomNamesAsync(CancellationToken cancel) => inner.CurrentRoomNamesAsync(cancel);

    public Task ClearCurrentRoomAsync(string roomName, CancellationToken cancel) => inner.ClearCurrentRoomAsync(roomName, cancel);

    public Task<bool> ClaimGiftAsync(string userId, string roomName, Models.Rpc.GiftType type, int cost, CancellationToken cancel) =>
        Counted(inner.ClaimGiftAsync(userId, roomName, type, cost, cancel), "gifts");

    public Task<int> RefundUndeliveredGiftsAsync(string roomName, CancellationToken cancel) =>
        Counted(inner.RefundUndeliveredGiftsAsync(roomName, cancel), "gift refunds");

    public Task<LeagueTable?> GetLeagueTableAsync(string roomName, CancellationToken cancel) => inner.GetLeagueTableAsync(roomName, cancel);

    private static async Task<bool> Wrap(Task task)
    {
        await task.ConfigureAwait(false);
        return true;
    }

    private static async Task<T> Counted<T>(Task<T> task, string operation)
    {
        try
        {
            return await task.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            ServerMetrics.LedgerError(operation);
            throw;
        }
    }
}
