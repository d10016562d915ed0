/*
 * Computes the checksum a byte at a time from a 256-entry table built once; OggVorbisWriter calls
 * it after zeroing the page's CRC field.
 */
namespace Bumbalo.Tools.SoundGen;

/// <summary>The CRC-32 of Ogg pages: polynomial 0x04C11DB7, not reflected, starting at 0.</summary>
public static class OggCrc
{
    private static readonly uint[] itsTable = MakeTable();

    public static uint Compute(ReadOnlySpan<byte> theBytes)
    {
        uint aCrc = 0;
        foreach (byte aByte in theBytes) aCrc = (aCrc << 8) ^ itsTable[(aCrc >> 24) ^ aByte];
        return aCrc;
    }

    private static uint[] MakeTable()
    {
        var aTable = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint aValue = i << 24;
            // For i = 1, seven shifts bring the bit to the top and the eighth yields 0x04C11DB7.
            for (int k = 0; k < 8; k++) aValue = (aValue & 0x80000000) != 0 ? (aValue << 1) ^ 0x04C11DB7 : aValue << 1;
            aTable[i] = aValue;
        }
        return aTable;
    }
}
