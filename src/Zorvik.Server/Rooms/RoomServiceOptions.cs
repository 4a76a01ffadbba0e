namespace Zorvik.Server.Rooms;

/// <summary>Settings of the room service (configuration section "Rooms").</summary>
public sealed class RoomServiceOptions
{
    /// <summary>App versions the service serves; a "connect" with another one is refused.</summary>
    public string[] AppVersions { get; set; } = ["v2.1"];

    /// <summary>Path of the WebSocket endpoint.</summary>
    public string WebSocketPath { get; set; } = "/rooms";

    /// <summary>Largest client message in bytes; a bigger one is refused and discarded.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;

    /// <summary>Sustained messages per second a connection may send, and the burst above it.</summary>
    public double MessagesPerSecond { get; set; } = 200;
    public int MessageBurst { get; set; } = 400;

    /// <summary>Upper limits on the time-to-live values a room may ask for (milliseconds); -1 asks for the limit.</summary>
    public int MaxPlayerTtlMs { get; set; } = 5 * 60 * 1000;
    public int MaxEmptyRoomTtlMs { get; set; } = 10 * 60 * 1000;

    /// <summary>How long a seat whose connection dropped waits for a rejoin, at least (milliseconds).</summary>
    public int MinDroppedSeatMs { get; set; } = 60 * 1000;

    /// <summary>Largest room; a room asking for 0 players gets this many.</summary>
    public int MaxPlayersPerRoom { get; set; } = 16;

    public int MaxNameLength { get; set; } = 128;
    public int MaxPropertiesPerSet { get; set; } = 64;

    /// <summary>Rooms a random join tries before it gives up.</summary>
    public int RandomJoinCandidates { get; set; } = 8;

    /// <summary>
    /// Size of what may wait to go out to one client (characters of JSON text) before the client counts as
    /// not reading and is disconnected ("SlowReader").
    /// </summary>
    public int MaxOutboundBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// Whoever queues a message onto a connection's idle writer writes it on its own thread as far as the socket
    /// takes it at once (one message or one batch), instead of waking a pool thread for it. False always hands the
    /// writer to the pool, as the gateway did before; kept to compare the two (docs/performance.md).
    /// </summary>
    public bool InlineWrites { get; set; } = true;

    /// <summary>
    /// Once a client has sent its first frame (so the handshake's answer has reached it), the connection's frames go
    /// straight to its socket instead of through the web server's HTTP/1.1 output and its pipe, which were most of
    /// the user time a send took. Never over TLS. False keeps every frame on the web server's path.
    /// </summary>
    public bool DirectSocketWrites { get; set; } = true;

    /// <summary>Web remote calls one connection may have running at once.</summary>
    public int MaxConcurrentWebRpc { get; set; } = 4;

    /// <summary>Notices held back waiting for a missing sequence number before the gap is skipped.</summary>
    public int MaxHeldNotices { get; set; } = 4096;

    /// <summary>A socket that has not sent "connect" this long after the upgrade is closed ("ClientTimeout").</summary>
    public int ConnectTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// After this long without a message from the client the server sends "ping"; a client that stays silent
    /// for <see cref="KeepAliveTimeoutSeconds"/> more is closed ("ClientTimeout").
    /// </summary>
    public int KeepAliveSeconds { get; set; } = 15;
    public int KeepAliveTimeoutSeconds { get; set; } = 15;

    /// <summary>Open sockets one remote address may hold; 0: no limit. More get HTTP 429 instead of the upgrade.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 100;

    /// <summary>
    /// Open sockets in all; more get HTTP 503 instead of the upgrade. 0: the process's open-file limit less a
    /// reserve for the database, the cluster and the refusals themselves (10,000 where the limit is unknown).
    /// </summary>
    public int MaxConnections { get; set; }

    /// <summary>
    /// Rooms and their matches are written to grain storage at every turn that changes them, and come back from
    /// there after a restart. False keeps them in memory only: a restart then ends them and refunds their stakes.
    /// </summary>
    public bool KeepRoomsInStorage { get; set; } = true;
}
