namespace Zorvik.Server.Rooms.Plugins;

/// <summary>A plugin name and how to make one for a room.</summary>
public sealed record RoomPluginRegistration(string Name, Func<IServiceProvider, IRoomContext, IRoomPlugin> Create);
