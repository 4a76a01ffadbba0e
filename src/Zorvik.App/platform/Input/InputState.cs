using System.Numerics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Ray = Zorvik.App.Platform.Scene.Ray;

namespace Zorvik.App.Platform.Input;

/// <summary>
/// This frame's pointer and keys, and the delivery of pointer events. Hits are searched front to back:
/// UI first (topmost drawn first; a UI graphic that is a raycast target hides everything below it), then
/// board objects with enabled colliders along the camera ray, nearest first. Handlers are looked for on the
/// hit node and then its ancestors; the first that reports "handled" ends the search.
/// </summary>
public sealed class InputState
{
    private readonly Engine _engine;
    private readonly PointerEventData _event = new();
    private readonly List<PointerHit> _pressHits = new(16);
    private readonly List<PointerHit> _hits = new(16);
    private readonly List<PointerHit> _board = new(16);
    private readonly List<Component> _handlers = new(8);
    private InputFrame _frame = new();
    private bool _pressActive;
    private bool _movedBeyondThreshold;
    private IPointerDownHandler? _downOwner;
    private IDragHandler? _dragOwner;
    private Vector2 _lastPointer;

    internal InputState(Engine engine) => _engine = engine;

    public Vector2 PointerPosition => _frame.Pointer;
    public bool PointerHeld => _frame.PointerHeld;
    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed => _frame.PointerPressed;
    public bool PointerReleased => _frame.PointerReleased;
    public float Wheel => _frame.Wheel;
    public IReadOnlyList<Key> KeysPressed => _frame.KeysPressed;
    /// <summary>Characters typed this frame, for the focused input field.</summary>
    public IReadOnlyList<char> Typed => _frame.Typed;
    public IReadOnlyList<string> DroppedFiles => _frame.DroppedFiles;

    /// <summary>Movement in logical pixels after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    public InputField? FocusedField { get; private set; }

    /// <summary>A press has been taken by a drag handler (a scroll view, a paged view).</summary>
    public bool IsDragging => _dragOwner is not null;

    /// <summary>A Shift key is held (Tab goes backwards).</summary>
    public bool ShiftHeld => _frame.ShiftHeld;

    /// <summary>Takes a key out of this frame, so components after the one that used it do not see it.</summary>
    public void Consume(Key key) => _frame.KeysPressed.RemoveAll(k => k == key);

    public bool IsKeyPressed(Key key)
    {
        var keys = _frame.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
            if (keys[i] == key) return true;
        return false;
    }

    /// <summary>A UI graphic that blocks the pointer lies under it (a dialog over the board, for instance).</summary>
    public bool IsPointerOverUi() => IsOverUi(_frame.Pointer);

    public bool IsOverUi(Vector2 screen)
    {
        var raw = _engine.UiScratch.Hits;
        raw.Clear();
        UiPass.CollectHits(_engine, screen, raw);
        for (var i = 0; i < raw.Count; i++)
            if (raw[i].Blocks) return true;
        return false;
    }

    /// <summary>The nearest board object under the screen point with an enabled collider (and the tag, when given).</summary>
    public bool RaycastBoard(Vector2 screen, string? tag, out PointerHit hit)
    {
        _board.Clear();
        CollectBoard(screen, _board);
        for (var i = 0; i < _board.Count; i++)
        {
            if (tag is null || _board[i].Node.Tag == tag) { hit = _board[i]; return true; }
        }
        hit = default;
        return false;
    }

    /// <summary>The nearest board object under the pointer, as <see cref="RaycastBoard"/>; null when UI covers the point.</summary>
    public Node? PickBoard(string? tag = null)
    {
        if (IsPointerOverUi()) return null;
        return RaycastBoard(_frame.Pointer, tag, out var hit) ? hit.Node : null;
    }

