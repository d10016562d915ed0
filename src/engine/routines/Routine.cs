using System.Collections;

namespace Bumbalo.Engine.Routines;

/// <summary>
/// A running step sequence. Each yielded value says when the next step runs:
/// null = next frame, <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>,
/// an <see cref="IWaitCondition"/>, another <see cref="Routine"/> to wait for, or a nested
/// <see cref="IEnumerator"/> that runs as part of this routine.
/// </summary>
public sealed class Routine : IWaitCondition
{
    private readonly Stack<IEnumerator> _steps = new();

    internal Routine(IRoutineOwner owner, IEnumerator steps)
    {
        Owner = owner;
        _steps.Push(steps);
    }

    public IRoutineOwner Owner { get; }
    public bool IsDone { get; private set; }

    bool IWaitCondition.KeepWaiting => !IsDone;

    internal RoutineWait Wait { get; set; }
    internal double ResumeAt { get; set; }
    internal long ResumeFrame { get; set; }
    internal IWaitCondition? Condition { get; set; }

    internal void Finish()
    {
        IsDone = true;
        _steps.Clear();
    }

    /// <summary>Runs the steps until the next wait; returns the yielded value, or null when done.</summary>
    internal bool Advance(out object? yielded)
    {
        yielded = null;
        while (_steps.Count > 0)
        {
            var top = _steps.Peek();
            bool moved = top.MoveNext();
            // The step itself may have stopped this routine: then nothing more of it runs.
            if (IsDone) return false;
            if (!moved)
            {
                _steps.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _steps.Push(nested);
                continue;
            }
            yielded = top.Current;
            return true;
        }
        Finish();
        return false;
    }
}
