namespace Zorvik.App.Shell;

/// <summary>
/// What the start-up checks need of the room session: connecting after an accepted version, and word when the
/// network comes back. The room session implements it and sets <see cref="ServiceMonitor.RoomSession"/>.
/// </summary>
public interface IRoomServiceLink
{
    /// <summary>Connects to the room service and calls <paramref name="onConnected"/> on the frame thread once connected.</summary>
    void ConnectToRoomService(Action onConnected);

    /// <summary>Raised when the network is back after an offline moment.</summary>
    event Action? NetworkBack;
}
