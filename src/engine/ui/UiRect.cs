using System.Numerics;
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Ui;

/// <summary>
/// The placement of a UI element inside its parent's rectangle. Coordinates are canvas units
/// with y pointing up. Anchors are fractions of the parent rectangle; the pivot is a fraction
/// of this rectangle; <see cref="AnchoredPosition"/> is the pivot's offset from the point the
/// anchors give; <see cref="SizeDelta"/> is the size beyond the span of the anchors.
/// Nothing is cached: every query reads the current values of the whole parent chain.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get; set; } = new(0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Degrees about the viewing axis, counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>Displacement written by animations, applied after the placement.</summary>
    public MotionPose Motion { get; set; } = MotionPose.Identity;

    /// <summary>Drawing layer name; null takes the parent's (the root's default is "Default").</summary>
    public string? Layer { get; set; }

    /// <summary>The rectangle of an object, added when it has none yet.</summary>
    public static UiRect Of(GameObject obj)
    {
        var found = Find(obj);
        if (found != null) return found;
        var rect = obj.AddComponent<UiRect>();
        obj.Tag = rect;
        return rect;
    }

    /// <summary>The rectangle of an object, or null.</summary>
    public static UiRect? Find(GameObject obj)
    {
        if (obj.Tag is UiRect tagged && !tagged.IsDestroyed) return tagged;
        var rect = obj.GetComponent<UiRect>();
        if (rect != null) obj.Tag = rect;
        return rect;
    }

    /// <summary>The nearest rectangle among the object's ancestors; null for a root element.</summary>
    public UiRect? ParentRect
    {
        get
        {
            for (var p = GameObject.Parent; p != null; p = p.Parent)
            {
                var rect = Find(p);
                if (rect != null) return rect;
            }
            return null;
        }
    }

    /// <summary>This rectangle in its own local space (origin at the pivot).</summary>
    public RectF Rect
    {
        get
        {
            ResolveParent(out var parentRect, out _);
            return LocalRect(parentRect);
        }
    }

    public Vector2 Size => Rect.Size;
    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The pivot's position in the parent's local space (without the motion offset).</summary>
    public Vector2 LocalPosition
    {
        get
        {
            ResolveParent(out var parentRect, out _);
            return AnchorReference(parentRect) + AnchoredPosition;
        }
        set
        {
            ResolveParent(out var parentRect, out _);
            AnchoredPosition = value - AnchorReference(parentRect);
        }
    }

    public Matrix3x2 LocalToWorld
    {
        get
        {
            ResolveParent(out var parentRect, out var parentWorld);
            return LocalMatrix(parentRect) * parentWorld;
        }
    }

    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inverse) ? inverse : Matrix3x2.Identity;

    /// <summary>The pivot in world space (canvas units).</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, LocalToWorld);
        set
        {
            ResolveParent(out var parentRect, out var parentWorld);
            if (!Matrix3x2.Invert(parentWorld, out var inverse)) return;
            var local = Vector2.Transform(value, inverse) - Motion.Offset;
            AnchoredPosition = local - AnchorReference(parentRect);
        }
    }

    /// <summary>Degrees of rotation in world space: this one's and its parents'.</summary>
    public float WorldRotation
    {
        get
        {
            float sum = 0;
            for (var r = this; r != null; r = r.ParentRect) sum += r.Rotation + r.Motion.Rotation;
            return sum;
        }
    }

    /// <summary>Product of the scales up the chain (ignores skew from rotated parents).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var scale = Vector2.One;
            for (var r = this; r != null; r = r.ParentRect) scale *= r.Scale * r.Motion.Scale;
            return scale;
        }
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var corners = new Vector2[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector2> corners)
    {
        ResolveParent(out var parentRect, out var parentWorld);
        var rect = LocalRect(parentRect);
        var world = LocalMatrix(parentRect) * parentWorld;
        corners[0] = Vector2.Transform(new Vector2(rect.XMin, rect.YMin), world);
        corners[1] = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), world);
        corners[2] = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), world);
        corners[3] = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), world);
    }

    /// <summary>The axis-aligned world rectangle around the four corners.</summary>
    public RectF WorldBounds
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            GetWorldCorners(corners);
            return RectF.Bounding(corners);
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    /// <summary>A screen point (pixels of the canvas area, origin lower-left, as pointer events give it) in this rectangle's local space.</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen) => InverseTransformPoint(UiSystem.For(Scene).Screen.ScreenToWorld(screen));

    /// <summary>True when a screen point lies in this rectangle (rotation included, edges count as inside).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => Rect.Contains(ScreenToLocalPoint(screen));

    /// <summary>A point of this rectangle's local space on the screen.</summary>
    public Vector2 LocalToScreenPoint(Vector2 local) => UiSystem.For(Scene).Screen.WorldToScreen(TransformPoint(local));

    /// <summary>
    /// Places this rectangle by one edge of its parent: both anchors go to that edge, the
    /// size along the edge's axis becomes <paramref name="size"/>, and the near side lies
    /// <paramref name="inset"/> away from the edge (negative insets reach outside the parent).
    /// The other axis is left as it is.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool farEnd = edge is RectEdge.Top or RectEdge.Right;
        float anchor = farEnd ? 1 : 0;
        _anchorMin = WithAxis(_anchorMin, axis, anchor);
        _anchorMax = WithAxis(_anchorMax, axis, anchor);
        SizeDelta = WithAxis(SizeDelta, axis, size);
        float pivot = Get(Pivot, axis);
        float position = farEnd ? -inset - size * (1 - pivot) : inset + size * pivot;
        AnchoredPosition = WithAxis(AnchoredPosition, axis, position);
    }

    /// <summary>Gives the rectangle this size along one axis, keeping its anchors and pivot position.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        ResolveParent(out var parentRect, out _);
        int a = (int)axis;
        float span = Get(parentRect.Size, a) * (Get(_anchorMax, a) - Get(_anchorMin, a));
        SizeDelta = WithAxis(SizeDelta, a, size - span);
    }

    public void SetSize(float width, float height)
    {
        SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }

    /// <summary>Fills the parent, less the given insets.</summary>
    public void StretchToParent(Padding insets = default)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-insets.Horizontal, -insets.Vertical);
        AnchoredPosition = new Vector2((insets.Left - insets.Right) / 2, (insets.Bottom - insets.Top) / 2);
    }

    /// <summary>
    /// Moves the element under another rectangle (null: to the root). With
    /// <paramref name="worldPositionStays"/> it keeps its place, rotation and scale on screen;
    /// its anchors and size delta are kept either way.
    /// </summary>
    public void SetParent(UiRect? parent, bool worldPositionStays = true)
    {
        var position = Position;
        float rotation = WorldRotation;
        var scale = LossyScale;
        GameObject.SetParent(parent?.GameObject);
        if (!worldPositionStays) return;
        float parentRotation = parent?.WorldRotation ?? 0;
        var parentScale = parent?.LossyScale ?? Vector2.One;
        Rotation = rotation - parentRotation - Motion.Rotation;
        Scale = new Vector2(SafeDivide(scale.X, parentScale.X * Motion.Scale.X), SafeDivide(scale.Y, parentScale.Y * Motion.Scale.Y));
        Position = position;
    }

    /// <summary>The layer this element draws on (its own, or the nearest ancestor's).</summary>
    public string EffectiveLayer
    {
        get
        {
            for (var r = this; r != null; r = r.ParentRect)
                if (r.Layer != null) return r.Layer;
            return DrawLayers.Default;
        }
    }

    /// <summary>Puts this element (and by default its whole subtree) on a drawing layer.</summary>
    public void SetLayer(string layer, bool includeChildren = true)
    {
        Layer = layer;
        if (!includeChildren) return;
        foreach (var child in GameObject.Children) SetLayerBelow(child, layer);
    }

    protected internal override void Awake() => GameObject.Tag ??= this;

    internal RectF LocalRect(in RectF parentRect)
    {
        var size = parentRect.Size * (_anchorMax - _anchorMin) + SizeDelta;
        return new RectF(-Pivot * size, size);
    }

    internal Matrix3x2 LocalMatrix(in RectF parentRect)
    {
        var position = AnchorReference(parentRect) + AnchoredPosition + Motion.Offset;
        var scale = Scale * Motion.Scale;
        float radians = (Rotation + Motion.Rotation) * (MathF.PI / 180f);
        var m = Matrix3x2.CreateScale(scale);
        if (radians != 0) m *= Matrix3x2.CreateRotation(radians);
        m.M31 = position.X;
        m.M32 = position.Y;
        return m;
    }

    /// <summary>The parent's local rectangle and world matrix; for a root, the reference canvas.</summary>
    internal void ResolveParent(out RectF parentRect, out Matrix3x2 parentWorld)
    {
        var parent = ParentRect;
        if (parent == null)
        {
            parentRect = new RectF(Vector2.Zero, UiSystem.ReferenceSizeOf(GameObject.Scene));
            parentWorld = Matrix3x2.Identity;
            return;
        }
        parent.ResolveParent(out var grandRect, out var grandWorld);
        parentRect = parent.LocalRect(grandRect);
        parentWorld = parent.LocalMatrix(grandRect) * grandWorld;
    }

    private Vector2 AnchorReference(in RectF parentRect) =>
        parentRect.Min + parentRect.Size * (_anchorMin + (_anchorMax - _anchorMin) * Pivot);

    private static void SetLayerBelow(GameObject obj, string layer)
    {
        var rect = Find(obj);
        if (rect != null) rect.Layer = layer;
        foreach (var child in obj.Children) SetLayerBelow(child, layer);
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 WithAxis(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    private static float SafeDivide(float a, float b) => b == 0 ? a : a / b;
}
