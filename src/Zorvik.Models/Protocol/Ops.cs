/*
 * Names the messages that travel between client and server. A client's name goes in
 * ClientEnvelope.Op, and ProtocolJson writes a server's name as the "op" member ahead of the body.
 * The case-insensitive reading set in ProtocolJson covers member names, not these values, so both
 * sides must agree on the exact text.
 */
namespace Zorvik.Models.Protocol;

/// <summary>Operation names (client to server) and notification names (server to client).</summary>
public static class Ops
{
    // Client to server.
    public const string Connect = "connect";
    public const string JoinLobby = "joinLobby";
    public const string LeaveLobby = "leaveLobby";
    public const string JoinRandomRoom = "joinRandomRoom";
    public const string CreateRoom = "createRoom";
    public const string JoinOrCreateRoom = "joinOrCreateRoom";
    public const string JoinRoom = "joinRoom";
    public const string RejoinRoom = "rejoinRoom";
    public const string LeaveRoom = "leaveRoom";
    public const string RaiseEvent = "raiseEvent";
    public const string SetRoomProperties = "setRoomProperties";
    public const string SetPlayerProperties = "setPlayerProperties";
    public const string SetRoomState = "setRoomState";
    /// <summary>
    /// The server-side name is roomCallReceived, so the op alone tells the two directions apart.
    /// </summary>
    public const string RoomCall = "roomCall";
    public const string WebRpc = "webRpc";
    // Both ways: either side may send "ping"; the other answers "pong" (the server's ping is its keep-alive).
    public const string Ping = "ping";

    // Server to client.
    public const string Connected = "connected";
    public const string ConnectedToMaster = "connectedToMaster";
    public const string SignedIn = "signedIn";
    public const string SignedOut = "signedOut";
    public const string JoinedLobby = "joinedLobby";
    public const string LeftLobby = "leftLobby";
    public const string RoomList = "roomList";
    public const string RoomListUpdate = "roomListUpdate";
    public const string CreatedRoom = "createdRoom";
    public const string JoinedRoom = "joinedRoom";
    /// <summary>
    /// Shares JoinFailedBody with the next two names, so the op tells which request failed and the
    /// body's Code tells why.
    /// </summary>
    public const string JoinRoomFailed = "joinRoomFailed";
    public const string JoinRandomFailed = "joinRandomFailed";
    public const string CreateRoomFailed = "createRoomFailed";
    public const string PlayerEntered = "playerEntered";
    public const string PlayerLeft = "playerLeft";
    public const string PlayerActivityChanged = "playerActivityChanged";
    public const string MasterClientChanged = "masterClientChanged";
    public const string LeftRoom = "leftRoom";
    public const string RoomPropertiesChanged = "roomPropertiesChanged";
    public const string PlayerPropertiesChanged = "playerPropertiesChanged";
    public const string RoomStateChanged = "roomStateChanged";
    /// <summary>
    /// ProtocolJson encodes this name once, and both EventUtf8 overloads write it through
    /// StartEvent, so they take no op argument.
    /// </summary>
    public const string Event = "event";
    public const string RoomCallReceived = "roomCallReceived";
    public const string WebRpcResponse = "webRpcResponse";
    public const string DataMessage = "dataMessage";
    public const string Disconnected = "disconnected";
    public const string Pong = "pong"; // both ways, see Ping
    /// <summary>
    /// ErrorBody.Op may be null, and null members are omitted from the JSON, so a reader must
    /// accept an error that names no operation.
    /// </summary>
    public const string Error = "error";
}
