/*
 * Builds small node trees in a headless engine and checks how nodes relate to each other: child
 * order, lookup by path, activity inherited from ancestors, and conversion between local and world
 * positions. Each test makes its own EngineHarness and disposes it at the end, so no node carries
 * over from one test to the next. The positions come from float rotation and scaling, so they are
 * compared through AssertNear with a small tolerance.
 */
using System.Numerics;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Tests.Platform.Scene;

public class NodeTests
{
    [Fact]
    public void HierarchyKeepsChildOrderAndFindsByPath()
    {
        using var h = new EngineHarness();
        var pin = h.Engine.CreateNode("Pin_2");
        var body = pin.CreateChild("Body");
        var ring = h.Engine.CreateNode("Ring");
        ring.SetParent(pin);

        Assert.Equal(2, pin.ChildCount);
        Assert.Same(ring, pin.GetChild(1));
        Assert.Same(body, pin.Find("Body"));
        Assert.Same(body, h.Engine.Find("Pin_2/Body"));
        Assert.Null(pin.Find("Body/Missing"));
        Assert.Throws<ArgumentOutOfRangeException>(() => pin.GetChild(2));
        // Body is already a child of the pin, so accepting it as parent would close a loop in the
        // tree.
        Assert.Throws<ArgumentException>(() => pin.SetParent(body));
    }

    [Fact]
    public void ActivityFollowsAncestorsAndSearchesSkipInactiveNodes()
    {
        using var h = new EngineHarness();
        var board = h.Engine.CreateNode("Board");
        var cell = board.CreateChild("Cell");
        cell.Tag = "StopPoint";
        board.SetActive(false);

        Assert.True(cell.ActiveSelf);
        Assert.False(cell.ActiveInHierarchy);
        Assert.Null(h.Engine.FindWithTag("StopPoint"));
        // The cell has no recorder yet, and the board is inactive as well; the lookup after
        // AddComponent needs includeInactive to succeed.
        Assert.Null(board.GetComponentInChildren<MomentRecorder>());
        cell.AddComponent<MomentRecorder>();
        Assert.NotNull(board.GetComponentInChildren<MomentRecorder>(includeInactive: true));

        board.SetActive(true);
        Assert.Same(cell, h.Engine.FindWithTag("StopPoint"));
        Assert.Single(h.Engine.FindNodesWithTag("StopPoint"));
    }

    [Fact]
    public void WorldTransformComposesScaleRotationAndTranslationOfAncestors()
    {
        using var h = new EngineHarness();
        var parent = h.Engine.CreateNode("p");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        var child = parent.CreateChild("c");
        child.LocalPosition = new Vector3(1, 0, 0);

        // Yaw 90° turns +X to -Z; scale 2 doubles it.
        AssertNear(new Vector3(10, 0, -2), child.Position);

        // Setting the world position solves back through the parent: the offset (0, 4, 0) is
        // untouched by the yaw and halved by scale 2, giving local (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.LocalPosition);

        parent.LocalPosition = Vector3.Zero;
        AssertNear(new Vector3(0, 4, 0), child.Position);
    }

    [Fact]
    public void ReparentingCanKeepTheWorldPosition()
    {
        using var h = new EngineHarness();
        var a = h.Engine.CreateNode("a");
        a.LocalPosition = new Vector3(5, 0, 0);
        var b = h.Engine.CreateNode("b");
        b.LocalPosition = new Vector3(0, 0, 3);
        var n = a.CreateChild("n");

        n.SetParent(b, keepWorldPosition: true);
        AssertNear(new Vector3(5, 0, 0), n.Position);
        // Without the flag the local position is what stays: under b it was (5, 0, -3), and a adds
        // 5 on X.
        n.SetParent(a);
        AssertNear(new Vector3(10, 0, -3), n.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
