using Microsoft.Extensions.DependencyInjection;

namespace Zorvik.Server.Rooms.Plugins;

public static class RoomPluginServiceCollectionExtensions
{
    /// <summary>
    /// Registers a room plugin under a name rooms ask for (e.g. "CustomPlugin"). The plugin is made per room
    /// with its constructor's services from the container and the room's <see cref="IRoomContext"/>.
    /// </summary>
    public static IServiceCollection AddRoomPlugin<TPlugin>(this IServiceCollection services, string name)
        where TPlugin : class, IRoomPlugin =>
        services.AddRoomPlugin(name, (sp, room) => ActivatorUtilities.CreateInstance<TPlugin>(sp, room));

    public static IServiceCollection AddRoomPlugin(this IServiceCollection services, string name,
        Func<IServiceProvider, IRoomContext, IRoomPlugin> create)
    {
        services.AddSingleton(new RoomPluginRegistration(name, create));
        return services;
    }
}
