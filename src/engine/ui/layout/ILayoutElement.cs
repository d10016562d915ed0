namespace Bumbalo.Engine.Ui.Layout;

/// <summary>
/// Sizes an element asks the automatic layout for (canvas units; a negative value means
/// "no opinion"). Where several components of one object answer, the highest
/// <see cref="LayoutPriority"/> wins, and among equals the largest value.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
