/*
 * Tests a horizontal pager: swipes, snapping, wrap-around, timed turning, indicator dots and its
 * place inside a vertical list. The fixture lays three pages in a 600-unit view, and a page change
 * shows as a shift of the content node, which rests at -600 times the page index. Frames last a
 * fixed 0.05 seconds, so a duration becomes an exact number of steps. A drag first moves the
 * content, and on release the pager picks a page and eases to it over later frames, so tests step
 * the engine before reading the final offset.
 */
using System.Numerics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Tests.Platform.Ui;

public class PagedViewTests
{
    /// <summary>A 600-unit-wide banner slider with three pages and three indicator dots.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly EngineHarness H = new(0.05);
        public readonly PagedView View;
        public readonly Node Content;
        public readonly Node Dots;
        public readonly List<int> Changes = new();

        /// <summary>
        /// Wrap and automatic turning are off unless a test asks for them, so the snap tests see
        /// only their own swipes.
        /// </summary>
        public Fixture(bool wrap = false, float autoAdvance = 0, float factor = 1f)
        {
            var canvas = H.Canvas(factor: factor);
            var node = canvas.CreateChild("Banners").Place(AnchorPreset.TopLeft, 100, 100, 600, 300);
            node.AddComponent<Image>();
            Content = node.CreateChild("Content");
            for (var i = 0; i < 3; i++) Content.CreateChild($"Banner {i}").AddComponent<Image>();
            Dots = canvas.CreateChild("Dots").Place(AnchorPreset.TopLeft, 100, 420, 120, 20);
            for (var i = 0; i < 3; i++)
                Dots.CreateChild($"Dot {i}").Place(AnchorPreset.TopLeft, i * 40, 0, 20, 20).AddComponent<Image>(d => d.Shape = ImageShape.Circle);
            View = node.AddComponent<PagedView>(v =>
            {
                v.Content = Content;
                v.Indicator = Dots;
                v.Wrap = wrap;
                v.AutoAdvanceSeconds = autoAdvance;
            });
            View.OnPageChanged.AddListener(Changes.Add);
            H.Step();
        }

        /// <summary>
        /// Zero on the first page and negative further on, because the content moves left under the
        /// view.
        /// </summary>
        public float Offset => Content.AnchoredPosition.X;

        /// <summary>
        /// One character per dot, "1" where the dot has the colour of the current page: "010" means
        /// that only the middle dot is lit.
        /// </summary>
        public string DotStates => string.Concat(Enumerable.Range(0, 3)
            .Select(i => Dots.GetChild(i).GetComponent<Image>()!.Color == View.IndicatorOn ? '1' : '0'));

