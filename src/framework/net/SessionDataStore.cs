namespace ORC.Network;

/// <summary>
/// The session's shared block of bytes. It only grows: when new bytes do not fit,
/// the capacity becomes (bytes to add + old capacity) × 2. Emptying keeps the capacity.
/// One lock guards the bytes and the used size and stays the same across resizes.
/// </summary>
public class SessionDataStore
{
    private readonly object itsLock = new();
    private readonly IPlatformLog itsLog;
    private byte[] itsDataStore;
    private int itsDataStoreIndex;

    public SessionDataStore(int theCapacity, IPlatformLog theLog)
    {
        itsDataStore = new byte[Math.Max(0, theCapacity)];
        itsLog = theLog;
    }

    public int Size
    {
        get
        {
            lock (itsLock)
            {
                return itsDataStoreIndex;
            }
        }
    }

    public int Capacity
    {
        get
        {
            lock (itsLock)
            {
                return itsDataStore.Length;
            }
        }
    }

    /// <summary>Appends the bytes; an empty or missing array changes nothing.</summary>
    public void Add(byte[]? theData)
    {
        if (theData == null || theData.Length == 0)
        {
            return;
        }
        lock (itsLock)
        {
            AddLocked(theData);
        }
    }

    /// <summary>Empties the store and appends the bytes, as one step.</summary>
    public void Replace(byte[]? theData)
    {
        lock (itsLock)
        {
            itsDataStoreIndex = 0;
            if (theData != null && theData.Length > 0)
            {
                AddLocked(theData);
            }
        }
    }

    public void Clear()
    {
        lock (itsLock)
        {
            itsDataStoreIndex = 0;
        }
    }

    /// <summary>A copy of the used part.</summary>
    public byte[] Copy()
    {
        lock (itsLock)
        {
            return itsDataStore.AsSpan(0, itsDataStoreIndex).ToArray();
        }
    }

    private void AddLocked(byte[] theData)
    {
        if ((long)itsDataStoreIndex + theData.Length > itsDataStore.Length && !Grow(theData.Length))
        {
            return;
        }
        theData.CopyTo(itsDataStore, itsDataStoreIndex);
        itsDataStoreIndex += theData.Length;
    }

    private bool Grow(int theAdded)
    {
        long aWanted = ((long)theAdded + itsDataStore.Length) * 2;
        long aNeeded = (long)itsDataStoreIndex + theAdded;
        if (aNeeded > Array.MaxLength)
        {
            itsLog.Error("datastore cannot hold " + theAdded + "B more beyond " + itsDataStoreIndex + "B: data dropped");
            return false;
        }
        int aNewCapacity = (int)Math.Min(aWanted, Array.MaxLength);
        itsLog.Info("RESIZE datastore from " + itsDataStore.Length + "B to " + aNewCapacity
            + "B because of additional data request of " + theAdded + "B");
        byte[] aNew = new byte[aNewCapacity];
        itsDataStore.AsSpan(0, itsDataStoreIndex).CopyTo(aNew);
        itsDataStore = aNew;
        return true;
    }
}
