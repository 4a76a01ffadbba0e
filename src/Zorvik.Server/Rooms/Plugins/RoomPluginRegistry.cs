using Microsoft.Extensions.Logging;

namespace Zorvik.Server.Rooms.Plugins;

/// <summary>Makes a room's plugin from the names in its options; the last registration of a name wins.</summary>
public sealed class RoomPluginRegistry
{
    private readonly Dictionary<string, RoomPluginRegistration> _byName = new(StringComparer.Ordinal);
    private readonly ILogger<RoomPluginRegistry> _log;

    public RoomPluginRegistry(IEnumerable<RoomPluginRegistration> registrations, ILogger<RoomPluginRegistry> log)
    {
        _log = log;
        foreach (var r in registrations) _byName[r.Name] = r;
    }

    public bool IsRegistered(string name) => _byName.ContainsKey(name);

    /// <summary>
    /// The first named plugin that is registered; the broadcast plugin when none is (with a warning when the
    /// room asked for one by name).
    /// </summary>
    public IRoomPlugin Create(IServiceProvider services, IRoomContext room)
    {
        foreach (var name in room.Settings.Plugins)
        {
            if (_byName.TryGetValue(name, out var registration)) return registration.Create(services, room);
        }
        var asked = room.Settings.Plugins.Where(n => n != BroadcastPlugin.PluginName).ToList();
        if (asked.Count > 0)
        {
            _log.LogWarning("Room {Room} asked for plugin {Plugins}, none is registered; events are broadcast unchanged",
                room.Name, string.Join(",", asked));
        }
        return new BroadcastPlugin(room);
    }
}
