using System.Collections;
using Zorvik.App.Platform.Input;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Timing;

namespace Zorvik.App.Platform.Scene;

/// <summary>
/// Behaviour attached to a node. The engine calls the moments below: Awake once when the node is first
/// active, OnEnable/OnDisable as the component and its node turn on and off, Start once before the first
/// update after enabling, then Update, FixedUpdate and LateUpdate while enabled, OnDestroy at the end.
/// Exceptions thrown from a moment are logged and do not stop the loop.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private List<Routine>? _routines;

    internal bool Awoken;
    /// <summary>OnEnable has run and OnDisable has not since.</summary>
    internal bool Live;
    internal bool Started;
    internal bool StartQueued;

    public Node Node { get; private set; } = null!;
    public Engine Engine => Node.Engine;
    public FrameClock Time => Node.Engine.Clock;
    public InputState Input => Node.Engine.Input;
    public string Name => Node.Name;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled and its node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            if (value) Activate();
            else if (Live)
            {
                Live = false;
                Engine.Invoke(this, Moment.OnDisable);
            }
        }
    }

    internal void Bind(Node node) => Node = node;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    /// <summary>True when the app goes to the background (window minimised or hidden; a window that only lost focus is still on the screen), false when it returns.</summary>
    public virtual void OnApplicationPause(bool paused) { }

    /// <summary>Awake if due, then OnEnable if enabled; held back while the engine builds a layout.</summary>
    internal void Activate()
    {
        if (IsDestroyed || !Node.ActiveInHierarchy) return;
        if (Engine.IsBuilding) { Engine.DeferActivation(this); return; }
        if (!Awoken)
        {
            Awoken = true;
            Engine.Invoke(this, Moment.Awake);
            if (IsDestroyed || !Node.ActiveInHierarchy) return;
        }
        if (!_enabled || Live) return;
        Live = true;
        Engine.Invoke(this, Moment.OnEnable);
        if (!Started && !StartQueued && Live)
        {
            StartQueued = true;
            Engine.QueueStart(this);
        }
    }

    internal void Deactivate(bool nodeDeactivated)
    {
        if (Live)
        {
            Live = false;
            Engine.Invoke(this, Moment.OnDisable);
        }
        if (nodeDeactivated) StopAllCoroutines();
    }

    // ---- routines ----

    /// <summary>
    /// Runs the routine at once up to its first wait, then resumes it frame by frame. It stops when the
    /// component is destroyed or its node deactivated.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !Node.ActiveInHierarchy)
        {
            EngineLog.Warn($"routine not started: '{Node.Name}' ({GetType().Name}) is inactive or destroyed");
            return Routine.Finished(this, routine);
        }
        var r = Engine.Routines.Start(routine, this);
        if (!r.IsDone) (_routines ??= new List<Routine>(2)).Add(r);
        return r;
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopCoroutine(IEnumerator routine)
    {
        if (_routines is null) return;
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i].Root == routine) _routines[i].Stop();
    }

    public void StopAllCoroutines()
    {
        if (_routines is null) return;
        for (var i = 0; i < _routines.Count; i++) _routines[i].Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    // ---- shorthands ----

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys a node at the end of the frame.</summary>
    public static void Destroy(Node? node) => node?.Engine.Destroy(node);

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public static void Destroy(Component? component) => component?.Engine.Destroy(component);
}
