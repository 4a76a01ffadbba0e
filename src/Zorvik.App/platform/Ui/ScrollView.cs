using System.Numerics;
using Zorvik.App.Platform.Input;

namespace Zorvik.App.Platform.Ui;

/// <summary>
/// A clipped viewport over a larger <see cref="Content"/> node, scrolled by dragging and by the wheel and
/// clamped to the content. Content is pinned to the viewport's top-left; its size along a scrolled axis is
/// its <see cref="Scene.Node.SizeDelta"/>, and along an unscrolled axis it follows the viewport.
/// </summary>
public sealed class ScrollView : UiBehaviour, IDragHandler, IScrollHandler
{
    private Scene.Node? _content;
    private Vector2 _offset;
    private bool _vertical = true;
    private bool _horizontal;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Canvas units moved per wheel step.</summary>
    public float WheelStep { get; set; } = 60f;

    public bool Vertical { get => _vertical; set { _vertical = value; Configure(); } }
    public bool Horizontal { get => _horizontal; set { _horizontal = value; Configure(); } }

    public Scene.Node? Content
    {
        get => _content;
        set { _content = value; Configure(); Apply(); }
    }

    public Vector2 ViewportSize => Node.Size;
    public Vector2 ContentSize => _content?.Size ?? Vector2.Zero;
    public Vector2 MaxOffset => Vector2.Max(Vector2.Zero, ContentSize - ViewportSize);

    /// <summary>How far the content has been scrolled, in canvas units (0 = at the top-left).</summary>
    public Vector2 ScrollOffset
    {
        get => _offset;
        set => SetOffset(value);
    }

    /// <summary>Scrolls the least distance that shows the band from <paramref name="top"/>, <paramref name="height"/> tall.</summary>
    public void ScrollTo(float top, float height)
    {
        var y = _offset.Y;
        if (top < y) y = top;
        else if (top + height > y + ViewportSize.Y) y = top + height - ViewportSize.Y;
        SetOffset(new Vector2(_offset.X, y));
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset.Y > 0 ? _offset.Y / MaxOffset.Y : 0f;
        set => SetOffset(_offset with { Y = Math.Clamp(value, 0f, 1f) * MaxOffset.Y });
    }

    public float HorizontalNormalizedPosition
    {
        get => MaxOffset.X > 0 ? _offset.X / MaxOffset.X : 0f;
        set => SetOffset(_offset with { X = Math.Clamp(value, 0f, 1f) * MaxOffset.X });
    }

    internal override bool ClipsChildren => true;

    internal override void EmitUi(UiDrawContext ctx) => ctx.PushClip(ctx.Rect);

    internal override void EmitUiAfterChildren(UiDrawContext ctx) => ctx.PopClip();

    /// <summary>Takes the drag and moves by the way already travelled since the press, so the content stays under the finger.</summary>
    public bool OnBeginDrag(PointerEventData e)
    {
        if (_content is null || !(_vertical || _horizontal)) return false;
        OnDrag(e);
        return true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Node.TryGetUiSpace(out var space)) return;
        var units = e.Delta / space.Scale;
        SetOffset(_offset - new Vector2(_horizontal ? units.X : 0, _vertical ? units.Y : 0));
    }

    public void OnEndDrag(PointerEventData e) { }

    public bool OnScroll(PointerEventData e)
    {
        if (_content is null) return false;
        var step = e.Wheel * WheelStep;
        SetOffset(_vertical ? _offset with { Y = _offset.Y - step } : _offset with { X = _offset.X - step });
        return true;
    }

    public override void LateUpdate() => SetOffset(_offset);

    private void SetOffset(Vector2 value)
    {
        var max = MaxOffset;
        var clamped = new Vector2(
            _horizontal ? Math.Clamp(value.X, 0, max.X) : 0,
            _vertical ? Math.Clamp(value.Y, 0, max.Y) : 0);
        var changed = clamped != _offset;
        _offset = clamped;
        Apply();
        if (changed) OnValueChanged.Invoke(_offset);
    }

    private void Configure()
    {
        if (_content is null) return;
        _content.AnchorMin = Vector2.Zero;
        _content.AnchorMax = new Vector2(_horizontal ? 0 : 1, _vertical ? 0 : 1);
        _content.Pivot = Vector2.Zero;
        if (!_horizontal) _content.SizeDelta = _content.SizeDelta with { X = 0 };
        if (!_vertical) _content.SizeDelta = _content.SizeDelta with { Y = 0 };
    }

    private void Apply()
    {
        if (_content is not null) _content.AnchoredPosition = -_offset;
    }
}
