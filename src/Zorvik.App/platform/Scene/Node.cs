using System.Drawing;
using System.Numerics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Platform.Scene;

/// <summary>
/// A scene object: name, tag, activity, a place in the hierarchy, a 3D transform, a UI rectangle, a tint,
/// an optional collider and its components. Nodes are made through <see cref="Engine.CreateNode"/> or
/// <see cref="CreateChild"/> and belong to one engine for life.
/// </summary>
public sealed class Node
{
    public const string Untagged = "Untagged";

    private readonly List<Node> _children = new(4);
    internal readonly List<Component> ComponentList = new(2);
    private Node? _parent;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Node(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Tint or material colour of the node's mesh; also faded when the node has no UI graphic.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Pick shape for board picking; null for none.</summary>
    public Collider? Collider { get; set; }

    // ---- UI rectangle (canvas units, y down), read only under a canvas ----

    /// <summary>Anchor corners as fractions of the parent's rectangle; equal corners pin a point.</summary>
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    /// <summary>The node's own reference point as a fraction of its size; scale and rotation turn about it.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size added to the anchors' span (the size itself for point anchors).</summary>
    public Vector2 SizeDelta;

    // ---- activity ----

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors, and not destroyed.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Destroy was asked for; the node goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Survives screen changes (only meaningful on a root).</summary>
    public bool IsPersistent { get; internal set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        UpdateActivation();
    }

    internal void UpdateActivation()
    {
        var now = _activeSelf && !IsDestroyed && (_parent is null || _parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        for (var i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            if (now) c.Activate(); else c.Deactivate(nodeDeactivated: true);
        }
        for (var i = 0; i < _children.Count; i++) _children[i].UpdateActivation();
    }

    // ---- hierarchy ----

    public Node? Parent => _parent;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => ComponentList;

    public Node GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {_children.Count} children, no child {index}");
        return _children[index];
    }

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent is not null) n = n._parent;
            return n;
        }
    }

    public Node CreateChild(string name) => Engine.CreateNode(name, this);

    /// <summary>
    /// Moves the node under <paramref name="parent"/> (null: a root of the current screen), as its last child.
    /// With <paramref name="keepWorldPosition"/> the 3D world position is kept; otherwise local values are.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorldPosition = false)
    {
        ThrowIfDestroyed();
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (parent.Engine != Engine) throw new ArgumentException("a node cannot move to another engine", nameof(parent));
            if (parent.IsDestroyed) throw new InvalidOperationException($"cannot parent '{Name}' to destroyed '{parent.Name}'");
            for (var n = parent; n is not null; n = n._parent)
                if (n == this) throw new ArgumentException($"'{parent.Name}' is '{Name}' or under it", nameof(parent));
        }
        var world = keepWorldPosition ? Position : default;
        if (_parent is not null) _parent._children.Remove(this);
        else Engine.RemoveRoot(this);
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else
        {
            IsPersistent = false;
            Engine.AddRoot(this);
        }
        MarkWorldDirty();
        if (keepWorldPosition) Position = world;
        UpdateActivation();
    }

    internal void AttachNew(Node? parent)
    {
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else Engine.AddRoot(this);
        ActiveInHierarchy = _activeSelf && (parent is null || parent.ActiveInHierarchy);
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else Engine.RemoveRoot(this);
    }

    public int GetSiblingIndex() => _parent is null ? Engine.RootIndex(this) : _parent._children.IndexOf(this);

    /// <summary>Moves the node among its siblings; later siblings draw over earlier ones.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { Engine.MoveRoot(this, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name or by a "child/grandchild" path, inactive ones included.</summary>
    public Node? Find(string path)
    {
        var node = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Node? next = null;
            for (var i = 0; i < node._children.Count; i++)
            {
                if (part.SequenceEqual(node._children[i].Name)) { next = node._children[i]; break; }
            }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>True when this node is <paramref name="other"/> or one of its ancestors.</summary>
    public bool IsAncestorOrSelfOf(Node other)
    {
        for (var n = other; n is not null; n = n._parent)
            if (n == this) return true;
        return false;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before its Awake, like fields read from a layout.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        ThrowIfDestroyed();
        var c = new T();
        c.Bind(this);
        configure?.Invoke(c);
        ComponentList.Add(c);
        Engine.RegisterComponent(c);
        if (ActiveInHierarchy) c.Activate();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth-first, this node first; inactive nodes are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (var i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Destroys the node and everything under it at the end of the frame.</summary>
    public void Destroy() => Engine.Destroy(this);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDestroyed();
    }

    internal List<Node> ChildList => _children;

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"node '{Name}' has been destroyed");
    }

    // ---- 3D transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkWorldDirty(); }
    }

    /// <summary>Euler angles in degrees, applied Z, then X, then Y. For UI nodes Z turns clockwise on screen.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation => Quaternion.CreateFromYawPitchRoll(
        _localEuler.Y * (MathF.PI / 180f), _localEuler.X * (MathF.PI / 180f), _localEuler.Z * (MathF.PI / 180f));

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = _parent is null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>World position; setting it moves the node within its parent.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (_parent is null || !Matrix4x4.Invert(_parent.WorldMatrix, out var inv)) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, inv);
        }
    }

    private void MarkWorldDirty()
    {
        // A clean node has clean ancestors, so a dirty node's subtree is already dirty.
        if (_worldDirty) return;
        _worldDirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkWorldDirty();
    }

    // ---- UI rectangle helpers ----

    /// <summary>Pins the node by a preset: (x, y) offsets the pivot, (width, height) is the size (or extra span when stretched).</summary>
    public Node Place(AnchorPreset preset, float x, float y, float width, float height)
    {
        var (min, max) = AnchorsOf(preset);
        AnchorMin = min;
        AnchorMax = max;
        Pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Fills the parent with the given insets.</summary>
    public Node Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    internal static (Vector2 Min, Vector2 Max) AnchorsOf(AnchorPreset p) => p switch
    {
        AnchorPreset.TopLeft => (new(0, 0), new(0, 0)),
        AnchorPreset.Top => (new(0.5f, 0), new(0.5f, 0)),
        AnchorPreset.TopRight => (new(1, 0), new(1, 0)),
        AnchorPreset.Left => (new(0, 0.5f), new(0, 0.5f)),
        AnchorPreset.Center => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
        AnchorPreset.Right => (new(1, 0.5f), new(1, 0.5f)),
        AnchorPreset.BottomLeft => (new(0, 1), new(0, 1)),
        AnchorPreset.Bottom => (new(0.5f, 1), new(0.5f, 1)),
        AnchorPreset.BottomRight => (new(1, 1), new(1, 1)),
        AnchorPreset.StretchTop => (new(0, 0), new(1, 0)),
        AnchorPreset.StretchMiddle => (new(0, 0.5f), new(1, 0.5f)),
        AnchorPreset.StretchBottom => (new(0, 1), new(1, 1)),
        AnchorPreset.StretchLeft => (new(0, 0), new(0, 1)),
        AnchorPreset.StretchCenter => (new(0.5f, 0), new(0.5f, 1)),
        AnchorPreset.StretchRight => (new(1, 0), new(1, 1)),
        AnchorPreset.StretchAll => (new(0, 0), new(1, 1)),
        _ => throw new ArgumentOutOfRangeException(nameof(p), p, "unknown anchor preset"),
    };

    /// <summary>The node's layout in canvas space and on screen; false when it is under no canvas.</summary>
    public bool TryGetUiSpace(out UiSpace space)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && (_parent is null || _parent.GetComponentInParent<Canvas>() is null))
        {
            space = UiSpace.ForCanvas(canvas);
            return true;
        }
        if (_parent is null || !_parent.TryGetUiSpace(out var parentSpace))
        {
            space = default;
            return false;
        }
        space = parentSpace.Child(this);
        return true;
    }

    /// <summary>Where the node's rectangle lands on the logical screen (empty when not under a canvas).</summary>
    public RectangleF ScreenRect => TryGetUiSpace(out var s) ? s.ScreenRect : RectangleF.Empty;

    /// <summary>The node's size in canvas units from its layout (zero when not under a canvas).</summary>
    public Vector2 Size => TryGetUiSpace(out var s) ? new Vector2(s.Rect.Width, s.Rect.Height) : Vector2.Zero;

    public override string ToString() => Name;
}
