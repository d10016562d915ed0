namespace ORC.Network;

/// <summary>
/// Raises notifications in the order they were posted, with no lock held.
/// Changes post their events while they hold their lock, which fixes the order;
/// afterwards, with the lock released, they drain. One thread drains at a time:
/// a thread that finds another draining leaves its events to it, so a handler
/// that waits for a second thread which causes events does not deadlock.
/// </summary>
internal sealed class EventOutbox
{
    private readonly Queue<Action> itsPending = new();
    private readonly IPlatformLog itsLog;
    private bool itsDraining;

    public EventOutbox(IPlatformLog theLog)
    {
        itsLog = theLog;
    }

    public void Post(Action theRaise)
    {
        lock (itsPending)
        {
            itsPending.Enqueue(theRaise);
        }
    }

    /// <summary>Raises everything posted so far, and what is posted meanwhile, unless another thread is at it. Call with no lock held.</summary>
    public void Drain()
    {
        lock (itsPending)
        {
            if (itsDraining || itsPending.Count == 0)
            {
                return;
            }
            itsDraining = true;
        }
        while (true)
        {
            Action aRaise;
            lock (itsPending)
            {
                if (itsPending.Count == 0)
                {
                    itsDraining = false;
                    return;
                }
                aRaise = itsPending.Dequeue();
            }
            SafeEvents.Run(aRaise, itsLog);
        }
    }
}
