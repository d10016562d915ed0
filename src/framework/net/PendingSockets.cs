using System.Net.Sockets;

namespace ORC.Network;

/// <summary>
/// Accepted sockets waiting to be admitted. Starting a connection's thread can take
/// milliseconds on a busy machine; the accept thread only hands sockets over here,
/// so that the system's accept queue empties at once and a burst of connects does
/// not stall in retransmissions. Beyond the bound the oldest waiting socket is closed.
/// </summary>
internal sealed class PendingSockets
{
    private const int itsWaitSliceMs = 100;

    private readonly Queue<Socket> itsQueue = new();
    private readonly int itsMax;

    public PendingSockets(int theMax)
    {
        itsMax = Math.Max(1, theMax);
    }

    public void Add(Socket theSocket)
    {
        Socket? aDropped = null;
        lock (itsQueue)
        {
            if (itsQueue.Count >= itsMax)
            {
                aDropped = itsQueue.Dequeue();
            }
            itsQueue.Enqueue(theSocket);
            Monitor.Pulse(itsQueue);
        }
        aDropped?.Close();
    }

    /// <summary>The next socket, or none once theStop is cancelled.</summary>
    public Socket? Take(CancellationToken theStop)
    {
        lock (itsQueue)
        {
            while (itsQueue.Count == 0)
            {
                if (theStop.IsCancellationRequested)
                {
                    return null;
                }
                Monitor.Wait(itsQueue, itsWaitSliceMs);
            }
            return itsQueue.Dequeue();
        }
    }

    /// <summary>Wakes a waiting Take, so that it sees a cancellation at once.</summary>
    public void Wake()
    {
        lock (itsQueue)
        {
            Monitor.PulseAll(itsQueue);
        }
    }

    public void CloseAll()
    {
        List<Socket> aSockets;
        lock (itsQueue)
        {
            aSockets = itsQueue.ToList();
            itsQueue.Clear();
        }
        aSockets.ForEach(theSocket => theSocket.Close());
    }
}
