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
        itsChunks.Clear();
    }
}
