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
    private Tween? _snap;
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

    public bool OnBeginDrag(PointerEventData e)
    {
        if (_content is null || PageCount < 2) return false;
        _snap?.Kill();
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
        if (_dragging) _content.AnchoredPosition = new Vector2(-CurrentPage * width + _dragX, 0);
        else if (_snap is not { IsActive: true }) _content.AnchoredPosition = new Vector2(-CurrentPage * width, 0);
    }

    private void Snap(bool animate)
    {
        if (_content is null) return;
        var target = new Vector2(-CurrentPage * Node.Size.X, 0);
        if (animate && SnapSeconds > 0) _snap = _content.TweenAnchorMove(target, SnapSeconds).SetEase(Ease.OutCubic);
        else
        {
            _snap?.Kill();
            _content.AnchoredPosition = target;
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
