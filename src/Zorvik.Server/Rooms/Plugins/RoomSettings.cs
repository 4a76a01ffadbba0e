namespace Zorvik.Server.Rooms.Plugins;

/// <summary>The options a room was created with, after the server's limits were applied.</summary>
/// <param name="PlayerTtl">How long a dropped player's seat is kept; zero: not at all.</param>
/// <param name="EmptyRoomTtl">How long a room without players lives on.</param>
/// <param name="LobbyProperties">Names of the custom properties the lobby's room list shows.</param>
public sealed record RoomSettings(
    string Lobby,
    int MaxPlayers,
    TimeSpan PlayerTtl,
    TimeSpan EmptyRoomTtl,
    IReadOnlyList<string> Plugins,
    IReadOnlyList<string> LobbyProperties);
