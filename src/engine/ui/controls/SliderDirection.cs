namespace Bumbalo.Engine.Ui.Controls;

/// <summary>Which way the value grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
