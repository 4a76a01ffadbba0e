namespace Zorvik.Server.Gateway;

/// <summary>
/// The clock of the gateway's connection time limits (connect time-out, keep-alive). Apart from the room clock,
/// so that a test that moves the rooms' time on by minutes does not also make every socket look silent.
/// </summary>
public sealed class ConnectionClock(TimeProvider time)
{
    public static ConnectionClock System { get; } = new(TimeProvider.System);

    public TimeProvider Time { get; } = time;
}
