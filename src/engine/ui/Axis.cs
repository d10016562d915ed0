/*
 * Names two directions, horizontal and vertical, numbered 0 and 1.
 */
namespace Bumbalo.Engine.Ui;

public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}
