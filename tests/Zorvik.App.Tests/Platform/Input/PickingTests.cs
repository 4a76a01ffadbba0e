/*
 * Checks which object or widget gets the pointer, on the 3D board and in the UI above it. The
 * helpers put a camera, cells and pins into a fresh EngineHarness. Board tests then query
 * h.Engine.Input directly with PickBoard or RaycastBoard, while UI tests send taps, presses and
 * releases through the harness and count the clicks that arrive. A pointer position written to
 * h.Host.Pending counts once the harness runs a frame, so a step, press or release has to follow
 * it.
 */
using System.Numerics;
using Zorvik.App.Platform.Input;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Tests.Platform.Input;

public class PickingTests
{
    /// <summary>Counts the taps that reach a board object.</summary>
    private sealed class TapCounter : Component, IPointerClickHandler
    {
        public int Taps;
        public bool OnPointerClick(PointerEventData e)
        {
            Taps++;
            return true;
        }
    }

    /// <summary>
    /// The height of 20 is the start of the ray, so expected hit distances are 20 minus the height
    /// of the surface that is hit.
    /// </summary>
    private static Camera TopDownCamera(EngineHarness h)
    {
        var node = h.Engine.CreateNode("Main Camera");
        node.LocalPosition = new Vector3(0, 20, 0);
        return node.AddComponent<Camera>(c => c.OrthographicSize = 8);
    }

    private static Node Cell(EngineHarness h, Vector3 at)
    {
        var cell = h.Engine.CreateNode("Cell");
        cell.Tag = "Cell";
        cell.LocalPosition = at;
        cell.Collider = new BoxCollider(Vector3.Zero, new Vector3(1, 0.2f, 1));
        return cell;
    }

    /// <summary>
    /// The 0.4 radius puts the top of a pin 0.4 above its position, which the distance check in the
    /// first test relies on.
    /// </summary>
    private static Node Pin(EngineHarness h, string name, Vector3 at)
    {
        var pin = h.Engine.CreateNode(name);
        pin.Tag = "Pin";
        pin.LocalPosition = at;
        pin.Collider = new SphereCollider(Vector3.Zero, 0.4f);
        return pin;
    }

    /// <summary>
    /// Both pins stand straight above the cell, so a single vertical ray passes through all three.
    /// The two cases swap the order in which the pins are created; the answer must stay the same,
    /// which shows that distance decides and not the place in the tree.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TopDownPickingFindsTheHighestObjectWhateverTheTreeOrder(bool upperFirst)
    {
        using var h = new EngineHarness();
        TopDownCamera(h);
        var cell = Cell(h, new Vector3(2, 0, 1));
        Node upper, lower;
        if (upperFirst)
        {
            upper = Pin(h, "upper", new Vector3(2, 2.8f, 1));
            lower = Pin(h, "lower", new Vector3(2, 2f, 1));
        }
        else
        {
            lower = Pin(h, "lower", new Vector3(2, 2f, 1));
            upper = Pin(h, "upper", new Vector3(2, 2.8f, 1));
        }
        h.Host.Pending.Pointer = h.ScreenPointOf(cell);
        h.Step();

        Assert.Same(upper, h.Engine.Input.PickBoard());
        Assert.Same(upper, h.Engine.Input.PickBoard("Pin"));
        // A tag filter looks past nearer objects with another tag: the cell is found although two
        // pins lie above it.
        Assert.Same(cell, h.Engine.Input.PickBoard("Cell"));
        Assert.True(h.Engine.Input.RaycastBoard(h.Engine.Input.PointerPosition, null, out var hit));
        // The ray starts at height 20 and meets the top of the upper sphere at 2.8 + 0.4 = 3.2, so
        // the distance is 16.8, measured to the surface and not to the centre.
        Assert.Equal(20f - 2.8f - 0.4f, hit.Distance, 3);

        // Two ways to leave picking are tried in turn: switching off the collider alone, then
        // deactivating the whole node. After both, the untagged pick falls through to the cell.
        upper.Collider!.Enabled = false;
        Assert.Same(lower, h.Engine.Input.PickBoard("Pin"));
        lower.SetActive(false);
        Assert.Null(h.Engine.Input.PickBoard("Pin"));
        Assert.Same(cell, h.Engine.Input.PickBoard());
        // A tag that no object carries gives null, not the nearest object of another tag.
        Assert.Null(h.Engine.Input.PickBoard("Dice"));
    }

