/*
 * Walks the scene's roots depth first and hands the visitor one ElementFrame per active object
 * that has a UiRect. Walk sets up the per-walk fields and a root Context; VisitObject copies its
 * parent's context, changes the copy and passes it to the children. Parents are therefore visited
 * before their children, and what an element imposes reaches its descendants but not its siblings.
 * The camera list, main pass and sequence counter are shared by the whole recursion, so one walker
 * cannot run two walks at once.
 */
using System.Numerics;
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>
/// Walks the active UI tree in hierarchy (drawing) order, working out every element's
/// world placement, clip, alpha, interactability, camera pass, layer and canvas order.
/// Drawing and pointer hit-testing both use it, so what is hit is what is seen.
/// </summary>
internal sealed class ElementWalker
{
    private readonly UiSystem _ui;
    private IReadOnlyList<Camera> _cameras = Array.Empty<Camera>();
    private int _mainPass;
    private int _sequence;

    public ElementWalker(UiSystem ui) => _ui = ui;

    /// <summary>
    /// State handed down the tree. It is a struct, so assigning it makes an independent copy for
    /// each object.
    /// </summary>
    private struct Context
    {
        public RectF ParentRect;
        public Matrix3x2 ParentWorld;
        public RectF? Clip;
        public float Alpha;
        public bool Interactable;
        public bool BlocksRaycasts;
        public int PassIndex;
        public string LayerName;
        public int LayerOrder;
        public int CanvasOrder;
    }

    /// <param name="cameras">Active cameras in drawing order; pass index i is camera i, and
    /// index <c>cameras.Count</c> is the pass for elements that have no camera.</param>
    /// <param name="mainPass">Pass of elements whose canvas names no camera.</param>
    public void Walk(IElementVisitor visitor, IReadOnlyList<Camera> cameras, int mainPass)
    {
        _cameras = cameras;
        _mainPass = mainPass;
        // Numbering restarts with each walk and counts only the elements handed to the visitor.
        _sequence = 0;
        var root = new Context
        {
            ParentRect = new RectF(Vector2.Zero, _ui.Screen.ReferenceSize),
            ParentWorld = Matrix3x2.Identity,
            Clip = null,
            Alpha = 1,
            Interactable = true,
            BlocksRaycasts = true,
            PassIndex = mainPass,
            LayerName = DrawLayers.Default,
            LayerOrder = _ui.Layers.OrderOf(DrawLayers.Default),
            CanvasOrder = 0,
        };
        var roots = _ui.Scene.Roots;
        for (int i = 0; i < roots.Count; i++) VisitObject(roots[i], root, visitor);
    }

    private void VisitObject(GameObject obj, in Context parent, IElementVisitor visitor)
    {
        // Returning here skips the whole subtree as well.
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var rect = UiRect.Find(obj);
        // An object without a UiRect hands this copy on unchanged, so its children are placed
        // against the nearest ancestor that has one.
        var ctx = parent;
        if (rect != null)
        {
            var local = rect.LocalRect(parent.ParentRect);
            // Matrix3x2 applies the left factor first: the element's own placement, then its
            // parent's.
            var world = rect.LocalMatrix(parent.ParentRect) * parent.ParentWorld;
            bool masks = ApplyComponents(obj, ref ctx);
            // A negative pass means the canvas's camera is not among the active ones. The children
            // go too, even those under a nested canvas with an active camera.
            if (ctx.PassIndex < 0) return;
            if (rect.Layer != null)
            {
                ctx.LayerName = rect.Layer;
                ctx.LayerOrder = _ui.Layers.OrderOf(rect.Layer);
            }
            // The index equal to the camera count stands for the pass without a camera, where no
            // layer is culled.
            var camera = ctx.PassIndex < _cameras.Count ? _cameras[ctx.PassIndex] : null;
            // A culled element is still reported and its children still walked, since a child may
            // name a layer the camera does draw. Clip comes from the parent, so a mask does not
            // clip its own element.
            visitor.Visit(new ElementFrame
            {
                Rect = rect,
                LocalRect = local,
                World = world,
                Clip = parent.Clip,
                Alpha = ctx.Alpha,
                Interactable = ctx.Interactable,
                BlocksRaycasts = ctx.BlocksRaycasts,
                PassIndex = ctx.PassIndex,
                LayerName = ctx.LayerName,
                LayerOrder = ctx.LayerOrder,
                CanvasOrder = ctx.CanvasOrder,
                Culled = camera != null && !camera.DrawsLayer(ctx.LayerName),
                Sequence = _sequence++,
            });
            ctx.ParentRect = local;
            ctx.ParentWorld = world;
            if (masks)
            {
                // Nested masks can only narrow the clip. The bounds are axis-aligned, so a turned
                // mask clips to the box around it rather than to its slanted edges.
                var bounds = WorldBounds(local, world);
                ctx.Clip = parent.Clip is { } clip ? clip.Intersect(bounds) : bounds;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) VisitObject(children[i], ctx, visitor);
    }

    /// <summary>Applies canvas, group and mask components; true when the element masks its children.</summary>
    private bool ApplyComponents(GameObject obj, ref Context ctx)
    {
        bool masks = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas canvas:
                    // A nested canvas replaces the inherited order and pass outright; neither is
                    // added to the parent's.
                    ctx.CanvasOrder = canvas.SortOrder;
                    ctx.PassIndex = PassOf(canvas.Camera);
                    break;
                case CanvasGroup group:
                    // Groups combine down the tree: alpha 0.5 inside 0.5 gives 0.25, and one false
                    // flag above cannot be switched back on below.
                    ctx.Alpha *= group.Alpha;
                    ctx.Interactable &= group.Interactable;
                    ctx.BlocksRaycasts &= group.BlocksRaycasts;
                    break;
                case RectMask:
                    masks = true;
                    break;
            }
        }
        return masks;
    }

    private int PassOf(Camera? camera)
    {
        // A canvas without a camera goes to the main pass, even inside a canvas that has one.
        if (camera == null) return _mainPass;
        for (int i = 0; i < _cameras.Count; i++)
            if (_cameras[i] == camera) return i;
        // A canvas whose camera is switched off is not drawn at all.
        return -1;
    }

    private static RectF WorldBounds(RectF local, Matrix3x2 world)
    {
        // All four corners are needed because a turned rectangle's extremes may lie at any of
        // them.
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Vector2.Transform(new Vector2(local.XMin, local.YMin), world);
        corners[1] = Vector2.Transform(new Vector2(local.XMin, local.YMax), world);
        corners[2] = Vector2.Transform(new Vector2(local.XMax, local.YMax), world);
        corners[3] = Vector2.Transform(new Vector2(local.XMax, local.YMin), world);
        return RectF.Bounding(corners);
    }
}
