namespace Zorvik.Server.Backend.Lists;

/// <summary>
/// Players seated now, per stake level, as the room service reports them. The room service calls
/// <see cref="Report"/> with a full snapshot whenever its rooms change (or on a timer); "betlist" and
/// "getuserdata" read the latest snapshot. Without reports every count is 0.
/// </summary>
public sealed class LivePlayerCounts
{
    /// <summary>One open room: its bet list id, its seat count (2 to 4) and the players in it.</summary>
    public sealed record Room(string BetId, int MaxPlayers, int Players);

    private volatile Snapshot _current = new([], 0, 0);

    private sealed record Snapshot(Dictionary<(string, int), int> ByBet, int Players, int Tables);

    public void Report(IEnumerable<Room> rooms)
    {
        var byBet = new Dictionary<(string, int), int>();
        int players = 0, tables = 0;
        foreach (var r in rooms)
        {
            if (r.Players <= 0) continue;
            var key = (r.BetId, r.MaxPlayers);
            byBet[key] = byBet.GetValueOrDefault(key) + r.Players;
            players += r.Players;
            tables++;
        }
        _current = new Snapshot(byBet, players, tables);
    }

    public int PlayersAt(string betId, int maxPlayers) => _current.ByBet.GetValueOrDefault((betId, maxPlayers));

    public int Players => _current.Players;

    public int Tables => _current.Tables;
}
