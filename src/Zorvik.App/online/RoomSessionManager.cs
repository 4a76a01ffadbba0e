/*
 * Services one RoomServiceClient each frame and turns its events into screen callbacks, joins and
 * rejoins. The instance join methods wrap their request in ReadyToJoinGame, which runs it at once
 * on the master server and otherwise hands it to ReconnectToServer, where it may wait in
 * _OnConnectedToMaster until OnConnectedToMaster fires. A drop during a match goes through
 * ReconnectAndReJoin; a failed rejoin gets one plain join, and if that fails too the player
 * returns to the lobby. IsCanRejoinToGame, _rejoinAsked and _plainJoinAsked carry the stage of
 * that path between callbacks.
 */
using System.Collections;
using System.Globalization;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.Models.Json;
using Zorvik.Models.Protocol;
using Zorvik.Models.Room;

namespace Zorvik.App.Online;

/// <summary>
/// The app's one owner of the room-service connection: connects and reconnects, joins or creates the room of
/// every online match kind, forwards the service's notifications to one receiver, match events to one event
/// receiver and remote-call answers to the remote-call controller, and watches the internet. Lives for the run.
/// </summary>
public sealed class RoomSessionManager : Component, IRoomServiceLink, IPlayerPropertiesPublisher, IMatchEventRoom
{
    public const int PlayerTtlMs = 1;
    /// <summary>
    /// Sent in the options of every room opened through Options; 120000 ms is two minutes.
    /// </summary>
    public const int EmptyRoomTtlMs = 120000;
    public const float InternetToastSeconds = 5f;

    public static RoomSessionManager? Instance { get; private set; }

    public IRoomCallbacks? RoomCallbacks;
    public Action<byte, string?, int>? EventResponse;
    /// <summary>
    /// The team-up dialog sets this before it joins: "0" for the player who created the table, "1"
    /// for the one who joined by code. The lobby publishes it as the team_creator player property.
    /// </summary>
    public string creator = "";
    /// <summary>
    /// Static, so subscriptions are not tied to one manager instance; ResetIntrnetCallback drops
    /// them all together.
    /// </summary>
    public static event Action? OnInternetConnected;
    /// <summary>
    /// Latch for Update: it holds the last known state, so loss and return are each handled once
    /// and not in every frame.
    /// </summary>
    public bool IsDisconnectToInternet;
    /// <summary>
    /// Set when ConnectToRoomService shows its retry dialog, which ends the repeating toast;
    /// cleared when the internet returns.
    /// </summary>
    public bool IsEnableInternetStatusDialog;
    public Action<string>? WebRpcResponse;
    public string RoomName = "";
    /// <summary>
    /// While true, OnJoinRoomFailed keeps the failure from the room receiver.
    /// </summary>
    public bool IsFindExistsRoom;
    /// <summary>
    /// One-shot action for the next arrival at the master server; it is taken out of the field
    /// before it runs.
    /// </summary>
    public Action? SuccessFullyConnected;
    /// <summary>
    /// Holds a single waiting action: each ReconnectToServer call replaces the one before, so two
    /// joins cannot queue up here.
    /// </summary>
    public Action? _OnConnectedToMaster;
    /// <summary>
    /// Set just before the plain join that follows a failed rejoin; OnJoinedRoom then runs the
    /// RejoinedByPlainJoin hook and not Rejoined.
    /// </summary>
    public bool IsExistPlayerJoin;
    /// <summary>
    /// True from entering a room until the player leaves on purpose or the rejoin has failed. It
    /// decides whether a drop or a failed join may try to get back in.
    /// </summary>
    public bool IsCanRejoinToGame;
    public Action? OnSuccessfullyLeaveRoomFromGame;
    public Action? OnDisconnect;

    /// <summary>Whether the computer can reach the network; tests replace it to take the network away.</summary>
    public static Func<RoomServiceClient, bool> InternetReachable = DefaultReachable;

    /// <summary>The room service's address; null derives it from the backend address.</summary>
    public static Uri? AddressOverride;

    /// <summary>Also raised for the screens that listen: random join failed, create room failed, room list updated.</summary>
    public event Action<int, string>? RandomJoinFailed;
    public event Action<int, string>? CreateRoomFailed;
    public event Action<RoomListBody, bool>? RoomListUpdated;

