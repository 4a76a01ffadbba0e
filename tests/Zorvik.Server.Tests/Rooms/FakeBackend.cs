using System.Collections.Concurrent;
using System.Text.Json;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Tests.Rooms;

/// <summary>
/// A small in-memory backend: "login" signs the named user in, balances live in a dictionary, and every
/// ledger call is recorded so tests can see what was taken and paid.
/// </summary>
public sealed class FakeBackend : IWebRpcBackend, IMatchBank
{
    public ConcurrentDictionary<string, long> Balances { get; } = new();
    public List<BetOffer> Bets { get; } =
    [
        new("bet-50", 50, 90, 2, "Online"),
        new("bet-50", 50, 180, 4, "Online"),
        new("bet-100", 100, 360, 4, "Online"),
        new("bet-p20", 20, 36, 2, "Private"),
        new("bet-p20", 20, 54, 3, "Private"),
        new("bet-p20", 20, 72, 4, "Private"),
    ];
    public ConcurrentQueue<(string Match, IReadOnlyList<Stake> Stakes)> StakeCalls { get; } = new();
    public ConcurrentQueue<(string Match, IReadOnlyList<Payout> Payouts)> PrizeCalls { get; } = new();
    public ConcurrentDictionary<string, string?> CurrentRooms { get; } = new();
    public ConcurrentQueue<string> RefundCalls { get; } = new();
    private readonly ConcurrentDictionary<string, IReadOnlyList<Stake>> _staked = new();
    private readonly ConcurrentDictionary<string, string> _settled = new();

    /// <summary>While set, settlements (prizes, refunds) fail as a database that cannot be written would.</summary>
    public volatile bool LedgerDown;

    /// <summary>How each match was settled ("paid" or "refunded"), once.</summary>
    public IReadOnlyDictionary<string, string> Settled => _settled;

    public long StartingBalance { get; set; } = 1000;

    /// <summary>The connection each user last signed in on.</summary>
    public ConcurrentDictionary<string, string> LoginConnections { get; } = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _closed = new();

