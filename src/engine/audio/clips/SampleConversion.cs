/*
 * Decodes interleaved sample bytes frame by frame, stepping by blockAlign so that padding after a
 * frame's channels is skipped. The allocating overload sizes an array and hands over to the span
 * overload, which StreamedSound calls with a buffer it reuses. Tightly packed 16-bit integers take
 * a faster route; other layouts are sliced and decoded sample by sample.
 */
using System.Buffers.Binary;

namespace Bumbalo.Engine.Audio.Clips;

/// <summary>Little-endian PCM and float sample bytes to floats in [-1, 1].</summary>
internal static class SampleConversion
{
    public static float[] ToFloat(ReadOnlySpan<byte> bytes, int bitsPerSample, bool isFloat, int blockAlign, int channels)
    {
        // Integer division drops a trailing partial frame: 10 bytes at blockAlign 4 in stereo give
        // 2 frames, so 4 samples.
        var samples = new float[bytes.Length / blockAlign * channels];
        ToFloat(bytes, bitsPerSample, isFloat, blockAlign, channels, samples);
        return samples;
    }

    /// <summary>Into a destination that holds every sample of the bytes; the number of samples written.</summary>
    public static int ToFloat(ReadOnlySpan<byte> bytes, int bitsPerSample, bool isFloat, int blockAlign, int channels, Span<float> samples)
    {
        int bytesPerSample = bitsPerSample / 8;
        int frames = bytes.Length / blockAlign;
        // The shortcut reads the bytes as one unbroken run of shorts, so it applies just when
        // frames carry no padding.
        if (!isFloat && bytesPerSample == 2 && blockAlign == 2 * channels) return Int16ToFloat(bytes[..(frames * blockAlign)], samples);
        for (int f = 0; f < frames; f++)
        {
            for (int c = 0; c < channels; c++)
            {
                // For packed 24-bit stereo (blockAlign 6), channel 1 of frame 2 starts at byte 2 ×
                // 6 + 3 = 15.
                var sample = bytes.Slice(f * blockAlign + c * bytesPerSample, bytesPerSample);
                samples[f * channels + c] = isFloat ? FloatSample(sample) : IntegerSample(sample);
            }
        }
        return frames * channels;
    }

    // The common case of recordings, without a slice per sample: the same values as IntegerSample.
    private static int Int16ToFloat(ReadOnlySpan<byte> bytes, Span<float> samples)
    {
        var values = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes);
        // The cast above reads in the machine's byte order, so a big-endian machine decodes byte
        // by byte instead.
        if (!BitConverter.IsLittleEndian) return IntegerSamples(bytes, samples);
        for (int i = 0; i < values.Length; i++) samples[i] = values[i] / 32768f;
        return values.Length;
    }

    private static int IntegerSamples(ReadOnlySpan<byte> bytes, Span<float> samples)
    {
        for (int i = 0; i < bytes.Length / 2; i++) samples[i] = IntegerSample(bytes.Slice(2 * i, 2));
        return bytes.Length / 2;
    }

    /// <summary>
    /// Values are not clamped, so float input beyond [-1, 1] stays beyond it.
    /// </summary>
    private static float FloatSample(ReadOnlySpan<byte> b) => b.Length == 8
        ? (float)BinaryPrimitives.ReadDoubleLittleEndian(b)
        : BinaryPrimitives.ReadSingleLittleEndian(b);

    /// <summary>
    /// Dividing by the negative full scale maps the lowest value to exactly -1. For 24 bits, the
    /// sbyte cast carries the sign: FF FF FF becomes -1 / 8388608.
    /// </summary>
    private static float IntegerSample(ReadOnlySpan<byte> b) => b.Length switch
    {
        1 => (b[0] - 128) / 128f, // 8-bit WAV is unsigned
        2 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
        3 => ((b[0] | (b[1] << 8) | ((sbyte)b[2] << 16))) / 8388608f,
        _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648.0),
    };
}
