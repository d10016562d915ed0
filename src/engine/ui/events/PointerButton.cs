/*
 * Tells presses apart: a pointer's release counts only from the button that pressed.
 */
namespace Bumbalo.Engine.Ui.Events;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}
