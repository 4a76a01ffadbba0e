using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Services;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Shell;

/// <summary>
/// The start-up checks (maintenance windows, start-up notices, minimum app version) that lead from the splash
/// to the login screen, and later the connection-lost popup that waits for the network to come back.
/// </summary>
public sealed class ServiceMonitor : Component
{
    public const string UpdateTitle = "Notice";
    public const string UpdateText = "You are using outdated application \n Please Update";
    public const string DisconnectedText = "Disconnected From Server  Reconnecting...";
    public const float RecheckSeconds = 5f;
    public const float FirstCheckSeconds = 0.5f;
    public const string InternetMessageTag = "InternetMessage";

    public static ServiceMonitor? Instance { get; private set; }

    /// <summary>The room session, once one exists; without it an accepted version opens the next screen at once.</summary>
    public static IRoomServiceLink? RoomSession
    {
        get => _roomSession;
        set
        {
            if (_roomSession == value) return;
            if (Instance is { } m) m.UnsubscribeNetworkBack();
            _roomSession = value;
            Instance?.SubscribeNetworkBack();
        }
    }

    private static IRoomServiceLink? _roomSession;

    /// <summary>Builds the connection-lost popup on a canvas; set by the layout.</summary>
    public Func<Node, ResponsePopupHandeller>? InternetConnectionLosePopup;
    public ResponsePopupHandeller? popup;
    public bool IsNotificationEnable;
    public int PopupCount;
    public bool IsMaintenanceEnable;
    public Action? OnConnectedToInternet;

    /// <summary>The client for the checks; the splash layout puts one beside the monitor.</summary>
    public RestClient? Rest;

    /// <summary>Run the two checks when the monitor starts (the splash waits for the server first when it is embedded).</summary>
    public bool CheckOnStart = true;

    private Routine? _internetCheck;
    private bool _subscribed;
    // The version may be accepted before the maintenance answer is in; the start then waits for that answer.
    private bool _maintenanceAnswered;
    private bool _connectPending;
    private bool _connecting;

    public override void Awake()
    {
        Instance = this;
        Engine.DontDestroyOnLoad(Node);
    }

    public override void Start()
    {
        if (CheckOnStart) RunStartupChecks();
        Instance = this;
        SubscribeNetworkBack();
    }

    public override void OnDestroy()
    {
        UnsubscribeNetworkBack();
        if (Instance == this) Instance = null;
    }

    private void SubscribeNetworkBack()
    {
        if (_subscribed || _roomSession is not { } session || !Started) return;
        session.NetworkBack += RunStartupChecks;
        _subscribed = true;
    }

    private void UnsubscribeNetworkBack()
    {
        if (!_subscribed) return;
        if (_roomSession is { } s) s.NetworkBack -= RunStartupChecks;
        _subscribed = false;
    }

    /// <summary>The maintenance check and the notice check, side by side.</summary>
    public void RunStartupChecks()
    {
        _maintenanceAnswered = false;
        _connectPending = false;
        _connecting = false;
        // The notice OK continues after a single notice of this run; one still up from an earlier run is not counted.
        PopupCount = 0;
        MaintanaceMessage();
        WebApiForNotificationCall();
    }

    private RestClient Client => Rest ??= Node.GetComponent<RestClient>() ?? Node.AddComponent<RestClient>();

    // ---- maintenance ----

    public void MaintanaceMessage() => Client.GetMaintenanceStatus(text =>
    {
        Log.Debug("MaintenanceStatus Response::::\n" + text);
        if (!TryDecode(text, out var list)) return;
        _maintenanceAnswered = true;
        if (list is null)
        {
            Checkappversion();
            return;
        }
        ShowMaintenacePopup(list);
        if (_connectPending && ApplicationDialogManager.Instance is not { IsMaintenanceMessageShown: true })
        {
            _connectPending = false;
            Connect();
        }
    }, _ => { });

    public void ShowMaintenacePopup(List<MessageData> data)
    {
        var dialogs = ApplicationDialogManager.Instance;
        if (data.Count == 0)
        {
            IsMaintenanceEnable = false;
            if (dialogs is { IsMaintenanceMessageShown: true })
            {
                dialogs.HideMaintenanceMessage();
                Checkappversion();
            }
            return;
        }
        IsMaintenanceEnable = true;
        foreach (var entry in data)
        {
            if (entry.isForcefully) continue;
            dialogs?.ShowMaintenanceMessage(entry.title, WindowText(entry), false);
        }
    }

    // ---- notices ----

    public void WebApiForNotificationCall() => Client.GetMessageNotificationData(text =>
    {
        if (!TryDecode(text, out var list) || list is null) return;
        ShowMessageNotification(list);
    }, _ => { });

    public void ShowMessageNotification(List<MessageData> messagedata)
    {
        var dialogs = ApplicationDialogManager.Instance;
        if (messagedata.Count == 0)
        {
            if (dialogs is not { IsNotificationPopupShown: true }) Checkappversion();
            return;
        }
        IsNotificationEnable = true;
        foreach (var entry in messagedata)
        {
            var text = entry.type == "Maintenance" ? WindowText(entry) : entry.msg;
            dialogs?.ShowNotificationPopup(entry.title, text);
            PopupCount++;
        }
    }

