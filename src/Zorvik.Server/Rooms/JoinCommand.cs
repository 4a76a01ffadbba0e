namespace Zorvik.Server.Rooms;

/// <summary>A request of one connection (its <see cref="Subscription"/>) to take a seat for its user.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinCommand(
    [property: Id(0)] JoinMode Mode,
    [property: Id(1)] string UserId,
    [property: Id(2)] Guid Subscription,
    [property: Id(3)] RoomCreateOptions? Options,
    [property: Id(4)] Dictionary<string, string>? ExpectedProperties,
    [property: Id(5)] int ExpectedMaxPlayers);
