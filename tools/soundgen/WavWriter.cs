/*
 * Builds the whole file in memory as a fixed 44-byte header followed by two little-endian bytes
 * per sample, so an empty mix gives just the header.
 */
using System.Buffers.Binary;

namespace Bumbalo.Tools.SoundGen;

/// <summary>Writes a mix as a RIFF WAVE file, 16-bit integer PCM, mono.</summary>
public static class WavWriter
{
    public static byte[] Encode(Mix theMix)
    {
        var aSamples = theMix.Samples;
        int aDataBytes = aSamples.Length * 2;
        var aBytes = new byte[44 + aDataBytes];
        var aSpan = aBytes.AsSpan();
        "RIFF"u8.CopyTo(aSpan);
        // Counts only the bytes after this field: the 44 of the header less the first 8, plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(aSpan[4..], 36 + aDataBytes);
        "WAVEfmt "u8.CopyTo(aSpan[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(aSpan[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(aSpan[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(aSpan[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(aSpan[24..], Mix.itsSampleRate);
        // Bytes per second: one channel at two bytes a sample.
        BinaryPrimitives.WriteInt32LittleEndian(aSpan[28..], Mix.itsSampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(aSpan[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(aSpan[34..], 16);
        "data"u8.CopyTo(aSpan[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(aSpan[40..], aDataBytes);
        for (int i = 0; i < aSamples.Length; i++)
        {
            // Summed sounds can pass full strength, and the cast below does not saturate. With the
            // clamp, 1 gives 32767 and -1 gives -32767.
            float aClamped = Math.Clamp(aSamples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(aSpan[(44 + 2 * i)..], (short)Math.Round(aClamped * short.MaxValue));
        }
        return aBytes;
    }
}
