/*
 * Registers screens as builder callbacks and checks what happens when one replaces another.
 * LoadScreenAsync only queues a request; a later frame tears down the old screen's nodes, runs the
 * new builder and raises Loaded, so the tests must step the harness before they look at the
 * result. Nodes marked with DontDestroyOnLoad live through the change together with their routines
 * and tweens. MomentRecorder and RoutineProbe write to logs whose order and length prove the
 * sequence.
 */
using System.Collections;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Tweens;
using Zorvik.App.Tests.Platform.Routines;
using Zorvik.App.Tests.Platform.Scene;

namespace Zorvik.App.Tests.Platform.Screens;

public class ScreenChangeTests
{
    [Fact]
    public void ANewScreenAppearsOnALaterFrameAndOnlyPersistentNodesSurvive()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        h.Engine.Screens.Register("Lobby", e =>
        {
            var lobby = e.CreateNode("LobbyRoot");
            lobby.AddComponent<MomentRecorder>(r => { r.Log = log; r.Label = "lobby"; });
            lobby.CreateChild("Panel").AddComponent<MomentRecorder>(r => { r.Log = log; r.Label = "panel"; });
        });
        h.Engine.Screens.Register("Game", e => e.CreateNode("GameRoot").AddComponent<MomentRecorder>(r => { r.Log = log; r.Label = "game"; }));
        var loaded = new List<string>();
        h.Engine.Screens.Loaded += loaded.Add;

        // The harness helper returns with the screen already built, unlike the bare
        // LoadScreenAsync call further down.
        h.Load("Lobby");
        var sound = h.Engine.CreateNode("Sounds");
        var keeper = sound.CreateChild("Keeper").AddComponent<MomentRecorder>(r => { r.Log = log; r.Label = "keeper"; });
        h.Engine.DontDestroyOnLoad(keeper.Node);   // marks the root, so the whole tree stays
        var lobbyRoot = h.Engine.Find("LobbyRoot")!;
        h.Step();
        // Drops the moments of the lobby's and the keeper's start, so the final list holds only
        // what the screen change caused.
        log.Clear();

        var load = h.Engine.Screens.LoadScreenAsync("Game");
        // Nothing may change inside the call itself: the old screen stays active and its nodes
        // findable until the next frame.
        Assert.False(load.IsDone);
        Assert.True(h.Engine.Screens.IsLoading);
        Assert.Equal("Lobby", h.Engine.Screens.ActiveScreen);
        Assert.Same(lobbyRoot, h.Engine.Find("LobbyRoot"));

