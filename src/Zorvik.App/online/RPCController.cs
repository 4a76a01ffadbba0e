using System.Collections;
using System.Globalization;
using System.Text.Json;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Online;

/// <summary>
/// The one maker of the backend's named remote calls. Calls wait in <see cref="RpcRequestsList"/> (one per call
/// name) until the room session has a usable connection, then go out in order; every answer is dispatched by the
/// call name it carries, may update the store or show a toast, and reaches the callback slot of its kind. A sent
/// call whose answer does not come within the time-out ends its loader and tells the player.
/// </summary>
public sealed partial class RPCController : Component
{
    public static RPCController? Instance { get; private set; }

    public List<RpcRequestModel> RpcRequestsList = new();

    public static event Action<SignUpVerificationDataModel>? OnSignUpVerifcation;
    public static event Action<string>? OnProfilePicChanged;
    public static event Action<WithdrawalResponseData>? OnWithdrawalResponse;
    public static event Action<NicknameDataModel>? OnNickNameChanged;

    /// <summary>The backend refused a withdrawal (its message has been shown); the panel unlocks its button.</summary>
    public static event Action<string>? OnWithdrawalRefused;

    /// <summary>A call answered false (its name and message); screens that wait on it with a loader end the wait.</summary>
    public static event Action<string, string>? OnCallRefused;

    /// <summary>A sent call got no answer in time (its call name); screens that locked a button unlock it.</summary>
    public static event Action<string>? OnCallTimedOut;

    /// <summary>Where the resume after login puts a private table's room code (the private-table dialog sets it).</summary>
    public static Action<string>? SetPrivateTableRoomCode;

    private readonly Dictionary<string, Action<RpcResponseModel, string>> _handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _waiting = new(StringComparer.Ordinal);

    /// <summary>Makes the controller once, on its own persistent node.</summary>
    public static RPCController Create(Engine engine)
    {
        if (Instance is { IsDestroyed: false } existing) return existing;
        return engine.CreatePersistent<RPCController>("RPCController");
    }

    public override void Awake()
    {
        Instance = this;
        Engine.DontDestroyOnLoad(Node);
        BuildCatalogue();
    }

    public override void Start() => RoomSessionManager.Instance?.AttachRpc(WebRpcResponse);

    public override void OnEnable()
    {
        PushService.TokenReceived += OnTokenReceived;
        PushService.MessageReceived += OnMessageReceived;
    }

    public override void OnDisable()
    {
        PushService.TokenReceived -= OnTokenReceived;
        PushService.MessageReceived -= OnMessageReceived;
    }

    public override void OnDestroy()
    {
        PushService.TokenReceived -= OnTokenReceived;
        PushService.MessageReceived -= OnMessageReceived;
        if (Instance == this) Instance = null;
    }

    /// <summary>Seconds a sent call waits for its answer: the store setting, or the default.</summary>
    public static int TimeoutSeconds
    {
        get
        {
            var s = Preferences.Store.GetInt(Constants.KEY_REMOTE_CALL_TIMEOUT);
            return s > 0 ? s : Constants.DefaultRemoteCallTimeoutSeconds;
        }
    }

    private static ApplicationDialogManager? Dialogs => ApplicationDialogManager.Instance;
    private static string OwnId => Preferences.GetUserId();

    // ---- making a call ----

    /// <summary>Queues a call (one per name) and has the room session send the queue once the connection is ready.</summary>
    public void WebRPC(string rpcName, object? data, int actionCode = 0)
    {
        var request = new RpcRequestModel
        {
            Method = rpcName,
            ActionCode = actionCode,
            Data = data is null ? null : JsonSerializer.SerializeToElement(data, data.GetType(), WireJson.Options),
        };
        ManageRPCRequest(request, true);
        var flushed = false;
        void Flush()
        {
            if (flushed) return;
            flushed = true;
            SendQueue();
        }
        if (RoomSessionManager.Instance is { } session) session.ReconnectToServer(Flush, false);
        else Log.Warning($"remote call {rpcName} waits: there is no room session");
    }

