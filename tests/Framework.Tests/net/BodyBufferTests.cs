/*
 * Feeds a BodyBuffer pieces of random length, much as a socket delivers them, and checks the
 * assembled bytes and how far the capacity runs ahead of the count.
 */
using ORC.Network;

namespace Bumbalo.Framework.Tests.net;

public class BodyBufferTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(BodyBuffer.ChunkSize)]
    [InlineData(3 * BodyBuffer.ChunkSize + 1)]
    public void PiecesOfAnySize_GiveTheBody_AndTakeMemoryOnlyAsTheyArrive(int theSize)
    {
        byte[] aSource = new byte[theSize];
        // Seeded with the size, so each run repeats the same bytes and piece lengths.
        var aRandom = new Random(theSize);
        aRandom.NextBytes(aSource);
        using var aBuffer = new BodyBuffer(theSize);

        while (!aBuffer.IsFull)
        {
            ArraySegment<byte> aSpace = aBuffer.FreeSpace();
            // At least one free byte keeps aPiece above zero, without which the loop would not
            // end.
            Assert.InRange(aSpace.Count, 1, theSize - aBuffer.Count);
            int aPiece = Math.Min(aSpace.Count, aRandom.Next(1, 5000));
            aSource.AsSpan(aBuffer.Count, aPiece).CopyTo(aSpace);
            aBuffer.Advance(aPiece);
            // Never more than the chunk the last bytes went into, whatever size was announced.
            Assert.True(aBuffer.Capacity - aBuffer.Count < BodyBuffer.ChunkSize);
        }

        Assert.Equal(aSource, aBuffer.ToArray());
    }
}
