/*
 * Checks that a list over a scroll view keeps row nodes only for the items in view and rebinds
 * them as the view moves. The fixture builds the scene in an engine harness and logs row builds in
 * Built and row binds in Bound, so a test can tell a reused row from a new one. Tests change the
 * offset, the count or the items, step the engine so that the layout catches up, then compare the
 * two logs with the rows that GetRow returns.
 */
using System.Numerics;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Tests.Platform.Ui;

public class RecyclingListViewTests
{
    /// <summary>A 450-unit-high scroll view over rows of 100 units (5 in view), each row a text showing its item.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly EngineHarness H = new();
        public readonly RecyclingListView List;
        public readonly ScrollView Scroll;
        public int Built;
        public readonly List<int> Bound = new();
        public string[] Items;

        public Fixture(int count, float spacing = 0)
        {
            Items = Enumerable.Range(0, count).Select(i => $"Friend {i}").ToArray();
            var canvas = H.Canvas();
            var view = canvas.CreateChild("Friends").Place(AnchorPreset.TopLeft, 0, 100, 800, 450);
            view.AddComponent<Image>();
            var content = view.CreateChild("Content");
            Scroll = view.AddComponent<ScrollView>(s => s.Content = content);
            List = view.AddComponent<RecyclingListView>(l =>
            {
                l.RowHeight = 100;
                l.Spacing = spacing;
                l.BuildRow = row =>
                {
                    Built++;
                    row.CreateChild("Label").Stretch().AddComponent<Text>();
                };
                l.BindRow = (row, i) =>
                {
                    Bound.Add(i);
                    row.Find("Label")!.GetComponent<Text>()!.Content = Items[i];
                };
            });
            // By the end of this step the rows in view are built and bound, which is the state
            // each test starts from.
            List.ItemCount = count;
            H.Step();
        }

        public string Shown(int index) => List.GetRow(index)!.Find("Label")!.GetComponent<Text>()!.Content;

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void OnlyTheRowsInViewExistAndScrollingReusesThem()
    {
        using var f = new Fixture(100);
        Assert.Equal(5, f.List.RowCount);
        Assert.Equal(5, f.Built);
        Assert.Equal([0, 1, 2, 3, 4], f.Bound);
        Assert.Equal(10_000f, f.Scroll.ContentSize.Y);
        var firstRow = f.List.GetRow(0)!;

        f.Bound.Clear();
        // The view now spans 300 to 750, which is items 3 to 7. Items 3 and 4 keep their rows,
        // while the rows of 0, 1 and 2 are rebound to 5, 6 and 7 in an order the test leaves open
        // by sorting.
        f.Scroll.ScrollOffset = new Vector2(0, 300);
        f.H.Step();
        Assert.Equal(5, f.Built);
        Assert.Equal([5, 6, 7], f.Bound.Order());
        Assert.Null(f.List.GetRow(2));
        Assert.Equal("Friend 7", f.Shown(7));
        Assert.Contains(firstRow, new[] { f.List.GetRow(5), f.List.GetRow(6), f.List.GetRow(7) });
        // Each row stands where its item belongs in the content.
        Assert.Equal(f.Scroll.Node.ScreenRect.Top + (700 - 300), f.List.GetRow(7)!.ScreenRect.Top, 3);

        f.Bound.Clear();
        // Position 1 is the end of the content: offset 10,000 - 450 = 9,550, where items 95 to 99
        // show.
        f.Scroll.VerticalNormalizedPosition = 1f;
        f.H.Step(3);
        Assert.Equal(5, f.Built);
        Assert.Equal([95, 96, 97, 98, 99], f.Bound.Order());
        Assert.Equal("Friend 99", f.Shown(99));
        Assert.Equal(5, f.Scroll.Node.Find("Content")!.ChildCount);
    }

    [Fact]
    public void AStillViewBindsNothingAndRefreshRebindsTheVisibleRows()
    {
        using var f = new Fixture(20);
        f.Bound.Clear();
        f.H.Step(5);
        Assert.Empty(f.Bound);

        f.Items[1] = "Renamed";
        // No step follows, so Refresh itself must rebind the rows before it returns.
        f.List.Refresh();
        Assert.Equal([0, 1, 2, 3, 4], f.Bound);
        Assert.Equal("Renamed", f.Shown(1));
    }

    [Fact]
    public void ShrinkingTheListHidesSpareRowsAndAnEmptyListShowsNone()
    {
        using var f = new Fixture(20);
        f.Scroll.ScrollOffset = new Vector2(0, 1000);
        f.H.Step();
        // Three rows need 300 units, less than the 450 of the view, so the old offset of 1000 has
        // to fall back to 0.
        f.List.ItemCount = 3;
        f.H.Step(2);
        Assert.Equal(0f, f.Scroll.ScrollOffset.Y);
        Assert.Equal(3, f.List.RowCount);
        // Spare rows stay children of the content but inactive, hence the count of active ones.
        Assert.Equal(3, f.Scroll.Content!.Children.Count(r => r.ActiveSelf));
        Assert.Equal(300f, f.Scroll.ContentSize.Y);

        f.List.ItemCount = 0;
        f.H.Step();
        Assert.Equal(0, f.List.RowCount);
        Assert.Equal(5, f.Built);

        f.List.ItemCount = 50;
        // No step separates the new count from the scroll, so the target must be reckoned against
        // 50 items at once. With item 10 on top, the view spans 1000 to 1450 and ends in item 14.
        f.List.ScrollToIndex(10);
        f.H.Step();
        Assert.Equal("Friend 14", f.Shown(14));
        Assert.Equal(5, f.Built);
    }

    [Fact]
    public void SpacingWidensThePitchButNotTheRows()
    {
        using var f = new Fixture(10, spacing: 20);
        // Ten pitches of 120 less the gap after the last row: 1180.
        Assert.Equal(10 * 120 - 20, f.Scroll.ContentSize.Y);
        Assert.Equal(4, f.List.RowCount);   // rows start at 0, 120, 240, 360 within 450 units
        Assert.Equal(100f, f.List.GetRow(3)!.ScreenRect.Height, 3);
        Assert.Equal(360f, f.List.GetRow(3)!.ScreenRect.Top - f.Scroll.Node.ScreenRect.Top, 3);
    }
}