    /// <summary>Everything under the point that may take the pointer, front to back, cut after the first UI blocker.</summary>
    public void CollectHits(Vector2 screen, List<PointerHit> into)
    {
        into.Clear();
        var raw = _engine.UiScratch.Hits;
        raw.Clear();
        UiPass.CollectHits(_engine, screen, raw);
        for (var i = raw.Count - 1; i >= 0; i--)
        {
            into.Add(raw[i]);
            if (raw[i].Blocks) return;
        }
        CollectBoard(screen, into);
    }

    private void CollectBoard(Vector2 screen, List<PointerHit> into)
    {
        var cam = Camera.FindMain(_engine);
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(screen);
        var start = into.Count;
        var roots = _engine.RootList;
        for (var i = 0; i < roots.Count; i++) CollectColliders(roots[i], ray, into, start);
    }

    private static void CollectColliders(Node node, in Ray ray, List<PointerHit> into, int start)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.Collider is { Enabled: true } col && Matrix4x4.Invert(node.WorldMatrix, out var inv)
            && col.Raycast(ray.Transformed(inv), out var t))
        {
            var at = into.Count;
            while (at > start && into[at - 1].Distance > t) at--;
            into.Insert(at, new PointerHit(node, false, t, isUi: false));
        }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++) CollectColliders(children[i], ray, into, start);
    }

    internal void Focus(InputField? field)
    {
        if (FocusedField == field) return;
        var previous = FocusedField;
        FocusedField = field;
        previous?.LoseFocus();
    }

    internal void BeginFrame(InputFrame frame) => _frame = frame;

    internal void Dispatch()
    {
        var pos = _frame.Pointer;
        if (FocusedField is { } f && (!f.IsActiveAndEnabled || f.IsDestroyed)) Focus(null);
        if (_frame.PointerPressed) Press(pos);
        if (_pressActive) Move(pos);
        if (_frame.PointerReleased && _pressActive) Release(pos);
        if (_frame.Wheel != 0) Scroll(pos);
        _lastPointer = pos;
        if (IsKeyPressed(Key.Escape) && OfferEscape()) Consume(Key.Escape);
    }

    /// <summary>Offers Escape to the active handlers, topmost first; true when one took it.</summary>
    private bool OfferEscape()
    {
        var candidates = new List<(int Layer, int Order, IEscapeHandler Handler)>();
        var components = _engine.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IEscapeHandler h || !components[i].IsActiveAndEnabled) continue;
            candidates.Add((h.EscapeLayer ?? LayerOf(components[i].Node), i, h));
        }
        candidates.Sort((a, b) => a.Layer != b.Layer ? b.Layer.CompareTo(a.Layer) : b.Order.CompareTo(a.Order));
        foreach (var c in candidates)
        {
            try
            {
                if (c.Handler.OnEscape()) return true;
            }
            catch (Exception e)
            {
                _engine.ReportError(e, c.Handler as Component, "escape handler");
                return true;
            }
        }
        return false;
    }

    private static int LayerOf(Node node)
    {
        Canvas? top = null;
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c) top = c;
        return top?.SortOrder ?? int.MinValue;
    }

    private void Press(Vector2 pos)
    {
        CollectHits(pos, _pressHits);
        _pressActive = true;
        _movedBeyondThreshold = false;
        _downOwner = null;
        _dragOwner = null;
        _event.PressPosition = pos;
        _event.Position = pos;
        _event.Delta = Vector2.Zero;
        _event.Dragging = false;
        _lastPointer = pos;

        if (FocusedField is { } field && !UnderHits(_pressHits, field.Node)) field.DeactivateInputField();

        for (var i = 0; i < _pressHits.Count && _downOwner is null; i++)
        {
            var hit = _pressHits[i];
            _event.Target = hit.Node;
            for (var n = hit.Node; n is not null && _downOwner is null; n = n.Parent)
            {
                Handlers<IPointerDownHandler>(n);
                for (var h = 0; h < _handlers.Count; h++)
                {
                    var handler = (IPointerDownHandler)_handlers[h];
                    if (Call(_handlers[h], handler, static (x, e) => x.OnPointerDown(e))) { _downOwner = handler; break; }
                }
            }
        }
    }

    private void Move(Vector2 pos)
    {
        _event.Position = pos;
        if (!_movedBeyondThreshold && Vector2.Distance(pos, _event.PressPosition) > DragThreshold)
        {
            _movedBeyondThreshold = true;
            _event.Delta = pos - _event.PressPosition;
            for (var i = 0; i < _pressHits.Count && _dragOwner is null; i++)
            {
                _event.Target = _pressHits[i].Node;
                for (var n = _pressHits[i].Node; n is not null && _dragOwner is null; n = n.Parent)
                {
                    Handlers<IDragHandler>(n);
                    for (var h = 0; h < _handlers.Count; h++)
                    {
                        var handler = (IDragHandler)_handlers[h];
                        if (Call(_handlers[h], handler, static (x, e) => x.OnBeginDrag(e))) { _dragOwner = handler; break; }
                    }
                }
            }
            _event.Dragging = _dragOwner is not null;
            _lastPointer = pos;
            return;
        }
        if (_dragOwner is not null && pos != _lastPointer)
        {
            _event.Delta = pos - _lastPointer;
            Call((Component)_dragOwner, _dragOwner, static (x, e) => { x.OnDrag(e); return true; });
        }
    }

    private void Release(Vector2 pos)
    {
        _event.Position = pos;
        _event.Delta = Vector2.Zero;
        var dragged = _dragOwner is not null;
        if (_dragOwner is { } drag) Call((Component)drag, drag, static (x, e) => { x.OnEndDrag(e); return true; });
        if (_downOwner is IPointerUpHandler up) Call((Component)up, up, static (x, e) => { x.OnPointerUp(e); return true; });
        _pressActive = false;
        _dragOwner = null;
        _downOwner = null;
        _event.Dragging = false;
        if (dragged) return;

        CollectHits(pos, _hits);
        for (var i = 0; i < _hits.Count; i++)
        {
            _event.Target = _hits[i].Node;
            for (var n = _hits[i].Node; n is not null; n = n.Parent)
            {
                if (!UnderHits(_pressHits, n)) continue;
                Handlers<IPointerClickHandler>(n);
                for (var h = 0; h < _handlers.Count; h++)
                {
                    if (Call(_handlers[h], (IPointerClickHandler)_handlers[h], static (x, e) => x.OnPointerClick(e))) return;
                }
            }
        }
    }

    private void Scroll(Vector2 pos)
    {
        CollectHits(pos, _hits);
        _event.Position = pos;
        _event.Wheel = _frame.Wheel;
        for (var i = 0; i < _hits.Count; i++)
        {
            _event.Target = _hits[i].Node;
            for (var n = _hits[i].Node; n is not null; n = n.Parent)
            {
                Handlers<IScrollHandler>(n);
                for (var h = 0; h < _handlers.Count; h++)
                    if (Call(_handlers[h], (IScrollHandler)_handlers[h], static (x, e) => x.OnScroll(e))) { _event.Wheel = 0; return; }
            }
        }
        _event.Wheel = 0;
    }

    /// <summary>True when <paramref name="node"/> is one of the hit nodes or an ancestor of one.</summary>
    private static bool UnderHits(List<PointerHit> hits, Node node)
    {
        for (var i = 0; i < hits.Count; i++)
            if (node.IsAncestorOrSelfOf(hits[i].Node)) return true;
        return false;
    }

    private void Handlers<T>(Node n) where T : class
    {
        _handlers.Clear();
        if (!n.ActiveInHierarchy) return;
        var comps = n.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) _handlers.Add(comps[i]);
    }

    private bool Call<T>(Component owner, T handler, Func<T, PointerEventData, bool> call)
    {
        if (owner.IsDestroyed) return false;
        try { return call(handler, _event); }
        catch (Exception e)
        {
            _engine.ReportError(e, owner, "pointer handler");
            return true;
        }
    }
}
