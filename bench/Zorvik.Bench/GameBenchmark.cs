/*
 * Plays computer-only matches on the real game screen and reports the spread of frame times and
 * the bytes allocated. Run reads the options and silences logging around Measure, which picks a
 * window or headless host, loads a match, warms up and then times frames one by one. Match setup
 * goes through static state, so NewMatch has to set it before it asks for the screen, and it is
 * called again whenever a match ends.
 */
using System.Diagnostics;
using Zorvik.App;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Headless;
using Zorvik.App.Platform.Timing;
using Zorvik.App.Platform.Window;
using Zorvik.App.Shell;
using Zorvik.Rules.Dice;

namespace Zorvik.Bench;

/// <summary>
/// Frame cost of the "Game" screen during a 4-seat autoplay computer match: headless (update only) or, with
/// --window, in the Raylib window (update + draw; run under xvfb-run where there is no display). Time advances
/// exactly 1/60 s per frame so both runs play the same match.
/// </summary>
public sealed class GameBenchmark : IBenchmark
{
    public string Name => "game";
    public string Description => "match screen frame cost, 4-seat autoplay: headless update [--window: update + draw] [--frames N]";

    public void Run(string[] args)
    {
        var window = args.Contains("--window");
        var frames = 6000;
        var i = Array.IndexOf(args, "--frames");
        // A missing, non-numeric, zero or negative value after --frames leaves the default of
        // 6000.
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0) frames = n;
        var wasLogging = Log.Enabled;
        Log.Enabled = false;
        try { Measure(window, frames); }
        finally { Log.Enabled = wasLogging; }
    }

    private static void Measure(bool window, int frames)
    {
        // The wrapper keeps game time at 1/60 s a frame however long drawing takes. The frame cap
        // and vsync are off, since waiting for either would be counted as frame cost.
        IHostBackend host = window
            ? new FixedStepHost(new RaylibBackend(new WindowSettings { TargetFps = 0, VSync = false }), 1.0 / 60)
            : new HeadlessHost(new ManualClock(1.0 / 60));
        using var engine = new Engine(host);
        // Goes up by one per match, so matches differ from each other but the sequence repeats on
        // every run.
        var seed = 1UL;
        void NewMatch()
        {
            MatchServices.Reset();
            Constants.GamePlay = Constants.GamePlay_Vs_Comp;
            Constants.GameType = Constants.GAMETYPE_PLAY_WITH_COMPUTER;
            Constants.GameMode = Constants.GameMode_Classic;
            Utility.NumberOfPlayersPlaying = 4;
            Utility.SetPlayerNameList(MatchLauncher.NameList(true, 4, []));
            MatchServices.Dice = new FastDice(seed++);
            MatchLauncher.Autoplay = true;
            engine.Screens.LoadScreenAsync(Constants.Scene_Game);
        }
        // Comes before NewMatch, which loads the game screen by name.
        MatchLauncher.Register(engine);
        NewMatch();
        for (var w = 0; w < 600; w++) engine.RunFrame();

        var times = new double[frames];
        long allocated = 0;
        var matches = 0;
        var allocatingFrames = 0;
        var sw = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            // If the controller or its popup is null the comparison is false, and the frame is
            // simply timed.
            if (GameController.instance?.WinLosePopupForOfflineAndComp?.Node.ActiveSelf == true)
            {
                // A finished match is replaced by a new one; its loading frames are left out of the figures.
                NewMatch();
                matches++;
                for (var w = 0; w < 5; w++) engine.RunFrame();
            }
            // The counter is read outside the stopwatch, so reading it does not add to the frame's
            // time.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.RunFrame();
            sw.Stop();
            var a = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += a;
            if (a > 0) allocatingFrames++;
            times[f] = sw.Elapsed.TotalMilliseconds;
        }
        host.Dispose();
        // Sorting lets percentiles be read by index: with 6000 frames the median is entry 3000,
        // p95 entry 5700 and p99 entry 5940.
        Array.Sort(times);
        var mean = times.Average();
        Console.WriteLine($"{(window ? "window (update + draw)" : "headless (update only)")}: {frames} frames, {matches} matches finished");
        Console.WriteLine($"  mean {mean:0.000} ms/frame, median {times[frames / 2]:0.000}, p95 {times[(int)(frames * 0.95)]:0.000}, p99 {times[(int)(frames * 0.99)]:0.000} ms");
        Console.WriteLine($"  {1000 / mean:0.0} frames/s, allocated {allocated / (double)frames:0.0} B/frame on average, {allocatingFrames} of {frames} frames allocated at all");
    }
}
