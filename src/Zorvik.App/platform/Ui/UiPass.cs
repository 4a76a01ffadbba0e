/*
 * Build and CollectHits both go through WalkCanvases, which gathers the enabled canvases, sorts
 * them and sends a visitor down each tree with Walk. Walk derives a node's space, alpha, clip and
 * pickable flag from its parent's, calls Enter, visits the active children, then calls Exit.
 * Emitter turns those calls into draw items and HitCollector turns them into pointer hits. The
 * canvas list and draw context live in the engine's UiScratch and are refilled by each pass, so
 * one pass must not start inside another on the same engine.
 */
using System.Drawing;
using System.Numerics;
using Zorvik.App.Platform.Input;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Ui;

/// <summary>
/// Walks canvases in draw order (sort order, then root order; each tree depth-first in child order).
/// The same walk draws and hit-tests, so what is hit is exactly what is drawn where it is drawn.
/// </summary>
internal static class UiPass
{
    private interface IVisitor
    {
        /// <summary>
        /// The clip is the one inherited from the ancestors, not yet narrowed by this node; alpha
        /// and pickable already include the node's own CanvasGroup.
        /// </summary>
        void Enter(Node node, in UiSpace space, float alpha, in RectangleF clip, bool pickable);
        void Exit(Node node, in UiSpace space, float alpha);
    }

    public static void Build(Engine engine, DrawList list)
    {
        var ctx = engine.UiScratch.Context;
        // The context is reused from frame to frame, so the list must be set before a component
        // can add items.
        ctx.List = list;
        var v = new Emitter(ctx);
        WalkCanvases(engine, ref v);
    }

    /// <summary>Nodes under the point that take the pointer, in draw order (last = topmost).</summary>
    public static void CollectHits(Engine engine, Vector2 point, List<PointerHit> into)
    {
        var v = new HitCollector(point, into);
        WalkCanvases(engine, ref v);
    }

    /// <summary>
    /// The struct constraint together with ref lets the visitor's methods be called without boxing
    /// it.
    /// </summary>
    private static void WalkCanvases<T>(Engine engine, ref T v) where T : struct, IVisitor
    {
        var canvases = engine.UiScratch.Canvases;
        canvases.Clear();
        var roots = engine.RootList;
        for (var i = 0; i < roots.Count; i++) FindCanvases(roots[i], canvases);
        // Stable insertion sort: equal sort orders keep root order. No allocation.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            // Only strictly greater orders move up: 2, 0, 2 becomes 0, 2, 2 with the first 2 still
            // ahead of the other.
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        var screen = new RectangleF(0, 0, engine.ScreenWidth, engine.ScreenHeight);
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            Walk(canvas.Node, UiSpace.ForCanvas(canvas), 1f, screen, true, ref v);
        }
    }

    private static void FindCanvases(Node node, List<Canvas> into)
    {
        if (!node.ActiveInHierarchy) return;
        var canvas = node.GetComponent<Canvas>();
        // The search ends at an enabled canvas, so one nested below it is not listed again; Walk
        // passes through it as an ordinary node. Below a disabled canvas component the search goes
        // on.
        if (canvas is { IsActiveAndEnabled: true }) { into.Add(canvas); return; }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++) FindCanvases(children[i], into);
    }

    private static void Walk<T>(Node node, in UiSpace space, float alpha, RectangleF clip, bool pickable, ref T v) where T : struct, IVisitor
    {
        var comps = node.ComponentList;
        var clips = false;
        // This loop finishes before Enter is called, so a CanvasGroup affects its own node
        // wherever it stands in the component list.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g)
            {
                // Alpha multiplies down the tree: 0.5 on a parent and 0.5 on its child leave 0.25.
                // Pickable can only be turned off, so a group further down cannot restore it.
                alpha *= g.Alpha;
                if (!g.BlocksRaycasts) pickable = false;
            }
            else if (c is UiBehaviour { ClipsChildren: true }) clips = true;
        }
        v.Enter(node, space, alpha, clip, pickable);
        // Only the children get the narrower clip. If the two rectangles do not meet, the
        // intersection is empty and no point below this node can be hit.
        var childClip = clips ? RectangleF.Intersect(clip, space.ScreenRect) : clip;
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            Walk(child, space.Child(child), alpha, childClip, pickable, ref v);
        }
        v.Exit(node, space, alpha);
    }

    private readonly struct Emitter(UiDrawContext ctx) : IVisitor
    {
        public void Enter(Node node, in UiSpace space, float alpha, in RectangleF clip, bool pickable)
        {
            if (alpha <= 0f) return;
            var comps = node.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiBehaviour { IsActiveAndEnabled: true } ui) continue;
                ctx.Node = node;
                ctx.Space = space;
                ctx.Alpha = alpha;
                ui.EmitUi(ctx);
            }
        }

        public void Exit(Node node, in UiSpace space, float alpha)
        {
            var comps = node.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiBehaviour { IsActiveAndEnabled: true } ui) continue;
                // The children have overwritten the shared context, so this node's values are set
                // again.
                ctx.Node = node;
                ctx.Space = space;
                ctx.Alpha = alpha;
                ui.EmitUiAfterChildren(ctx);
            }
        }
    }

    private readonly struct HitCollector(Vector2 point, List<PointerHit> into) : IVisitor
    {
        public void Enter(Node node, in UiSpace space, float alpha, in RectangleF clip, bool pickable)
        {
            // Alpha is not consulted here; a CanvasGroup that does not block raycasts is what
            // takes a subtree out of hit-testing.
            if (!pickable || !Contains(clip, point) || !Contains(space.ScreenRect, point)) return;
            var takes = false;
            var blocks = false;
            var comps = node.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is UiBehaviour { IsRaycastTarget: true }) blocks = true;
                if (c is IPointerDownHandler or IPointerClickHandler or IDragHandler or IScrollHandler) takes = true;
            }
            // A handler without a raycast target is recorded as a hit that does not block; a
            // raycast target without a handler is recorded as one that does. A node with neither
            // is left out.
            if (takes || blocks) into.Add(new PointerHit(node, blocks, 0f, isUi: true));
        }

        public void Exit(Node node, in UiSpace space, float alpha) { }

        /// <summary>
        /// The left and top edges count, the right and bottom do not: a rectangle at 0 of width 100
        /// contains 0 but not 100, so neighbours sharing an edge are not both hit there.
        /// </summary>
        private static bool Contains(in RectangleF r, Vector2 p) =>
            p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;
    }
}
