namespace Zorvik.Models.Protocol;

// Bodies of the client's operations. Every member is optional on the wire; the server checks each one.

public sealed record ConnectRequest(string? AppVersion, int? Protocol, string? SessionToken);

public sealed record LobbyRequest(string? Lobby, string? LobbyType);

public sealed record RoomOptionsBody(
    int? MaxPlayers,
    int? PlayerTtl,
    int? EmptyRoomTtl,
    string[]? Plugins,
    Dictionary<string, string?>? CustomProperties,
    string[]? LobbyProperties,
    bool? IsOpen,
    bool? IsVisible);

public sealed record JoinRandomRequest(string? Lobby, string? LobbyType, Dictionary<string, string?>? ExpectedProperties, int? MaxPlayers);

/// <summary>Body of "createRoom" and "joinOrCreateRoom".</summary>
public sealed record CreateRoomRequest(string? Room, string? Lobby, string? LobbyType, RoomOptionsBody? Options);

/// <summary>Body of "joinRoom" and "rejoinRoom".</summary>
public sealed record JoinRoomRequest(string? Room);

/// <summary><see cref="BecomeInactive"/>: keep the seat for the room's player time-to-live.</summary>
public sealed record LeaveRoomRequest(bool? BecomeInactive);

/// <summary><see cref="Code"/> 0..255; <see cref="Content"/> is text (usually JSON) or null.</summary>
public sealed record RaiseEventRequest(int? Code, string? Content)
{
    // Read through its properties: the most frequent message then needs no constructor-argument state per read.
    [System.Text.Json.Serialization.JsonConstructor]
    public RaiseEventRequest() : this(null, null) { }
}

/// <summary>Body of "setRoomProperties" and "setPlayerProperties"; a null value removes the property.</summary>
public sealed record SetPropertiesRequest(Dictionary<string, string?>? Properties, int? ActorNumber);

public sealed record SetRoomStateRequest(bool? IsOpen, bool? IsVisible);

/// <summary>A method called on every room member, e.g. "SendGift" with the gift's JSON as its one argument.</summary>
public sealed record RoomCallRequest(string? Method, string?[]? Args);

/// <summary>A web remote call: a call name and one text parameter (the request record's JSON).</summary>
public sealed record WebRpcRequest(string? Name, string? Parameter);
