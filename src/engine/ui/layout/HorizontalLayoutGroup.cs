namespace Bumbalo.Engine.Ui.Layout;

/// <summary>Lays its children out side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool IsVertical => false;
}
