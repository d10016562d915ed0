namespace Bumbalo.Engine.Ui.Controls;

/// <summary>How a control shows that it is hovered, pressed or disabled.</summary>
public enum SelectionTransition
{
    None,

    /// <summary>Multiplies the target graphic's colour with the state's colour.</summary>
    ColorTint,

    /// <summary>Shows the state's picture on the target image.</summary>
    PictureSwap,
}
