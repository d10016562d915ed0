/*
 * Selects how PointerRouter handles a sample; only Scroll reads its ScrollDelta.
 */
namespace Bumbalo.Engine.Ui.Events;

public enum PointerSampleKind
{
    Down,
    Move,
    Up,
    Scroll,
}
