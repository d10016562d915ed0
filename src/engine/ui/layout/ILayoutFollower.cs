namespace Bumbalo.Engine.Ui.Layout;

/// <summary>A component that reads the sizes the layout has just set, once per frame after it ran and before drawing.</summary>
public interface ILayoutFollower
{
    void AfterLayout();
}
