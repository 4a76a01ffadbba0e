using System.Collections.Concurrent;
using Zorvik.Server.Backend.Data;
using Zorvik.Server.Backend.Security;

namespace Zorvik.Server.Backend.Accounts;

/// <summary>
/// Session tokens (only their hashes are stored) and which connection of this process signed in with which
/// session. One session per account is live: a new login revokes the others.
/// </summary>
public sealed class SessionRegistry(Database db, TimeProvider clock, BackendOptions options)
{
    private sealed class Binding(string userId, string tokenHash)
    {
        public string UserId { get; } = userId;
        public string TokenHash { get; } = tokenHash;
        public volatile bool Revoked;
    }

    private readonly ConcurrentDictionary<string, Binding> _connections = new(StringComparer.Ordinal);

    /// <summary>Inside a write transaction: revokes the user's sessions and makes a new one; returns its token and hash.</summary>
    public async Task<(string Token, string Hash)> CreateAsync(DbSession s, string userId, string deviceId)
    {
        var now = clock.GetUtcNow();
        await s.ExecAsync("UPDATE sessions SET revoked = 1 WHERE user_id = @u AND revoked = 0", ("@u", userId)).ConfigureAwait(false);
        var token = Secrets.NewToken();
        var hash = Secrets.Sha256Hex(token);
        await s.ExecAsync("INSERT INTO sessions(token_hash, user_id, device_id, created_ms, expires_ms, revoked) VALUES (@h, @u, @d, @c, @e, 0)",
            ("@h", hash), ("@u", userId), ("@d", deviceId), ("@c", now.ToUnixTimeMilliseconds()),
            ("@e", (now + options.SessionLifetime).ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return (token, hash);
    }

    /// <summary>After the login committed: this connection holds the new session, every other one of the user is over.</summary>
    public void Bind(string connectionId, string userId, string tokenHash)
    {
        foreach (var b in _connections.Values)
            if (b.UserId == userId && b.TokenHash != tokenHash) b.Revoked = true;
        _connections[connectionId] = new Binding(userId, tokenHash);
    }

    /// <summary>True when this connection signed in here and its session has since been ended.</summary>
    public bool WasSignedOut(string connectionId) => _connections.TryGetValue(connectionId, out var b) && b.Revoked;

    public bool TryGetBinding(string connectionId, out string userId, out string tokenHash)
    {
        if (_connections.TryGetValue(connectionId, out var b) && !b.Revoked)
        {
            userId = b.UserId;
            tokenHash = b.TokenHash;
            return true;
        }
        userId = tokenHash = "";
        return false;
    }

    public async Task<string?> ResumeAsync(string token, CancellationToken cancel)
    {
        if (string.IsNullOrWhiteSpace(token) || token.Length > 200) return null;
        var hash = Secrets.Sha256Hex(token);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await db.ReadAsync(s => s.FirstAsync(
            "SELECT user_id FROM sessions WHERE token_hash = @h AND revoked = 0 AND expires_ms > @n",
            r => r.Str("user_id"), ("@h", hash), ("@n", now)), cancel).ConfigureAwait(false);
    }

    /// <summary>The device of the user's live session, or null when none is live.</summary>
    /// <remarks>The cast changes nothing in the result or the plan, but without it SQLite compiles the statement
    /// again on every run with another user: a bare parameter compared with the index's first column under an
    /// ORDER BY marks the plan as depending on the parameter's value ("getuserdata" runs this on every call).</remarks>
    public Task<string?> LiveDeviceAsync(DbSession s, string userId) => s.FirstAsync(
        "SELECT device_id FROM sessions WHERE user_id = CAST(@u AS TEXT) AND revoked = 0 AND expires_ms > @n ORDER BY created_ms DESC",
        r => r.Str("device_id"), ("@u", userId), ("@n", clock.GetUtcNow().ToUnixTimeMilliseconds()));

    public async Task EndAsync(string userId, string connectionId, CancellationToken cancel)
    {
        await db.WriteAsync(s => s.ExecAsync("UPDATE sessions SET revoked = 1 WHERE user_id = @u AND revoked = 0", ("@u", userId)), cancel).ConfigureAwait(false);
        // The bindings stay, marked ended, so a connection the gateway still thinks signed in acts for nobody.
        foreach (var b in _connections.Values)
            if (b.UserId == userId) b.Revoked = true;
    }

    /// <summary>The connection closed: its binding goes (the session stays, to be resumed by its token).</summary>
    public void Forget(string connectionId) => _connections.TryRemove(connectionId, out _);

    /// <summary>Which of <paramref name="userIds"/> hold a live sign-in on a connection of this process.</summary>
    public HashSet<string> SignedInAmong(IReadOnlyCollection<string> userIds)
    {
        var wanted = new HashSet<string>(userIds, StringComparer.Ordinal);
        var found = new HashSet<string>(StringComparer.Ordinal);
        if (wanted.Count == 0) return found;
        foreach (var b in _connections.Values)
            if (!b.Revoked && wanted.Contains(b.UserId)) found.Add(b.UserId);
        return found;
    }

    /// <summary>Connections of this process that hold a binding.</summary>
    public int BoundConnections => _connections.Count;
}
