namespace Zorvik.Server.Rooms;

/// <summary>Options of a room to create, already checked and limited by the gateway.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomCreateOptions(
    [property: Id(0)] string Lobby,
    [property: Id(1)] int MaxPlayers,
    [property: Id(2)] int PlayerTtlMs,
    [property: Id(3)] int EmptyRoomTtlMs,
    [property: Id(4)] string[] Plugins,
    [property: Id(5)] Dictionary<string, string> CustomProperties,
    [property: Id(6)] string[] LobbyProperties,
    [property: Id(7)] bool IsOpen,
    [property: Id(8)] bool IsVisible);
