/*
 * Builds one synthetic screen on a headless engine and times the same frame loop under three input
 * patterns: none, taps and list drags. Run registers Scene.Build as the screen's builder, runs
 * frames until the screen stands, then passes each pattern to Measure as a callback that edits the
 * host's pending input before a frame. The Scene object is both builder and scoreboard: button
 * listeners, PinTap and the routines raise its counters, which Run prints last as a check that
 * input landed. The phases share one engine, so each starts from the state the last one left.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Animation;
using Zorvik.App.Platform.Headless;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Timing;
using Zorvik.App.Platform.Tweens;
using Zorvik.App.Platform.Ui;

namespace Zorvik.Bench;

/// <summary>
/// Headless frame cost of a busy screen: a 15×15 board with pins, a UI with buttons, toggles, an input field, a
/// recycling list and a paged view (500 nodes in all), 50 running routines, looping tweens and animators.
/// Prints time and bytes allocated per frame over a steady run, still and with a tap every few frames.
/// </summary>
public sealed class EngineBenchmark : IBenchmark
{
    /// <summary>
    /// Compared with Scene._created, not with the engine's own count. The fill loop stops at 500
    /// and the "Routines" node is made after it, so the printed node count is higher than this.
    /// </summary>
    private const int NodeTarget = 500;
    private const int RoutineCount = 50;

    public string Name => "engine";
    public string Description => "headless frame: 500 nodes, 50 routines, tweens, animators and UI; ms and bytes per frame";

    public void Run(string[] args)
    {
        // A missing, unparsable, zero or negative first argument falls back to 20,000 frames.
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 20_000;
        using var host = new HeadlessHost(new ManualClock(1.0 / 60));
        using var engine = new Engine(host);
        var scene = new Scene();
        engine.Screens.Register("Bench", scene.Build);
        engine.Screens.LoadScreenAsync("Bench");
        // Build must have run before the next steps, because ChoosePinPoint reads the pins and
        // camera it stores and the field is looked up by the path it creates. At 1/60 s a frame
        // this is 10 s of engine time.
        for (var i = 0; i < 600; i++) engine.RunFrame();
        scene.ChoosePinPoint(engine);
        // The caret blinks in the still run; the first tap on empty space ends the editing.
        engine.Find("Canvas/Nickname")!.GetComponent<InputField>()!.ActivateInputField();

        Console.WriteLine($"  nodes {CountNodes(engine)}, routines {engine.Routines.Count}, tweens {engine.Tweens.ActiveCount}, " +
                          $"draw list {host.LastFrame!.World.Count} meshes + {host.LastFrame.Ui.Count} UI items");
        Measure("still frame (no input)", engine, frames, null);
        // Press and release are set in the same frame, which makes a tap. Integer division picks
        // the target: f = 0 taps the button, 10 the pin, 20 the empty point, 30 the button again.
        Measure("a tap every 10 frames (button, pin, empty space)", engine, frames, f =>
        {
            if (f % 10 != 0) return;
            var p = host.Pending;
            p.Pointer = (f / 10 % 3) switch { 0 => scene.ButtonPoint, 1 => scene.PinPoint, _ => new Vector2(1000, 1000) };
            p.PointerPressed = true;
            p.PointerReleased = true;
        });
        // One 40-frame cycle presses at ListPoint, moves up 30 units in each of frames 1 to 9 (270
        // in all, from y 800 to 530), releases in frame 10 and leaves 29 frames for the list to
        // settle.
        Measure("a drag on the list every 40 frames", engine, frames, f =>
        {
            var p = host.Pending;
            switch (f % 40)
            {
                case 0: p.Pointer = scene.ListPoint; p.PointerPressed = true; p.PointerHeld = true; break;
                case < 10: p.Pointer += new Vector2(0, -30); break;
                case 10: p.PointerReleased = true; p.PointerHeld = false; break;
            }
        });
        // The totals include the warm-up frames. With 20,000 frames the tap phase sends 500 +
        // 2,000 taps, so 834 each for the button and the pin if all of them land; a much lower
        // figure means a target point no longer matches the layout.
        Console.WriteLine($"  taps delivered {scene.Clicks}, pins tapped {scene.PinTaps}, routine cycles {scene.Cycles}");
    }

    /// <summary>
    /// Input runs before the frame that consumes it, and its own time and allocations are part of
    /// the result. The index restarts at 0 for the timed loop; 5000 warm-up frames are exactly 125
    /// drag cycles, so no drag is cut in half there.
    /// </summary>
    private static void Measure(string what, Engine engine, int frames, Action<int>? input)
    {
        // Long enough a warm-up for the JIT to settle on its optimised code.
        for (var i = 0; i < 5000; i++)
        {
            input?.Invoke(i);
            engine.RunFrame();
        }
        var gen0 = GC.CollectionCount(0);
        // Counts bytes allocated by this thread only, while the collection count covers the whole
        // process. Both are read before the timed loop and subtracted after it, so the warm-up is
        // excluded.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            input?.Invoke(i);
            engine.RunFrame();
        }
        watch.Stop();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Console.WriteLine($"  {what,-52} {watch.Elapsed.TotalMilliseconds / frames,8:F4} ms/frame {bytes,10:F1} B/frame  " +
                          $"gen0 GCs {GC.CollectionCount(0) - gen0} in {frames} frames");
    }

    /// <summary>
    /// Walks the live tree from the roots, so it also finds nodes that did not go through
    /// Scene.Make and can differ from Scene._created.
    /// </summary>
    private static int CountNodes(Engine engine)
    {
        var count = 0;
        void Visit(Node n)
        {
            count++;
            foreach (var c in n.Children) Visit(c);
        }
        foreach (var r in engine.Roots) Visit(r);
        return count;
    }

    private sealed class Scene
    {
        // Waits are made once and shared: a wait holds no per-routine state.
        private static readonly WaitForSeconds Short = new(0.15f);
        private static readonly WaitForSeconds Long = new(0.8f);
        private static readonly WaitForSecondsRealtime Real = new(0.5f);

        /// <summary>
        /// Nodes made so far by Make, plus three for each list row built. The fill loop in Build
        /// relies on it, so a node created any other way must be added by hand.
        /// </summary>
        private int _created;
        /// <summary>
        /// One delegate shared by the Gated routines. Build assigns it before starting them, since
        /// Gated passes it to WaitUntil without a null check.
        /// </summary>
        private Func<bool>? _gate;
        /// <summary>
        /// Flipped by each LongSteps routine and read through _gate, so what a Gated routine sees
        /// depends on how many flips came before its check.
        /// </summary>
        private bool _gateOpen;

        public int Clicks;
        public int PinTaps;
        public int Cycles;
        public Vector2 ButtonPoint;
        public Vector2 PinPoint;
        public Vector2 ListPoint;
        private Node _pins = null!;
        private Camera _camera = null!;

        /// <summary>Picks a pin that no widget covers, so its taps reach the board.</summary>
        public void ChoosePinPoint(Engine e)
        {
            foreach (var pin in _pins.Children)
            {
                // The result is a single screen point taken from the pin's position at this
                // moment; it is not updated as the pin's tween moves it.
                var p = _camera.WorldToScreen(pin.Position);
                if (!e.Input.IsOverUi(p)) { PinPoint = p; return; }
            }
            // Stops the benchmark rather than letting the pin taps go to a widget and measure
            // something else.
            throw new InvalidOperationException("every pin is covered by the UI");
        }

        private Node Make(Engine e, string name, Node? parent = null)
        {
            _created++;
            return e.CreateNode(name, parent);
        }

        public void Build(Engine e)
        {
            var camNode = Make(e, "Main Camera");
            camNode.LocalPosition = new Vector3(0, 20, 0);
            var cam = camNode.AddComponent<Camera>(c => c.OrthographicSize = 8);

            var board = Make(e, "Board");
            // Subtracting 7 centres the 225 cells on the origin, from -7 to 7 on both axes. The
            // parity of x + z alternates the two colours.
            for (var x = 0; x < 15; x++)
            for (var z = 0; z < 15; z++)
            {
                var cell = Make(e, "Cell", board);
                cell.LocalPosition = new Vector3(x - 7, 0, z - 7);
                cell.Color = (x + z) % 2 == 0 ? new Rgba(240, 240, 240) : new Rgba(200, 60, 60);
                cell.Collider = new BoxCollider(Vector3.Zero, new Vector3(1, 0.2f, 1));
                cell.Tag = "StopPoint";
                cell.AddComponent<MeshRenderer>(m => m.Mesh = MeshKind.Tile);
            }

            var pins = Make(e, "Pins");
            for (var i = 0; i < 16; i++)
            {
                var pin = Make(e, $"Pin_{i}", pins);
                pin.Tag = "Pin";
                // Lays the pins out as a 4×4 grid with spacing 3, centred on the origin: pin 6 is
                // column 2, row 1, which gives x = 1.5 and z = -1.5.
                pin.LocalPosition = new Vector3(i % 4 * 3 - 4.5f, 2, i / 4 * 3 - 4.5f);
                pin.Collider = new SphereCollider(Vector3.Zero, 0.45f);
                pin.AddComponent<MeshRenderer>(m => m.Mesh = MeshKind.Pawn);
                pin.AddComponent<PinTap>(p => p.Scene = this);
                var ring = Make(e, "Ring", pin);
                ring.AddComponent<MeshRenderer>(m => m.Mesh = MeshKind.Ring);
                ring.AddComponent<Animator>().AddState(AnimStates.Pulse("Pulse", 0.9f, 1.2f, 0.6f));
                // Durations run from 0.40 to 0.55 s, so the pins drift out of step and their
                // turning points do not all fall in the same frame.
                pin.TweenLocalMove(pin.LocalPosition + new Vector3(0, 0.8f, 0), 0.4f + i * 0.01f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            }
            _pins = pins;
            _camera = cam;
            var dice = Make(e, "Dice");
            dice.AddComponent<MeshRenderer>(m => { m.Mesh = MeshKind.Die; m.Variant = 6; });
            dice.AddComponent<Animator>().AddState(AnimStates.Spin("Spin", 180f));

            var canvasNode = Make(e, "Canvas");
            canvasNode.AddComponent<Canvas>();
            canvasNode.AddComponent<CanvasScaler>(s => s.ScaleMode = CanvasScaleMode.ScaleWithScreenSize);

            var top = Make(e, "Top Bar", canvasNode).Place(AnchorPreset.StretchTop, 0, 0, 0, 160);
            top.Pivot = new Vector2(0.5f, 0);
            top.AddComponent<Image>(i => i.Color = new Rgba(20, 30, 60));
            for (var i = 0; i < 4; i++)
            {
                // Left edges are 20, 280, 540 and 800, leaving gaps of 20 between buttons 240
                // wide.
                var b = Make(e, $"Button {i}", top).Place(AnchorPreset.TopLeft, 20 + i * 260, 20, 240, 120);
                b.AddComponent<Image>(img => img.Roundness = 0.3f);
                b.AddComponent<Button>().OnClick.AddListener(() => Clicks++);
                Make(e, "Label", b).Stretch().AddComponent<Text>(t => t.Content = "Play");
            }
            // Centre of Button 0: 20 + 240 / 2 and 20 + 120 / 2. It is written by hand, so it must
            // change with the button's placement, and it holds only while canvas units and pointer
            // units agree.
            ButtonPoint = new Vector2(140, 80);

            var toggles = Make(e, "Colours", canvasNode).Place(AnchorPreset.TopLeft, 20, 200, 800, 100);
            var group = toggles.AddComponent<ToggleGroup>();
            for (var i = 0; i < 4; i++)
            {
                var t = Make(e, $"Colour {i}", toggles).Place(AnchorPreset.TopLeft, i * 200, 0, 180, 100);
                t.AddComponent<Image>();
                var check = Make(e, "Check", t).Stretch(20, 20, 20, 20);
                check.AddComponent<Image>(img => img.Shape = ImageShape.Circle);
                t.AddComponent<Toggle>(x => x.Checkmark = check).Group = group;
            }

            var nameNode = Make(e, "Nickname", canvasNode).Place(AnchorPreset.TopLeft, 20, 320, 600, 100);
            nameNode.AddComponent<Image>();
            nameNode.AddComponent<InputField>(f => { f.Placeholder = "Nickname"; f.Text = "Ravi"; });

            var listNode = Make(e, "Friends", canvasNode).Place(AnchorPreset.TopLeft, 20, 440, 600, 600);
            listNode.AddComponent<Image>(i => i.Color = new Rgba(30, 30, 30));
            var content = Make(e, "Content", listNode);
            listNode.AddComponent<ScrollView>(s => s.Content = content);
            // The strings are made once here, so binding a row while scrolling only assigns an
            // existing one.
            var names = Enumerable.Range(0, 200).Select(i => $"Friend {i}").ToArray();
            // Row height and both row callbacks are set inside the initialiser, and ItemCount only
            // afterwards, so the list has what it needs to make rows by the time it learns of the
            // 200 items.
            listNode.AddComponent<RecyclingListView>(l =>
            {
                l.RowHeight = 100;
                l.BuildRow = row =>
                {
                    // Accounts for the row itself, Avatar and Name, none of which pass through
                    // Make.
                    _created += 3;
                    row.AddComponent<Image>(i => i.Color = new Rgba(60, 60, 60));
                    row.CreateChild("Avatar").Place(AnchorPreset.Left, 50, 0, 80, 80).AddComponent<Image>(i => i.Shape = ImageShape.Circle);
                    row.CreateChild("Name").Stretch(120, 0, 0, 0).AddComponent<Text>();
                };
                // Child 1 is Name because BuildRow creates Avatar first; changing that order would
                // make the Text lookup fail.
                l.BindRow = (row, i) => row.GetChild(1).GetComponent<Text>()!.Content = names[i];
            }).ItemCount = names.Length;
            // Lies inside the list, which spans x 20 to 620 and y 440 to 1040. The drag's end at y
            // 530 is inside it too.
            ListPoint = new Vector2(300, 800);

            var banners = Make(e, "Banners", canvasNode).Place(AnchorPreset.TopLeft, 20, 1080, 600, 300);
            var pages = Make(e, "Pages", banners);
            for (var i = 0; i < 5; i++)
            {
                var page = Make(e, $"Banner {i}", pages);
                page.AddComponent<Image>(img => img.Color = new Rgba((byte)(i * 50), 100, 200));
                Make(e, "Caption", page).Stretch().AddComponent<Text>(t => t.Content = $"Offer {i}");
            }
            var dots = Make(e, "Dots", canvasNode).Place(AnchorPreset.TopLeft, 20, 1400, 200, 20);
            // One dot for each of the five banners; the two loop counts should change together.
            for (var i = 0; i < 5; i++) Make(e, $"Dot {i}", dots).Place(AnchorPreset.TopLeft, i * 40, 0, 20, 20).AddComponent<Image>();
            banners.AddComponent<PagedView>(p => { p.Content = pages; p.Indicator = dots; p.AutoAdvanceSeconds = 2f; });

            var timer = Make(e, "Timer Ring", canvasNode).Place(AnchorPreset.BottomLeft, 100, -100, 160, 160);
            timer.AddComponent<Image>(i => { i.Fill = FillMethod.Radial; i.Thickness = 12; });
            timer.TweenScale(1.1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
            // The callback looks the Image up again on every update, so that lookup is part of the
            // measured frame cost.
            e.Tweens.Value(0f, 1f, 10f, v => timer.GetComponent<Image>()!.FillAmount = v, timer).SetLoops(-1);
            var toast = Make(e, "Toast", canvasNode).Place(AnchorPreset.Bottom, 0, -300, 800, 120);
            toast.AddComponent<Image>(i => i.Roundness = 0.5f);
            toast.AddComponent<CanvasGroup>();
            Make(e, "Message", toast).Stretch().AddComponent<Text>(t => t.Content = "Welcome back");
            toast.TweenFade(0.3f, 1f).SetLoops(-1, LoopType.Yoyo);

            // Fill up to the node count with plain decorations under the board.
            var decor = Make(e, "Decor", board);
            // The code above, Decor included, makes 305 nodes, so 195 stars follow if no list row
            // has been built yet, and three fewer for each row that has. Rows built later only add
            // to the total.
            while (_created < NodeTarget)
            {
                var d = Make(e, "Star", decor);
                d.LocalPosition = new Vector3(_created % 13 - 6, 0.1f, _created % 7 - 3);
            }

            var runner = Make(e, "Routines");
            var host = runner.AddComponent<RoutineHost>();
            _gate = () => _gateOpen;
            for (var i = 0; i < RoutineCount; i++)
            {
                // Fifty routines over five kinds gives ten of each.
                switch (i % 5)
                {
                    case 0: host.StartCoroutine(EveryFrame(runner)); break;
                    case 1: host.StartCoroutine(ShortSteps()); break;
                    case 2: host.StartCoroutine(LongSteps()); break;
                    case 3: host.StartCoroutine(RealSteps()); break;
                    default: host.StartCoroutine(Gated()); break;
                }
            }
        }

        /// <summary>
        /// Ten of these turn the same node, each with its own angle, so the node's transform is
        /// written ten times a frame. The step is one degree per frame, whatever time has passed.
        /// </summary>
        private IEnumerator EveryFrame(Node node)
        {
            var turn = 0f;
            while (true)
            {
                turn += 1f;
                node.LocalEulerAngles = new Vector3(0, turn % 360f, 0);
                yield return null;
            }
        }

        private IEnumerator ShortSteps()
        {
            while (true)
            {
                yield return Short;
                Cycles++;
            }
        }

        private IEnumerator LongSteps()
        {
            while (true)
            {
                yield return Long;
                _gateOpen = !_gateOpen;
                // Adds an end-of-frame wait to each cycle, so the scheduler's handling of that
                // kind is exercised as well.
                yield return WaitForEndOfFrame.Instance;
            }
        }

        private IEnumerator RealSteps()
        {
            while (true)
            {
                yield return Real;
                Cycles++;
            }
        }

        private IEnumerator Gated()
        {
            // Made once per routine and yielded again on each pass, so repeated waits create no
            // new objects.
            var until = new WaitUntil(_gate!);
            while (true)
            {
                yield return until;
                Cycles++;
                // Gives up the rest of the frame after each pass; an open gate therefore counts
                // about one cycle per frame instead of looping without end.
                yield return null;
            }
        }
    }

    /// <summary>
    /// Adds nothing to Component; it exists so that Build has a component to start the routines on.
    /// </summary>
    private sealed class RoutineHost : Component;

    private sealed class PinTap : Component, Zorvik.App.Platform.Input.IPointerClickHandler
    {
        /// <summary>
        /// Must be set by whoever adds the component, as Build does in its initialiser; a click
        /// before that would fail on null.
        /// </summary>
        public Scene Scene = null!;

        public bool OnPointerClick(Zorvik.App.Platform.Input.PointerEventData e)
        {
            Scene.PinTaps++;
            return true;
        }
    }
}
