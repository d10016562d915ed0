namespace Bumbalo.Engine.Ui;

/// <summary>An edge of the parent rectangle that a child can be placed from.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
