namespace Zorvik.Server.Hosting;

/// <summary>How the silo finds its cluster (configuration section "Cluster").</summary>
public sealed class ClusterSettings
{
    /// <summary>"Localhost" (one silo, the default) or "Redis" (many silos sharing a Redis server).</summary>
    public string Clustering { get; set; } = "Localhost";

    /// <summary>StackExchange.Redis configuration string, e.g. "127.0.0.1:6379", for Redis clustering.</summary>
    public string? RedisConnection { get; set; }

    public string ClusterId { get; set; } = "zorvik";
    public string ServiceId { get; set; } = "zorvik";

    /// <summary>Silo-to-silo port; 0 picks a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>
    /// Where rooms are kept: "Database" (the backend's own database, the default) or "Redis" (Orleans' Redis grain
    /// storage on <see cref="RedisConnection"/>).
    /// </summary>
    public string RoomStorage { get; set; } = "Database";

    /// <summary>The address other silos reach this one at.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";
}
