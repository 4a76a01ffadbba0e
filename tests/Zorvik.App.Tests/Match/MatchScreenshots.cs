/*
 * Plays short matches in a real window and saves one picture of each, for a person to judge;
 * nothing is asserted about the images. Shoot resets the static match state, writes the settings,
 * opens the match screen and runs frames until a condition holds, then saves the file. The single
 * test supplies the dice, the stop condition and an optional hook that arranges pins or subscribes
 * to events. The conditions read GameController.instance or flags set by event handlers.
 */
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Platform.Window;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.Rules.Dice;

namespace Zorvik.App.Tests.Match;

/// <summary>
/// Pictures of matches for a person to look at: 2, 3 and 4 seats, an offered ring, a shared cell, a capture
/// walk, the result popup and the in-match panels. Runs only when ZORVIK_SCREENSHOTS names a folder and a
/// display exists (xvfb-run); otherwise it does nothing.
/// </summary>
[Collection("Match")]
public sealed class MatchScreenshots
{
    /// <summary>
    /// Both variables must be non-empty; otherwise this is null and the test returns before it
    /// opens a window.
    /// </summary>
    private static string? Folder =>
        Environment.GetEnvironmentVariable("ZORVIK_SCREENSHOTS") is { Length: > 0 } f && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? f : null;

    /// <summary>Runs a match in a window until <paramref name="until"/> holds, then saves the picture.</summary>
    private static void Shoot(string name, int players, bool computer, bool autoplay, IDiceSource dice, Func<bool> until,
        int after = 0, Action<Engine>? before = null, int maxFrames = 30000)
    {
        // Callers must have checked Folder for null first, as the test does at its top.
        var folder = Folder!;
        Directory.CreateDirectory(folder);
        // Clears what earlier tests left in static state. The settings that follow must be
        // complete before the screen loads, since the match is set up from them.
        MatchServices.Reset();
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
        Preferences.Store = new MemorySettingsStore();
        Constants.GamePlay = computer ? Constants.GamePlay_Vs_Comp : Constants.GamePlay_Local;
        Constants.GameType = computer ? Constants.GAMETYPE_PLAY_WITH_COMPUTER : "";
        Constants.GameMode = Constants.GameMode_Classic;
        Utility.NumberOfPlayersPlaying = players;
        Constants.Player_Mode_Number = players;
        Utility.SetPlayerNameList(MatchLauncher.NameList(computer, players, computer ? [] : ["Asha", "Ben", "Chen", "Dara"]));
        MatchLauncher.Autoplay = autoplay;
        DiceController.ResetMatchState();
        var window = new RaylibBackend(new WindowSettings { WindowWidth = 540, WindowHeight = 960 });
        // Game time advances by a fixed sixtieth of a second per frame, so a match plays the same
        // however fast the machine draws.
        using var host = new FixedStepHost(window, 1.0 / 60);
        using var engine = new Engine(host);
        try
        {
            Zorvik.App.Shell.Art.GamePictures.RegisterAll();
            AppServices.EnsureCreated(engine);
            MatchServices.Dice = dice;
            MatchLauncher.Register(engine);
            engine.Screens.LoadScreenAsync(Constants.Scene_Game);
            // Gives the screen five frames to come up, because the hook uses
            // GameController.instance and PinMovement.Instance without a null check.
            for (var i = 0; i < 5; i++) engine.RunFrame();
            before?.Invoke(engine);
            // The condition is tested before each frame. Running out of frames is no failure: the
            // picture is saved as things stand. The default of 30000 frames is 500 seconds of game
            // time.
            for (var i = 0; i < maxFrames && !until(); i++) engine.RunFrame();
            for (var i = 0; i < after; i++) engine.RunFrame();
            window.SaveScreenshot(Path.Combine(folder, name + ".png"));
        }
        finally
        {
            // Runs even when a frame throws, so the autoplay flag, the settings and the services
            // do not carry over into other tests.
            MatchServices.Reset();
            MatchLauncher.Autoplay = false;
            Preferences.Store = new MemorySettingsStore();
            Constants.ResetMatchSettings();
            Utility.ResetSeatSettings();
        }
    }