    /// <summary>
    /// The collider has no size of its own here, so its reach comes from the parent's transform.
    /// Scaled by 3 and turned by 90 degrees, it extends 1.5 along Z and 0.5 along X: a ray at Z 1.4
    /// hits, while X 1.4 and Z 1.6 miss.
    /// </summary>
    [Fact]
    public void PickingMissesBesideAnObjectAndFollowsTheNodesScaleAndRotation()
    {
        using var h = new EngineHarness();
        var cam = TopDownCamera(h);
        var board = h.Engine.CreateNode("Board");
        board.LocalScale = new Vector3(3, 1, 1);
        board.LocalEulerAngles = new Vector3(0, 90, 0);   // the long side now runs along Z
        var cell = board.CreateChild("Cell");
        cell.Collider = new BoxCollider();

        Assert.True(h.Engine.Input.RaycastBoard(cam.WorldToScreen(new Vector3(0, 0, 1.4f)), null, out var along));
        Assert.Same(cell, along.Node);
        Assert.False(h.Engine.Input.RaycastBoard(cam.WorldToScreen(new Vector3(1.4f, 0, 0)), null, out _));
        Assert.False(h.Engine.Input.RaycastBoard(cam.WorldToScreen(new Vector3(0, 0, 1.6f)), null, out _));
    }

    [Fact]
    public void ATiltedCameraPicksTheNearerOfTwoObjectsOnTheSameRay()
    {
        using var h = new EngineHarness();
        var camNode = h.Engine.CreateNode("Main Camera");
        camNode.LocalPosition = new Vector3(0, 10, -10);
        var cam = camNode.AddComponent<Camera>(c => c.OrthographicSize = 6);
        cam.GetBasis(out var forward, out _, out _);
        var near = Pin(h, "near", new Vector3(1, 1, 0));
        // Moving along the camera's forward vector changes the depth but not the screen position,
        // so both pins lie on one ray. The two screen comparisons below confirm this before the
        // pick is judged.
        var far = Pin(h, "far", near.Position + forward * 3);
        // Put the far one first in the tree so that tree order cannot be what decides.
        far.SetAsFirstSibling();

        Assert.Equal(cam.WorldToScreen(near.Position).X, cam.WorldToScreen(far.Position).X, 2);
        Assert.Equal(cam.WorldToScreen(near.Position).Y, cam.WorldToScreen(far.Position).Y, 2);
        Assert.True(h.Engine.Input.RaycastBoard(cam.WorldToScreen(near.Position), "Pin", out var hit));
        Assert.Same(near, hit.Node);
    }

