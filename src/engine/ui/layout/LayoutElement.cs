using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Ui.Layout;

/// <summary>
/// A layout-size hint: overrides the sizes the element's other components report, or takes
/// the element out of its parent's automatic layout. Values below 0 are not set.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>The parent's layout group leaves this element where it is.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;
}
