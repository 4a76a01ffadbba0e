namespace Zorvik.Server.Rooms.Plugins;

/// <summary>Events and method calls to all members, unchanged. Used when a room names no registered plugin.</summary>
public sealed class BroadcastPlugin(IRoomContext room) : RoomPlugin(room)
{
    public const string PluginName = "Broadcast";
}
