using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using System.Net;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Orleans.Storage;
using Zorvik.Models.Room;
using Zorvik.Server.Backend;
using Zorvik.Server.Rooms.Storage;
using Zorvik.Server.Contracts;
using Zorvik.Server.Gateway;
using Zorvik.Server.Match;
using Zorvik.Server.Rooms;
using Zorvik.Server.Rooms.Plugins;

namespace Zorvik.Server.Hosting;

public static class RoomsHostExtensions
{
    /// <summary>
    /// The room service in this process: an Orleans silo (configuration section "Cluster"), the WebSocket
    /// gateway ("Rooms") and the match server plugin "CustomPlugin" ("Match").
    /// </summary>
    public static WebApplicationBuilder AddZorvikRooms(this WebApplicationBuilder builder)
    {
        var cluster = builder.Configuration.GetSection("Cluster").Get<ClusterSettings>() ?? new ClusterSettings();
        builder.UseOrleans(silo => ConfigureSilo(silo, cluster));
        // How fast a lost silo is found out (probe timeout, missed probes, votes); Orleans' defaults otherwise.
        builder.Services.Configure<ClusterMembershipOptions>(builder.Configuration.GetSection("Cluster:Membership"));
        // How long a call to a grain waits for its answer (a silo that died unseen holds calls this long).
        builder.Services.Configure<SiloMessagingOptions>(builder.Configuration.GetSection("Cluster:Messaging"));
        // Kestrel's socket transport ("Sockets:UnsafePreferInlineScheduling", "Sockets:IOQueueCount").
        builder.Services.Configure<SocketTransportOptions>(builder.Configuration.GetSection("Sockets"));
        builder.Services.AddZorvikRooms(builder.Configuration);
        return builder;
    }

    /// <summary>The room service's own services (the silo is set up by the host).</summary>
    public static IServiceCollection AddZorvikRooms(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<RoomServiceOptions>().Bind(configuration.GetSection("Rooms"));
        services.AddOptions<MatchSettings>().Bind(configuration.GetSection("Match"));
        services.TryAddSingleton(RoomClock.System);
        services.TryAddSingleton(ConnectionClock.System);
        services.TryAddSingleton<IMatchDiceFactory, CryptoSeededDiceFactory>();
        services.AddSingleton<LocalConnections>();
        services.AddSingleton<LocalRooms>();
        services.AddSingleton<RoomGateway>();
        services.AddSingleton<IClientMessenger>(sp => sp.GetRequiredService<RoomGateway>());
        services.AddSingleton<RoomPluginRegistry>();
        services.AddRoomPlugin<MatchPlugin>(RoomNames.MatchPlugin);
        // Rooms are kept in the backend's database when there is one.
        services.TryAddKeyedSingleton<IGrainStorage>(RoomGrain.StorageName, (sp, _) =>
            sp.GetService<ZorvikBackend>() is { } backend ? new DbGrainStorage(backend.Core.Db, backend.Core.Clock) : new MemoryRoomStorage());
        services.AddSingleton<EscrowSweep>();
        services.AddHostedService(sp => sp.GetRequiredService<EscrowSweep>());
        return services;
    }

    /// <summary>Serves the room service's WebSocket endpoint.</summary>
    public static WebApplication MapZorvikRooms(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<IOptions<RoomServiceOptions>>().Value;
        app.UseWebSockets();
        app.Map(options.WebSocketPath, (HttpContext context, RoomGateway gateway) => gateway.HandleAsync(context));
        return app;
    }

    private static void ConfigureSilo(ISiloBuilder silo, ClusterSettings cluster)
    {
        // Port 0 picks free ones, so that several servers (tests, the embedded one) share a machine.
        var siloPort = cluster.SiloPort != 0 ? cluster.SiloPort : ServerHost.FreeLoopbackPort();
        var gatewayPort = ServerHost.FreeLoopbackPort();
        if (cluster.Clustering.Equals("Redis", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrWhiteSpace(cluster.RedisConnection))
                throw new InvalidOperationException("Cluster:Clustering is Redis but Cluster:RedisConnection is not set.");
            silo.UseRedisClustering(cluster.RedisConnection);
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = cluster.ClusterId;
                o.ServiceId = cluster.ServiceId;
            });
            silo.ConfigureEndpoints(IPAddress.Parse(cluster.AdvertisedAddress), siloPort, gatewayPort, listenOnAnyHostAddress: false);
        }
        else if (cluster.Clustering.Equals("Localhost", StringComparison.OrdinalIgnoreCase))
        {
            silo.UseLocalhostClustering(siloPort, gatewayPort, null, cluster.ServiceId, cluster.ClusterId);
        }
        else
        {
            throw new InvalidOperationException($"Unknown Cluster:Clustering \"{cluster.Clustering}\"; use Localhost or Redis.");
        }
        if (cluster.RoomStorage.Equals("Redis", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrWhiteSpace(cluster.RedisConnection))
                throw new InvalidOperationException("Cluster:RoomStorage is Redis but Cluster:RedisConnection is not set.");
            silo.AddRedisGrainStorage(RoomGrain.StorageName, o => o.ConfigurationOptions = StackExchange.Redis.ConfigurationOptions.Parse(cluster.RedisConnection));
        }
        else if (!cluster.RoomStorage.Equals("Database", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"Unknown Cluster:RoomStorage \"{cluster.RoomStorage}\"; use Database or Redis.");
        }
    }
}
