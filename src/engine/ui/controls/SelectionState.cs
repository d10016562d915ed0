/*
 * Names the states Selectable.CurrentState picks from: Disabled wins over Pressed, Pressed over
 * Highlighted.
 */
namespace Bumbalo.Engine.Ui.Controls;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
