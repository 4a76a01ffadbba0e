namespace Zorvik.Server.Contracts;

// The seam between the room service (gateway, rooms, match plugin) and the game backend (accounts, ledger,
// remote calls). The room service only calls these; the backend implements them. Both live in this process.

/// <summary>Who sent a remote call, as the gateway knows the connection.</summary>
public sealed class RpcCaller
{
    public required string ConnectionId { get; init; }

    /// <summary>The signed-in user of the connection; null until a login or sign-up succeeds on it.</summary>
    public string? UserId { get; init; }
}

/// <summary>The answer to one remote call.</summary>
/// <param name="ResponseJson">The JSON text of the answer record, handed to the client unchanged.</param>
/// <param name="LoggedInUserId">Set when the call signed a user in on this connection.</param>
/// <param name="SessionToken">With <paramref name="LoggedInUserId"/>: the token the client shows to resume after a reconnect.</param>
public sealed record WebRpcResult(string ResponseJson, string? LoggedInUserId = null, string? SessionToken = null);

public interface IWebRpcBackend
{
    /// <summary>Handles one web remote call (the JSON of a request record). Never throws for bad input.</summary>
    Task<WebRpcResult> CallAsync(RpcCaller caller, string requestJson, CancellationToken cancel);

    /// <summary>The user a session token belongs to, or null when it is unknown, expired or replaced.</summary>
    Task<string?> ResumeSessionAsync(string sessionToken, CancellationToken cancel);

    /// <summary>The connection is gone: whatever the backend bound to it (its session) is let go.</summary>
    void ConnectionClosed(string connectionId) { }
}

/// <summary>Server-to-client data messages (the desktop stand-in for push), implemented by the gateway.</summary>
public interface IClientMessenger
{
    /// <summary>Sends a data message to every connection of the user except <paramref name="exceptConnectionId"/>.</summary>
    Task SendDataMessageAsync(string userId, string json, string? exceptConnectionId = null);

    /// <summary>Ends the user's sign-in on every connection except <paramref name="exceptConnectionId"/> (a login elsewhere).</summary>
    Task SignOutOtherConnectionsAsync(string userId, string? exceptConnectionId);
}

/// <summary>A stake level the match server offers, from the backend's bet list.</summary>
/// <param name="BetId">The bet list entry's id.</param>
/// <param name="BetAmount">Chips each player stakes.</param>
/// <param name="WinAmount">What the winner of a full table is paid (the server's prize rule may split it by rank).</param>
public sealed record BetOffer(string BetId, int BetAmount, int WinAmount, int Players, string Mode);

public sealed record Stake(string UserId, int Amount);

/// <summary>The stakes of one match, taken and not yet settled.</summary>
public sealed record HeldEscrow(string MatchId, string RoomName, long Amount, DateTimeOffset Taken);

public sealed record Payout(string UserId, int Amount, int Rank);

/// <summary>A league table from the backend's league entries: what each entrant pays, what the winner is paid.</summary>
/// <param name="EntryFee">Chips each entrant stakes when the table starts (0: free to enter).</param>
/// <param name="Prize">What the winner is paid, whatever the fees add up to.</param>
/// <param name="WaitMinutes">How long the table takes players before its master starts it.</param>
/// <param name="Entrants">The players entered in the table; nobody else takes a seat.</param>
public sealed record LeagueTable(int EntryFee, int Prize, int WaitMinutes, IReadOnlyList<string> Entrants);

/// <summary>What the roster shows of a player.</summary>
public sealed record PlayerCard(string UserId, string UserName, string ProfilePic, string CountryFlag, string CountryName, long Chips, bool IsBot);

public enum StakeOutcome
{
    Taken,
    /// <summary>A player's balance does not cover the stake; nothing was taken from anyone.</summary>
    InsufficientBalance,
    /// <summary>The stakes of this match were taken before; nothing changed.</summary>
    AlreadyTaken,
}

/// <summary>What the match server asks of the backend's ledger and lists.</summary>
public interface IMatchBank
{
    Task<IReadOnlyList<BetOffer>> GetBetsAsync(CancellationToken cancel);

    /// <summary>Takes every stake of a match in one transaction, or none of them.</summary>
    Task<StakeOutcome> TakeStakesAsync(string matchId, IReadOnlyList<Stake> stakes, CancellationToken cancel);

    /// <summary>
    /// Settles a match by its prizes in one transaction; a second call for the same match, or one after its
    /// refund, changes nothing. Throws when the database fails; nothing is settled then.
    /// </summary>
    Task PayPrizesAsync(string matchId, IReadOnlyList<Payout> payouts, CancellationToken cancel);

    /// <summary>
    /// Settles a match by giving every stake back to the balances it came from; false when the match holds no
    /// stakes (never taken, or settled before). Throws when the database fails.
    /// </summary>
    Task<bool> RefundStakesAsync(string matchId, CancellationToken cancel);

    /// <summary>Every match whose stakes are held and not yet settled, oldest first.</summary>
    Task<IReadOnlyList<HeldEscrow>> HeldEscrowsAsync(CancellationToken cancel);

    /// <summary>The rooms that some player's current room names.</summary>
    Task<IReadOnlyList<string>> CurrentRoomNamesAsync(CancellationToken cancel);

    /// <summary>No player's current room names <paramref name="roomName"/> any more (the room is gone).</summary>
    Task ClearCurrentRoomAsync(string roomName, CancellationToken cancel);

    Task<PlayerCard?> GetPlayerCardAsync(string userId, CancellationToken cancel);

    /// <summary>Records the room a user is playing in (null when they left), for the resume after a restart.</summary>
    Task SetCurrentRoomAsync(string userId, string? roomName, CancellationToken cancel);

    /// <summary>
    /// Marks one undelivered gift payment of this sender, room, kind and price delivered; false when there is
    /// none (never paid, or its one delivery was made). One payment gives exactly one delivery.
    /// </summary>
    Task<bool> ClaimGiftAsync(string userId, string roomName, Models.Rpc.GiftType type, int cost, CancellationToken cancel);

    /// <summary>
    /// Gives back, each in one transaction with its mark, every gift payment of the room that was never
    /// delivered (the room is closing; no delivery can come). Returns how many were refunded.
    /// </summary>
    Task<int> RefundUndeliveredGiftsAsync(string roomName, CancellationToken cancel);

    /// <summary>The league table played under this room code; null when the code is no league's.</summary>
    Task<LeagueTable?> GetLeagueTableAsync(string roomName, CancellationToken cancel);
}
