namespace Bumbalo.Engine.Ui.Layout;

/// <summary>Lays its children out one below the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool IsVertical => true;
}