    public List<RpcRequestModel> ManageRPCRequest(RpcRequestModel rpcData, bool IsRequestToAdd)
    {
        var index = RpcRequestsList.FindIndex(r => r.Method == rpcData.Method);
        if (IsRequestToAdd)
        {
            if (index >= 0) Log.Debug("ManageRPCRequest :::::Request already exists..." + rpcData.Method);
            else RpcRequestsList.Add(rpcData);
        }
        else if (index >= 0) RpcRequestsList.RemoveAt(index);
        return RpcRequestsList;
    }

    private void SendQueue()
    {
        var session = RoomSessionManager.Instance;
        if (session is null) return;
        var batch = RpcRequestsList.ToList();
        RpcRequestsList.Clear();
        var deadline = Engine.Clock.UnscaledTime + TimeoutSeconds;
        foreach (var request in batch)
        {
            var json = WireJson.Serialize(request);
            Log.Debug("RPC", "send " + json);
            if (session.Client.OpWebRpc(request.Method, json)) _waiting[request.Method.ToLowerInvariant()] = deadline;
            else
            {
                // The connection went away between the ready check and now: the call waits for the next flush.
                ManageRPCRequest(request, true);
            }
        }
        if (RpcRequestsList.Count > 0) session.ReconnectToServer(SendQueue, false);
    }

    /// <summary>True while a sent call of this name waits for its answer.</summary>
    public bool IsWaitingFor(string rpcName) => _waiting.ContainsKey(rpcName.ToLowerInvariant());

    public override void Update()
    {
        if (_waiting.Count == 0) return;
        var now = Engine.Clock.UnscaledTime;
        List<string>? late = null;
        foreach (var (name, deadline) in _waiting)
            if (now >= deadline) (late ??= new()).Add(name);
        if (late is null) return;
        foreach (var name in late) OnCallUnanswered(name, null);
    }

    /// <summary>A call that will get no answer (time-out, or the service could not forward it): the waiting screen ends.</summary>
    public void OnCallUnanswered(string rpcName, string? reason)
    {
        var name = (rpcName ?? "").ToLowerInvariant();
        if (!_waiting.Remove(name) && reason is null) return;
        Log.Warning($"remote call {name} got no answer{(reason is null ? " in time" : ": " + reason)}");
        EndLoaders(Constants.TEXT_NO_ANSWER);
        OnCallTimedOut?.Invoke(name);
    }

    /// <summary>
    /// The service delivered an answer to the request of this name: its wait ends, whatever call name the answer
    /// itself carries (an OTP sign-up answers "signupotp").
    /// </summary>
    public void OnCallAnswered(string requestName) => _waiting.Remove((requestName ?? "").ToLowerInvariant());

    /// <summary>Hides whatever loader waits for an answer and tells the player why.</summary>
    private static void EndLoaders(string message)
    {
        var dialogs = Dialogs;
        if (dialogs is null || !(dialogs.IsLoaderShown || dialogs.IsDataLoaderShown)) return;
        dialogs.HideLoader();
        dialogs.HideDataLoader();
        dialogs.ShowToast(message);
    }

    // ---- receiving ----

