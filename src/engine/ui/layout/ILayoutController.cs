namespace Bumbalo.Engine.Ui.Layout;

/// <summary>A component that sets rectangles during the layout phase: first all widths, then all heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
