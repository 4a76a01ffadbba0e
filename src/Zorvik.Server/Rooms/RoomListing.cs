namespace Zorvik.Server.Rooms;

/// <summary>
/// A room as its lobby lists it. <see cref="Version"/> rises with each change; older ones are ignored.
/// <see cref="Filled"/>: the seats the lobby held for random joiners that this change took (their subscriptions).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomListing(
    [property: Id(0)] string Name,
    [property: Id(1)] long Version,
    [property: Id(2)] int PlayerCount,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] bool IsOpen,
    [property: Id(5)] bool IsVisible,
    [property: Id(6)] Dictionary<string, string> LobbyProperties,
    [property: Id(7)] bool Removed,
    [property: Id(8)] Guid[]? Filled = null);
