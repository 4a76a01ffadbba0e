using Zorvik.Models.Profile;
using Zorvik.App.Services;
using Zorvik.App.Platform.Store;
using System.Text.Json;
using Zorvik.App;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Headless;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Timing;
using Zorvik.App.Shell;
using Zorvik.Models.Json;
using Zorvik.Models.Protocol;
using Zorvik.Models.Room;

namespace Zorvik.EndToEnd.Tests;

/// <summary>Services the room-service client once per frame, on the frame thread.</summary>
public sealed class RoomServicePump : Component
{
    public RoomServiceClient? Client;
    public override void Update() => Client?.Service();
}

/// <summary>
/// The game client without a window: its engine on the headless host with a manual clock, its room-service
/// client on a real socket, and the match screen with its event controller. Room time and frames move together.
/// </summary>
public sealed class OnlineClient : IDisposable
{
    public const double Frame = 0.02;
    private readonly LoopbackServer _server;

    /// <param name="window">A real window that is shown the frames (for pictures); time and input stay the test's.</param>
    /// <param name="sessionAddress">
    /// When given, the app's own room session (with its shared dialogs) holds the connection, to this address, and
    /// drives every way back after a lost connection; otherwise a bare client does.
    /// </param>
    /// <param name="wholeApp">Every screen and persistent service of the app, the lobby first; the session connects straight to the server.</param>
    /// <param name="store">The whole app's settings store; the same store again is the same install started anew.</param>
    public OnlineClient(LoopbackServer server, IHostBackend? window = null, Uri? sessionAddress = null, bool wholeApp = false, ISettingsStore? store = null)
    {
        _server = server;
        Clock = new ManualClock(Frame);
        Host = new HeadlessHost(Clock);
        Mirror = window is null ? null : new MirrorHost(Host, window);
        Engine = new Engine((IHostBackend?)Mirror ?? Host);
        Engine.Error += (e, where) => Errors.Add($"{where}: {e}");
        if (wholeApp)
        {
            MainThreadQueue.Clear();
            Preferences.Store = store ?? new MemorySettingsStore();
            Constants.ResetMatchSettings();
            Constants.BASE_URL = new UriBuilder(server.Rooms) { Scheme = "http", Path = "/" }.Uri.AbsoluteUri;
            RoomSessionManager.AddressOverride = sessionAddress ?? server.Rooms;
            RoomSessionManager.InternetReachable = _ => true;
            AppServices.EnsureCreated(Engine);
            AppScreens.Register(Engine);
            Session = RoomSessionManager.Instance!;
            Client = Session.Client;
            Room = Session;
            Client.EventReceived += (code, content, _) => Events.Add((code, content));
            return;
        }
        if (sessionAddress is null)
        {
            Client = new RoomServiceClient();
            var bare = new RoomClientMatchRoom(Client);
            Room = bare;
            _ownRoom = bare;
            var pump = Engine.CreateNode("RoomServicePump");
            Engine.DontDestroyOnLoad(pump);
            pump.AddComponent<RoomServicePump>().Client = Client;
        }
        else
        {
            MainThreadQueue.Clear();
            RoomSessionManager.AddressOverride = sessionAddress;
            RoomSessionManager.InternetReachable = _ => true;
            ApplicationDialogManager.Create(Engine);
            Session = RoomSessionManager.Create(Engine);
            Client = Session.Client;
            Room = Session;
        }
        Client.EventReceived += (code, content, _) => Events.Add((code, content));
        OnlineGameScreenLayout.Register(Engine);
        Engine.Screens.Register(Constants.Scene_Lobby, _ => { });
    }

    private readonly RoomClientMatchRoom? _ownRoom;

    /// <summary>The app's room session, when it holds the connection.</summary>
    public RoomSessionManager? Session { get; }

    public ApplicationDialogManager Dialogs => ApplicationDialogManager.Instance ?? throw new InvalidOperationException("no dialogs");

    public ManualClock Clock { get; }
    public HeadlessHost Host { get; }
    public MirrorHost? Mirror { get; }
    public Engine Engine { get; }
    public RoomServiceClient Client { get; }
    public IMatchEventRoom Room { get; }
    public List<string> Errors { get; } = new();
    public List<(byte Code, string? Content)> Events { get; } = new();
    public string UserId { get; private set; } = "";

    /// <summary>Takes the signed-in user from the app's store (after a sign-in the app made by itself).</summary>
    public void UserIdFromSession() => UserId = Preferences.GetUserId();

    /// <summary>Bots that play in the same match, stepped with this client's time.</summary>
    public List<OnlineBot> Bots { get; } = new();

    /// <summary>Match time of this client: frames times the frame length.</summary>
    public double Time { get; private set; }

