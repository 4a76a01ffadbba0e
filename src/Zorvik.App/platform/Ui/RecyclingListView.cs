using System.Numerics;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Ui;

/// <summary>
/// A long list in a <see cref="ScrollView"/> where only the rows in view exist. Rows are built once by
/// <see cref="BuildRow"/> and reused; <see cref="BindRow"/> fills a row whenever it shows an index.
/// </summary>
public sealed class RecyclingListView : Component
{
    private readonly List<Node> _rows = new(16);
    private readonly List<int> _indices = new(16);
    private readonly Stack<Node> _pool = new(8);
    private int _count;
    private bool _rebindAll;

    /// <summary>The scroll view it fills; by default the one on the same node.</summary>
    public ScrollView? Scroll { get; set; }
    public float RowHeight { get; set; } = 100f;
    public float Spacing { get; set; }

    /// <summary>Adds the widgets of a new row (called once per physical row).</summary>
    public Action<Node>? BuildRow { get; set; }

    /// <summary>Shows item <c>index</c> in the row.</summary>
    public Action<Node, int>? BindRow { get; set; }

    public int ItemCount
    {
        get => _count;
        set
        {
            _count = Math.Max(0, value);
            _rebindAll = true;
            var scroll = ScrollViewOrNull;
            if (scroll?.Content is { } content) content.SizeDelta = content.SizeDelta with { Y = ContentHeight };
            UpdateRows();
        }
    }

    public float ContentHeight => _count == 0 ? 0 : _count * (RowHeight + Spacing) - Spacing;

    /// <summary>Rows that exist now (the visible ones).</summary>
    public int RowCount => _rows.Count;

    public Node? GetRow(int index)
    {
        var at = _indices.IndexOf(index);
        return at < 0 ? null : _rows[at];
    }

    /// <summary>Binds every visible row again (the data behind them changed).</summary>
    public void Refresh()
    {
        _rebindAll = true;
        UpdateRows();
    }

    public void ScrollToIndex(int index)
    {
        if (ScrollViewOrNull is not { } scroll) return;
        scroll.ScrollOffset = new Vector2(0, Math.Clamp(index, 0, Math.Max(0, _count - 1)) * (RowHeight + Spacing));
        UpdateRows();
    }

    private ScrollView? ScrollViewOrNull => Scroll ??= Node.GetComponent<ScrollView>();

    public override void LateUpdate() => UpdateRows();

    /// <summary>Makes the rows match what is in view; nothing changes (or allocates) while the view is still.</summary>
    public void UpdateRows()
    {
        if (ScrollViewOrNull is not { Content: { } content } scroll || RowHeight <= 0) return;
        content.SizeDelta = content.SizeDelta with { Y = ContentHeight };
        var pitch = RowHeight + Spacing;
        var view = scroll.ViewportSize.Y;
        var offset = scroll.ScrollOffset.Y;
        int first = 0, last = -1;
        if (view > 0 && _count > 0)
        {
            first = Math.Clamp((int)MathF.Floor(offset / pitch), 0, _count - 1);
            last = Math.Clamp((int)MathF.Floor((offset + view - 0.001f) / pitch), first, _count - 1);
        }
        for (var i = _rows.Count - 1; i >= 0; i--)
        {
            if (_indices[i] >= first && _indices[i] <= last) continue;
            _rows[i].SetActive(false);
            _pool.Push(_rows[i]);
            _rows.RemoveAt(i);
            _indices.RemoveAt(i);
        }
        if (_rebindAll)
        {
            _rebindAll = false;
            for (var i = 0; i < _rows.Count; i++) Bind(_rows[i], _indices[i]);
        }
        for (var index = first; index <= last; index++)
        {
            if (_indices.Contains(index)) continue;
            var row = Acquire(content);
            row.AnchoredPosition = new Vector2(0, index * pitch);
            row.SizeDelta = new Vector2(0, RowHeight);
            _rows.Add(row);
            _indices.Add(index);
            Bind(row, index);
        }
    }

    private Node Acquire(Node content)
    {
        if (_pool.Count > 0)
        {
            var pooled = _pool.Pop();
            pooled.SetActive(true);
            return pooled;
        }
        var row = content.CreateChild("Row");
        row.AnchorMin = Vector2.Zero;
        row.AnchorMax = new Vector2(1, 0);
        row.Pivot = Vector2.Zero;
        using (Engine.BeginBuild())
        {
            try { BuildRow?.Invoke(row); }
            catch (Exception e) { Engine.ReportError(e, this, "BuildRow"); }
        }
        return row;
    }

    private void Bind(Node row, int index)
    {
        try { BindRow?.Invoke(row, index); }
        catch (Exception e) { Engine.ReportError(e, this, $"BindRow({index})"); }
    }
}