    public RoomServiceClient Client { get; } = new();

    /// <summary>
    /// Keeps OnEvent subscribed to the client at most once, however often AttachEvent is called.
    /// </summary>
    private bool _eventsAttached;
    // The last join asked for was a rejoin after a drop: once in, the match screen tells the server it is back.
    private bool _rejoinAsked;
    // The last join asked for was the plain join after a failed rejoin: a rejoin had been allowed, so its
    // failure still tells the player the game is gone.
    private bool _plainJoinAsked;
    /// <summary>
    /// Kept with _publishedUserId so that the profile can be sent again on each room entry or
    /// sign-in.
    /// </summary>
    private string? _publishedProfile;
    private Action<string, IReadOnlyList<string?>, int>? _roomCalls;
    private string? _publishedUserId;

    /// <summary>
    /// Forwards to the static event, so ResetIntrnetCallback also removes handlers added through
    /// the interface.
    /// </summary>
    event Action? IRoomServiceLink.NetworkBack
    {
        add => OnInternetConnected += value;
        remove => OnInternetConnected -= value;
    }

    /// <summary>Makes the manager once, on its own persistent node.</summary>
    public static RoomSessionManager Create(Engine engine)
    {
        // A destroyed instance does not count as existing, so a new manager is made in its place.
        if (Instance is { IsDestroyed: false } existing) return existing;
        return engine.CreatePersistent<RoomSessionManager>("RoomSessionManager");
    }

    public override void Awake()
    {
        Instance = this;
        Engine.DontDestroyOnLoad(Node);
        ServiceMonitor.RoomSession = this;
        Preferences.Publisher = this;
        // Only this registration yields to a receiver that is already set; the two above it
        // overwrite.
        EventController.Room ??= this;
        var c = Client;
        c.Connected += _ => RoomCallbacks?.ConnectedToRoomService();
        c.ConnectedToMaster += OnConnectedToMaster;
        c.JoinRandomFailed += OnJoinRandomFailed;
        c.CreatedRoom += _ => RoomCallbacks?.CreatedRoom();
        c.CreateRoomFailed += (code, msg) => CreateRoomFailed?.Invoke(code, msg);
        c.JoinedRoom += OnJoinedRoom;
        c.JoinRoomFailed += OnJoinRoomFailed;
        c.PlayerEntered += p => RoomCallbacks?.PlayerConnected(p);
        c.PlayerLeft += p => RoomCallbacks?.PlayerDisconnected(p);
        c.PlayerActivityChanged += p => RoomCallbacks?.OnPlayerActivityChanged(p);
        c.RoomPropertiesChanged += props => Log.Debug("room properties changed: " + string.Join(", ", props.Keys));
        // The attached receiver hears of the list first, then the screens subscribed to
        // RoomListUpdated.
        c.RoomListUpdate += (list, whole) =>
        {
            RoomCallbacks?.OnReceivedRoomListUpdate(list, whole);
            RoomListUpdated?.Invoke(list, whole);
        };
        c.LeftRoom += OnLeftRoom;
        c.Disconnected += OnDisconnected;
        c.WebRpcResponse += OnWebRpcResponse;
        // A call without arguments reaches the receiver as an empty list, so it never has to
        // handle null.
        c.RoomCallReceived += call => _roomCalls?.Invoke(call.Method, call.Args ?? [], call.Sender);
        c.DataMessage += PushService.Deliver;
        // PublishStored needs both a room and a signed-in user, so sign-in has to trigger it as
        // well as the room join.
        c.SignedIn += _ => PublishStored();
    }

