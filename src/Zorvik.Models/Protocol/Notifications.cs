namespace Zorvik.Models.Protocol;

// Bodies of the server's messages.

public sealed record ConnectedBody(int Protocol, string ConnectionId, string ServerVersion, string? UserId);

public sealed record SignedInBody(string UserId, string? SessionToken);

public sealed record SignedOutBody(string Cause, string Message);

public sealed record ErrorBody(string? Op, int Code, string Message);

/// <summary>Body of "joinRoomFailed", "joinRandomFailed" and "createRoomFailed".</summary>
public sealed record JoinFailedBody(int Code, string Message, string? Room);

public sealed record PlayerInfo(int ActorNumber, string UserId, bool IsInactive, IReadOnlyDictionary<string, string> Properties);

/// <summary>The room as the joiner sees it ("joinedRoom", "createdRoom").</summary>
public sealed record RoomSnapshot(
    string Name,
    string Lobby,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    int PlayerTtl,
    int EmptyRoomTtl,
    IReadOnlyList<string> Plugins,
    IReadOnlyDictionary<string, string> Properties,
    IReadOnlyList<string> LobbyProperties,
    int MasterActor,
    int LocalActor,
    IReadOnlyList<PlayerInfo> Players);

/// <summary>Body of "playerEntered", "playerLeft" and "playerActivityChanged".</summary>
public sealed record PlayerBody(PlayerInfo Player);

public sealed record MasterChangedBody(int MasterActor);

public sealed record LeftRoomBody(string Room, string Cause);

public sealed record RoomPropertiesChangedBody(IReadOnlyDictionary<string, string?> Properties);

public sealed record PlayerPropertiesChangedBody(int ActorNumber, IReadOnlyDictionary<string, string?> Properties);

public sealed record RoomStateChangedBody(bool IsOpen, bool IsVisible);

/// <summary>A room event; <see cref="Sender"/> is the raiser's actor number (0: the room itself).</summary>
public sealed record EventBody(int Code, string? Content, int Sender);

public sealed record RoomCallBody(string Method, IReadOnlyList<string?> Args, int Sender);

/// <summary>The backend's answer is parameter "0" (its JSON text).</summary>
public sealed record WebRpcResponseBody(string Name, int ReturnCode, string? Message, IReadOnlyDictionary<string, string> Parameters);

public sealed record RoomListEntry(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, string> Properties, bool Removed);

/// <summary>Body of "roomList" (the whole list) and "roomListUpdate" (changed entries only).</summary>
public sealed record RoomListBody(string Lobby, IReadOnlyList<RoomListEntry> Rooms);

public sealed record LobbyBody(string Lobby);

/// <summary>A data message from the server (the stand-in for push); <see cref="Json"/> is its data.</summary>
public sealed record DataMessageBody(string Json);

public sealed record DisconnectedBody(string Cause, string Message);
