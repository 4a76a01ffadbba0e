using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Screens;

/// <summary>
/// Screens by name. A load asked for in one frame happens at the start of a later frame: the old screen's
/// nodes are destroyed (persistent roots stay), the layout builds the new one, then <see cref="Loaded"/> fires.
/// </summary>
public sealed class ScreenManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, IScreenLayout> _layouts = new(StringComparer.Ordinal);
    private readonly Queue<ScreenLoad> _pending = new();
    private readonly List<Node> _doomed = new(32);

    internal ScreenManager(Engine engine) => _engine = engine;

    /// <summary>The screen now shown; empty before the first load.</summary>
    public string ActiveScreen { get; private set; } = "";

    /// <summary>Raised with the screen's name once it has been built.</summary>
    public event Action<string>? Loaded;

    public bool IsLoading => _pending.Count > 0;

    public void Register(string name, IScreenLayout layout)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(layout);
        _layouts[name] = layout;
    }

    public void Register(string name, Action<Engine> build) => Register(name, new DelegateLayout(build));

    public bool IsRegistered(string name) => _layouts.ContainsKey(name);

    public ScreenLoad LoadScreenAsync(string name)
    {
        if (!_layouts.ContainsKey(name))
            throw new ArgumentException($"no screen named '{name}' is registered", nameof(name));
        var load = new ScreenLoad(name, _engine.Clock.FrameCount);
        _pending.Enqueue(load);
        return load;
    }

    /// <summary>Carries out at most one load per frame, never in the frame that asked for it.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0 || _pending.Peek().RequestedFrame >= _engine.Clock.FrameCount) return;
        var load = _pending.Dequeue();
        _doomed.Clear();
        var roots = _engine.RootList;
        for (var i = 0; i < roots.Count; i++)
            if (!roots[i].IsPersistent) _doomed.Add(roots[i]);
        foreach (var node in _doomed) _engine.DestroyNow(node);
        _doomed.Clear();

        ActiveScreen = load.ScreenName;
        using (_engine.BeginBuild())
        {
            try { _layouts[load.ScreenName].Build(_engine); }
            catch (Exception e) { _engine.ReportError(e, null, $"building screen '{load.ScreenName}'"); }
        }
        load.IsDone = true;
        try { Loaded?.Invoke(load.ScreenName); }
        catch (Exception e) { _engine.ReportError(e, null, "screen loaded handler"); }
    }
}
