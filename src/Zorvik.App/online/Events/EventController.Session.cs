namespace Zorvik.App.Online;

// The controller as the room session's receiver on the match screen: every room callback is empty (the match
// server tells the screen what changed), and the session's requests of the match screen land here.
public sealed partial class EventController : IRoomCallbacks
{
    public void ConnectedToRoomService() { }
    public void ConnectedToMaster() { }
    public void CreatedRoom() { }
    public void JoinedRoom() { }
    public void JoinRoomFailed(string[] codeAndMessage) { }
    public void PlayerConnected(RoomPlayer player) { }
    public void ConnectionFailed(string reason) { }
    public void PlayerDisconnected(RoomPlayer player) { }
    public void ConnectionFail(string cause) { }
    public void OnPlayerActivityChanged(RoomPlayer player) { }
    public void OnPlayerLeftRoom() { }
    public void OnReceivedRoomListUpdate(Zorvik.Models.Protocol.RoomListBody list, bool whole) { }

    /// <summary>Gives the room session its ways into this match screen; they go again with the screen.</summary>
    private void InstallSessionHooks()
    {
        MatchSessionHooks.RejoinedByPlainJoin = () => { if (Instance == this) OnRejoined(); };
        MatchSessionHooks.Rejoined = () => { if (Instance == this) OnRejoined(); };
        // The desktop keeps the connection serviced while the window is away, so the FOREGROUND that a phone
        // would queue here leaves when the window is back (see OnApplicationPause).
        MatchSessionHooks.GoingToBackground = _ =>
        {
            if (Instance != this) return;
            GameController.instance?.StopOnlineBlinking();
            GameController.instance?.HideChatMessages();
        };
        MatchSessionHooks.LeaveMatch = userId => { if (Instance == this) LeaveRoom(userId, false); };
    }

    private void RemoveSessionHooks()
    {
        if (Instance != this && Instance is not null) return;
        MatchSessionHooks.Reset();
    }
}
