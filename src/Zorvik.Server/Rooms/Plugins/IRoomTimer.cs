namespace Zorvik.Server.Rooms.Plugins;

/// <summary>A timer of the room (a grain timer on the server). Disposing stops it.</summary>
public interface IRoomTimer : IDisposable
{
    bool IsRunning { get; }
}