    /// <summary>
    /// Sets a pin down without a move, keeping its index, cell, position and win status in step.
    /// The index must lie within the seat's path, so -1 for the yard is not accepted; 57 marks the
    /// pin as home. The rest position is recorded last, after the pin has been moved.
    /// </summary>
    private static void Place(GameController gc, int seat, int k, int index)
    {
        var container = gc.PinContainerList[seat];
        var pin = container.Pins[k];
        pin.CurrentBoardIndex = index;
        pin.CurrentBoardName = container.PinPath[index];
        pin.Node.LocalPosition = GameScreenLayout.RestPosition(container.PinPath[index], index);
        pin.PinWinStatus = index == 57;
        pin.RecordRestPosition();
    }

    /// <summary>
    /// True once two visible pins stand on one cell and no pin is moving. Add returns false for a
    /// cell already in the set, so the second pin found there ends the search. Cells are compared
    /// by node because indexes differ between seats; yard and home are left out by the range 1 to
    /// 56.
    /// </summary>
    private static bool Shared()
    {
        var gc = GameController.instance;
        if (gc is null || PinMovement.PinMove) return false;
        var seen = new HashSet<Node>();
        foreach (var c in gc.PinContainerList)
        foreach (var p in c.Pins)
            if (p.Node.ActiveInHierarchy && p.CurrentBoardIndex is > 0 and < 57 && p.CurrentBoardName is { } cell && !seen.Add(cell)) return true;
        return false;
    }

    [ScreenshotFact]
    public void Matches_of_two_three_and_four_seats()
    {
        if (Folder is null) return;
        // Pass-and-play: the first six takes a pin out by itself; the second offers the pin and the yard their
        // rings (the die is tapped as the player would).
        Shoot("match-2-seats-rings", 2, computer: false, autoplay: false, new ScriptedDice(6, 6),
            () =>
            {
                // The stop condition also plays: it runs before each frame and taps the die
                // whenever a roll is allowed.
                if (GameController.instance?.gamePlayers[0].Die is { } die && DiceController.ValidToRoll) die.CheckToRollDice();
                return GameController.instance?.PinContainerList[0].Pins.Count(p => p.IsOffered) >= 2;
            },
            after: 20, maxFrames: 600);
        // Set by the CaptureStarted handler, so the run stops as a capture begins and twelve more
        // frames, 0.2 seconds, show it under way.
        var capturing = false;
        Shoot("match-3-seats-capture", 3, computer: true, autoplay: true, new FastDice(11), () => capturing, after: 12,
            before: _ => PinMovement.Instance!.CaptureStarted += _ => capturing = true);
        Shoot("match-4-seats-shared", 4, computer: true, autoplay: true, new FastDice(5), Shared, after: 10);
        // Set by MatchEnded; the 90 frames after it give the result popup 1.5 seconds to appear.
        var ended = false;
        // Three pins home and the last one close: the computer's next few turns end the match.
        Shoot("match-result", 2, computer: true, autoplay: true, new FastDice(3), () => ended, after: 90, before: _ =>
        {
            var gc = GameController.instance!;
            gc.MatchEnded += _ => ended = true;
            for (var k = 0; k < 3; k++) Place(gc, 0, k, 57);
            // Five cells from home: a 5, or smaller rolls that add up to it, finishes the match,
            // while a 6 would overshoot.
            Place(gc, 0, 3, 52);
            Place(gc, 2, 0, 57);
            Place(gc, 2, 1, 30);
        });
        // The condition is true from the start, so only the 30 frames after the hook are run.
        Shoot("match-panels", 4, computer: true, autoplay: false, new FastDice(2), () => true, after: 30, before: e =>
        {
            foreach (var name in new[] { "GameCanvas/BtnMenu", "GameCanvas/BtnInfo" })
                e.Find(name)!.GetComponent<Button>()!.OnClick.Invoke();
            // Switched on after the clicks, so the menu is in the picture whatever state they left
            // it in.
            e.Find("MatchPanelsCanvas")!.Find("Menu_Popup")?.SetActive(true);
        });
    }
}
