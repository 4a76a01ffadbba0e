using Zorvik.App.Platform;
using Zorvik.App.Shell.Lobby;

namespace Zorvik.App.Online;

/// <summary>
/// Plugs the online match kinds into the lobby: the "Multiplayer" control opens the stake dialog, the four-player
/// popup's Play joins a four-seat table, and every lobby that opens becomes the room session's receiver, hearing
/// the failed random joins and room creations too.
/// </summary>
public static class OnlineLobby
{
    private static RoomSessionManager? _listening;
    private static bool _installed;

    /// <summary>Once per run: the lobby's online controls and its room-session receiver.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        // A control something else has attached to already (a test's stand-in) keeps it.
        if (!LobbyFeatures.IsRegistered(LobbyFeature.Multiplayer)) RegisterFeatures();
        LobbyController.Opened += OnLobbyOpened;
        // A private table's seat resumed after a restart goes back under its code.
        RPCController.SetPrivateTableRoomCode = code =>
        {
            ChallengeModeDialogController.RoomCode = code;
            ChallengeModeDialogController.RoomCodeCreated = false;
        };
    }

    public static void RegisterFeatures()
    {
        LobbyFeatures.Register(LobbyFeature.Multiplayer, (lobby, canvas) =>
        {
            lobby.MultiplayerModeDialog = MultiplayerModeDialogLayout.Build(canvas);
            lobby.MultiplayerModeDialog.Lobby = lobby;
            return lobby.OnClickMultiplayer;
        });
        LobbyFeatures.Register(LobbyFeature.FourPlayers, (lobby, _) => () => FourPlayerTable.Join(lobby));
        LobbyFeatures.Register(LobbyFeature.PrivateTable, (lobby, canvas) =>
        {
            lobby.ChallengeModeDialog = ChallengeModeDialogLayout.Build(canvas);
            lobby.ChallengeModeDialog.Lobby = lobby;
            lobby.ChallengeGame = ChallengeLayout.Build(canvas);
            lobby.ChallengeGame.FeeDialog!.Lobby = lobby;
            return lobby.OnClickPrivateTable;
        });
        // One league dialog serves both controls; it is built with the first.
        LobbyFeatures.Register(LobbyFeature.WhatsAppLeague, (lobby, canvas) =>
        {
            var leagues = lobby.LeagueDialog ??= LeagueDialogController.Build(canvas);
            leagues.Lobby = lobby;
            return () => leagues.InitDialog(true);
        });
        LobbyFeatures.Register(LobbyFeature.TelegramLeague, (lobby, canvas) =>
        {
            var leagues = lobby.LeagueDialog ??= LeagueDialogController.Build(canvas);
            leagues.Lobby = lobby;
            return () => leagues.InitDialog(false);
        });
        LobbyFeatures.Register(LobbyFeature.TeamUp, (lobby, canvas) =>
        {
            lobby.TeamUpDialog = TeamUpLayout.Build(canvas);
            lobby.TeamUpDialog.Lobby = lobby;
            return lobby.OnClickTeamUp;
        });
        Social.SocialLobby.RegisterFeatures();
        Profile.PlayerProfileSetup_GamePlay.RegisterFeatures();
    }

    private static void OnLobbyOpened(LobbyController lobby)
    {
        if (RoomSessionManager.Instance is not { IsDestroyed: false } session) return;
        session.Attach(lobby);
        ChallengeInvites.Listen();
        LobbyPlayerData.Attach(lobby);
        lobby.LeaveRoomRequested = () =>
        {
            // The lobby first: while a room is being left the connection takes no other operation.
            if (session.Client.CurrentLobby is not null) session.Client.OpLeaveLobby();
            if (session.Client.InRoom) session.OnLeaveRoom(null);
        };
        if (ReferenceEquals(_listening, session)) return;
        _listening = session;
        session.RandomJoinFailed += (code, message) => Receiver(session)?.OnRandomJoinFailed(code, message);
        session.CreateRoomFailed += (code, message) => Receiver(session)?.OnCreateRoomFailed(code, message);
    }

    // Only the lobby that is the session's receiver now hears the failures.
    private static LobbyController? Receiver(RoomSessionManager session) =>
        session.RoomCallbacks is LobbyController { IsDestroyed: false } lobby ? lobby : null;
}
