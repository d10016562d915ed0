/*
 * Tells apart the kinds of wait a routine can be in.
 */
namespace Bumbalo.Engine.Routines;

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Condition,
}