        /// <summary>A horizontal swipe across the middle of the view, in canvas units.</summary>
        public void Swipe(float units, float factor = 1f)
        {
            // ScreenRect is in pixels while the distance is in units, so the distance is
            // multiplied by the factor. It must be the same factor the fixture was built with. A
            // negative distance goes to the next page.
            var r = View.Node.ScreenRect;
            var from = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            H.Drag(from, from + new Vector2(units * factor, 0));
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void PagesLieSideBySideAndTheIndicatorShowsTheCurrentOne()
    {
        using var f = new Fixture();
        Assert.Equal(3, f.View.PageCount);
        Assert.Equal(0f, f.Offset);
        Assert.Equal("100", f.DotStates);
        var pages = Enumerable.Range(0, 3).Select(i => f.Content.GetChild(i).ScreenRect).ToArray();
        // The view starts at x 100 and each page is as wide as the view, giving 100, 700 and 1300.
        Assert.Equal([100f, 700f, 1300f], pages.Select(p => p.X));
        Assert.All(pages, p => Assert.Equal(600f, p.Width));
    }

    [Fact]
    public void ASwipePastTheThresholdTurnsThePageAndSnapsExactlyOntoIt()
    {
        using var f = new Fixture();
        f.Swipe(-200);
        Assert.Equal(1, f.View.CurrentPage);
        Assert.Equal([1], f.Changes);
        Assert.Equal("010", f.DotStates);
        // Released at -200: the snap eases the rest of the way in SnapSeconds (0.25 s = 5 frames).
        Assert.InRange(f.Offset, -600f, -200f);
        // After four frames (0.2 s) the snap must still be under way, and the fifth lands it. The
        // ten frames after that show that it neither overshoots nor drifts.
        f.H.Step(4);
        Assert.NotEqual(-600f, f.Offset);
        f.H.Step();
        Assert.Equal(-600f, f.Offset, 3);
        f.H.Step(10);
        Assert.Equal(-600f, f.Offset, 3);
    }

    [Fact]
    public void AShortSwipeSnapsBackAndTheEndsStopWithoutWrap()
    {
        using var f = new Fixture();
        f.Swipe(-60);                  // 10 % of the width: under the 15 % needed
        f.H.Step(10);
        Assert.Equal((0, 0f), (f.View.CurrentPage, f.Offset));
        // 250 units is well over the 90 needed, so only the missing page before the first holds it
        // back.
        f.Swipe(250);                  // backwards from the first page
        f.H.Step(10);
        Assert.Equal((0, 0f), (f.View.CurrentPage, f.Offset));

        // Without animation the content is in place at once, with no frame in between.
        f.View.GoTo(2, animate: false);
        Assert.Equal(-1200f, f.Offset, 3);
        f.Swipe(-250);
        f.H.Step(10);
        Assert.Equal(2, f.View.CurrentPage);
        f.View.Next();
        Assert.Equal(2, f.View.CurrentPage);
        // Only the GoTo changed the page; the swipes that snapped back and the Next at the end
        // raised no event.
        Assert.Equal([2], f.Changes);
    }

    [Fact]
    public void WithWrapNextAndPreviousGoRoundAndAutoAdvanceTurnsOnScaledTime()
    {
        using var f = new Fixture(wrap: true, autoAdvance: 1f);
        f.View.Previous();
        Assert.Equal(2, f.View.CurrentPage);
        f.View.Next();
        Assert.Equal(0, f.View.CurrentPage);

        // One second is 20 frames of 0.05: after 19 the page still stands, and the twentieth turns
        // it.
        f.H.Step(19);
        Assert.Equal(0, f.View.CurrentPage);
        f.H.Step();
        Assert.Equal(1, f.View.CurrentPage);

        // With time stopped, 40 frames would cover two turns of real time, yet none happens.
        f.H.Engine.Clock.TimeScale = 0;
        f.H.Step(40);
        Assert.Equal(1, f.View.CurrentPage);
        Assert.Equal([2, 0, 1], f.Changes);
    }

    [Fact]
    public void InsideAVerticalListSidewaysDragsTurnPagesAndUpwardDragsScrollTheList()
    {
        using var h = new EngineHarness(0.05);
        var canvas = h.Canvas();
        var lobby = canvas.CreateChild("Lobby").Place(AnchorPreset.TopLeft, 0, 0, 1080, 1000);
        lobby.AddComponent<Image>();
        var content = lobby.CreateChild("Content");
        content.SizeDelta = new Vector2(0, 3000);
        var scroll = lobby.AddComponent<ScrollView>(s => s.Content = content);
        var banners = content.CreateChild("Banners").Place(AnchorPreset.TopLeft, 0, 100, 1080, 400);
        var pages = banners.CreateChild("Pages");
        for (var i = 0; i < 3; i++) pages.CreateChild($"Banner {i}").AddComponent<Image>();
        var view = banners.AddComponent<PagedView>(v => v.Content = pages);
        h.Step();

        // The drag starts on the banner and goes 300 left but only 20 down, so the pager takes it
        // and the list stays at 0. The distance passes 15 % of the 1080-unit width, which is 162.
        h.Drag(new Vector2(540, 300), new Vector2(240, 320));
        h.Step(10);
        Assert.Equal((1, 0f), (view.CurrentPage, scroll.ScrollOffset.Y));

        // Also starts on the banner, but goes 250 up and 20 sideways, so the list takes the whole
        // gesture and the page stays.
        h.Drag(new Vector2(540, 400), new Vector2(560, 150));
        h.Step(10);
        Assert.Equal(1, view.CurrentPage);
        Assert.Equal(250f, scroll.ScrollOffset.Y, 3);
    }

    [Fact]
    public void SwipesAreMeasuredInCanvasUnitsOnAScaledCanvas()
    {
        using var f = new Fixture(factor: 0.5f);
        // 200 units is 100 screen pixels at half scale; the threshold is 15 % of 600 units = 90 units.
        f.Swipe(-200, factor: 0.5f);
        f.H.Step(10);
        Assert.Equal(1, f.View.CurrentPage);
        Assert.Equal(-600f, f.Offset, 3);
        // 60 units is 30 pixels here and 10 % of the width. There is a page to go back to, so it
        // is the threshold alone that keeps page 1.
        f.Swipe(60, factor: 0.5f);
        f.H.Step(10);
        Assert.Equal(1, f.View.CurrentPage);
    }
}
