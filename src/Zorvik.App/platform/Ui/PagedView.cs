using System.Numerics;
using Zorvik.App.Platform.Input;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Tweens;

namespace Zorvik.App.Platform.Ui;

/// <summary>
/// Pages side by side, one in view: the children of <see cref="Content"/>, each as wide as the view.
/// Swipe, <see cref="Next"/>/<see cref="Previous"/> or <see cref="GoTo"/> change the page; the optional
/// <see cref="Indicator"/>'s children (one dot image per page) show which page is current.
/// </summary>
public sealed class PagedView : UiBehaviour, IDragHandler
{
    private Node? _content;
    // The snap eases here rather than through a tween, so turning pages (auto-advance too) allocates nothing.
    private bool _snapping;
    private Vector2 _snapFrom;
    private double _snapElapsed;
    private int _snapFrame;
    private bool _dragging;
    private float _dragX;
    private double _sinceChange;

    public UiEvent<int> OnPageChanged { get; } = new();

    public Node? Content
    {
        get => _content;
        set
        {
            _content = value;
            _content?.Stretch();
            if (_content is not null) _content.Pivot = Vector2.Zero;
        }
    }

    public Node? Indicator { get; set; }
    public Rgba IndicatorOn { get; set; } = Rgba.White;
    public Rgba IndicatorOff { get; set; } = new(255, 255, 255, 100);

    /// <summary>Next after the last page goes to the first (and back).</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Turns the page by itself every so many seconds; 0 never.</summary>
    public float AutoAdvanceSeconds { get; set; }

    /// <summary>Part of the view's width a swipe must travel to turn the page.</summary>
    public float SwipeFraction { get; set; } = 0.15f;
    public float SnapSeconds { get; set; } = 0.25f;

    public int CurrentPage { get; private set; }
    public int PageCount => _content?.ChildCount ?? 0;

    public void Next() => GoTo(CurrentPage + 1 >= PageCount && Wrap ? 0 : CurrentPage + 1);
    public void Previous() => GoTo(CurrentPage == 0 && Wrap ? PageCount - 1 : CurrentPage - 1);

    public void GoTo(int page, bool animate = true)
    {
        if (PageCount == 0) return;
        page = Math.Clamp(page, 0, PageCount - 1);
        var changed = page != CurrentPage;
        CurrentPage = page;
        _sinceChange = 0;
        Snap(animate);
        UpdateIndicator();
        if (changed) OnPageChanged.Invoke(page);
    }

    internal override bool ClipsChildren => true;
    internal override void EmitUi(UiDrawContext ctx) => ctx.PushClip(ctx.Rect);
    internal override void EmitUiAfterChildren(UiDrawContext ctx) => ctx.PopClip();

    /// <summary>Takes sideways drags only; a mostly vertical one goes on to a scroll view the pages sit in.</summary>
    public bool OnBeginDrag(PointerEventData e)
    {
        if (_content is null || PageCount < 2) return false;
        if (MathF.Abs(e.Delta.Y) > MathF.Abs(e.Delta.X)) return false;
        _snapping = false;
        _dragging = true;
        _dragX = Units(e.Delta.X);
        return true;
    }

    public void OnDrag(PointerEventData e) => _dragX += Units(e.Delta.X);

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        var width = Node.Size.X;
        if (_dragX < -width * SwipeFraction && (CurrentPage + 1 < PageCount || Wrap)) Next();
        else if (_dragX > width * SwipeFraction && (CurrentPage > 0 || Wrap)) Previous();
        else Snap(animate: true);
        _dragX = 0;
    }

    public override void OnEnable() => UpdateIndicator();

    public override void Update()
    {
        if (AutoAdvanceSeconds <= 0 || _dragging || PageCount < 2) return;
        _sinceChange += Time.DeltaSeconds;
        if (_sinceChange + Timing.FrameClock.Epsilon >= AutoAdvanceSeconds) Next();
    }

    public override void LateUpdate()
    {
        if (_content is null) return;
        var width = Node.Size.X;
        for (var i = 0; i < _content.ChildCount; i++)
        {
            var page = _content.GetChild(i);
            page.AnchorMin = Vector2.Zero;
            page.AnchorMax = new Vector2(0, 1);
            page.Pivot = Vector2.Zero;
            page.SizeDelta = new Vector2(width, 0);
            page.AnchoredPosition = new Vector2(i * width, 0);
        }
        var target = new Vector2(-CurrentPage * width, 0);
        if (_dragging) _content.AnchoredPosition = target with { X = target.X + _dragX };
        else if (_snapping)
        {
            // Like a tween, the snap starts moving on the frame after it was asked for.
            if (Time.FrameCount > _snapFrame) _snapElapsed += Time.DeltaSeconds;
            var duration = Timing.FrameClock.Seconds(SnapSeconds);
            if (_snapElapsed + Timing.FrameClock.Epsilon >= duration)
            {
                _snapping = false;
                _content.AnchoredPosition = target;
            }
            else _content.AnchoredPosition = Vector2.Lerp(_snapFrom, target, Easing.Apply(Ease.OutCubic, (float)(_snapElapsed / duration)));
        }
        else _content.AnchoredPosition = target;
    }

    /// <summary>True while the content eases onto the current page.</summary>
    public bool IsSnapping => _snapping;

    private void Snap(bool animate)
    {
        if (_content is null) return;
        if (animate && SnapSeconds > 0)
        {
            _snapping = true;
            _snapFrom = _content.AnchoredPosition;
            _snapElapsed = 0;
            _snapFrame = Time.FrameCount;
        }
        else
        {
            _snapping = false;
            _content.AnchoredPosition = new Vector2(-CurrentPage * Node.Size.X, 0);
        }
    }

    private float Units(float pixels) => Node.TryGetUiSpace(out var s) && s.Scale.X != 0 ? pixels / s.Scale.X : pixels;

    private void UpdateIndicator()
    {
        if (Indicator is null) return;
        for (var i = 0; i < Indicator.ChildCount; i++)
            if (Indicator.GetChild(i).GetComponent<Graphic>() is { } dot) dot.Color = i == CurrentPage ? IndicatorOn : IndicatorOff;
    }
}
