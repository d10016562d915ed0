/*
 * Works out the sizes an element asks for by querying the layout components on its game object.
 * The size getters all go through Get, which settles on one value for an axis and a property,
 * while Read maps that pair to the matching interface property. Nothing is cached, so each call
 * walks the component list again.
 */
using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Ui.Layout;

/// <summary>The sizes the automatic layout reads from an element's components.</summary>
public static class LayoutUtility
{
    private enum Property { Min, Preferred, Flexible }

    public static float GetMinSize(UiRect rect, Axis axis) => Get(rect, axis, Property.Min);

    /// <summary>Preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(UiRect rect, Axis axis) =>
        MathF.Max(Get(rect, axis, Property.Min), Get(rect, axis, Property.Preferred));

    public static float GetFlexibleSize(UiRect rect, Axis axis) => Get(rect, axis, Property.Flexible);

    /// <summary>True when a layout-size hint takes the element out of automatic layout.</summary>
    public static bool IgnoresLayout(UiRect rect)
    {
        var components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutElement { IgnoreLayout: true } e && e.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// The highest LayoutPriority wins and the largest value settles a tie; with no usable
    /// component the result is 0. Values 50 at priority 0, then 20 and 30 at priority 1, give 30.
    /// </summary>
    private static float Get(UiRect rect, Axis axis, Property property)
    {
        float best = 0;
        int bestPriority = int.MinValue;
        var components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element) continue;
            if (components[i] is Component { IsActiveAndEnabled: false }) continue;
            int priority = element.LayoutPriority;
            if (priority < bestPriority) continue;
            float value = Read(element, axis, property);
            // Skipped before bestPriority is raised, so a negative value at a high priority leaves
            // lower-priority sizes in force.
            if (value < 0) continue;
            if (priority > bestPriority)
            {
                best = value;
                bestPriority = priority;
            }
            else if (value > best)
            {
                best = value;
            }
        }
        return best;
    }

    private static float Read(ILayoutElement e, Axis axis, Property property) => (axis, property) switch
    {
        (Axis.Horizontal, Property.Min) => e.MinWidth,
        (Axis.Horizontal, Property.Preferred) => e.PreferredWidth,
        (Axis.Horizontal, _) => e.FlexibleWidth,
        (_, Property.Min) => e.MinHeight,
        (_, Property.Preferred) => e.PreferredHeight,
        _ => e.FlexibleHeight,
    };
}