    public override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        // Each registration is released only if it still points here; one that another object has
        // taken over since stays in place.
        if (ReferenceEquals(ServiceMonitor.RoomSession, this)) ServiceMonitor.RoomSession = null;
        if (ReferenceEquals(Preferences.Publisher, this)) Preferences.Publisher = null;
        if (ReferenceEquals(EventController.Room, this)) EventController.Room = null;
        Client.Dispose();
    }

    private static ApplicationDialogManager? Dialogs => ApplicationDialogManager.Instance;
    private string ActiveScreen => Engine.Screens.ActiveScreen;
    private bool HasInternet => InternetReachable(Client);

    private static bool DefaultReachable(RoomServiceClient client)
    {
        // Cheapest proof first, since Update asks in every frame: an open socket settles it, and a
        // loopback server needs no internet. Only then is InternetChecker asked; a null address
        // also falls through to it.
        if (client.IsSocketOpen) return true;
        var address = AddressOverride ?? ServiceAddress();
        if (address is { IsLoopback: true }) return true;
        return InternetChecker.CheckInternet();
    }

    /// <summary>ws(s)://host:port/rooms for the backend address http(s)://host:port/.</summary>
    public static Uri? ServiceAddress()
    {
        // Gives null when BASE_URL is not an absolute address, and callers treat that as having no
        // server. Uri.Port fills in the scheme's default, so an https address without a port gives
        // wss on 443, and anything other than https gives ws.
        if (!Uri.TryCreate(Constants.BASE_URL, UriKind.Absolute, out var web)) return null;
        var scheme = web.Scheme == Uri.UriSchemeHttps ? "wss" : "ws";
        return new UriBuilder(scheme, web.Host, web.Port, Constants.RoomServicePath).Uri;
    }

    // ---- every frame ----

    public override void Update()
    {
        // Runs before the offline check, so the client is serviced in offline mode too; only the
        // internet watch below is skipped then.
        Client.Service();
        if (Client.OfflineMode) return;
        var online = HasInternet;
        // Acts only on a change: with the latch already set, a lasting outage starts no second
        // toast coroutine.
        if (!online && !IsDisconnectToInternet)
        {
            IsDisconnectToInternet = true;
            Log.Debug("internet lost at " + Now());
            Dialogs?.ShowLoader(Constants.TEXT_CONNECTING);
            StartCoroutine(InternetConnectionToast());
        }
        else if (online && IsDisconnectToInternet)
        {
            // Both flags are cleared before the event is raised, so handlers that connect again
            // already see the restored state. Clearing the first also ends the toast loop.
            IsDisconnectToInternet = false;
            IsEnableInternetStatusDialog = false;
            Dialogs?.HideLoader();
            Log.Debug("internet back at " + Now());
            OnInternetConnected?.Invoke();
        }
    }

    public IEnumerator InternetConnectionToast()
    {
        // The first toast comes at once and the next ones every five seconds, until the internet
        // is back or the retry dialog has taken over the message.
        while (IsDisconnectToInternet && !IsEnableInternetStatusDialog)
        {
            Dialogs?.ShowToast(Constants.TEXT_CHECK_INTERNET);
            yield return new WaitForSeconds(InternetToastSeconds);
        }
    }

    private static string Now() => DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    // ---- connecting ----

    public void ConnectToRoomService(Action? action)
    {
        // A null action keeps the one already waiting, so a caller can ask for the connection
        // without cancelling an earlier request.
        if (action is not null) SuccessFullyConnected = action;
        if (!HasInternet)
        {
            IsEnableInternetStatusDialog = true;
            // Captured now so that the Reconnect button passes on this action even if the field
            // has changed by then.
            var retry = SuccessFullyConnected;
            Dialogs?.ShowInfoDialog("Tips", Constants.TEXT_CHECK_INTERNET, "Reconnect", () => ConnectToRoomService(retry));
            return;
        }
        if (!Client.IsConnectedAndReady || Client.State == ClientState.Disconnected)
        {
            // A connection attempt is already under way; the stored action runs when
            // OnConnectedToMaster fires, so a second attempt is not started.
            if (Client.State is ClientState.Connecting) { Dialogs?.ShowLoader(Constants.TEXT_CONNECTING); return; }
            Dialogs?.ShowLoader(Constants.TEXT_CONNECTING);
            ConnectNow();
            return;
        }
        // Cleared before it runs, so an action that calls ConnectToRoomService with a new action
        // does not have that one wiped out.
        var run = SuccessFullyConnected;
        SuccessFullyConnected = null;
        run?.Invoke();
    }

    void IRoomServiceLink.ConnectToRoomService(Action onConnected) => ConnectToRoomService(onConnected);

    private void ConnectNow()
    {
        Client.AutoJoinLobby = false;
        var address = AddressOverride ?? ServiceAddress();
        // Without an address no attempt is made, and a waiting action stays in its field.
        if (address is null)
        {
            Log.Warning("room session: no server address to connect to");
            return;
        }
        if (!Client.Connect(address, Constants.RoomServiceAppVersion) && Client.State == ClientState.Disconnected)
            Log.Debug("room session: offline mode, not connecting");
    }

    public void ReconnectToServer(Action? action, bool force)
    {
        // Stored before any check, because on the connecting paths it is OnConnectedToMaster that
        // picks it up later.
        _OnConnectedToMaster = action;
        if (!HasInternet)
        {
            // Without internet the monitor receives the retry. The retry passes force as false, so
            // if the connection is good by then the action runs directly.
            if (ServiceMonitor.Instance is { } monitor) monitor.OnDisconnectFromRoomService(() => ReconnectToServer(action, false));
            return;
        }
        // With force the action is not run from here even on a good connection; it waits for the
        // next return to the master server.
        if (!Client.IsConnectedAndReady || force || Client.State == ClientState.Disconnected)
        {
            Dialogs?.ShowLoader(Constants.TEXT_CONNECTING);
            if (Client.State is ClientState.Connecting) return;
            // Still connected (a forced request): the action runs at the next return to the master server.
            if (Client.State != ClientState.Disconnected) return;
            // On the match screen the client first tries its own way back to the master server;
            // when that returns false, a full connect follows.
            if (ActiveScreen == Constants.Scene_Game && Client.ReconnectToMaster()) return;
            ConnectNow();
            return;
        }
        _OnConnectedToMaster?.Invoke();
    }

    public void ReadyToJoinGame(Action action)
    {
        // The request runs directly only on the master server with internet. Both other branches
        // end in ReconnectToServer and differ only in the toast that tells the player why nothing
        // happens yet.
        Dialogs?.ShowLoader(Constants.TEXT_CONNECTING);
        if (HasInternet && Client.IsConnectedAndReady && Client.State == ClientState.ConnectedToMaster) action();
        else if (HasInternet) ReconnectToServer(action, false);
        else
        {
            Dialogs?.ShowToast(Constants.TEXT_CHECK_INTERNET);
            ReconnectToServer(action, false);
        }
    }

    private void OnConnectedToMaster()
    {
        Log.Debug("connected to master");
        // The receiver is told first, then SuccessFullyConnected runs, then _OnConnectedToMaster.
        // Each field is emptied before its action runs, so an action may store a new one for the
        // next return to the master server.
        RoomCallbacks?.ConnectedToMaster();
        var connected = SuccessFullyConnected;
        SuccessFullyConnected = null;
        connected?.Invoke();
        var master = _OnConnectedToMaster;
        _OnConnectedToMaster = null;
        master?.Invoke();
        Dialogs?.HideLoader();
    }

    // ---- rooms ----

    internal static RoomProperties Describe(string lobby, string roomName, int maxPlayers, string gameMode, string betAmount, string? betType, string? betId) => new()
    {
        LobbyName = lobby, BetId = betId, BetType = betType, GameMode = gameMode, BetAmount = betAmount, MaxPlayer = maxPlayers, GameRoom = roomName,
    };

    /// <summary>
    /// The room's terms travel as one JSON string under RoomPropertiesKey. RequestRandomRoom builds
    /// its filter from the same Describe under the same key, so a change to the fields or their
    /// serialisation affects both. With listInLobby that key is also named in the options;
    /// otherwise null is passed there.
    /// </summary>
    internal static RoomOptionsBody Options(int maxPlayers, RoomProperties description, bool listInLobby) => new(
        maxPlayers, PlayerTtlMs, EmptyRoomTtlMs, [RoomNames.MatchPlugin],
        new Dictionary<string, string?> { [RoomNames.RoomPropertiesKey] = WireJson.Serialize(description) },
        listInLobby ? [RoomNames.RoomPropertiesKey] : null, null, null);

    public static string FormatLobbyName(string lobbyName, string gameMode, string betAmount, int maxPlayers) =>
        RoomNames.LobbyName(lobbyName, gameMode, betAmount, maxPlayers);

    public void JoinRandomRoom(string lobbyName, string roomName, int maxPlayers, string gameMode, string betAmount, string betType, string betId) =>
        ReadyToJoinGame(() => RequestRandomRoom(Client, lobbyName, roomName, maxPlayers, gameMode, betAmount, betType, betId));

    public void JoinOrCreateRoom(string lobbyName, string roomName, int maxPlayers, string gameMode, string betAmount, string betType, string betId, bool findExisting)
    {
        // Both fields are set before ReadyToJoinGame because the request may go out at once, and
        // OnJoinRoomFailed reads them.
        IsFindExistsRoom = findExisting;
        RoomName = roomName;
        ReadyToJoinGame(() => RequestJoinOrCreateRoom(Client, lobbyName, roomName, maxPlayers, gameMode, betAmount, betType, betId));
    }

    /// <summary>Asks for a random room of the lobby named by the match kind, mode, stake and size (any client, the bot's too).</summary>
    public static void RequestRandomRoom(RoomServiceClient client, string lobbyName, string roomName, int maxPlayers, string gameMode, string betAmount, string betType, string betId)
    {
        // The lobby name is built from kind, mode, stake and size, so players who differ in one of
        // these values ask for different lobbies. RequestJoinOrCreateRoom must use the same
        // formatting to meet them.
        var lobby = FormatLobbyName(lobbyName, gameMode, betAmount, maxPlayers);
        var description = WireJson.Serialize(Describe(lobby, roomName, maxPlayers, gameMode, betAmount, betType, betId));
        client.OpJoinRandomRoom(lobby, new Dictionary<string, string> { [RoomNames.RoomPropertiesKey] = description }, maxPlayers);
    }

    /// <summary>Joins the named room of that lobby, or opens it when there is none (any client, the bot's too).</summary>
    public static void RequestJoinOrCreateRoom(RoomServiceClient client, string lobbyName, string roomName, int maxPlayers, string gameMode, string betAmount, string betType, string betId)
    {
        var lobby = FormatLobbyName(lobbyName, gameMode, betAmount, maxPlayers);
        client.OpJoinOrCreateRoom(roomName, lobby, Options(maxPlayers, Describe(lobby, roomName, maxPlayers, gameMode, betAmount, betType, betId), false));
    }

    /// <summary>
    /// Private tables use the lobby name as given, without FormatLobbyName, and their terms are
    /// listed in the lobby.
    /// </summary>
    public void CreateRoomPrivateTable(string lobbyName, string roomName, int maxPlayers, string gameMode, string betAmount, string betType, string betId) =>
        ReadyToJoinGame(() => RequestPrivateTable(Client, lobbyName, roomName, maxPlayers, gameMode, betAmount, betType, betId));

    /// <summary>Opens (or joins) the table named by its code, listed with its terms in the lobby (any client, the bot's too).</summary>
    public static void RequestPrivateTable(RoomServiceClient client, string lobbyName, string roomName, int maxPlayers, string gameMode, string betAmount, string betType, string betId) =>
        client.OpJoinOrCreateRoom(roomName, lobbyName, Options(maxPlayers, Describe(lobbyName, roomName, maxPlayers, gameMode, betAmount, betType, betId), true));

    /// <summary>
    /// Team-up rooms also use the plain lobby name and list their terms, but carry no bet type or
    /// bet id.
    /// </summary>
    public void JoinOrCreateRoomTeamUp(string lobbyName, string roomName, byte maxPlayers, string gameMode, string betAmount) =>
        ReadyToJoinGame(() => RequestTeamUpRoom(Client, lobbyName, roomName, maxPlayers, gameMode, betAmount));

    /// <summary>Joins the team-up room both pairs were sent to, or opens it (any client, the bot's too).</summary>
    public static void RequestTeamUpRoom(RoomServiceClient client, string lobbyName, string roomName, int maxPlayers, string gameMode, string betAmount) =>
        client.OpJoinOrCreateRoom(roomName, lobbyName, Options(maxPlayers, Describe(lobbyName, roomName, maxPlayers, gameMode, betAmount, null, null), true));

    /// <summary>
    /// The outer call restores the connection; the inner one checks the state again when the action
    /// runs, since that may be much later.
    /// </summary>
    public void JoinRoomPrivateTable(string roomName) =>
        ReconnectToServer(() => ReadyToJoinGame(() => Client.OpJoinRoom(roomName)), false);

    private void OnJoinedRoom(RoomState room)
    {
        // From here on a drop may lead to a rejoin. The name is taken from the room itself because
        // JoinRandomRoom does not store one, and the rejoin asks for the room by RoomName.
        IsCanRejoinToGame = true;
        RoomName = room.Name;
        Log.Debug("joined room " + room.Name);
        // The profile is sent before the receiver hears of the join.
        PublishStored();
        RoomCallbacks?.JoinedRoom();
        // The flag is copied and both are cleared before anything can return, so a later join is
        // not mistaken for the end of this way back.
        var rejoined = _rejoinAsked;
        _rejoinAsked = false;
        _plainJoinAsked = false;
        if (ActiveScreen != Constants.Scene_Game) return;
        // Back in the match's room: the "Connecting" loader of the way back must not stay over the board (a plain
        // join comes in without another return to the master server, which is where it is otherwise hidden).
        Dialogs?.HideLoader();
        // Reached only on the match screen, so a first join from the lobby runs neither hook. The
        // plain join is checked first and excludes the other.
        if (IsExistPlayerJoin) MatchSessionHooks.Run(MatchSessionHooks.RejoinedByPlainJoin, "send FOREGROUND after a plain join");
        else if (rejoined) MatchSessionHooks.Run(MatchSessionHooks.Rejoined, "tell the match server the seat is back");
    }

    private void OnJoinRandomFailed(int code, string message)
    {
        // The code is compared as text, so the sign does not matter: 32758 and -32758 both match.
        // These two codes leave any room and load the lobby; other codes only raise the event.
        var text = code.ToString(CultureInfo.InvariantCulture);
        if (text.Contains("32748", StringComparison.Ordinal) || text.Contains("32758", StringComparison.Ordinal))
        {
            if (Client.InRoom) Client.OpLeaveRoom(false);
            Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
        }
        RandomJoinFailed?.Invoke(code, message);
    }

    private void OnJoinRoomFailed(int code, string message)
    {
        _rejoinAsked = false;
        // Read before _plainJoinAsked is cleared. Example: a rejoin fails with IsCanRejoinToGame
        // true, so a plain join is tried, which sets that flag to false and _plainJoinAsked to
        // true. If the plain join fails too, this is still true through the second flag, and the
        // player is told that the game was not found.
        var rejoinWasAllowed = IsCanRejoinToGame || _plainJoinAsked;
        _plainJoinAsked = false;
        Log.Debug($"join room failed: {code} {message}");
        if (!IsFindExistsRoom) RoomCallbacks?.JoinRoomFailed([code.ToString(CultureInfo.InvariantCulture), message]);
        // No further attempt is possible: either the rejoin was used up or never allowed, or there
        // is no room name to ask for.
        if (!IsCanRejoinToGame || string.IsNullOrEmpty(RoomName))
        {
            // A join asked for in the lobby (a table by code) fails there: the lobby tells the player why.
            if (!rejoinWasAllowed && ActiveScreen == Constants.Scene_Lobby && !IsFindExistsRoom
                && Constants.GameType is Constants.GAMETYPE_PRIVATE_TABLE or Constants.GAMETYPE_TEAM_UP) return;
            // Other failed joins end in the lobby, with the toast only if a rejoin had been
            // allowed.
            BackToLobby(rejoinWasAllowed);
            return;
        }
        Dialogs?.ShowLoader(Constants.TEXT_CONNECTING);
        // The second stage after a failed rejoin: back to the master server, then a plain join of
        // the same room.
        ReconnectToServer(() =>
        {
            Log.Debug("rejoin failed; joining the room " + RoomName + " again");
            // Cleared before the plain join is sent, so its failure ends in BackToLobby and does
            // not start another round.
            IsCanRejoinToGame = false;
            ReadyToJoinGame(() =>
            {
                IsExistPlayerJoin = true;
                _plainJoinAsked = true;
                Client.OpJoinRoom(RoomName);
            });
        }, false);
    }

    /// <summary>The end of every failed way back into a room.</summary>
    private void BackToLobby(bool rejoinWasAllowed)
    {
        // A client that still counts as in a room leaves it before the lobby loads.
        if (Client.InRoom) Client.OpLeaveRoom(false);
        if (rejoinWasAllowed) Dialogs?.ShowToast(Constants.TEXT_GAME_NOT_FOUND);
        Dialogs?.ShowLoader(Constants.TEXT_LOADING_DATA);
        Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
    }

    public void OnLeaveRoom(Action? action)
    {
        // Leaving on purpose gives up the right to rejoin, so a drop during the exit leads to the
        // lobby and not back into the match.
        IsCanRejoinToGame = false;
        Client.OpLeaveRoom(true);
        // Null leaves an earlier callback in place; OnLeftRoom runs the stored one once.
        if (action is not null) OnSuccessfullyLeaveRoomFromGame = action;
    }

    private void OnLeftRoom(LeftRoomBody body)
    {
        Log.Debug("room left");
        RoomCallbacks?.OnPlayerLeftRoom();
        // Taken out of the field first, so it cannot run again for the next room.
        var run = OnSuccessfullyLeaveRoomFromGame;
        OnSuccessfullyLeaveRoomFromGame = null;
        run?.Invoke();
    }

    public void Disconnect(Action? action)
    {
        Client.Disconnect();
        OnDisconnect = action;
    }

    /// <summary>Offline mode of the client: after a disconnect for local play, off again when the lobby opens.</summary>
    public void SetOfflineMode(bool offline) => Client.OfflineMode = offline;

    private void OnDisconnected(string cause, string message, bool wasInRoom)
    {
        // Runs ahead of the offline check, so a caller that disconnects for local play still gets
        // its callback.
        OnDisconnect?.Invoke();
        if (Client.OfflineMode) return;
        Log.Debug($"disconnected: {cause} {message}");
        RoomCallbacks?.ConnectionFail(cause);
        Log.Debug("connection fail at " + Now());
        // A version the service does not serve cannot be fixed by reconnecting.
        if (cause == DisconnectCauses.VersionNotServed)
        {
            Dialogs?.HideLoader();
            Dialogs?.ShowInfoDialog("Notice", message.Length > 0 ? message : "This version of the game is no longer served. Please update.", "Ok", null);
            return;
        }
        // A disconnect asked for by this client needs no way back.
        if (cause == RoomServiceClient.CauseClientDisconnect) return;
        // A drop inside a room is repaired only on the match screen; on other screens nothing is
        // started here.
        if (wasInRoom)
        {
            if (ActiveScreen == Constants.Scene_Game) ReconnectAndReJoin();
            return;
        }
        // Passing the field's own value keeps a waiting action alive, since ReconnectToServer
        // overwrites the field with its argument.
        ReconnectToServer(_OnConnectedToMaster, true);
    }

    public void ReconnectAndReJoin()
    {
        Dialogs?.ShowLoader(Constants.TEXT_CONNECTING);
        ReconnectToServer(() =>
        {
            Log.Debug("reconnected; rejoining " + RoomName);
            // Checked only once the connection is back, because the player may have left the match
            // in the meantime. The toast in BackToLobby then depends on whether a rejoin was still
            // allowed.
            if (!IsCanRejoinToGame || string.IsNullOrEmpty(RoomName))
            {
                BackToLobby(IsCanRejoinToGame);
                return;
            }
            ReadyToJoinGame(() =>
            {
                // Set right before the request, so OnJoinedRoom can tell the match server that the
                // seat is back; OnJoinRoomFailed clears it.
                _rejoinAsked = true;
                Client.OpRejoinRoom(RoomName);
            });
        }, true);
    }

    // ---- the match screen's view of the session ----

    public bool InRoom => Client.InRoom;
    public RoomState? CurrentRoom => Client.CurrentRoom;

    void IMatchEventRoom.Attach(object receiver)
    {
        // A receiver of another type is ignored, and the current one stays attached.
        if (receiver is IRoomCallbacks callbacks) Attach(callbacks);
    }

    void IMatchEventRoom.DeAttachEvent() => DeAttachEvent(null);

    // Loopback is ws, everything else wss: events are encrypted on the wire whatever the flag says.
    bool IMatchEventRoom.RaiseEvent(byte code, string content, bool encrypted) => Client.OpRaiseEvent(code, content);

    bool IMatchEventRoom.CallRoomMethod(string method, params string?[] args) => Client.OpRoomCall(method, args);

    /// <summary>
    /// There is one receiver at a time; null detaches it, and calls that arrive then are dropped.
    /// </summary>
    void IMatchEventRoom.AttachRoomCall(Action<string, IReadOnlyList<string?>, int>? receiver) => _roomCalls = receiver;

    void IMatchEventRoom.OnLeaveRoom(Action onLeft)
    {
        // Outside a room there is no LeftRoom event to wait for, so the callback runs at once.
        // While the client is already leaving, that event is still to come, so the normal path
        // below stores the callback for it.
        if (!Client.InRoom && Client.State != ClientState.Leaving)
        {
            IsCanRejoinToGame = false;
            onLeft();
            return;
        }
        OnLeaveRoom(onLeft);
    }

    // ---- receivers ----

    public void Attach(IRoomCallbacks receiver) => RoomCallbacks = receiver;
    public void Detach() => RoomCallbacks = null;

    public void AttachEvent(Action<byte, string?, int> receiver)
    {
        // The newest receiver replaces the old one even when the client event is already attached;
        // only the subscription is skipped.
        EventResponse = receiver;
        if (_eventsAttached) return;
        Client.EventReceived += OnEvent;
        _eventsAttached = true;
    }

    public void DeAttachEvent(Action<byte, string?, int>? receiver)
    {
        // The argument is not used: whichever receiver is attached stops getting events.
        // EventResponse keeps its value, but OnEvent no longer reaches it.
        if (!_eventsAttached) return;
        Client.EventReceived -= OnEvent;
        _eventsAttached = false;
    }

    private void OnEvent(byte code, string? content, int sender) => EventResponse?.Invoke(code, content, sender);

    public void AttachRpc(Action<string> receiver) => WebRpcResponse = receiver;
    public void DetachRpc() => WebRpcResponse = null;

    /// <summary>
    /// C# lets only the declaring class assign null to an event, so outside callers clear it
    /// through this method.
    /// </summary>
    public static void ResetIntrnetCallback() => OnInternetConnected = null;

    internal void OnWebRpcResponse(WebRpcResponseBody response)
    {
        // The answer is expected under the parameter key "0"; a response without it counts as
        // unanswered.
        if (response.Parameters is null || !response.Parameters.TryGetValue("0", out var answer))
        {
            Log.Debug(nameof(RoomSessionManager) + "_OnWebRpcResponse:::::No data found!");
            // The call will not be answered: its waiting screen ends at once instead of at the time-out.
            RPCController.Instance?.OnCallUnanswered(response.Name, response.Message);
            return;
        }
        // The call is marked as answered before the receiver gets the text.
        RPCController.Instance?.OnCallAnswered(response.Name);
        WebRpcResponse?.Invoke(answer);
    }

    // ---- the app's pause ----

    public override void OnApplicationPause(bool paused)
    {
        if (ActiveScreen != Constants.Scene_Game) return;
        Log.Debug("focus" + paused);
        // Going to the background runs the match hook with the user's id; coming back sends the
        // commands waiting in the client.
        if (paused) MatchSessionHooks.GoingToBackground?.Invoke(Preferences.GetUserId());
        else Client.SendOutgoingCommands();
    }

    // ---- the local player's published profile ----

    public void PublishLocalPlayer(string userProfileJson, string userId)
    {
        // Stored first, so a profile published outside a room is not lost: OnJoinedRoom or the
        // next sign-in sends it.
        _publishedProfile = userProfileJson;
        _publishedUserId = userId;
        PublishStored();
    }

    private void PublishStored()
    {
        // Called from three places that may come in any order; it sends only once a profile, a
        // room and a signed-in user are all there. With a stored id of "7" and a signed-in user
        // "9", the profile goes out with an empty id.
        if (_publishedProfile is null || !Client.InRoom || Client.UserId is null) return;
        // The service takes only the signed-in user's own id.
        var id = _publishedUserId == Client.UserId ? _publishedUserId : "";
        Client.OpSetPlayerProperties(new Dictionary<string, string?>
        {
            [RoomNames.UserProfileKey] = _publishedProfile,
            [RoomNames.UserIdKey] = id,
        });
    }
}