    public void WebRpcResponse(string responseJson)
    {
        if (responseJson is null) return;
        if (!WireJson.TryDeserialize<RpcResponseModel>(responseJson, out var response) || response is null)
        {
            Log.Warning("remote call answer is not an answer record; dropped");
            EndLoaders(Constants.TEXT_UNREADABLE_ANSWER);
            return;
        }
        var method = (response.Method ?? "").ToLowerInvariant();
        _waiting.Remove(method);
        var data = response.Data is { ValueKind: not (JsonValueKind.Undefined or JsonValueKind.Null) } d ? d.GetRawText() : "";
        if (data.Length == 0 || data == "null")
        {
            Log.Debug("RPC", $"answer of {method} without data dropped");
            return;
        }
        Log.Debug("RPC", $"answer {method} {response.Status}");
        if (!_handlers.TryGetValue(method, out var handler))
        {
            Log.Debug("RPC", $"answer of unknown call {method} ignored");
            return;
        }
        try { handler(response, data); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"answer of {method} could not be handled: {e.Message}");
            EndLoaders(Constants.TEXT_UNREADABLE_ANSWER);
        }
    }

    /// <summary>Decodes an answer's data; false (logged) when it does not have the shape.</summary>
    private static bool Decode<T>(string method, string data, out T value)
    {
        if (WireJson.TryDeserialize<T>(data, out var v) && v is not null)
        {
            value = v;
            return true;
        }
        Log.Warning($"answer of {method}: the data is not a {typeof(T).Name}");
        EndLoaders(Constants.TEXT_UNREADABLE_ANSWER);
        value = default!;
        return false;
    }

    private static void Toast(RpcResponseModel r)
    {
        if (!string.IsNullOrEmpty(r.Message)) Dialogs?.ShowToast(r.Message);
    }

    // ---- forced logout ----

    /// <summary>The account signed in elsewhere: the stored login goes, and the player is told and sent to "Login".</summary>
    public void ForcedLogout()
    {
        Preferences.ClearLoginInfo();
        RoomSessionManager.Instance?.Client.ForgetSession();
        Engine.Screens.LoadScreenAsync(Constants.Scene_Login);
        Dialogs?.HideLoader();
        Dialogs?.ShowInfoDialog("Alert", Constants.TEXT_LOGGED_IN_ELSEWHERE, "Ok", null);
    }

    // ---- push messages ----

    public void OnTokenReceived(object sender, string token)
    {
        Log.Debug("Received Registration Token: ***");
        Preferences.SetDeviceToken(token);
    }

    public void OnMessageReceived(object sender, PushMessageEventArgs e)
    {
        if (!e.Data.TryGetValue(PushService.JsonDataKey, out var json)) return;
        if (!WireJson.TryDeserialize<RpcResponseModel>(json, out var response) || response is null) return;
        var msg = response.Data is { ValueKind: JsonValueKind.Object } d
            && WireJson.TryDeserialize<PushNotificationMsg>(d.GetRawText(), out var m) && m is not null ? m.Msg : "";
        if (Engine.Screens.ActiveScreen == Constants.Scene_Login) return;
        Preferences.SetLogoutMessage(msg ?? "");
        if (response.Method != "logout") return;
        var session = RoomSessionManager.Instance;
        if (session is { Client.InRoom: true })
        {
            MatchSessionHooks.LeaveMatch?.Invoke(OwnId);
            session.OnLeaveRoom(null);
        }
        Dialogs?.HideLoader();
        Dialogs?.ShowInfoDialog("Alert", Constants.TEXT_LOGGED_IN_ELSEWHERE, "Ok", () =>
        {
            Preferences.ClearLoginInfo();
            session?.Client.ForgetSession();
            Engine.Screens.LoadScreenAsync(Constants.Scene_Login);
        });
    }

    // ---- resuming a seat after login ----

    private void ResumeCurrentRoom(CurrentRoomData room)
    {
        StartCoroutine(Resume(room));
    }

    private IEnumerator Resume(CurrentRoomData room)
    {
        if (Engine.Screens.ActiveScreen == Constants.Scene_Lobby) Dialogs?.ShowLoader("Loading data");
        yield return new WaitForSeconds(0.5f);
        Constants.SetSeatCount(room.MaxPlayer);
        if ((room.Lobby ?? "").Contains("private", StringComparison.Ordinal))
        {
            Constants.GameType = Constants.GAMETYPE_PRIVATE_TABLE;
            SetPrivateTableRoomCode?.Invoke(room.Room);
        }
        else Constants.GameType = Constants.GAMETYPE_MULTIPLAYER;
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        RoomSessionManager.Instance?.JoinRoomPrivateTable(room.Room);
    }

    internal static string Text(bool value) => value ? "True" : "False";
    internal static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