    /// <summary>
    /// The pin counts the taps that get through to the board and the button counts its clicks, so
    /// each pair of totals shows who received the taps so far. The totals are never reset: they go
    /// from (0, 1) to (1, 1) and end at (3, 1).
    /// </summary>
    [Fact]
    public void UiOverTheBoardTakesTheTapUnlessItLetsThePointerThrough()
    {
        using var h = new EngineHarness();
        TopDownCamera(h);
        var pin = Pin(h, "pin", new Vector3(0, 2, 0));
        var taps = pin.AddComponent<TapCounter>();
        var canvas = h.Canvas();
        var dialog = canvas.CreateChild("Dialog").Stretch();
        var panel = dialog.AddComponent<Image>();
        var button = dialog.CreateChild("Ok").Place(AnchorPreset.Center, 0, 0, 300, 120).AddComponent<Button>();
        button.Node.AddComponent<Image>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var point = h.ScreenPointOf(pin);

        h.TapAt(point);
        Assert.Equal((0, 1), (taps.Taps, clicks));
        Assert.True(h.Engine.Input.IsPointerOverUi());
        // PickBoard finds nothing while the pointer is over blocking UI, even though the pin lies
        // right under it.
        Assert.Null(h.Engine.Input.PickBoard("Pin"));

        // A panel away from the pin leaves it free.
        dialog.Place(AnchorPreset.Top, 0, 0, 400, 200);
        h.TapAt(point);
        Assert.Equal((1, 1), (taps.Taps, clicks));
        Assert.Same(pin, h.Engine.Input.PickBoard("Pin"));

        // Over the pin again, but as a see-through layer.
        dialog.Stretch();
        // The button has to go first, or it would take the tap itself. The two ways of letting the
        // pointer through are then tested one at a time: RaycastTarget is set back to true before
        // the CanvasGroup is added, so the second tap passes because of the group alone.
        button.Node.SetActive(false);
        panel.RaycastTarget = false;
        h.TapAt(point);
        panel.RaycastTarget = true;
        dialog.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        h.TapAt(point);
        Assert.Equal((3, 1), (taps.Taps, clicks));
    }

    /// <summary>
    /// Three buttons of the same size cover the same centre. Four taps give three log entries:
    /// "over" wins, then takes a tap silently while not interactable, then "first" shows up once
    /// "over" is hidden, and "under" once the whole top canvas is off.
    /// </summary>
    [Fact]
    public void TheTopmostWidgetTakesTheTapAcrossCanvasesAndSiblings()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        Button MakeButton(Node parent, string name)
        {
            var node = parent.CreateChild(name).Place(AnchorPreset.Center, 0, 0, 400, 400);
            node.AddComponent<Image>();
            var b = node.AddComponent<Button>();
            b.OnClick.AddListener(() => log.Add(name));
            return b;
        }

        var top = h.Canvas("Top", sortOrder: 5);
        var bottom = h.Canvas("Bottom", sortOrder: 0);   // a later root, but a lower sort order
        MakeButton(bottom, "under");
        var covering = MakeButton(top, "over");
        // As first sibling it lies beneath "over" although it was created later, so creation order
        // cannot explain the result.
        MakeButton(top, "first").Node.SetAsFirstSibling();
        var centre = new Vector2(540, 960);

        h.TapAt(centre);
        covering.Interactable = false;      // still takes the tap, does nothing with it
        h.TapAt(centre);
        covering.Node.SetActive(false);
        h.TapAt(centre);
        top.SetActive(false);
        h.TapAt(centre);

        Assert.Equal(["over", "first", "under"], log);
    }

    /// <summary>
    /// The points at X 300 and X 900 lie on the left and the right button. A press on one and a
    /// release on the other clicks neither, and it must also clear the pressed state. The second
    /// press shows that the broken-off one leaves nothing behind.
    /// </summary>
    [Fact]
    public void AClickNeedsThePressAndTheReleaseOnTheSameWidget()
    {
        using var h = new EngineHarness();
        var canvas = h.Canvas();
        var log = new List<string>();
        foreach (var (name, x) in new[] { ("left", 200f), ("right", 800f) })
        {
            var node = canvas.CreateChild(name).Place(AnchorPreset.TopLeft, x, 200, 200, 200);
            node.AddComponent<Image>();
            node.AddComponent<Button>().OnClick.AddListener(() => log.Add(name));
        }

        h.Press(new Vector2(300, 300));
        var pressed = canvas.Find("left")!.GetComponent<Button>()!;
        Assert.True(pressed.IsPressed);
        h.Host.Pending.Pointer = new Vector2(900, 300);
        h.Release();
        Assert.False(pressed.IsPressed);
        Assert.Empty(log);

        h.Press(new Vector2(900, 300));
        h.Release();
        Assert.Equal(["right"], log);
    }
}