    /// <summary>Completes when the gateway reports the connection closed.</summary>
    public Task ClosedAsync(string connectionId) => _closed.GetOrAdd(connectionId, _ => new(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    public void ConnectionClosed(string connectionId) =>
        _closed.GetOrAdd(connectionId, _ => new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    /// <summary>Calls named "held" wait for this before they answer.</summary>
    public TaskCompletionSource HeldCalls { get; set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<WebRpcResult> CallAsync(RpcCaller caller, string requestJson, CancellationToken cancel)
    {
        using var doc = JsonDocument.Parse(requestJson);
        var method = doc.RootElement.GetProperty("Method").GetString();
        if (method == "held") return AnswerWhenFreedAsync(caller);
        var user = doc.RootElement.TryGetProperty("UserId", out var u) ? u.GetString() : null;
        if (method == "login" && user is not null)
        {
            Balances.TryAdd(user, StartingBalance);
            LoginConnections[user] = caller.ConnectionId;
            return Task.FromResult(new WebRpcResult($"{{\"Method\":\"login\",\"Status\":true,\"Data\":{{\"userId\":\"{user}\"}}}}", user, "tok-" + user));
        }
        return Task.FromResult(new WebRpcResult($"{{\"Method\":\"{method}\",\"Status\":true,\"Caller\":\"{caller.UserId}\"}}"));
    }

    private async Task<WebRpcResult> AnswerWhenFreedAsync(RpcCaller caller)
    {
        await HeldCalls.Task;
        return new WebRpcResult($"{{\"Method\":\"held\",\"Status\":true,\"Caller\":\"{caller.UserId}\"}}");
    }

    public Task<string?> ResumeSessionAsync(string sessionToken, CancellationToken cancel) =>
        Task.FromResult(sessionToken.StartsWith("tok-", StringComparison.Ordinal) ? sessionToken[4..] : null);

    public Task<IReadOnlyList<BetOffer>> GetBetsAsync(CancellationToken cancel) => Task.FromResult<IReadOnlyList<BetOffer>>(Bets);

    public Task<StakeOutcome> TakeStakesAsync(string matchId, IReadOnlyList<Stake> stakes, CancellationToken cancel)
    {
        StakeCalls.Enqueue((matchId, stakes));
        lock (Balances)
        {
            if (_staked.ContainsKey(matchId)) return Task.FromResult(StakeOutcome.AlreadyTaken);
            if (stakes.Any(s => Balances.GetValueOrDefault(s.UserId) < s.Amount)) return Task.FromResult(StakeOutcome.InsufficientBalance);
            foreach (var s in stakes) Balances[s.UserId] -= s.Amount;
            _staked[matchId] = stakes;
        }
        return Task.FromResult(StakeOutcome.Taken);
    }

    public Task PayPrizesAsync(string matchId, IReadOnlyList<Payout> payouts, CancellationToken cancel)
    {
        PrizeCalls.Enqueue((matchId, payouts));
        if (LedgerDown) throw new IOException("The ledger cannot be written.");
        lock (Balances)
        {
            // The balances change before the settlement shows: a test that sees it settled reads the balances after.
            if (_settled.ContainsKey(matchId)) return Task.CompletedTask;
            foreach (var p in payouts) Balances[p.UserId] = Balances.GetValueOrDefault(p.UserId) + p.Amount;
            _settled[matchId] = "paid";
        }
        return Task.CompletedTask;
    }

    public Task<bool> RefundStakesAsync(string matchId, CancellationToken cancel)
    {
        RefundCalls.Enqueue(matchId);
        if (LedgerDown) throw new IOException("The ledger cannot be written.");
        lock (Balances)
        {
            if (!_staked.TryGetValue(matchId, out var stakes) || _settled.ContainsKey(matchId)) return Task.FromResult(false);
            foreach (var st in stakes) Balances[st.UserId] += st.Amount;
            _settled[matchId] = "refunded";
        }
        return Task.FromResult(true);
    }

    public Task<IReadOnlyList<HeldEscrow>> HeldEscrowsAsync(CancellationToken cancel)
    {
        lock (Balances)
            return Task.FromResult<IReadOnlyList<HeldEscrow>>(_staked.Keys.Where(m => !_settled.ContainsKey(m))
                .Select(m => new HeldEscrow(m, m[..m.LastIndexOf(':')], _staked[m].Sum(x => x.Amount), DateTimeOffset.UnixEpoch)).ToList());
    }

    public Task<IReadOnlyList<string>> CurrentRoomNamesAsync(CancellationToken cancel) =>
        Task.FromResult<IReadOnlyList<string>>(CurrentRooms.Values.OfType<string>().Distinct().ToList());

    public Task ClearCurrentRoomAsync(string roomName, CancellationToken cancel)
    {
        foreach (var (user, room) in CurrentRooms)
            if (room == roomName) CurrentRooms.TryUpdate(user, null, room);
        return Task.CompletedTask;
    }

    public Task<PlayerCard?> GetPlayerCardAsync(string userId, CancellationToken cancel) =>
        Task.FromResult<PlayerCard?>(new PlayerCard(userId, "Name of " + userId, "pic-" + userId, "in", "India", Balances.GetValueOrDefault(userId), false));

    public Task SetCurrentRoomAsync(string userId, string? roomName, CancellationToken cancel)
    {
        CurrentRooms[userId] = roomName;
        return Task.CompletedTask;
    }

    /// <summary>Gift payments not yet delivered: sender, room, kind, price.</summary>
    public List<(string UserId, string Room, Models.Rpc.GiftType Type, int Cost)> GiftPayments { get; } = new();

    public Task<bool> ClaimGiftAsync(string userId, string roomName, Models.Rpc.GiftType type, int cost, CancellationToken cancel)
    {
        lock (GiftPayments)
        {
            var i = GiftPayments.IndexOf((userId, roomName, type, cost));
            if (i < 0) return Task.FromResult(false);
            GiftPayments.RemoveAt(i);
            return Task.FromResult(true);
        }
    }

    /// <summary>Rooms whose undelivered gifts were refunded, in order.</summary>
    public ConcurrentQueue<string> GiftRefunds { get; } = new();

    public Task<int> RefundUndeliveredGiftsAsync(string roomName, CancellationToken cancel)
    {
        int refunded;
        lock (GiftPayments) refunded = GiftPayments.RemoveAll(p => p.Room == roomName);
        // Recorded once the payments are gone, so whoever sees the room here sees them refunded.
        GiftRefunds.Enqueue(roomName);
        return Task.FromResult(refunded);
    }

    /// <summary>League tables by room code.</summary>
    public ConcurrentDictionary<string, LeagueTable> Leagues { get; } = new();

    public Task<LeagueTable?> GetLeagueTableAsync(string roomName, CancellationToken cancel) =>
        Task.FromResult(Leagues.TryGetValue(roomName, out var t) ? t : null);
}