    private static string WindowText(MessageData m) => m.msg + "\n\n from " + m.startDate + "\n\n to " + m.stopDate;

    /// <summary>Decodes a notice list; false (logged) when the body is not one, list null when "data" is missing.</summary>
    private static bool TryDecode(string text, out List<MessageData>? list)
    {
        list = null;
        if (string.IsNullOrWhiteSpace(text) || !text.TrimStart().StartsWith('{')
            || !WireJson.TryDeserialize<NoticeBody>(text, out var body) || body is null)
        {
            Log.Warning("start-up check: the answer is not a notice list");
            return false;
        }
        list = body.data;
        return true;
    }

    /// <summary>The notice answer with "data" left null when it is missing, so missing and empty differ.</summary>
    private sealed class NoticeBody
    {
        public string success { get; set; } = "";
        public string message { get; set; } = "";
        public List<MessageData>? data { get; set; }
    }

    // ---- version ----

    public void Checkappversion() => Client.CheckAppVersion(text =>
    {
        Log.Debug("AppVersion Response::::\n" + text);
        if (!WireJson.TryDeserialize<VersionUpdate>(text, out var answer) || answer?.data is null)
        {
            Log.Warning("version check: the answer is not a version record");
            return;
        }
        var v = answer.data;
        Preferences.SetAppUpdateLinks(v.androidLink, v.iosLink);
        if (!IsVersionAccepted(AppInfo.Version, v.appVersion))
        {
            ApplicationDialogManager.Instance?.ShowAppUpdatePopup(UpdateTitle, UpdateText);
            return;
        }
        // A maintenance window the player must wait out holds the start, whichever check got here first.
        if (!_maintenanceAnswered || ApplicationDialogManager.Instance is { IsMaintenanceMessageShown: true })
        {
            _connectPending = true;
            return;
        }
        Connect();
    }, _ => { });

    /// <summary>The app's version string read as a decimal number must be at least the minimum; text that is not a number never passes.</summary>
    public static bool IsVersionAccepted(string appVersion, decimal minimum) =>
        decimal.TryParse(appVersion, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var mine) && mine >= minimum;

    private void Connect()
    {
        // The version check can be reached twice in one run (a maintenance window that clears, a notice's OK):
        // the start connects, and opens the next screen, once.
        if (_connecting) return;
        _connecting = true;
        if (RoomSession is { } session)
        {
            session.ConnectToRoomService(() =>
            {
                Log.Debug("OnConnected to server");
                OpenNextScreen();
            });
            return;
        }
        OpenNextScreen();
    }

    /// <summary>"Login" once a login screen exists; until then the checks lead straight to the lobby.</summary>
    private void OpenNextScreen()
    {
        var next = Engine.Screens.IsRegistered(Constants.Scene_Login) ? Constants.Scene_Login : Constants.Scene_Lobby;
        if (!Engine.Screens.IsRegistered(next)) return;
        Engine.Screens.LoadScreenAsync(next);
    }

    // ---- connection lost ----

    public void OnDisconnectFromRoomService(Action OnConnectedToInternet)
    {
        this.OnConnectedToInternet = OnConnectedToInternet;
        var screen = Engine.Screens.ActiveScreen;
        if (screen != Constants.Scene_Game && screen != Constants.Scene_Lobby) return;
        if (Constants.GamePlay == Constants.GamePlay_MultiPlayer && popup is not { IsDestroyed: false } && InternetConnectionLosePopup is { } make)
        {
            var canvas = ScreenCanvas();
            popup = make(canvas);
            popup.Node.Tag = InternetMessageTag;
            popup.Message.Content = DisconnectedText;
            popup.Panel.LocalScale = new Vector3(ApplicationDialogManager.DialogScale);
            popup.InitDialog(false, true);
        }
        StopCoroutine(_internetCheck);
        _internetCheck = StartCoroutine(CheckAfter(FirstCheckSeconds));
    }

    /// <summary>A canvas of the current screen for the popup (made when the screen has none that is not persistent).</summary>
    private Node ScreenCanvas()
    {
        foreach (var root in Engine.Roots)
            if (!root.IsPersistent && root.GetComponent<Platform.Ui.Canvas>() is { SortOrder: < Ui.UiTheme.SortDialogs } && root.Name != "Toast")
                return root;
        return Ui.UiKit.Canvas(Engine, "InternetMessageCanvas", Ui.UiTheme.SortScreenPopup);
    }

    private IEnumerator CheckAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        CheckForInternet();
    }

    public void CheckForInternet()
    {
        if (!InternetChecker.CheckInternet())
        {
            _internetCheck = StartCoroutine(CheckAfter(RecheckSeconds));
            return;
        }
        OnConnectedSuccessfully();
    }

    public void OnConnectedSuccessfully()
    {
        if (popup is { IsDestroyed: false }) popup.Node.Destroy();
        popup = null;
        foreach (var n in Engine.FindNodesWithTag(InternetMessageTag)) n.Destroy();
        var action = OnConnectedToInternet;
        action?.Invoke();
    }
}
