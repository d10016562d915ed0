/*
 * Holds one tint per control state; under ColorTint, Selectable passes its current state to For
 * and writes the result to the target graphic's StateTint.
 */
namespace Bumbalo.Engine.Ui.Controls;

/// <summary>Tints of a control's states.</summary>
public readonly record struct ColorBlock(Rgba Normal, Rgba Highlighted, Rgba Pressed, Rgba Disabled)
{
    public static readonly ColorBlock Default = new(
        Rgba.White,
        new Rgba(0.93f, 0.93f, 0.93f),
        new Rgba(0.75f, 0.75f, 0.75f),
        new Rgba(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>
    /// Normal, like an undefined value, takes the last arm.
    /// </summary>
    public Rgba For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
