/*
 * Stacks the rectangles of an object's children along one axis and fits them to the group's size
 * on the other. The layout engine calls the horizontal step of the controllers first and the
 * vertical one afterwards; both steps end in the same code, told apart by an axis index, 0 for
 * horizontal and 1 for vertical, which also indexes the total arrays. Each step first gathers the
 * children and adds up what they ask for, then hands the group's real size out among them. The
 * same totals answer a parent group or a size fitter, so nested groups are measured from the
 * inside out. Subclasses supply just the direction.
 */
using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Ui.Layout;

/// <summary>
/// Places the active children of its element in a row or a column, recomputed in every
/// layout phase. Children get their positions (and, where the group controls their size,
/// their sizes) written into their own rectangles, so switching the group off or
/// destroying it leaves every child where it was last put. Reports the size its children
/// need to its own parent (and to a size fitter).
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private readonly List<UiRect> _children = new();
    private readonly float[] _totalMin = new float[2];
    private readonly float[] _totalPreferred = new float[2];
    private readonly float[] _totalFlexible = new float[2];
    /// <summary>
    /// Engine stamp under which each axis was last totalled. The engine counts up from 0, so -1
    /// marks an axis as not cached.
    /// </summary>
    private readonly int[] _stamp = { -1, -1 };
    private LayoutEngine? _engine;

    public Padding Padding { get; set; }
    public float Spacing { get; set; }

    /// <summary>Where the children sit when they take less room than the group has.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The group sets its children's widths from their layout sizes (otherwise only their positions).</summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Children share out spare room as if each were flexible.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>Lays the children out last to first.</summary>
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    public UiRect Rect => UiRect.Of(GameObject);

    public float MinWidth => Total(0, _totalMin);
    public float PreferredWidth => Total(0, _totalPreferred);
    public float FlexibleWidth => Total(0, _totalFlexible);
    public float MinHeight => Total(1, _totalMin);
    public float PreferredHeight => Total(1, _totalPreferred);
    public float FlexibleHeight => Total(1, _totalFlexible);
    public int LayoutPriority => 0;

    public void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public void SetLayoutVertical() => SetChildrenAlongAxis(1);

    protected internal override void OnEnable()
    {
        _engine = UiSystem.For(Scene).Layout;
        _engine.Register(this);
    }

    protected internal override void OnDisable() => _engine?.Unregister(this);

    private float Total(int axis, float[] totals)
    {
        // The totals must be brought up to date before the array is read; the calculation writes
        // into that same array.
        EnsureAxis(axis);
        return totals[axis];
    }

    private void EnsureAxis(int axis)
    {
        // Sizes can be asked for before the group was ever enabled, when no engine is stored yet.
        var engine = _engine ?? UiSystem.For(Scene).Layout;
        // Within one half of a pass, a nested group is asked repeatedly by its parent and then
        // lays itself out, so the totals are reused. The stamp changes between the halves, so
        // heights are measured again once the widths are set. Outside a pass nothing is reused,
        // since children may change at any time.
        if (engine.InPass && _stamp[axis] == engine.Stamp) return;
        CollectChildren();
        CalcAlongAxis(axis);
        _stamp[axis] = engine.InPass ? engine.Stamp : -1;
    }

    private void CollectChildren()
    {
        _children.Clear();
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            var rect = UiRect.Find(child);
            if (rect != null && !LayoutUtility.IgnoresLayout(rect)) _children.Add(rect);
        }
        if (ReverseArrangement) _children.Reverse();
    }

    private float PaddingAlong(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    private bool ControlSize(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool ForceExpand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>True when the axis runs across the row or column rather than along it.</summary>
    private bool Across(int axis) => IsVertical ^ (axis == 1);

    /// <summary>
    /// Across the stack the largest child decides; along it the children add up. Without children,
    /// minimum and preferred are just the padding.
    /// </summary>
    private void CalcAlongAxis(int axis)
    {
        float padding = PaddingAlong(axis);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        bool across = Across(axis);
        foreach (var child in _children)
        {
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            if (across)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && _children.Count > 0)
        {
            // The loop added a gap after each child, but n children have n - 1 gaps. Three
            // children of 50 with spacing 10 and padding 20 give 20 + 3 * 60 - 10 = 190.
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        _totalMin[axis] = totalMin;
        _totalPreferred[axis] = MathF.Max(totalMin, totalPreferred);
        _totalFlexible[axis] = totalFlexible;
    }

    private void GetChildSizes(UiRect child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!ControlSize(axis))
        {
            // A child whose size the group doesn't control is rigid: its own size delta is both
            // minimum and preferred.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, (Axis)axis);
            preferred = LayoutUtility.GetPreferredSize(child, (Axis)axis);
            flexible = LayoutUtility.GetFlexibleSize(child, (Axis)axis);
        }
        // This holds for uncontrolled children too: their slot grows, while they keep their size
        // and are aligned inside it.
        if (ForceExpand(axis)) flexible = MathF.Max(flexible, 1);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        // Also fills the child list that the loops below walk through.
        EnsureAxis(axis);
        var rect = Rect;
        float size = axis == 0 ? rect.Width : rect.Height;
        float alignment = AlignmentOnAxis(axis);
        bool control = ControlSize(axis);
        if (Across(axis))
        {
            float inner = size - PaddingAlong(axis);
            foreach (var child in _children)
            {
                GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
                float max = flexible > 0 ? size : preferred;
                // The minimum is tested first, so it wins even when the child then overflows. With
                // size 200 and padding 20, inner is 180: a child preferring 120 gets 120, or 180
                // if flexible, and one with minimum 250 gets 250.
                float required = inner < min ? min : inner > max ? max : inner;
                float start = StartOffset(axis, required, size);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - SizeDeltaAlong(child, axis)) * alignment, SizeDeltaAlong(child, axis));
            }
            return;
        }
        float position = axis == 0 ? Padding.Left : Padding.Top;
        float totalMin = _totalMin[axis], totalPreferred = _totalPreferred[axis], totalFlexible = _totalFlexible[axis];
        float flexibleMultiplier = 0;
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // Spare room either moves the whole block by the alignment or, if a child is flexible,
            // is shared out. The padding is taken off because StartOffset adds it again. Without
            // spare room the block starts at the leading padding, whatever the alignment.
            if (totalFlexible == 0) position = StartOffset(axis, totalPreferred - PaddingAlong(axis), size);
            else flexibleMultiplier = surplus / totalFlexible;
        }
        // How far the children grow from minimum to preferred: totals of 100 and 200 in a size of
        // 150 give 0.5. Below the minimum it stays 0 and the children overflow. Equal totals would
        // divide by zero.
        float minMaxLerp = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0, 1) : 0;
        foreach (var child in _children)
        {
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            // With a surplus of 60 and flexible values 1 and 2, the multiplier is 20 and the
            // children get 20 and 40 on top of their preferred sizes.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (control) SetChildAlongAxis(child, axis, position, childSize);
            else SetChildAlongAxis(child, axis, position + (childSize - SizeDeltaAlong(child, axis)) * alignment, SizeDeltaAlong(child, axis));
            // Advances by the slot rather than the child's own size, so uncontrolled children stay
            // in their slots.
            position += childSize + Spacing;
        }
    }

    private float StartOffset(int axis, float requiredWithoutPadding, float available)
    {
        // Negative when the content is too large; centred content then sticks out evenly beyond
        // the padded area on both sides.
        float surplus = available - (requiredWithoutPadding + PaddingAlong(axis));
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>
    /// Anchors count row by row, three to a row, giving 0, 0.5 or 1. The integer division comes
    /// first: value 5 gives 1 horizontally and 0.5 vertically.
    /// </summary>
    private float AlignmentOnAxis(int axis) =>
        axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    private static float SizeDeltaAlong(UiRect rect, int axis) => axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y;

    private static void SetChildAlongAxis(UiRect child, int axis, float position, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, position, size);
}
