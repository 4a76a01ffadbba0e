using System.Collections;
using System.Globalization;
using Zorvik.App.LocalPlay;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Services;

namespace Zorvik.App.Shell.Lobby;

// The lobby while it is shown is the room session's receiver: it opens the stake dialog once connected, turns
// a failed random join into a new room, and opens the match screen as soon as a room is joined.
public sealed partial class LobbyController : IRoomCallbacks
{
    public const string TEXT_OTHER_PLAYER_CONNECTION_LOST = "Other Player's Connection Lost";
    public const string TEXT_CODE_NOT_MATCH = "Code Not Match";
    public const string TEXT_NO_PLAYER_FOUND_WITH_PROPERTIES = "No player found with the properties you select";

    /// <summary>The stake dialog of a random online match (built on the lobby's canvas).</summary>
    public MultiplayerModeDialogController? MultiplayerModeDialog;

    private Routine? _connecting;

    private static RoomSessionManager? Session => RoomSessionManager.Instance is { IsDestroyed: false } s ? s : null;

    public void GameMode(string mode) => Constants.GameMode = mode;

    /// <summary>The lobby's "Multiplayer" button: the settings of a random online match, then the stake dialog.</summary>
    public void OnClickMultiplayer()
    {
        GameMode(Constants.GameMode_Classic);
        AnyModeSelected = true;
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        Constants.GameType = Constants.GAMETYPE_MULTIPLAYER;
        SuccessfullyConnectedToMaster();
    }

    public void SuccessfullyConnectedToMaster()
    {
        LocalPlayLinks.HideLoader();
        if (Constants.GameType == Constants.GAMETYPE_MULTIPLAYER) MultiplayerModeDialog?.InitDialog();
        else if (Constants.GameType == Constants.GAMETYPE_PRIVATE_TABLE) ChallengeModeDialog?.InitDialog();
    }

    public void LoadMenuScene() => Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);

    /// <summary>Asks for a connection every second until it is ready.</summary>
    public IEnumerator ConnectToServer()
    {
        while (Session is { } s && !s.Client.IsConnectedAndReady)
        {
            s.ConnectToRoomService(null);
            yield return new WaitForSeconds(1f);
        }
        _connecting = null;
    }

    private void StartConnecting()
    {
        if (_connecting is { IsDone: false }) return;
        _connecting = StartCoroutine(ConnectToServer());
    }

    // ---- room callbacks ----

    public void ConnectedToRoomService() { }

    public void ConnectedToMaster()
    {
        if (AnyModeSelected) SuccessfullyConnectedToMaster();
    }

    public void CreatedRoom() { }

    public void JoinedRoom()
    {
        if (Constants.GameType == Constants.GAMETYPE_PRIVATE_TABLE)
        {
            Recieved = false;
            if (Session?.Client.CurrentRoom is { } room) ChallengeModeDialogController.SendPendingChallenge(room.Name);
        }
        if (Constants.GameType == Constants.GAMETYPE_TEAM_UP) JoinedTeamUpRoom();
        else if (Constants.GameType is Constants.GAMETYPE_MULTIPLAYER or Constants.GAMETYPE_PRIVATE_TABLE)
        {
            if (Engine.Screens.ActiveScreen != Constants.Scene_Login) Engine.Screens.LoadScreenAsync(Constants.Scene_Game);
            else Session?.OnLeaveRoom(null);
        }
        LocalPlayLinks.HideLoader();
    }

    public void JoinRoomFailed(string[] codeAndMessage)
    {
        if (Session is { Client.IsConnectedAndReady: false })
        {
            StartConnecting();
            return;
        }
        if (Constants.GameType == Constants.GAMETYPE_PRIVATE_TABLE) PrivateTableJoinFailed(codeAndMessage);
        else if (Constants.GameType == Constants.GAMETYPE_TEAM_UP) ShowMessagePopup(codeAndMessage.Length > 1 ? codeAndMessage[1] : "");
    }

    public void PlayerConnected(RoomPlayer player) { }
    public void ConnectionFailed(string reason) { }
    public void PlayerDisconnected(RoomPlayer player) => ShowMessagePopup(TEXT_OTHER_PLAYER_CONNECTION_LOST);
    public void ConnectionFail(string cause) { }
    public void OnPlayerActivityChanged(RoomPlayer player) { }
    public void OnPlayerLeftRoom() { }

    /// <summary>No open room at this stake: the player opens one that the next searcher of the same kind finds.</summary>
    public void OnRandomJoinFailed(int code, string message)
    {
        if (Session is not { } session) return;
        if (!session.Client.IsConnectedAndReady)
        {
            StartConnecting();
            return;
        }
        if (Constants.GameType == Constants.GAMETYPE_MULTIPLAYER)
        {
            var bet = MultiplayerModeDialogController.betData;
            // The size the search asked for: the stake dialog's or the four-player table's.
            var count = Constants.Player_Mode_Number;
            session.JoinOrCreateRoom(Constants.GAMETYPE_MULTIPLAYER, NewRoomName(Constants.GameMode, Preferences.GetUserId(), DateTime.Now), count,
                Constants.GameMode, MultiplayerModeDialogController.string_BetAmount, (bet?.Type ?? Models.Rpc.GameMode.Online).ToString(), bet?.BetId ?? "", false);
            return;
        }
        if (Constants.GameType == Constants.GAMETYPE_PRIVATE_TABLE || (Constants.GameType == Constants.GAMETYPE_TEAM_UP && session.creator != "0"))
            ShowMessagePopup(TEXT_NO_PLAYER_FOUND_WITH_PROPERTIES);
    }

    public void OnCreateRoomFailed(int code, string message) => ShowMessagePopup(TEXT_CODE_NOT_MATCH);

    /// <summary>The name of a room this player opens: mode, "_", the local time, the user id.</summary>
    public static string NewRoomName(string mode, string userId, DateTime localTime) =>
        mode + "_" + localTime.ToString("yyddMMhhmmssffff", CultureInfo.InvariantCulture) + userId;
}
