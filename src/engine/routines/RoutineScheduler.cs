/*
 * Runs coroutine-style step sequences across frames. Start runs a routine up to its first wait;
 * Schedule records what it waits for, and the two frame passes resume it once that is due. Step is
 * the one path that advances a routine, so finishing and failing end the same way: marked done and
 * removed from the running list. Both passes walk a snapshot, because a step may start or stop
 * routines.
 */
using System.Collections;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Collections;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Routines;

/// <summary>Drives every routine of one scene from the main loop.</summary>
public sealed class RoutineScheduler
{
    private readonly GameTime _time;
    private readonly List<Routine> _running = new();
    private readonly ListSnapshot<Routine> _snapshot = new();
    private bool _inEndOfFrame;

    public RoutineScheduler(GameTime time) => _time = time;

    public int Count => _running.Count;

    public Routine Start(IRoutineOwner owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        if (!owner.CanRunRoutines)
        {
            Log.Warning($"routine not started: '{owner.GetType().Name}' on '{owner.PlaceName}' is not active");
            // Marked done so that another routine waiting on the returned one continues instead of
            // hanging.
            routine.Finish();
            return routine;
        }
        // Listed before its first step, so a step that calls StopAll for this owner finds it.
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        routine.Finish();
        _running.Remove(routine);
    }

    public void StopAll(IRoutineOwner owner)
    {
        // Backwards, so RemoveAt does not shift entries still to be visited.
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            if (_running[i].Owner != owner) continue;
            _running[i].Finish();
            _running.RemoveAt(i);
        }
    }

    /// <summary>Resumes routines whose frame, time or condition has come (not end-of-frame ones).</summary>
    internal void RunFrameRoutines()
    {
        using var running = _snapshot.Take(_running);
        foreach (var routine in running.Items)
        {
            // A routine stopped earlier in this pass is still in the snapshot; IsDone skips it.
            if (routine.IsDone || !IsDueOrFailed(routine)) continue;
            Step(routine);
        }
    }

    internal void RunEndOfFrameRoutines()
    {
        _inEndOfFrame = true;
        using var running = _snapshot.Take(_running);
        foreach (var routine in running.Items)
        {
            if (routine.IsDone || routine.Wait != RoutineWait.EndOfFrame || routine.ResumeFrame > _time.FrameCount) continue;
            Step(routine);
        }
        _inEndOfFrame = false;
    }

    /// <summary>A wait condition that throws ends its routine, like a failing step.</summary>
    private bool IsDueOrFailed(Routine routine)
    {
        try
        {
            return IsDue(routine);
        }
        catch (Exception e)
        {
            Log.Error($"wait of a routine of '{routine.Owner.GetType().Name}' failed: {e}");
            routine.Finish();
            _running.Remove(routine);
            return false;
        }
    }

    /// <summary>
    /// The 1e-9 absorbs rounding: ten frames of 0.1 s sum to 0.9999999999999999, yet end a
    /// one-second wait. End-of-frame waits fall to false here, since only RunEndOfFrameRoutines
    /// resumes them.
    /// </summary>
    private bool IsDue(Routine routine) => routine.Wait switch
    {
        RoutineWait.NextFrame => _time.FrameCount >= routine.ResumeFrame,
        RoutineWait.Seconds => _time.Time >= routine.ResumeAt - 1e-9,
        RoutineWait.Condition => !(routine.Condition?.KeepWaiting ?? false),
        _ => false,
    };

    private void Step(Routine routine)
    {
        bool more;
        object? yielded;
        try
        {
            more = routine.Advance(out yielded);
        }
        catch (Exception e)
        {
            Log.Error($"routine of '{routine.Owner.GetType().Name}' failed: {e}");
            more = false;
            yielded = null;
        }
        if (!more)
        {
            // After an exception Advance has not marked the routine done, so it is done here.
            routine.Finish();
            _running.Remove(routine);
            return;
        }
        Schedule(routine, yielded);
    }

    private void Schedule(Routine routine, object? yielded)
    {
        routine.Condition = null;
        switch (yielded)
        {
            case WaitForSeconds wait:
                routine.Wait = RoutineWait.Seconds;
                routine.ResumeAt = _time.Time + wait.Seconds;
                break;
            case WaitForEndOfFrame:
                routine.Wait = RoutineWait.EndOfFrame;
                // Yielded inside the end-of-frame phase itself: wait for the next frame's end.
                routine.ResumeFrame = _inEndOfFrame ? _time.FrameCount + 1 : _time.FrameCount;
                break;
            // Also covers a yielded Routine, whose KeepWaiting stays true until it is done.
            case IWaitCondition condition:
                routine.Wait = RoutineWait.Condition;
                routine.Condition = condition;
                break;
            // Null or an unrecognised value: a yield in frame 7 resumes in frame 8, even if frame
            // 7's routine pass is still to come.
            default:
                routine.Wait = RoutineWait.NextFrame;
                routine.ResumeFrame = _time.FrameCount + 1;
                break;
        }
    }
}
