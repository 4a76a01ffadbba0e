/*
 * Prepares the static match settings, a scripted room and a headless engine, loads the match
 * screen on them, and then plays the server's part for the tests. Turn, Dice and Move only send an
 * event; screen time passes only through Step and Wait or the harness itself. Tests read the
 * result through the seat and pin accessors, the room's record of raised events, and the Opened
 * and Toasts lists. Dispose resets the shared static state so that it is not carried into the next
 * test.
 */
using Zorvik.App.Online;
using Zorvik.App.Tests.Match;
using Zorvik.App.Tests.Platform;
using Zorvik.Models.Events;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App.Tests.OnlineMatch;

/// <summary>
/// An online "Game" screen on the headless host with a manual clock, seated for two or four players by the
/// server's start events, with the room session scripted. The local player is "me".
/// </summary>
public sealed class OnlineTable : IDisposable
{
    /// <summary>
    /// Length of one frame in seconds. At 0.02, Wait(0.3) steps 15 frames.
    /// </summary>
    public const double Frame = 0.02;
    public const string Me = "me";

    public OnlineTable(int players = 2, bool localIsMaster = true, bool start = true, string gameType = Constants.GAMETYPE_MULTIPLAYER,
        int screenWidth = 1080, int screenHeight = 1920)
    {
        // The resets come before the assignments, because run later they would undo the settings
        // made here.
        MatchServices.Reset();
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
        DiceController.ResetMatchState();
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        Constants.GameType = gameType;
        Constants.Player_Max = players;
        Constants.GameMode = Constants.GameMode_Classic;
        Constants.UserBetAmount = 50;
        Constants.Player_Mode_Number = players;
        Utility.NumberOfPlayersPlaying = players;
        MatchServices.SignedInUserId = () => Me;
        // Opening a screen is only recorded, so a test can check the scene names while the match
        // screen stays loaded.
        MatchServices.OpenScreen = (_, name) => Opened.Add(name);
        MatchServices.Toast = m => Toasts.Add(m);
        Room = new ScriptedRoom(Me, players, localIsMaster);
        // The room has to be in place before the scene loads, since the screen registers its
        // receiver and raises its ready message during loading.
        EventController.Room = Room;
        EventController.ChatPanel = null;

        H = new EngineHarness(Frame);
        H.Engine.ScreenWidth = screenWidth;
        H.Engine.ScreenHeight = screenHeight;
        OnlineGameScreenLayout.Register(H.Engine);
        H.Load(Constants.Scene_Game);
        H.Step();
        if (start) Start(players);
    }

    public EngineHarness H { get; }
    public ScriptedRoom Room { get; }
    public List<string> Opened { get; } = new();
    public List<string> Toasts { get; } = new();
    public GameController Gc => GameController.instance!;
    public EventController Ec => EventController.Instance!;
    public PlayerController Seat(int s) => Gc.gamePlayers[s];
    public PinHandeller Pin(int seat, int k) => Gc.PinContainerList[seat].Pins[k];
    public int Offered(int seat) => Gc.PinContainerList[seat].Pins.Count(p => p.IsOffered);
    public int RedBalls(int seat) => Seat(seat).RedBall.Count(b => b.ActiveSelf);

    public static string Opponent(int i) => $"rival{i}";

    /// <summary>The server's roster and start: the local player at position 0, opponents round the board.</summary>
    public void Start(int players)
    {
        // Two players sit opposite each other at positions 0 and 2, so seat number and position
        // differ: the rival is Seat(1) but is sent events with pos 2. With three or four players
        // the two numbers agree.
        int[] positions = players switch { 2 => [0, 2], 3 => [0, 1, 2], _ => [0, 1, 2, 3] };
        Room.Send(LudoEvent.SET_PLAYER_DATA, Roster(positions));
        Room.Send(LudoEvent.SET_POSITION, positions.Select(p => new PositionModel { Pos = p }).ToList());
        Room.Send(LudoEvent.SET_WIN_AMOUNT_ON_START, new WinAmountData { Winner1st = 90, Winner2nd = 0 });
        Room.Send(LudoEvent.START_GAME, new WelcomeMessage { Message = "Good luck" });
        Room.Send(LudoEvent.GAME_RUNNING, new GameRun { isGameRunning = true });
        Step();
    }

    /// <summary>
    /// Actor numbers follow the list order from 1, while colour and position come from the array.
    /// For [0, 2] the second entry is actor 2, "rival1", with colour and position 2. The stake
    /// matches the 50 set in the constructor.
    /// </summary>
    public static List<Playerdata> Roster(int[] positions) => positions.Select((p, i) => new Playerdata
    {
        ActorNr = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        UserId = i == 0 ? Me : Opponent(i),
        UserName = i == 0 ? "Me" : $"Rival {i}",
        Chips = 1000,
        ColorIndex = p.ToString(System.Globalization.CultureInfo.InvariantCulture),
        BetAmount = 50,
        position = p,
    }).ToList();

    /// <summary>
    /// The total time is fixed at 15 seconds, so a smaller remaining value describes a turn that is
    /// already partly used.
    /// </summary>
    public void Turn(string user, int pos, int remaining = 15) =>
        Room.Send(LudoEvent.SET_TURN, new TurnModel { UserId = user, Pos = pos, Color = pos.ToString(System.Globalization.CultureInfo.InvariantCulture), Remainingtime = remaining, TotalActiontime = 15 });

    public void Dice(string user, int pos, int number, bool rotate = true, bool auto = false) =>
        Room.Send(LudoEvent.RESPONSE_DICE_NUMBER, new DiceNumberModel
        {
            UserId = user, Position = pos, Dice_Number = number, Remainingtime = 15, TotalActiontime = 15, IsDiceRotate = rotate, IsAutoMove = auto,
        });

    /// <summary>
    /// Pins are numbered from 0, and -1 as the starting square means the yard.
    /// </summary>
    public void Move(string user, int pin, int from, int to, int dice) =>
        Room.Send(LudoEvent.RESPONSE_PIN_SELECTED, new ModelJson.PinToMove { UserId = user, PinIndex = pin, PosFrom = from, PosTo = to, Dice_Number = dice, ActionTime = "120" });

    public void Step(int frames = 1) => H.Step(frames);
    /// <summary>
    /// The division can land just below a whole number, and a plain cast would then lose a frame;
    /// rounding prevents that.
    /// </summary>
    public void Wait(double seconds) => H.Step((int)Math.Round(seconds / Frame));

    public void Dispose()
    {
        // The engine goes first, so the screen is gone before its room and settings are taken
        // away.
        H.Dispose();
        EventController.Room = null;
        EventController.ChatPanel = null;
        MatchServices.Reset();
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
    }
}
