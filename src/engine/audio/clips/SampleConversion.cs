/*
 * Decodes sample bytes frame by frame into interleaved floats, picking the reader by isFloat and
 * then by byte width. Integers are scaled; floats keep their stored value.
 */
using System.Buffers.Binary;

namespace Bumbalo.Engine.Audio.Clips;

/// <summary>Little-endian PCM and float sample bytes to floats in [-1, 1].</summary>
internal static class SampleConversion
{
    public static float[] ToFloat(ReadOnlySpan<byte> bytes, int bitsPerSample, bool isFloat, int blockAlign, int channels)
    {
        int bytesPerSample = bitsPerSample / 8;
        int frames = bytes.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            for (int c = 0; c < channels; c++)
            {
                // Stepping by blockAlign skips any padding after a frame's last channel.
                var sample = bytes.Slice(f * blockAlign + c * bytesPerSample, bytesPerSample);
                samples[f * channels + c] = isFloat ? FloatSample(sample) : IntegerSample(sample);
            }
        }
        return samples;
    }

    private static float FloatSample(ReadOnlySpan<byte> b) => b.Length == 8
        ? (float)BinaryPrimitives.ReadDoubleLittleEndian(b)
        : BinaryPrimitives.ReadSingleLittleEndian(b);

    /// <summary>
    /// Dividing by the negative limit maps the lowest value to exactly -1. For 24 bits the sbyte
    /// cast carries the sign: 00 00 80 gives -8388608, hence -1.
    /// </summary>
    private static float IntegerSample(ReadOnlySpan<byte> b) => b.Length switch
    {
        1 => (b[0] - 128) / 128f, // 8-bit WAV is unsigned
        2 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
        3 => ((b[0] | (b[1] << 8) | ((sbyte)b[2] << 16))) / 8388608f,
        _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648.0),
    };
}
