using System.Buffers;

namespace ORC.Network;

/// <summary>
/// Bytes of one incoming packet part, kept in pooled chunks that are taken only as
/// bytes arrive: a peer that announces a large body and sends it slowly holds only
/// what it has sent. The chunks go back to the pool when the part is complete or
/// the connection ends, so the memory is given back after slow senders.
/// </summary>
internal sealed class BodyBuffer : IDisposable
{
    public const int ChunkSize = 64 * 1024;

    // Keeps at most 64 spare chunks (4 MiB); what is returned beyond that is left to the collector.
    private static readonly ArrayPool<byte> itsPool = ArrayPool<byte>.Create(ChunkSize, 64);

    // Parts cut short this large, in all, are worth a collection of their own (see GiveBack).
    private const long itsCollectAfterBytes = 32 * 1024 * 1024;
    private const int itsCollectDelayMs = 500;
    private static long itsAbandonedBytes;
    private static int itsCollectPending;

    private readonly List<byte[]> itsChunks = new();
    private readonly int itsSizeWanted;
    private int itsCount;

    public BodyBuffer(int theSizeWanted)
    {
        itsSizeWanted = theSizeWanted;
    }

    public int Count => itsCount;

    /// <summary>Bytes taken from the pool so far.</summary>
    public int Capacity => itsChunks.Count * ChunkSize;

    public bool IsFull => itsCount == itsSizeWanted;

    /// <summary>Where the next bytes go: the free part of the last chunk, never more than is still wanted.</summary>
    public ArraySegment<byte> FreeSpace()
    {
        int aInChunk = itsCount % ChunkSize;
        if (aInChunk == 0 && itsChunks.Count * ChunkSize == itsCount)
        {
            itsChunks.Add(itsPool.Rent(ChunkSize));
        }
        int aRoom = Math.Min(ChunkSize - aInChunk, itsSizeWanted - itsCount);
        return new ArraySegment<byte>(itsChunks[^1], aInChunk, aRoom);
    }

    public void Advance(int theCount) => itsCount += theCount;

    /// <summary>The bytes received, in one array of exactly that length.</summary>
    public byte[] ToArray()
    {
        byte[] aResult = new byte[itsCount];
        int aDone = 0;
        foreach (byte[] aChunk in itsChunks)
        {
            int aPart = Math.Min(ChunkSize, itsCount - aDone);
            Buffer.BlockCopy(aChunk, 0, aResult, aDone, aPart);
            aDone += aPart;
        }
        return aResult;
    }

    public void Dispose()
    {
        foreach (byte[] aChunk in itsChunks)
        {
            itsPool.Return(aChunk);
        }
        if (!IsFull)
        {
            GiveBack(Capacity);
        }
        itsChunks.Clear();
    }

    /// <summary>
    /// Chunks of parts cut short that the pool does not keep are garbage that has lived
    /// long; with little else allocated afterwards, no collection would come for them
    /// and the process would keep their memory. A wave of them is followed by one
    /// background collection, so that the memory goes back to the system.
    /// </summary>
    private static void GiveBack(long theBytes)
    {
        if (Interlocked.Add(ref itsAbandonedBytes, theBytes) < itsCollectAfterBytes
            || Interlocked.Exchange(ref itsCollectPending, 1) == 1)
        {
            return;
        }
        // A little later, so that the connections closing in the same wave are all covered.
        _ = Task.Delay(itsCollectDelayMs).ContinueWith(_ =>
        {
            Interlocked.Exchange(ref itsAbandonedBytes, 0);
            Interlocked.Exchange(ref itsCollectPending, 0);
            // Aggressive: compacts, and gives the freed regions back to the system instead of keeping them for later.
            GC.Collect(2, GCCollectionMode.Aggressive, true, true);
        }, TaskScheduler.Default);
    }
}
