namespace Zorvik.Server.Rooms;

/// <summary>
/// The clock rooms, matches and rate limits run by. Kept apart from the process's TimeProvider so that a test
/// can move room time by hand without touching the clocks Orleans itself runs on.
/// </summary>
public sealed class RoomClock(TimeProvider time)
{
    public static RoomClock System { get; } = new(TimeProvider.System);

    public TimeProvider Time { get; } = time;
}
