/*
 * Runs the match screen on a headless engine so that tests can play it frame by frame. The
 * settings, services, launcher flags and dice state are static, so the MatchTable constructor
 * first resets them, then writes its own, and only then creates the engine and loads the scene.
 * Tests place pins, roll and wait through the table and read the results back from the live
 * controllers. ScriptedDice feeds the rolls, and Dispose clears the shared state again.
 */
using Zorvik.App.Platform.Scene;
using Zorvik.App.Tests.Platform;
using Zorvik.Rules.Dice;

namespace Zorvik.App.Tests.Match;

/// <summary>
/// Test classes in this collection never run beside other tests, because each table writes static
/// settings that a second live table would overwrite.
/// </summary>
[CollectionDefinition("Match", DisableParallelization = true)]
public sealed class MatchCollection;

/// <summary>Dice numbers from a script; when the script runs out, from a seeded generator.</summary>
public sealed class ScriptedDice(params int[] numbers) : IDiceSource
{
    private readonly Queue<int> _queue = new(numbers);
    /// <summary>
    /// The fixed seed makes the rolls after the script repeat from run to run.
    /// </summary>
    private FastDice _rest = new(99);
    public void Add(params int[] more) { foreach (var n in more) _queue.Enqueue(n); }
    /// <summary>
    /// Takes from the front of the queue: a script of 2, 1, 2 gives those three rolls in that
    /// order, whichever seat asks.
    /// </summary>
    public int Roll() => _queue.Count > 0 ? _queue.Dequeue() : _rest.Roll();
    /// <summary>
    /// Bypasses the script, so a call here uses up no scripted roll.
    /// </summary>
    public int Next(int count) => _rest.Next(count);
}

/// <summary>
/// A "Game" screen on the headless host with a manual clock (0.02 s frames): the match settings a set-up
/// dialog would write, scripted dice, and steps that read like play.
/// </summary>
public sealed class MatchTable : IDisposable
{
    public const double Frame = 0.02;

    public MatchTable(int players = 2, bool computer = false, int tokenColor = 0, bool autoplay = false, IDiceSource? dice = null,
        IReadOnlyList<string>? names = null, Action? beforeOpen = null,
        int screenWidth = 1080, int screenHeight = 1920)
    {
        MatchServices.Reset();
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
        // Numbers added through Dice reach the match only when the caller passed a ScriptedDice or
        // nothing; any other source is used directly and leaves this one idle.
        Dice = dice as ScriptedDice ?? new ScriptedDice();
        MatchServices.Dice = dice ?? Dice;
        Constants.GamePlay = computer ? Constants.GamePlay_Vs_Comp : Constants.GamePlay_Local;
        Constants.GameType = computer ? Constants.GAMETYPE_PLAY_WITH_COMPUTER : "";
        Constants.GameMode = Constants.GameMode_Classic;
        Utility.NumberOfPlayersPlaying = players;
        Constants.Player_Mode_Number = players;
        if (computer || names is not null) Utility.SetPlayerNameList(MatchLauncher.NameList(computer, players, names ?? []));
        MatchServices.Store.SetString("tokenColor", tokenColor.ToString(System.Globalization.CultureInfo.InvariantCulture));
        MatchLauncher.Autoplay = autoplay;
        MatchLauncher.ExitOnEnd = false;
        DiceController.ResetMatchState();

        // The hook runs after the settings are written and before the engine exists: it can
        // override settings, but H, Gc and Pm are not usable yet.
        beforeOpen?.Invoke();
        H = new EngineHarness(Frame);
        H.Engine.ScreenWidth = screenWidth;
        H.Engine.ScreenHeight = screenHeight;
        MatchLauncher.Register(H.Engine);
        H.Load(Constants.Scene_Game);
        H.Step();
    }

    public EngineHarness H { get; }
    public ScriptedDice Dice { get; }
    public GameController Gc => GameController.instance!;
    public PinMovement Pm => PinMovement.Instance!;
    public PlayerController Seat(int s) => Gc.gamePlayers[s];
    public PinHandeller Pin(int seat, int k) => Gc.PinContainerList[seat].Pins[k];
    public double Now => H.Engine.Clock.Time;

    public void Step(int frames = 1) => H.Step(frames);

    /// <summary>Runs frames for about <paramref name="seconds"/> of match time.</summary>
    public void Wait(double seconds) => H.Step((int)Math.Round(seconds / Frame));

    /// <summary>
    /// The default limit of 2000 frames is 40 s of match time.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 2000) => H.StepUntil(condition, maxFrames);

    /// <summary>The human on turn presses Space, and the roll (0.2 s) plays out.</summary>
    public void Roll()
    {
        H.PressKey(Zorvik.App.Platform.Key.Space);
        // 0.26 s is 13 frames, a little more than the roll needs, so the number has been handled
        // when Roll returns.
        Wait(0.26);
    }

    /// <summary>Puts a pin on a board index at once, as a server update would.</summary>
    public void Place(int seat, int k, int index)
    {
        var pin = Pin(seat, k);
        var container = Gc.PinContainerList[seat];
        if (index < 0)
        {
            // Any negative index is stored as -1 with no cell, the form that a pin in the yard
            // has.
            pin.CurrentBoardIndex = -1;
            pin.CurrentBoardName = null;
            pin.Node.LocalPosition = pin.PinHomePosition;
        }
        else
        {
            pin.CurrentBoardIndex = index;
            pin.CurrentBoardName = container.PinPath[index];
            // The pin gets the cell's plain rest position. Pins placed on one cell lie on top of
            // each other until a test calls ResizeAllPins or ResizeAllWinPins.
            pin.Node.LocalPosition = GameScreenLayout.RestPosition(container.PinPath[index], index);
            pin.PinWinStatus = index == 57;
        }
        // Comes last because the position must already be written when it is recorded.
        pin.RecordRestPosition();
    }

    public int Offered(int seat) => Gc.PinContainerList[seat].Pins.Count(p => p.IsOffered);

    public int Plays(string clip) => H.Engine.Sounds.PlayCount(clip);

    public void Dispose()
    {
        // The engine goes first, so that no running match is left when the services and settings
        // beneath it are reset.
        H.Dispose();
        MatchServices.Reset();
        MatchLauncher.Autoplay = false;
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
    }
}