        h.Step();
        Assert.True(load.IsDone);
        Assert.Equal("Game", h.Engine.Screens.ActiveScreen);
        Assert.Equal(["Lobby", "Game"], loaded);
        Assert.True(lobbyRoot.IsDestroyed);
        Assert.Null(h.Engine.Find("LobbyRoot"));
        Assert.NotNull(h.Engine.Find("GameRoot"));
        Assert.Same(keeper.Node, h.Engine.Find("Sounds/Keeper"));
        Assert.False(keeper.IsDestroyed);
        // Old screen torn down before the new one wakes; the persistent component gets no moments.
        Assert.Equal(
            ["lobby.OnDisable", "panel.OnDisable", "lobby.OnDestroy", "panel.OnDestroy", "game.Awake", "game.OnEnable", "game.Start"],
            log);
    }

    [Fact]
    public void RoutinesAndTweensOfTheOldScreenEndWhilePersistentOnesGoOn()
    {
        using var h = new EngineHarness();
        h.Engine.Screens.Register("A", e => e.CreateNode("A").AddComponent<RoutineProbe>());
        h.Engine.Screens.Register("B", e => e.CreateNode("B"));
        h.Load("A");
        var screenProbe = h.Engine.Find("A")!.GetComponent<RoutineProbe>()!;
        var keeperNode = h.Engine.CreateNode("Keeper");
        h.Engine.DontDestroyOnLoad(keeperNode);
        var keeper = keeperNode.AddComponent<RoutineProbe>();

        var screenRoutine = screenProbe.StartCoroutine(Ticks(screenProbe));
        var keeperRoutine = keeper.StartCoroutine(Ticks(keeper));
        var completed = new List<string>();
        // This tween lasts 1 s and its node is destroyed by the load, so its callback must stay
        // silent, while the keeper's 0.5 s tween runs out during the 20 steps.
        screenProbe.Node.TweenScale(2f, 1f).OnComplete(() => completed.Add("screen"));
        keeperNode.TweenScale(2f, 0.5f).OnComplete(() => completed.Add("keeper"));

        h.Load("B");
        h.Step(20);

        Assert.True(screenRoutine.IsDone);
        // Ticks never returns by itself, so a finished routine must have been stopped from
        // outside; WasStopped tells that apart from a normal end.
        Assert.True(screenRoutine.WasStopped);
        Assert.False(keeperRoutine.IsDone);
        Assert.Equal(["keeper"], completed);
        // One tick when the routine starts, one for the frame the load takes and 20 for the steps:
        // 22 in all. A missing tick would mean that the load paused the persistent routine.
        Assert.Equal(21 + 1, keeper.Log.Count);
    }

    [Fact]
    public void ARoutineCanWaitForTheLoadAndLoadsQueueOnePerFrame()
    {
        using var h = new EngineHarness();
        var built = new List<string>();
        foreach (var name in new[] { "Splash", "Login", "Lobby" })
            h.Engine.Screens.Register(name, e => built.Add($"{name}@{e.Clock.FrameCount}"));
        var keeper = h.Engine.CreateNode("Keeper");
        h.Engine.DontDestroyOnLoad(keeper);
        var probe = keeper.AddComponent<RoutineProbe>();

        IEnumerator Flow()
        {
            // The routine resumes in the same frame that builds Splash, which is why both logs say
            // frame 1. The two loads requested then are built in frames 2 and 3, one each, in the
            // order they were asked for.
            yield return h.Engine.Screens.LoadScreenAsync("Splash");
            probe.Note("splash-up");
            h.Engine.Screens.LoadScreenAsync("Login");
            h.Engine.Screens.LoadScreenAsync("Lobby");
        }

        probe.StartCoroutine(Flow());
        h.Step(5);
        Assert.Equal(["Splash@1", "Login@2", "Lobby@3"], built);
        Assert.Equal(["splash-up@1"], probe.Log);
        Assert.Equal("Lobby", h.Engine.Screens.ActiveScreen);
    }

    [Fact]
    public void AFailingLayoutIsReportedAndAnUnknownScreenIsRefused()
    {
        using var h = new EngineHarness();
        h.Engine.Screens.Register("Broken", e =>
        {
            e.CreateNode("HalfBuilt");
            throw new InvalidOperationException("layout fault");
        });
        h.Load("Broken");
        Assert.Contains(h.Errors, e => e.Contains("Broken") && e.Contains("layout fault"));
        // Nodes made before the exception are not rolled back, and the broken screen still counts
        // as the active one.
        Assert.NotNull(h.Engine.Find("HalfBuilt"));
        // An unregistered name fails at the call, before anything is queued, so the step that
        // follows leaves the active screen as it was.
        var error = Assert.Throws<ArgumentException>(() => h.Engine.Screens.LoadScreenAsync("Nowhere"));
        Assert.Contains("Nowhere", error.Message);
        h.Step();
        Assert.Equal("Broken", h.Engine.Screens.ActiveScreen);
    }

    /// <summary>
    /// Notes one tick per frame without end, so the log length counts the frames in which the
    /// routine was alive. The first note is written before the first yield.
    /// </summary>
    private static IEnumerator Ticks(RoutineProbe probe)
    {
        while (true)
        {
            probe.Note("tick");
            yield return null;
        }
    }
}
