using Microsoft.Extensions.Logging;

namespace Zorvik.Server.Rooms;

/// <summary>What <see cref="RoomCore"/> needs from whatever hosts it (the room grain, or a test).</summary>
internal interface IRoomHost
{
    TimeProvider Time { get; }
    IServiceProvider Services { get; }
    ILogger Log { get; }

    /// <summary>Runs <paramref name="tick"/> on the room's thread after <paramref name="due"/> (and every period).</summary>
    IDisposable Schedule(TimeSpan due, TimeSpan? period, Func<Task> tick);

    /// <summary>Hands one notice (its UTF-8 text, shared by every member it goes to) to a member's connection.</summary>
    void Deliver(object endpoint, Guid subscription, long seq, byte[] utf8);

    Task PublishListingAsync(string lobby, RoomListing listing);

    /// <summary>The room has ended; the host may let go of it.</summary>
    void Closed();
}
