namespace ORC.Threading;

/// <summary>
/// Collects actions posted from any thread, each under an identifier, and runs
/// them on the thread that calls Process. Posting an identifier that is still
/// queued keeps the first action.
/// </summary>
public class Dispatcher
{
    // Also the lock object. Monitor locks are re-entrant, which ProcessOneCommand
    // relies on: its actions run under the lock and may post again.
    private readonly List<Action> itsListActions = new();
    // Same length as itsListActions; position i belongs to action i.
    private readonly List<Guid> itsListIds = new();

    public void Dispatch(Guid theID, Action theAction)
    {
        lock (itsListActions)
        {
            if (itsListIds.Contains(theID))
            {
                return;
            }
            itsListIds.Add(theID);
            itsListActions.Add(theAction);
        }
    }

    public void ClearDispatch(Guid theID)
    {
        lock (itsListActions)
        {
            int aIndex = itsListIds.IndexOf(theID);
            if (aIndex >= 0)
            {
                RemoveAt(aIndex);
            }
        }
    }

    /// <summary>
    /// Runs every queued action in order, including those posted while it runs.
    /// Each action runs outside the lock.
    /// </summary>
    public void Process()
    {
        while (TakeFirst(out Action? aAction))
        {
            aAction();
        }
    }

    /// <summary>Runs at most two queued actions, under the lock.</summary>
    public void ProcessOneCommand()
    {
        lock (itsListActions)
        {
            if (TakeFirst(out Action? aFirst))
            {
                aFirst();
                if (TakeFirst(out Action? aSecond))
                {
                    aSecond();
                }
            }
        }
    }

    private bool TakeFirst([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Action? theAction)
    {
        lock (itsListActions)
        {
            if (itsListActions.Count == 0)
            {
                theAction = null;
                return false;
            }
            theAction = itsListActions[0];
            RemoveAt(0);
            return true;
        }
    }

    private void RemoveAt(int theIndex)
    {
        itsListActions.RemoveAt(theIndex);
        itsListIds.RemoveAt(theIndex);
    }
}
