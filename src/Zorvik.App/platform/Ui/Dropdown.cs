using System.Numerics;
using Zorvik.App.Platform.Input;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Ui;

/// <summary>
/// Shows the chosen option in <see cref="Caption"/>; a tap opens the option list over everything (a
/// scrolling list below the field, or above it when there is no room), a tap on an option picks it, a tap
/// anywhere else closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, IEscapeHandler
{
    /// <summary>Sort order of the open list's canvas, above every screen canvas.</summary>
    public const int ListSortOrder = 30000;

    private int _value;
    private Node? _list;

    public List<string> Options { get; } = new();
    public Text? Caption { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>Row height of the list in canvas units; 0 uses the field's own height.</summary>
    public float RowHeight { get; set; }
    public int MaxVisibleRows { get; set; } = 6;
    public float FontSize { get; set; } = 28f;
    public Rgba ListColor { get; set; } = new(250, 250, 250);
    public Rgba SelectedRowColor { get; set; } = new(210, 225, 255);
    /// <summary>The row type-to-jump or the arrows have reached.</summary>
    public Rgba HighlightRowColor { get; set; } = new(255, 226, 150);
    public Rgba RowTextColor { get; set; } = Rgba.Black;

    public int Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public bool IsExpanded => _list is not null;

    private float _rowHeight;

    /// <summary>The open list's root node (for tests and styling); null when closed.</summary>
    public Node? ListRoot => _list;

    public void SetValueWithoutNotify(int value) => SetValue(value, notify: false);

    /// <summary>Call after changing <see cref="Options"/>; keeps the value in range and redraws the caption.</summary>
    public void RefreshShownValue() => SetValue(_value, notify: false);

    private void SetValue(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = value != _value;
        _value = value;
        if (Caption is not null) Caption.Content = Options.Count == 0 ? "" : Options[_value];
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    public bool OnPointerClick(PointerEventData e)
    {
        if (!Interactable) return true;
        if (IsExpanded) Hide(); else Show();
        return true;
    }

    public override void Start() => RefreshShownValue();

    public override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    public void Show()
    {
        if (_list is not null || Options.Count == 0) return;
        var canvas = Node.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var factor = canvas.ScaleFactor;
        var field = Node.ScreenRect;
        var rowHeight = RowHeight > 0 ? RowHeight : field.Height / factor;
        _rowHeight = rowHeight;
        var rows = Math.Min(Options.Count, Math.Max(1, MaxVisibleRows));
        var height = rows * rowHeight;
        var x = field.X / factor;
        var below = field.Bottom / factor;
        var y = below + height <= Engine.ScreenHeight / factor ? below : field.Y / factor - height;

        using (Engine.BeginBuild())
        {
            _list = Engine.CreateNode("Dropdown List");
            _list.AddComponent<Canvas>(c => c.SortOrder = ListSortOrder);
            _list.AddComponent<CanvasScaler>(s => s.ScaleFactor = factor);
            if (Node.Root.IsPersistent) Engine.DontDestroyOnLoad(_list);

            var blocker = _list.CreateChild("Blocker").Stretch();
            blocker.AddComponent<Image>(i => i.Color = Rgba.Transparent);
            blocker.AddComponent<Button>().OnClick.AddListener(Hide);

            var panel = _list.CreateChild("Options").Place(AnchorPreset.TopLeft, x, y, field.Width / factor, height);
            panel.AddComponent<Image>(i => i.Color = ListColor);
            var content = panel.CreateChild("Content");
            panel.AddComponent<ScrollView>(s => s.Content = content);
            content.SizeDelta = new Vector2(0, Options.Count * rowHeight);

            for (var i = 0; i < Options.Count; i++)
            {
                var index = i;
                var row = content.CreateChild($"Option {i}").Place(AnchorPreset.StretchTop, 0, i * rowHeight, 0, rowHeight);
                row.Pivot = Vector2.Zero;
                row.AnchoredPosition = new Vector2(0, i * rowHeight);
                row.AddComponent<Image>(img => img.Color = index == _value ? SelectedRowColor : ListColor);
                row.AddComponent<Button>().OnClick.AddListener(() => Pick(index));
                row.CreateChild("Label").Stretch(12, 0, 12, 0).AddComponent<Text>(t =>
                {
                    t.Content = Options[index];
                    t.FontSize = FontSize;
                    t.Color = RowTextColor;
                    t.Alignment = TextAlign.Left | TextAlign.Middle;
                });
            }
        }
        // A long list opens at the current value, not at its top.
        if (_list.Find("Options")?.GetComponent<ScrollView>() is { } view) view.ScrollTo(_value * rowHeight, rowHeight);
    }

    /// <summary>Escape closes the open list and leaves the value as it was.</summary>
    public bool OnEscape()
    {
        if (!IsExpanded) return false;
        Hide();
        return true;
    }

    int? IEscapeHandler.EscapeLayer => IsExpanded ? ListSortOrder : null;

    // Type-to-jump: letters typed within a second of each other make one prefix.
    private const double TypeAheadSeconds = 1.0;
    private string _typed = "";
    private double _typedAt = double.NegativeInfinity;
    private int _highlight = -1;

    /// <summary>The option Enter would pick in the open list (-1 for none); type-to-jump and the arrows move it.</summary>
    public int Highlighted => _highlight;

    public override void Update()
    {
        if (!IsExpanded) return;
        var input = Engine.Input;
        var now = Time.RealTimeSinceStartup;
        var typed = input.Typed;
        for (var i = 0; i < typed.Count; i++)
        {
            if (now - _typedAt > TypeAheadSeconds) _typed = "";
            _typedAt = now;
            _typed += typed[i];
            var at = FindPrefix(_typed);
            // A repeated first letter steps through the options that start with it.
            if (at < 0 && _typed.Length > 1 && _typed.All(ch => char.ToUpperInvariant(ch) == char.ToUpperInvariant(_typed[0])))
                at = FindPrefix(_typed[..1], _highlight + 1);
            if (at >= 0) HighlightRow(at);
        }
        if (input.IsKeyPressed(Key.Down)) HighlightRow(Math.Min(Options.Count - 1, _highlight + 1));
        if (input.IsKeyPressed(Key.Up)) HighlightRow(Math.Max(0, _highlight - 1));
        if (input.IsKeyPressed(Key.Enter) && _highlight >= 0)
        {
            input.Consume(Key.Enter);
            Pick(_highlight);
        }
    }

    private int FindPrefix(string prefix, int from = 0)
    {
        for (var k = 0; k < Options.Count; k++)
        {
            var i = (from + k) % Options.Count;
            if (Options[i].StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    /// <summary>Marks a row and scrolls the list so it shows.</summary>
    private void HighlightRow(int index)
    {
        if (_list is null || index < 0 || index >= Options.Count) return;
        var content = _list.Find("Options/Content");
        if (content is null) return;
        if (_highlight >= 0 && _highlight < content.ChildCount && content.GetChild(_highlight).GetComponent<Image>() is { } old)
            old.Color = _highlight == _value ? SelectedRowColor : ListColor;
        _highlight = index;
        if (content.GetChild(index).GetComponent<Image>() is { } img) img.Color = HighlightRowColor;
        if (_list.Find("Options")?.GetComponent<ScrollView>() is { } scroll) scroll.ScrollTo(index * _rowHeight, _rowHeight);
    }

    public void Hide()
    {
        if (_list is null) return;
        _list.Destroy();
        _list = null;
        _highlight = -1;
        _typed = "";
    }

    private void Pick(int index)
    {
        Hide();
        Value = index;
    }
}
