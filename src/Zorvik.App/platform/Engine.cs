using System.Collections;
using Zorvik.App.Platform.Audio;
using Zorvik.App.Platform.Input;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Screens;
using Zorvik.App.Platform.Timing;
using Zorvik.App.Platform.Tweens;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Platform;

/// <summary>
/// The frame loop over one host. Each frame: main-thread work → screen change → input → fixed steps →
/// frame updates → routines → tweens → after-frame updates → draw and present → end-of-frame routines →
/// deferred destroys. Everything runs on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;

    private readonly List<Node> _roots = new(32);
    private readonly List<Component> _components = new(256);
    private readonly List<Component> _startQueue = new(64);
    private readonly List<Component> _deferred = new(64);
    private readonly List<Node> _destroyQueue = new(16);
    private readonly List<Component> _componentDestroyQueue = new(8);
    private readonly InputFrame _frame = new();
    private int _buildDepth;
    private bool _quit;

    public Engine(IHostBackend host)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        Clock = new FrameClock();
        Input = new InputState(this);
        Screens = new ScreenManager(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Sounds = new SoundLibrary(this);
        _current = this;
    }

    /// <summary>The engine whose frame runs on this thread (the last one made here, outside frames).</summary>
    public static Engine? Current => _current;

    public IHostBackend Host { get; }
    public FrameClock Clock { get; }
    public InputState Input { get; }
    public ScreenManager Screens { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public SoundLibrary Sounds { get; }

    /// <summary>What the last frame drew (reused every frame).</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>
    /// Logical screen size in pixels; canvases divide it by their scale factor. The host may set it at the start of
    /// a frame (<see cref="IHostBackend.ScreenSize"/>: the window's shape); code may set it between frames.
    /// </summary>
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;

    /// <summary>
    /// Raised at the start of a frame, before input, when <see cref="ScreenWidth"/>/<see cref="ScreenHeight"/> differ
    /// from what the previous frame had (a resized window, or code that set them). Once per change.
    /// </summary>
    public event Action? ScreenSizeChanged;

    // The size the last frame ran at; null until the first frame, which takes the size the engine was made with.
    private (int W, int H)? _frameSize;

    /// <summary>True while the window is minimised or has lost focus.</summary>
    public bool IsPaused { get; private set; }

    public event Action<bool>? PauseChanged;


    /// <summary>Every exception caught from a component, routine, tween or handler, with where it happened.</summary>
    public event Action<Exception, string>? Error;

    public IReadOnlyList<Node> Roots => _roots;
    internal UiScratch UiScratch { get; } = new();
    internal List<Node> RootList => _roots;
    internal bool IsBuilding => _buildDepth > 0;

    // ---- nodes ----

    /// <summary>Makes a node under <paramref name="parent"/>, or a root of the current screen.</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        if (parent is not null && (parent.IsDestroyed || parent.Engine != this))
            throw new ArgumentException("parent is destroyed or belongs to another engine", nameof(parent));
        var node = new Node(this, name);
        node.AttachNew(parent);
        return node;
    }

    /// <summary>Keeps the node's root (and so the node) through screen changes.</summary>
    public void DontDestroyOnLoad(Node node) => node.Root.IsPersistent = true;

    /// <summary>A component on a new root node of its own name that survives screen changes.</summary>
    public T CreatePersistent<T>(string name) where T : Component, new()
    {
        var node = CreateNode(name);
        DontDestroyOnLoad(node);
        return node.AddComponent<T>();
    }

    public void Destroy(Node node)
    {
        if (node.IsDestroyed || node.IsDestroyPending) return;
        node.IsDestroyPending = true;
        _destroyQueue.Add(node);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed || _componentDestroyQueue.Contains(component)) return;
        _componentDestroyQueue.Add(component);
    }

    /// <summary>Finds an active node by name, or by a "Root/child/grandchild" path.</summary>
    public Node? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = nameOrPath.AsSpan(0, slash);
            for (var i = 0; i < _roots.Count; i++)
            {
                if (!rootName.SequenceEqual(_roots[i].Name)) continue;
                var found = _roots[i].Find(nameOrPath[(slash + 1)..]);
                if (found is { ActiveInHierarchy: true }) return found;
            }
            return null;
        }
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = FindActive(_roots[i], nameOrPath, byTag: false);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active node with the tag, persistent roots included.</summary>
    public Node? FindWithTag(string tag)
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = FindActive(_roots[i], tag, byTag: true);
            if (found is not null) return found;
        }
        return null;
    }

    public List<Node> FindNodesWithTag(string tag)
    {
        var list = new List<Node>();
        for (var i = 0; i < _roots.Count; i++) CollectTagged(_roots[i], tag, list);
        return list;
    }

    private static Node? FindActive(Node n, string key, bool byTag)
    {
        if (!n.ActiveInHierarchy) return null;
        if ((byTag ? n.Tag : n.Name) == key) return n;
        var children = n.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindActive(children[i], key, byTag);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectTagged(Node n, string tag, List<Node> into)
    {
        if (!n.ActiveInHierarchy) return;
        if (n.Tag == tag) into.Add(n);
        var children = n.ChildList;
        for (var i = 0; i < children.Count; i++) CollectTagged(children[i], tag, into);
    }

    internal void AddRoot(Node n) => _roots.Add(n);
    internal void RemoveRoot(Node n) => _roots.Remove(n);
    internal int RootIndex(Node n) => _roots.IndexOf(n);

    internal void MoveRoot(Node n, int index)
    {
        _roots.Remove(n);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), n);
    }

    // ---- components ----

    internal void RegisterComponent(Component c) => _components.Add(c);

    /// <summary>Every component, in the order they were made (later ones sit above earlier ones).</summary>
    internal IReadOnlyList<Component> Components => _components;
    internal void QueueStart(Component c) => _startQueue.Add(c);
    internal void DeferActivation(Component c) => _deferred.Add(c);

    /// <summary>
    /// While the returned scope is open, Awake and OnEnable of new components wait; closing it runs them in
    /// the order the components were added. Use it to build a prefab whose fields must be set first.
    /// </summary>
    public BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    internal void EndBuild()
    {
        if (--_buildDepth > 0) return;
        for (var i = 0; i < _deferred.Count; i++) _deferred[i].Activate();
        _deferred.Clear();
    }

    internal void Invoke(Component c, Moment moment)
    {
        try
        {
            switch (moment)
            {
                case Moment.Awake: c.Awake(); break;
                case Moment.OnEnable: c.OnEnable(); break;
                case Moment.Start: c.Start(); break;
                case Moment.Update: c.Update(); break;
                case Moment.FixedUpdate: c.FixedUpdate(); break;
                case Moment.LateUpdate: c.LateUpdate(); break;
                case Moment.OnDisable: c.OnDisable(); break;
                case Moment.OnDestroy: c.OnDestroy(); break;
                case Moment.PauseOn: c.OnApplicationPause(true); break;
                case Moment.PauseOff: c.OnApplicationPause(false); break;
            }
        }
        catch (Exception e)
        {
            ReportError(e, c, moment.ToString());
        }
    }

    internal void ReportError(Exception e, Component? c, string where)
    {
        var place = c is null ? where : $"{c.GetType().Name} on '{c.Node.Name}' in {where}";
        EngineLog.Warn($"engine: {place} failed: {e}");
        try { Error?.Invoke(e, place); }
        catch (Exception inner) { EngineLog.Warn($"engine: error handler failed: {inner}"); }
    }

    /// <summary>Starts a routine owned by no component.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(routine);

    // ---- the loop ----

    public void RequestQuit() => _quit = true;

    public bool QuitRequested => _quit || Host.CloseRequested;

    /// <summary>Runs frames until the host closes or <see cref="RequestQuit"/> is called.</summary>
    public void Run()
    {
        while (!QuitRequested) RunFrame();
    }

    public void RunFrame()
    {
        _current = this;
        Clock.BeginFrame(Host.NextFrameSeconds());
        MainThreadQueue.RunPending();
        UpdateScreenSize();
        Screens.ProcessPending();

        _frame.ClearEvents();
        Host.PollInput(_frame);
        Input.BeginFrame(_frame);
        // Only a window the player cannot see is in the background: one that merely lost focus to another window
        // is still on the screen and still in play.
        UpdatePause(_frame.WindowMinimised || _frame.WindowHidden);
        Input.Dispatch();

        FlushStarts();
        while (Clock.TakeFixedStep())
        {
            Clock.InFixedStep = true;
            for (var i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c.Started && c.Live) Invoke(c, Moment.FixedUpdate);
            }
            Clock.InFixedStep = false;
            FlushStarts();
        }

        FlushStarts();
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Started && c.Live) Invoke(c, Moment.Update);
        }
        Routines.Step(endOfFrame: false);
        Tweens.Step();
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Started && c.Live) Invoke(c, Moment.LateUpdate);
        }

        Host.Audio.Update();
        BuildDrawList();
        Host.Present(DrawList);

        Routines.Step(endOfFrame: true);
        ProcessDestroys();
    }

    private void UpdateScreenSize()
    {
        _frameSize ??= (ScreenWidth, ScreenHeight);
        if (Host.ScreenSize is { Width: > 0, Height: > 0 } size)
        {
            ScreenWidth = size.Width;
            ScreenHeight = size.Height;
        }
        if (_frameSize == (ScreenWidth, ScreenHeight)) return;
        _frameSize = (ScreenWidth, ScreenHeight);
        if (ScreenSizeChanged is not { } handlers) return;
        // Each listener on its own, so one layout that fails does not keep the others at the old size.
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { ReportError(e, null, "screen size handler"); }
        }
    }

    private void FlushStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (!c.Live || c.Started || c.IsDestroyed) continue;
            c.Started = true;
            Invoke(c, Moment.Start);
        }
        _startQueue.Clear();
    }

    private void UpdatePause(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Live) Invoke(c, paused ? Moment.PauseOn : Moment.PauseOff);
        }
        try { PauseChanged?.Invoke(paused); }
        catch (Exception e) { ReportError(e, null, "pause handler"); }
    }

    private void BuildDrawList()
    {
        var d = DrawList;
        d.Clear();
        d.LogicalWidth = ScreenWidth;
        d.LogicalHeight = ScreenHeight;
        d.PictureVersion = PictureVersion();
        WorldPass.Build(this, d);
        UiPass.Build(this, d);
        d.Changed = !d.SameAs(_shown);
        if (d.Changed)
        {
            d.Serial = Interlocked.Increment(ref s_frameSerial);
            _shown.CopyFrom(d);
            FramesChanged++;
        }
        else d.Serial = _shown.Serial;
    }

    private static long s_frameSerial;

    /// <summary>Where the frame's picture version comes from (the picture library's; a test may give its own).</summary>
    public Func<int> PictureVersion { get; set; } = () => PictureLibrary.Version;

    // What the last changed frame showed, to tell a still frame from a new one.
    private readonly DrawList _shown = new() { LogicalWidth = 0 };

    /// <summary>Frames that showed something new (a host draws only those, and a still screen costs next to nothing).</summary>
    public long FramesChanged { get; private set; }

    private void ProcessDestroys()
    {
        // Destroying may queue more destroys (OnDestroy handlers); keep going until none are left.
        for (var i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        Routines.Compact();
        Tweens.Compact();
        var w = 0;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed) _components[w++] = c;
        }
        if (w < _components.Count) _components.RemoveRange(w, _components.Count - w);
    }

    /// <summary>Destroys at once: OnDisable and OnDestroy run, routines stop, tweens die, the node leaves the tree.</summary>
    internal void DestroyNow(Node node)
    {
        if (node.IsDestroyed) return;
        node.MarkDestroyed();
        node.UpdateActivation();
        CallDestroyed(node);
        node.DetachForDestroy();
    }

    private void CallDestroyed(Node node)
    {
        var comps = node.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            c.StopAllCoroutines();
            if (c.Awoken) Invoke(c, Moment.OnDestroy);
            c.IsDestroyed = true;
        }
        Tweens.KillFor(node);
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++) CallDestroyed(children[i]);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.Deactivate(nodeDeactivated: true);
        if (c.Awoken) Invoke(c, Moment.OnDestroy);
        c.IsDestroyed = true;
        c.Node.ComponentList.Remove(c);
    }

    public void Dispose()
    {
        for (var i = _roots.Count - 1; i >= 0; i--) DestroyNow(_roots[i]);
        if (_current == this) _current = null;
    }
}
