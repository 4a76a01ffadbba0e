/*
 * Walks the node tree depth-first from each root, adding mesh items to the draw list on the way
 * and carrying the first live camera along by ref.
 */
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Rendering;

/// <summary>Fills the board part of the draw list: the main camera and every active mesh in tree order.</summary>
internal static class WorldPass
{
    public static void Build(Engine engine, DrawList list)
    {
        var roots = engine.RootList;
        Camera? main = null;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], list, ref main);
        list.HasWorld = main is not null;
        // Without a camera, the mesh items added by the walk stay in the list, and Camera and
        // Background keep their earlier values.
        if (main is null) return;
        list.Camera = main.ToBoardCamera();
        if (main.Background is { } bg) list.Background = bg;
    }

    private static void Visit(Node node, DrawList list, ref Camera? main)
    {
        // A node under an inactive one is inactive too, so the whole subtree can be skipped.
        if (!node.ActiveInHierarchy) return;
        var comps = node.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is MeshRenderer mesh) list.World.Add(mesh.ToItem());
            else if (main is null && c is Camera cam) main = cam;
        }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++) Visit(children[i], list, ref main);
    }
}
