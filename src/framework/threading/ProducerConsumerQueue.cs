namespace ORC.Threading;

/// <summary>
/// First-in first-out queue whose Dequeue blocks until an item is there.
/// A null item is a legal item (senders use one as an end marker).
/// </summary>
public class ProducerConsumerQueue<T> : IDisposable
{
    // The queue doubles as the lock object.
    private readonly Queue<T> itsQueue = new();
    private readonly AutoResetEvent itsResetEvent = new(false);
    private bool itsDisposed;

    /// <summary>Appends the item; once the queue is disposed, items are dropped.</summary>
    public void Enqueue(T theItem)
    {
        lock (itsQueue)
        {
            if (itsDisposed)
            {
                return;
            }
            itsQueue.Enqueue(theItem);
            itsResetEvent.Set();
        }
    }

    /// <summary>Blocks until an item is there and returns the head. Dispose only once no consumer can be waiting here.</summary>
    public T Dequeue()
    {
        while (true)
        {
            // The queue is checked before every wait, so a signal given while
            // nobody was waiting is never lost.
            if (TryTakeHead(out T aItem))
            {
                return aItem;
            }
            itsResetEvent.WaitOne();
        }
    }

    /// <summary>Releases the wait handle and drops what is still queued.</summary>
    public void Dispose()
    {
        lock (itsQueue)
        {
            if (itsDisposed)
            {
                return;
            }
            itsDisposed = true;
            itsQueue.Clear();
            itsResetEvent.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Snapshot of the queue, head first.</summary>
    public T[] ToArray()
    {
        lock (itsQueue)
        {
            return itsQueue.ToArray();
        }
    }

    public void Clear()
    {
        lock (itsQueue)
        {
            itsQueue.Clear();
        }
    }

    private bool TryTakeHead(out T theItem)
    {
        lock (itsQueue)
        {
            if (itsQueue.Count == 0)
            {
                theItem = default!;
                return false;
            }
            theItem = itsQueue.Dequeue();
            // Several signals collapse into one on an auto-reset event: pass it on
            // while items remain, so a second waiting consumer is not left asleep.
            if (itsQueue.Count > 0)
            {
                itsResetEvent.Set();
            }
            return true;
        }
    }
}
