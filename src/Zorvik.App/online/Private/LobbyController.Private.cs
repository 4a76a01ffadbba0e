using System.Collections;
using Zorvik.App.LocalPlay;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Services;
using Zorvik.Models.Json;
using Zorvik.Models.Protocol;
using Zorvik.Models.Room;

namespace Zorvik.App.Shell.Lobby;

// The lobby's part of private tables: the private-table button, the lookup of a code in the "private_table"
// lobby's room list, and what a failed join by code turns into.
public sealed partial class LobbyController
{
    /// <summary>The private-table dialog (built on the lobby's canvas).</summary>
    public ChallengeModeDialogController? ChallengeModeDialog;

    /// <summary>Set while one code lookup is in progress; room lists that arrive meanwhile are ignored.</summary>
    public bool Recieved;

    /// <summary>The challenge list (built on the lobby's canvas, opened from the private-table dialog).</summary>
    public ChallengeGameDialog? ChallengeGame;

    /// <summary>The community leagues (WhatsApp and Telegram groups).</summary>
    public LeagueDialogController? LeagueDialog;

    /// <summary>Yes to a challenge: the table is looked up by its code, then its terms are shown as for a typed code.</summary>
    public void AcceptChallenge(string code)
    {
        StartLeagueGame.LeagueGame = false;
        GameMode(Constants.GameMode_Classic);
        AnyModeSelected = true;
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        Constants.GameType = Constants.GAMETYPE_PRIVATE_TABLE;
        Constants.IsTeamUpEnabled = false;
        ChallengeModeDialogController.LookUp(code, this);
    }

    /// <summary>The lobby's private-table button.</summary>
    public void OnClickPrivateTable()
    {
        MatchServices.Store.SetString("Players", "4");
        StartLeagueGame.LeagueGame = false;
        if (Constants.Offline) { ShowGoOnlinePopup(); return; }
        GameMode(Constants.GameMode_Classic);
        OnPrivateTableBtnClicked();
    }

    public void OnPrivateTableBtnClicked()
    {
        AnyModeSelected = true;
        Constants.UserBetAmount = Constants.MinimumBetAmount;
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        Constants.GameType = Constants.GAMETYPE_PRIVATE_TABLE;
        Constants.IsTeamUpEnabled = false;
        SuccessfullyConnectedToMaster();
    }

    /// <summary>The room list of the private tables' lobby: the one attempt looks for the typed code.</summary>
    public void OnReceivedRoomListUpdate(RoomListBody list, bool whole)
    {
        if (list.Lobby != Constants.GAMETYPE_PRIVATE_TABLE || Constants.GameType != Constants.GAMETYPE_PRIVATE_TABLE) return;
        if (ChallengeModeDialogController.RoomCodeCreated || Recieved || !whole) return;
        Recieved = true;
        var code = ChallengeModeDialogController.RoomCode;
        foreach (var room in list.Rooms)
        {
            if (room.Removed || room.Name != code) continue;
            if (!room.Properties.TryGetValue(RoomNames.RoomPropertiesKey, out var raw)
                || !WireJson.TryDeserialize<RoomProperties>(raw, out var props) || props is null) continue;
            var stake = long.TryParse(props.BetAmount, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : long.MaxValue;
            if ((Preferences.GetProfile()?.currentGold ?? 0) < stake)
            {
                Recieved = false;
                ShowMessagePopup(Constants.MESSAGE_INSUFFICIENT_BALANCE);
                return;
            }
            props.GameRoom ??= room.Name;
            if (ChallengeModeDialog is { } dialog) dialog.Join(props, JoinFoundTable);
            else JoinFoundTable();
            return;
        }
        Recieved = false;
        ShowMessagePopup(ChallengeModeDialogController.TEXT_INVALID_CODE);
    }

    // The join in flight is one of a table found by its code (not a seat resumed after a restart).
    private bool _joinByCode;

    private void JoinFoundTable()
    {
        Recieved = false;
        _joinByCode = true;
        if (Session is not { } session) return;
        LocalPlayLinks.ShowLoader(ChallengeModeDialogController.TEXT_LOADING_GAME);
        session.ConnectToRoomService(() =>
        {
            RPCController.Instance?.UpdatePeer(false);
            session.JoinRoomPrivateTable(ChallengeModeDialogController.RoomCode);
        });
    }

    /// <summary>A full table sends the player back to the lobby; any other failure opens a table with that code.</summary>
    private void PrivateTableJoinFailed(string[] codeAndMessage)
    {
        Recieved = false;
        if (Session is not { } session) return;
        var code = codeAndMessage.Length > 0 ? codeAndMessage[0] : "";
        if (code.Contains(ErrorCodes.GameFull.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal))
        {
            ShowMessagePopup(codeAndMessage.Length > 1 ? codeAndMessage[1] : "");
            StartCoroutine(LobbyAfter(1f));
            return;
        }
        var byCode = _joinByCode;
        _joinByCode = false;
        if (!byCode || !ChallengeModeDialogController.IsRoomCode(ChallengeModeDialogController.RoomCode))
        {
            // A resumed seat whose table is gone: nothing to create in its place.
            LocalPlayLinks.HideLoader();
            LocalPlayLinks.Toast(Constants.TEXT_GAME_NOT_FOUND);
            return;
        }
        // The table went between the lookup and the join: the player opens one with that code, listed like any
        // other private table so that the others who have the code find it.
        var bet = ChallengeModeDialogController.betData;
        session.IsFindExistsRoom = false;
        session.CreateRoomPrivateTable(Constants.GAMETYPE_PRIVATE_TABLE, ChallengeModeDialogController.RoomCode, 4, Constants.GameMode,
            ChallengeModeDialogController.string_betamount, (bet?.Type ?? Models.Rpc.GameMode.Private).ToString(), bet?.BetId ?? "");
    }

    private IEnumerator LobbyAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        LoadMenuScene();
    }
}
