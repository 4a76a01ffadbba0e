using Orleans.Concurrency;

namespace Zorvik.Server.Rooms;

/// <summary>
/// A gateway connection as the grains see it. Calls are one-way and may overtake each other, so room and lobby
/// notices carry a sequence number per subscription and the gateway puts them back in order.
/// </summary>
public interface IConnectionObserver : IGrainObserver
{
    /// <summary>
    /// A message for one subscription (a room seat or a lobby list), already as the UTF-8 bytes of its protocol
    /// text. The same array goes to every member of a room and is never written to.
    /// </summary>
    [OneWay]
    Task Notice(Guid subscription, long seq, [Immutable] byte[] utf8);

    /// <summary>A server data message for the signed-in user.</summary>
    [OneWay]
    Task DataMessage(string json);

    /// <summary>The user signed in on another connection; this one no longer acts for them.</summary>
    [OneWay]
    Task SignedOut(string userId);
}
