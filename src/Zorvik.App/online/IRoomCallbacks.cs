namespace Zorvik.App.Online;

/// <summary>The one receiver of the room session's notifications (the lobby, then the match screen).</summary>
public interface IRoomCallbacks
{
    void ConnectedToRoomService();
    void ConnectedToMaster();
    void CreatedRoom();
    void JoinedRoom();
    /// <summary>A join failed: element 0 is the error code as text, element 1 the service's message.</summary>
    void JoinRoomFailed(string[] codeAndMessage);
    void PlayerConnected(RoomPlayer player);
    void ConnectionFailed(string reason);
    void PlayerDisconnected(RoomPlayer player);
    void ConnectionFail(string cause);
    void OnPlayerActivityChanged(RoomPlayer player);
    void OnPlayerLeftRoom();
    /// <summary>A room list of the joined lobby: the whole list, or only the rooms that changed.</summary>
    void OnReceivedRoomListUpdate(Zorvik.Models.Protocol.RoomListBody list, bool whole);
}
