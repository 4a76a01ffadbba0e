namespace Zorvik.Server.Rooms.Plugins;

/// <summary>A timer of the room (a step on the room's one clock timer on the server, run as a turn of the room). Disposing stops it.</summary>
public interface IRoomTimer : IDisposable
{
    bool IsRunning { get; }
}
