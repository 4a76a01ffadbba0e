/*
 * Drives a four-option dropdown through taps and through code, and checks its value, its caption,
 * its change events and the life of its pop-up list. The nested fixture builds the field, records
 * each OnValueChanged value in Changes and runs one frame before a test begins. Opening the list
 * creates a node tree under ListRoot and closing it destroys that tree, so option nodes have to be
 * looked up again after each opening.
 */
using System.Numerics;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Tests.Platform.Ui;

public class DropdownTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly EngineHarness H = new();
        public readonly Dropdown Dropdown;
        public readonly Text Caption;
        public readonly List<int> Changes = new();

        /// <summary>
        /// The y position decides how much room is left under the field, and the factor scales the
        /// whole canvas; both matter to the placement test.
        /// </summary>
        public Fixture(float y = 200, float factor = 1f)
        {
            var canvas = H.Canvas(factor: factor);
            var node = canvas.CreateChild("Country").Place(AnchorPreset.TopLeft, 100, y, 500, 100);
            node.AddComponent<Image>();
            Caption = node.CreateChild("Caption").Stretch().AddComponent<Text>();
            Dropdown = node.AddComponent<Dropdown>(d =>
            {
                d.Options.AddRange(["India", "Nepal", "Bhutan", "Sri Lanka"]);
                d.Caption = Caption;
            });
            // The listener is added after the options are filled in, so Changes holds only what a
            // test causes later.
            Dropdown.OnValueChanged.AddListener(Changes.Add);
            H.Step();
        }

        /// <summary>
        /// Valid only while the list is open, because it searches the current ListRoot by path.
        /// </summary>
        public Node Option(int i) => Dropdown.ListRoot!.Find($"Options/Content/Option {i}")!;

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void ATapOpensTheListAndPickingAnOptionSetsTheValueAndCloses()
    {
        using var f = new Fixture();
        Assert.Equal("India", f.Caption.Content);
        f.H.Tap(f.Dropdown.Node);
        Assert.True(f.Dropdown.IsExpanded);
        // The reference is kept from before the pick so that the old tree can still be checked
        // once the dropdown has let it go.
        var list = f.Dropdown.ListRoot!;
        Assert.Equal(4, list.Find("Options/Content")!.ChildCount);
        Assert.Equal("Bhutan", f.Option(2).Find("Label")!.GetComponent<Text>()!.Content);

        f.H.Tap(f.Option(2));
        Assert.False(f.Dropdown.IsExpanded);
        Assert.Equal(2, f.Dropdown.Value);
        Assert.Equal("Bhutan", f.Caption.Content);
        Assert.Equal([2], f.Changes);
        Assert.True(list.IsDestroyed);
    }

    [Fact]
    public void ATapOutsideOrOnTheSameOptionClosesWithoutAChange()
    {
        using var f = new Fixture();
        f.H.Tap(f.Dropdown.Node);
        f.H.TapAt(new Vector2(1000, 1800));
        Assert.False(f.Dropdown.IsExpanded);

        f.H.Tap(f.Dropdown.Node);
        // Option 0 is already the value, so picking it closes the list without an event.
        f.H.Tap(f.Option(0));
        Assert.False(f.Dropdown.IsExpanded);

        f.H.Tap(f.Dropdown.Node);
        f.H.Tap(f.Dropdown.Node);   // the field again: the list lies below it, so the blocker takes it
        Assert.False(f.Dropdown.IsExpanded);
        Assert.Empty(f.Changes);
        Assert.Equal(0, f.Dropdown.Value);
    }

    [Fact]
    public void TheListOpensBelowTheFieldOrAboveItWhenThereIsNoRoomAndFollowsTheCanvasScale()
    {
        using var below = new Fixture(y: 200, factor: 0.5f);
        below.H.Tap(below.Dropdown.Node);
        var field = below.Dropdown.Node.ScreenRect;
        var panel = below.Dropdown.ListRoot!.Find("Options")!.ScreenRect;
        Assert.Equal(field.Bottom, panel.Top, 3);
        Assert.Equal(field.Width, panel.Width, 3);
        // One row per option, each as high as the field: at factor 0.5 the field is 50 pixels high
        // and the panel 200.
        Assert.Equal(4 * field.Height, panel.Height, 3);

        // The field ends at 1900 on a 1920-pixel screen, which leaves 20 pixels for a panel of
        // 400, so the panel goes above and its bottom meets the field's top.
        using var above = new Fixture(y: 1800);
        above.H.Tap(above.Dropdown.Node);
        field = above.Dropdown.Node.ScreenRect;
        panel = above.Dropdown.ListRoot!.Find("Options")!.ScreenRect;
        Assert.Equal(field.Top, panel.Bottom, 3);
        above.H.Tap(above.Option(3));
        Assert.Equal([3], above.Changes);
    }

    [Fact]
    public void ValuesFromCodeStayInRangeAndNonInteractableOrEmptyListsDoNotOpen()
    {
        using var f = new Fixture();
        // Index 9 is clamped to the last option, 3, and listeners receive the clamped number.
        f.Dropdown.Value = 9;
        Assert.Equal(3, f.Dropdown.Value);
        f.Dropdown.SetValueWithoutNotify(1);
        Assert.Equal("Nepal", f.Caption.Content);
        Assert.Equal([3], f.Changes);

        f.Dropdown.Options.RemoveRange(1, 3);
        // The options were edited in place, leaving value 1 past the end of a one-item list; this
        // call brings the value back to 0 and redraws the caption.
        f.Dropdown.RefreshShownValue();
        Assert.Equal((0, "India"), (f.Dropdown.Value, f.Caption.Content));

        f.Dropdown.Interactable = false;
        f.H.Tap(f.Dropdown.Node);
        Assert.False(f.Dropdown.IsExpanded);
        // Made interactable again first, so that the empty list alone is what stops the next tap.
        f.Dropdown.Interactable = true;
        f.Dropdown.Options.Clear();
        f.H.Tap(f.Dropdown.Node);
        Assert.False(f.Dropdown.IsExpanded);
    }

    [Fact]
    public void TheOpenListClosesWithItsDropdown()
    {
        using var f = new Fixture();
        f.H.Tap(f.Dropdown.Node);
        var list = f.Dropdown.ListRoot!;
        f.Dropdown.Node.SetActive(false);
        f.H.Step();
        Assert.True(list.IsDestroyed);
        Assert.False(f.Dropdown.IsExpanded);
    }
}
