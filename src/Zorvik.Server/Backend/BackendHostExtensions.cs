using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zorvik.Server.Backend.Http;
using Zorvik.Server.Backend.Lists;
using Zorvik.Server.Contracts;
using Zorvik.Server.Hosting;

namespace Zorvik.Server.Backend;

/// <summary>Wires the backend into the server host.</summary>
public static class BackendHostExtensions
{
    /// <summary>
    /// Registers the backend (settings from the "Backend" section, then <paramref name="configure"/>) as
    /// <see cref="IWebRpcBackend"/> and <see cref="IMatchBank"/>. The database is opened, upgraded and seeded
    /// before the server takes requests. A <see cref="TimeProvider"/> in the container replaces the system clock.
    /// </summary>
    public static IServiceCollection AddZorvikBackend(this IServiceCollection services, IConfiguration configuration, Action<BackendOptions>? configure = null)
    {
        var options = new BackendOptions();
        configuration.GetSection("Backend").Bind(options);
        configure?.Invoke(options);
        return services.AddZorvikBackend(options);
    }

    public static IServiceCollection AddZorvikBackend(this IServiceCollection services, BackendOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton(sp => ZorvikBackend.OpenAsync(options, sp.GetRequiredService<ServerOptions>().DataFolder,
            sp.GetService<BackendClock>()?.Time ?? sp.GetService<TimeProvider>() ?? TimeProvider.System, sp.GetRequiredService<ILoggerFactory>(), services: sp).GetAwaiter().GetResult());
        services.AddSingleton<IWebRpcBackend>(sp =>
        {
            var backend = sp.GetRequiredService<ZorvikBackend>();
            return new MeteredRpcBackend(backend.Rpc, backend.Catalogue.Calls.Keys.ToHashSet(StringComparer.Ordinal));
        });
        services.AddSingleton<IMatchBank>(sp => new MeteredMatchBank(sp.GetRequiredService<ZorvikBackend>().Bank));
        services.AddSingleton<LivePlayerCounts>(sp => sp.GetRequiredService<ZorvikBackend>().Core.Presence);
        services.AddHostedService<BackendStarter>();
        return services;
    }

    /// <summary>Maps the public HTTP API, the picture folder and the admin API.</summary>
    public static IEndpointRouteBuilder MapZorvikBackend(this IEndpointRouteBuilder app)
    {
        PublicApi.Map(app);
        AdminApi.Map(app);
        return app;
    }

    /// <summary>Opens the database (upgrade and seed) before the server takes requests, and closes it at the end.</summary>
    private sealed class BackendStarter(IServiceProvider services) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            _ = services.GetRequiredService<ZorvikBackend>();
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>A clock for the backend alone (tests move it by hand while the rest of the server keeps real time).</summary>
public sealed record BackendClock(TimeProvider Time);