    /// <summary>One frame here and the same time on the server; a short wait lets the socket deliver.</summary>
    public void Tick()
    {
        Client.WaitForIncoming(TimeSpan.FromMilliseconds(1));
        Frame1();
        foreach (var bot in Bots)
        {
            bot.Tick(Time);
            // What a bot asked for is answered before room time moves on (the socket is not the clock).
            for (var i = 0; i < 2000 && bot.AwaitingAnswer; i++)
            {
                bot.Client.WaitForIncoming(TimeSpan.FromMilliseconds(10));
                bot.Tick(Time);
            }
        }
        _server.Time.Advance(TimeSpan.FromSeconds(Frame));
        Time += Frame;
    }

    /// <summary>Services the bots (room time stands still) until the condition holds.</summary>
    public void AwaitBots(Func<bool> condition, string what)
    {
        for (var i = 0; i < 4000 && !condition(); i++)
            foreach (var bot in Bots)
            {
                bot.Client.WaitForIncoming(TimeSpan.FromMilliseconds(5));
                bot.Tick(Time);
            }
        if (!condition()) throw new Xunit.Sdk.XunitException($"{what}: the bots did not get there; {string.Join(" | ", Bots.Select(b => b.State + " " + b.Error))}");
    }

    /// <summary>Runs until the condition holds; the limit is in frames (match time), not wall time.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Tick();
        }
        throw new Xunit.Sdk.XunitException($"{what}: not reached in {maxFrames} frames; errors: {string.Join(" | ", Errors)}");
    }

    /// <summary>Blocks (for the socket only, room time stands still) until something the server sent has been delivered.</summary>
    public void AwaitDelivery(Func<bool> condition, string what)
    {
        for (var i = 0; i < 2000 && !condition(); i++)
        {
            Client.WaitForIncoming(TimeSpan.FromMilliseconds(10));
            Frame1();
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"{what}: the server's answer did not arrive");
    }

    /// <summary>Loader texts and toasts the shared dialogs showed, in order, each time one came up.</summary>
    public List<string> Shown { get; } = new();

    private string? _loader, _toast;

    /// <summary>One frame of the app; notes what the shared dialogs put up.</summary>
    public void Frame1()
    {
        Engine.RunFrame();
        if (Session is null) return;
        var dialogs = Dialogs;
        var loader = dialogs.IsLoaderShown ? "loader: " + dialogs.LoaderMessage.Content : null;
        if (loader is not null && loader != _loader) Shown.Add(loader);
        _loader = loader;
        var toast = dialogs.CurrentToastMessage is { } t ? "toast: " + t : null;
        if (toast is not null && toast != _toast) Shown.Add(toast);
        _toast = toast;
    }

    /// <summary>
    /// Moves room time on while this client is away (its frames stand still). A fired room timer makes the room
    /// start its next one on a grain thread; time only moves on once it has, so what happens meanwhile does not
    /// depend on how fast those threads run.
    /// </summary>
    public void RoomTimeAlone(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            var started = _server.Time.Started;
            if (_server.Time.Advance(TimeSpan.FromSeconds(Frame)) > 0)
                SpinWait.SpinUntil(() => _server.Time.Started > started, TimeSpan.FromSeconds(2));
        }
    }

    /// <summary>
    /// Signs up the way the login screen does (the remote call over the session, with this device's id, which the
    /// lobby's "getuserdata" refresh names again), keeping the profile it answers.
    /// </summary>
    public void SignUpThroughApp(string name)
    {
        var connected = false;
        Session!.ConnectToRoomService(() => connected = true);
        AwaitDelivery(() => connected, "connect");
        UserProfile? profile = null;
        var data = new Dictionary<string, string?>
        {
            ["registerType"] = "Signup", ["userName"] = name, ["Nickname"] = name, ["password"] = "secret1",
            ["emailid"] = name + "@example.com", ["MobileNo"] = "9876543210", ["FacebookId"] = null, ["GoogleId"] = null, ["photo"] = null,
            ["ReferralCode"] = null, ["country_code"] = "+91", ["country"] = "India", ["deviceId"] = Zorvik.App.Services.DeviceInfo.DeviceId, ["deviceType"] = "Desktop",
            ["latitude"] = "", ["longitude"] = "", ["devicetoken"] = "",
        };
        RPCController.Instance!.LoginUser(data, p => { Preferences.SetUserProfile(p); profile = p; });
        AwaitDelivery(() => profile is not null && Client.UserId is not null, "sign-up");
        UserId = Preferences.GetUserId();
    }

    /// <summary>Signs up through the app and opens the lobby, as after a first start.</summary>
    public Zorvik.App.Shell.Lobby.LobbyController OpenLobbyAs(string name)
    {
        SignUpThroughApp(name);
        Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
        AwaitDelivery(() => !Engine.Screens.IsLoading && Zorvik.App.Shell.Lobby.LobbyController.Instance is { IsDestroyed: false }, "the lobby");
        return Zorvik.App.Shell.Lobby.LobbyController.Instance!;
    }

    /// <summary>Waits for the match screen with the player search up and the local player in its first slot.</summary>
    public PlayerSearchingScript AwaitPlayerSearch()
    {
        AwaitDelivery(() => Engine.Screens.ActiveScreen == Constants.Scene_Game && !Engine.Screens.IsLoading
            && GameController.instance?.SearchingPlayer is { } s && s.Node.ActiveSelf && s.Names[0].Content.Length > 0, "the player search");
        return GameController.instance!.SearchingPlayer!;
    }

    /// <summary>A tap at the middle of a UI node, as the pointer gives it.</summary>
    public void Tap(Node node)
    {
        Assert.True(node.TryGetUiSpace(out var space), node.Name + " is not on a canvas");
        var r = space.ScreenRect;
        var p = Host.Pending;
        p.Pointer = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        p.PointerPressed = true;
        p.PointerReleased = true;
        p.PointerHeld = false;
        Frame1();
    }

    public void SignUp(string name, string? photo = null)
    {
        var signedIn = false;
        Client.SignedIn += b => { UserId = b.UserId; signedIn = true; };
        var connected = false;
        if (Session is { } session) session.ConnectToRoomService(() => connected = true);
        else
        {
            Client.ConnectedToMaster += () => connected = true;
            Client.Connect(_server.Rooms, "v2.1");
        }
        AwaitDelivery(() => connected, "connect");
        var data = new Dictionary<string, string?>
        {
            ["registerType"] = "Signup", ["userName"] = name, ["Nickname"] = name, ["password"] = "secret1",
            ["emailid"] = name + "@example.com", ["MobileNo"] = "9876543210", ["FacebookId"] = null, ["GoogleId"] = null, ["photo"] = photo,
            ["ReferralCode"] = null, ["country_code"] = "+91", ["country"] = "India", ["deviceId"] = "dev-" + name, ["deviceType"] = "Desktop",
            ["latitude"] = "", ["longitude"] = "", ["devicetoken"] = "",
        };
        Client.OpWebRpc("createuserprofile", JsonSerializer.Serialize(new { Method = "createuserprofile", ActionCode = 0, Data = data }, WireJson.Options));
        AwaitDelivery(() => signedIn, "sign-up");
    }

    /// <summary>Writes the match settings the stake dialog writes, makes the room and opens the match screen once in it.</summary>
    public void JoinMatch(int players, string bet = "50", string betId = "online-50", string mode = Constants.GameMode_Classic)
    {
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
        MatchServices.Reset();
        DiceController.ResetMatchState();
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        Constants.GameType = Constants.GAMETYPE_MULTIPLAYER;
        Constants.GameMode = mode;
        Constants.UserBetAmount = int.Parse(bet, System.Globalization.CultureInfo.InvariantCulture);
        Constants.Player_Mode_Number = players;
        Utility.NumberOfPlayersPlaying = players;
        var user = UserId;
        MatchServices.SignedInUserId = () => user;
        MatchServices.OpenScreen = (engine, name) => engine.Screens.LoadScreenAsync(name);
        EventController.Room = Room;

        var lobby = RoomNames.LobbyName(Constants.GAMETYPE_MULTIPLAYER, Constants.GameMode, bet, players);
        var props = new RoomProperties { LobbyName = lobby, BetId = betId, BetType = "Online", GameMode = Constants.GameMode, BetAmount = bet, MaxPlayer = players };
        var joined = false;
        Client.JoinedRoom += _ => joined = true;
        if (Session is { } session)
            session.JoinOrCreateRoom(Constants.GAMETYPE_MULTIPLAYER, Constants.GameMode + "_" + user, players, Constants.GameMode, bet, "Online", betId, false);
        else
            Client.OpJoinOrCreateRoom(Constants.GameMode + "_" + user, lobby, new RoomOptionsBody(players, 60_000, 10_000, [RoomNames.MatchPlugin],
                new Dictionary<string, string?> { [RoomNames.RoomPropertiesKey] = WireJson.Serialize(props) }, null, true, true));
        AwaitDelivery(() => joined, "join");
        Engine.Screens.LoadScreenAsync(Constants.Scene_Game);
        Engine.RunFrame();
        Engine.RunFrame();
    }

    public GameController Gc => GameController.instance!;

    public bool Got(Models.Events.LudoEvent code) => Events.Exists(e => e.Code == (byte)code);

    public void PressKey(Key key)
    {
        Host.Pending.KeysPressed.Add(key);
        Engine.RunFrame();
    }

    public void Dispose()
    {
        foreach (var bot in Bots) bot.Dispose();
        _ownRoom?.Dispose();
        Client.Dispose();
        Engine.Dispose();
        Host.Dispose();
        Mirror?.Window.Dispose();
        EventController.Room = null;
        Preferences.Store = new MemorySettingsStore();
        RoomSessionManager.AddressOverride = null;
        RoomSessionManager.InternetReachable = _ => true;
        MatchSessionHooks.Reset();
        MainThreadQueue.Clear();
        MatchServices.Reset();
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
    }
}
